using System.Globalization;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.UI;

/// <summary>Sound effects and land music through the sound controller.</summary>
public sealed class GameAudio : IGameAudio
{
    /// <summary>The land's music file becomes the sound "music"; a missing file takes the missing-data path.</summary>
    public void LoadLandMusic(int a_land)
    {
        var clip = StreamingAssetLoader.Inst().LoadAudio_Sync("land" + a_land.ToString(CultureInfo.InvariantCulture) + "/music", false);
        if (clip != null) SoundController.UpdateSoundAudioClip("music", clip);
    }

    public void PlaySound(string a_name) => SoundController.playSound(a_name, 1, -1, 0, 0, 1, 0);
}
