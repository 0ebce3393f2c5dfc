/*
 * Wins a play on the headless backend and reads the draw records of the last frame to see which
 * texture each object used. Since only that frame is kept, frames are stepped after each change
 * before anything is looked up.
 */
using Seekwood.Engine;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

/// <summary>What the win draws: pictures from the skin and item sheets, never the plain white texture.</summary>
public class HiddenObjectPicturesTests : HiddenObjectTest
{
    /// <summary>
    /// Matches the end of the object's path, so callers can leave out the parents. A missing record
    /// throws with the path in the message instead of failing later on a null.
    /// </summary>
    private DrawRecord Drawn(string a_pathEnd) =>
        backend.HeadlessGraphics.lastFrame.FirstOrDefault(r => r.path.EndsWith(a_pathEnd, StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException(a_pathEnd + " was not drawn");

    [Fact]
    public void The_win_draws_round_sparks_and_the_end_screen_shows_the_coin_and_star_pictures()
    {
        LaunchToMap();
        var game = OpenGame(0);
        FindEverything(game);
        GameHost.Step(20);

        var fireworks = Drawn("Fireworks");
        Assert.Equal("ho_spark", fireworks.texture);
        // a spark is bright in the middle and gone at its corners: no square blocks
        var tex = game.Fireworks!.sprite!.texture;
        Assert.True(tex.GetPixel(tex.width / 2, tex.height / 2).a > 0.9f);
        foreach (var (x, y) in new[] { (0, 0), (tex.width - 1, 0), (0, tex.height - 1), (tex.width - 1, tex.height - 1) })
            Assert.True(tex.GetPixel(x, y).a < 0.01f, "corner " + x + "," + y + " of the spark is not clear");

        Assert.True(GameHost.StepUntil(() => game.LevelEndScreenController!.isShown, 300));
        GameHost.Step(20);
        // A star may be lit or unlit here, so both pictures pass; only another texture, such as
        // plain white, fails.
        var expected = new (string path, string[] pictures)[]
        {
            ("LevelEndScreen/Panel/CoinsLine/Coin", ["gold"]),
            ("LevelEndScreen/Panel/MasteryBar/Star0", ["star_on", "star_off"]),
            ("LevelEndScreen/Panel/MasteryBar/Star1", ["star_on", "star_off"]),
            ("LevelEndScreen/Panel/MasteryBar/Star2", ["star_on", "star_off"]),
        };
        foreach (var (path, pictures) in expected)
            Assert.True(pictures.Contains(Drawn(path).texture), path + " drew '" + Drawn(path).texture + "'");
    }
}
