using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

/// <summary>The bars of a play (the object panel below, the coin bar above) keep their taps from the picture, at any window size.</summary>
public class HiddenObjectPanelTapTests : HiddenObjectTest
{
    [Theory]
    [InlineData(720, 1280, 1440, 2560)]  // the window grows after the picture was placed
    [InlineData(720, 1280, 1280, 720)]   // turned to landscape
    public void A_tap_on_a_bar_after_a_resize_is_no_wrong_tap_in_the_picture(int a_w0, int a_h0, int a_w1, int a_h1)
    {
        backend.Resize(a_w0, a_h0);
        LaunchToMap();
        var game = OpenGame(0);
        backend.Resize(a_w1, a_h1);
        GameHost.Step(5);
        // once the window rests, a turned window's play is laid out with the bars at its sides
        Frames(PlayRelayout.SETTLE_SECONDS + 0.1f);

        var bars = game.displayObject.scene!.FindAll<Canvas>().Select(c => c.displayObject.FindDeep("BottomBar")).Any(o => o != null)
            ? new[] { "BottomBar", "TopBar" } : new[] { "LeftBar", "RightBar" };
        foreach (var name in bars)
        {
            var bar = RectTransform.Of(game.displayObject.scene!.FindAll<Canvas>().Select(c => c.displayObject.FindDeep(name)).First(o => o != null)!);
            var corners = new Vector3[4];
            bar.GetWorldCorners(corners);
            var canvas = Canvas.Of(bar.displayObject)!;
            var lo = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), canvas.worldToScreen);
            var hi = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), canvas.worldToScreen);
            // just inside the bar's edge that faces the picture, and the middle of the bar
            var points = name switch
            {
                "BottomBar" => new[] { new Vector2((lo.X + hi.X) / 2 + 37, hi.Y - 4), (lo + hi) / 2 + new Vector2(37, 0) },
                "TopBar" => new[] { new Vector2((lo.X + hi.X) / 2 + 37, lo.Y + 4), (lo + hi) / 2 + new Vector2(37, 0) },
                "LeftBar" => new[] { new Vector2(hi.X - 4, (lo.Y + hi.Y) / 2 + 37), (lo + hi) / 2 + new Vector2(0, 37) },
                _ => new[] { new Vector2(lo.X + 4, (lo.Y + hi.Y) / 2 + 37), (lo + hi) / 2 + new Vector2(0, 37) },
            };
            foreach (var p in points)
            {
                Tap(p);
                GameHost.Step(5);
            }
        }
        Assert.Equal(0, game.errors.errorTouches);
        Assert.All(game.itemsPanelController!.currentSearchItems.Values, i => Assert.False(i.isFound));
    }
}
