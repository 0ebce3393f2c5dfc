using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// Cycles no mute → music off → all sound off → no mute, with a toast each time. The mute state
/// is not stored; every launch starts with sound on.
/// </summary>
public sealed class MuteButton : Component
{
    public const string SPRITE_NONE = "mute_none";
    public const string SPRITE_SFX = "mute_sfx";
    public const string SPRITE_ALL = "mute_all";

    /// <summary>Shows the sprite name the button image should have.</summary>
    public readonly ShellLabel target = new();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        target.text = SoundController.isGroupMuted("music") ? SPRITE_SFX
            : SoundController.isGroupMuted("all") ? SPRITE_ALL
            : SPRITE_NONE;
    }

    public void Tap()
    {
        string toast;
        if (SoundController.isGroupMuted("music"))
        {
            SoundController.ResetMute();
            SoundController.MuteGroup("all", true);
            toast = "mute_all";
        }
        else if (SoundController.isGroupMuted("all"))
        {
            SoundController.ResetMute();
            toast = "mute_off";
        }
        else
        {
            SoundController.ResetMute();
            SoundController.MuteGroup("music", true);
            toast = "mute_music";
        }
        TutorialPopupSmall.show(toast, 2, false, true, -1, -1, 0);
        Refresh();
    }
}
