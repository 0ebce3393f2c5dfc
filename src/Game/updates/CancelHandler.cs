using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// The update screen's dialog: asked to cancel, or no connection to the content server. Its back
/// button starts the whole update check again; its skip button, where allowed, goes on to the game.
/// </summary>
public sealed class CancelHandler : Component
{
    public enum CancelState
    {
        UserCancelBlock = 0,
        UserCancelAllow = 1,
        ConnectivityErrorAllow = 2,
        ConnectivityErrorBlock = 3,
        NoStarterPackBlock = 4,
    }

    public readonly UpdateLabel Text = new();
    /// <summary>The back button's caption.</summary>
    public readonly UpdateLabel BackButton = new();
    /// <summary>The skip button object (shown only where skipping is allowed).</summary>
    public DisplayObject? SkìpButton;

    public bool IsShown { get; private set; }
    public CancelState State { get; private set; }
    private UpdateHandler? _handler;

    public void Show(UpdateHandler a_UpdateHandler, CancelState a_state)
    {
        _handler = a_UpdateHandler;
        State = a_state;
        Text.text = UpdateNeeds.Texts.Translate("update_cancel_" + a_state);
        bool connectivity = a_state is CancelState.ConnectivityErrorAllow or CancelState.ConnectivityErrorBlock;
        BackButton.text = UpdateNeeds.Texts.Translate(connectivity ? "update_button_retry" : "update_cancel_back");
        SkìpButton?.SetActive(CanSkip);
        IsShown = true;
        displayObject.SetActive(true);
    }

    public bool CanSkip => State is CancelState.UserCancelAllow or CancelState.ConnectivityErrorAllow;

    public void Hide()
    {
        IsShown = false;
        displayObject.SetActive(false);
    }

    /// <summary>Skip button: on to the game without the update.</summary>
    public void SkipUpdate()
    {
        if (!IsShown || !CanSkip) return;
        Hide();
        (_handler ?? UpdateHandler.Inst)?.Skip();
    }

    /// <summary>Back button: the update scene again, which checks everything anew.</summary>
    public void Close()
    {
        if (!IsShown) return;
        Hide();
        UpdateNeeds.Scenes.Load(UpdateScene.NAME);
    }
}
