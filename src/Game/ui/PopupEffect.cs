using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// How every popup appears and goes: it grows in from 0.3 of its resting scale with a little
/// overshoot while the dimming behind it fades in, and shrinks away again. Runs on real time, so
/// popups work while the game is paused.
/// </summary>
public sealed class PopupEffect : Component
{
    public const float SHOW_SECONDS = 0.5f;
    public const float DIM_SECONDS = 0.3f;
    public const float HIDE_SECONDS = 0.25f;
    public const float SMALL_SCALE = 0.3f;

    /// <summary>The panel that scales.</summary>
    public DisplayObject? popupObject;
    /// <summary>An optional full-screen dimming image behind the panel.</summary>
    public IColorTarget? black;

    private Action? _callback;
    private Tween? _scaleTween, _dimTween;

    /// <summary>The panel's resting scale: smaller on wide screens (aspect above 0.7) so popups fit.</summary>
    public static Vector3 StartScale
    {
        get
        {
            if (!GameHost.IsStarted) return Vector3.One;
            var b = GameHost.Backend;
            float aspect = b.ScreenHeight > 0 ? (float)b.ScreenWidth / b.ScreenHeight : 0f;
            return aspect > 0.7f ? new Vector3(0.8f) : Vector3.One;
        }
    }

    private DisplayObject Panel => popupObject ?? displayObject;

    /// <summary>True from the moment a hide starts until the popup shows again.</summary>
    public bool IsHiding { get; private set; }

    /// <summary>A popup on its way out lets taps through: it has been closed, and the next tap is for what is beneath.</summary>
    private void BlockTaps(bool a_block)
    {
        var group = displayObject.GetComponent<CanvasGroup>() ?? displayObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = a_block;
    }

    protected override void OnEnable()
    {
        IsHiding = false;
        BlockTaps(true);
        KillTweens();
        var start = StartScale;
        Panel.localScale = start * SMALL_SCALE;
        _scaleTween = Tween.Scale(Panel, start, SHOW_SECONDS).SetEase(Ease.OutBack).SetUpdate(true);
        if (black != null)
        {
            black.color = black.color.WithAlpha(0f);
            _dimTween = Tween.Fade(black, 1f, DIM_SECONDS).SetUpdate(true);
        }
    }

    public void disable(bool a_keepBlack = false)
    {
        IsHiding = true;
        // kept dark, the dimming still stands between the player and the screen
        BlockTaps(a_keepBlack);
        KillTweens();
        _scaleTween = Tween.Scale(Panel, StartScale * SMALL_SCALE, HIDE_SECONDS).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => forceInvisible(a_keepBlack));
        if (!a_keepBlack && black != null) _dimTween = Tween.Fade(black, 0f, HIDE_SECONDS).SetUpdate(true);
    }

    public void disableWithCallback(Action? a_callback, bool a_keepBlack = false)
    {
        _callback = a_callback;
        disable(a_keepBlack);
    }

    /// <summary>Gone at once: with <paramref name="a_keepBlack"/> the panel is scaled to nothing and the dimming stays.</summary>
    public void forceInvisible(bool a_keepBlack = false)
    {
        KillTweens();
        if (a_keepBlack) Panel.localScale = Vector3.Zero;
        else displayObject.SetActive(false);
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }

    /// <summary>
    /// Shows the popup, also one on its way out: that hide ends at once (its callback runs) and the
    /// popup comes in afresh. Showing only by activating would leave a hiding popup to finish its
    /// hide and vanish, or a popup kept dark with its panel at scale 0.
    /// </summary>
    public void Open()
    {
        if (displayObject.activeSelf && (IsHiding || Panel.localScale == Vector3.Zero)) forceInvisible();
        if (displayObject.activeSelf) { forceVisible(); return; }
        displayObject.SetActive(true);
    }

    public void forceVisible()
    {
        IsHiding = false;
        BlockTaps(true);
        KillTweens();
        Panel.localScale = StartScale;
        if (black != null) black.color = black.color.WithAlpha(1f);
    }

    private void KillTweens()
    {
        _scaleTween?.Kill();
        _dimTween?.Kill();
        _scaleTween = _dimTween = null;
    }
}
