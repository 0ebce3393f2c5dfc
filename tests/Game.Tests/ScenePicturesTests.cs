using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

/// <summary>
/// A play's two pictures are decoded while its level start screen shows and reach the device before the
/// start button is pressed; the first playable frame draws them; they go when the screen closes without
/// a play, when another portal is asked for, and when the play ends; sounds and pictures do not pile up.
/// </summary>
public class ScenePicturesTests : HiddenObjectTest
{
    private static int OnDevice(string a_name) => Texture2D.LiveDeviceTextureList().Count(t => t.name == a_name);

    private static int PlayPicturesOnDevice() =>
        Texture2D.LiveDeviceTextureList().Count(t => t.name.StartsWith("bg", StringComparison.Ordinal) || t.name.StartsWith("Scene", StringComparison.Ordinal));

    /// <summary>The portal's level start screen, shown until its pictures are decoded and its next two frames have uploaded them.</summary>
    private static LevelStartScreen OpenScreen(int a_portal)
    {
        var screen = LevelStartScreen.Inst is { destroyed: false } s ? s : LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
        screen.Init(a_portal, () => SceneManager.LoadScene(ReleaseConfig.CoreGameFolder), 0f, "", false, true);
        Assert.True(ScenePictures.WaitForWorkers(TimeSpan.FromSeconds(30)), "the pictures never decoded");
        GameHost.Step(2);
        return screen;
    }

    [Fact]
    public void The_pictures_reach_the_device_while_the_screen_shows_and_the_first_playable_frame_draws_them()
    {
        LaunchToMap();
        var screen = OpenScreen(2);
        Assert.True(ScenePictures.IsPrepared(Storage.CurrentLand, 2));
        Assert.True(OnDevice("bg2") == 1 && OnDevice("Scene2") == 1, "the pictures did not reach the device while the screen showed");
        Assert.True(screen.isShown);

        TapButton(screen.startButton!.displayObject);
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 120), "the play never started");

        // the frame the play became ready in was the last one drawn: the background and the objects are in it
        var drawn = backend.HeadlessGraphics;
        Assert.Contains(drawn.quadsOfLastFrame, q => q.texture == "bg2");
        Assert.Contains(drawn.quadsOfLastFrame, q => q.texture == "Scene2");
        // the pictures prepared are the ones drawn: no second copy was made for the play
        Assert.Equal(1, OnDevice("bg2"));
        Assert.Equal(1, OnDevice("Scene2"));
        var loader = HiddenObjectGame.Inst!.scene!.sceneLoader!;
        Assert.True(loader.background!.uploaded && loader.atlas!.uploaded);
    }

    [Fact]
    public void Pictures_uploaded_to_a_graphics_device_that_has_since_gone_are_read_again()
    {
        LaunchToMap();
        var screen = OpenScreen(2);
        Assert.Equal(1, OnDevice("bg2"));
        // a new window: what the old device held is gone, and these pictures kept no pixels to upload again
        Texture2D.DeviceChanged();

        TapButton(screen.startButton!.displayObject);
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 120), "the play never started");

        Assert.Contains(backend.HeadlessGraphics.quadsOfLastFrame, q => q.texture == "bg2");
        Assert.Contains(backend.HeadlessGraphics.quadsOfLastFrame, q => q.texture == "Scene2");
    }

    [Theory]
    [InlineData("close")]
    [InlineData("take me here")]
    [InlineData("another portal")]
    public void Pictures_held_for_a_screen_left_without_a_play_are_freed(string a_how)
    {
        LaunchToMap();
        var screen = OpenScreen(3);
        Assert.True(OnDevice("bg3") == 1 && OnDevice("Scene3") == 1);

        if (a_how == "close") screen.OnClose();
        else if (a_how == "take me here") screen.OnTakeMeHere();
        else
        {
            OpenScreen(4);
            Assert.Equal(1, OnDevice("bg4"));
        }
        GameHost.Step(3);

        Assert.Equal(0, OnDevice("bg3"));
        Assert.Equal(0, OnDevice("Scene3"));
        Assert.False(ScenePictures.IsPrepared(Storage.CurrentLand, 3));
        Assert.Equal(a_how == "another portal", ScenePictures.IsPrepared(Storage.CurrentLand, 4));
    }

    [Fact]
    public void Each_play_takes_its_pictures_with_it_and_six_plays_hold_the_sounds_of_one()
    {
        LaunchToMap();
        int? soundsAfterOne = null;
        for (int portal = 0; portal < 6; portal++)
        {
            var game = StartLevel(portal);
            Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed, 600), "the intro never ended");
            GameHost.Step(10);
            Assert.Equal(2, PlayPicturesOnDevice());
            var pictures = (game.scene!.sceneLoader!.atlas!, game.scene.sceneLoader.background!);
            game.onPause();
            game.onBackButton();
            Assert.True(GameHost.StepUntil(OnMap, 300), "not back on the map");

            // gone with the play, without waiting for a collection
            Assert.True(pictures.Item1.destroyed && pictures.Item2.destroyed);
            Assert.Equal(0, PlayPicturesOnDevice());
            soundsAfterOne ??= backend.HeadlessAudio.loadedCount;
            Assert.Equal(soundsAfterOne, backend.HeadlessAudio.loadedCount);
        }
    }

    /// <summary>Damaged picture files read on the workers are reported as the loader reports them, and the play still opens.</summary>
    [Theory]
    [InlineData("land0/bg1.jpg", "missing")]
    [InlineData("land0/bg1.jpg", "empty")]
    [InlineData("land0/bg1.jpg", "truncated")]
    [InlineData("land0/bg1.jpg", "garbage")]
    [InlineData("land0/bg1.jpg", "huge")]
    [InlineData("land0/Scene1.png", "missing")]
    [InlineData("land0/Scene1.png", "truncated")]
    [InlineData("land0/Scene1.png", "garbage")]
    [InlineData("land0/Scene1.png", "huge")]
    [InlineData("land0/Scene1.png", "replaced after the screen opened")]
    public void A_damaged_or_changed_picture_takes_the_missing_file_path_and_the_play_still_opens(string a_file, string a_damage)
    {
        LaunchToMap();
        MissingData.Reset();
        var path = Path.Combine(AppPaths.PersistentDataPath, a_file);
        var good = File.ReadAllBytes(path);
        if (a_damage == "replaced after the screen opened") OpenScreen(1);
        byte[]? bytes = a_damage switch
        {
            "missing" => null,
            "empty" => [],
            "truncated" => good[..(good.Length / 3)],
            "garbage" => Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray(),
            // a PNG header claiming 100000 x 100000 pixels
            "huge" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0, 0, 0, 0, 0],
            _ => good[..(good.Length / 2)],
        };
        if (bytes == null) File.Delete(path);
        else
        {
            File.WriteAllBytes(path, bytes);
            // newer than what the screen read, however coarse the file system's clock
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        }

        if (a_damage != "replaced after the screen opened") OpenScreen(1);
        var screen = LevelStartScreen.Inst!;
        TapButton(screen.startButton!.displayObject);
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 120), "the play never started");
        GameHost.Step(5);

        Assert.Equal(new[] { Path.ChangeExtension(a_file, null).Replace('\\', '/') }, MissingData.raisedFor);
        Assert.NotNull(HiddenObjectGame.Inst!.scene!.sceneLoader);
    }
}
