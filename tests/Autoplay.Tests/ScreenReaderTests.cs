/*
 * Builds a small scene on a headless backend and checks that ScreenReader.Read lists just the
 * targets a tap can reach. The constructor resets and starts the static GameHost, and Dispose
 * resets it again, so no scene is carried into the next test. The test reads the screen, then
 * queues a tap at each reported point and steps the game. Buttons record their names in _clicks
 * and the world object counts its own clicks, which ties the list to real input.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Autoplay.Tests;

/// <summary>
/// The screen reader lists what a player could tap now, and a tap at its point reaches exactly
/// that: not what is hidden, disabled, covered, or off the window.
/// </summary>
[Collection("autoplay")]
public class ScreenReaderTests : IDisposable
{
    /// <summary>
    /// The host runs on this same backend, so taps queued here reach the scene.
    /// </summary>
    private readonly HeadlessBackend _backend = new();
    private readonly List<string> _clicks = new();

    public ScreenReaderTests()
    {
        // Reset comes before the start, because GameHost is static and may hold another test's
        // objects.
        GameHost.ResetAll();
        GameHost.Start(_backend);
    }

    public void Dispose() => GameHost.ResetAll();

    /// <summary>
    /// A tap target outside the canvas, which has no Button and counts its clicks itself.
    /// </summary>
    private sealed class WorldTaps : Component, IWorldPointerHandler
    {
        public int clicks;
        public void OnMouseUpAsButton() => clicks++;
    }

    /// <summary>
    /// With anchor and pivot at zero, x and y place the box's corner relative to the parent's, so
    /// overlaps can be worked out from the arguments.
    /// </summary>
    private static DisplayObject Box(DisplayObject a_parent, string a_name, float a_x, float a_y, float a_w, float a_h)
    {
        var o = new DisplayObject(a_name, a_parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(a_w, a_h);
        rt.anchoredPosition = new Vector2(a_x, a_y);
        o.AddComponent<Image>();
        return o;
    }

    private Button Btn(DisplayObject a_parent, string a_name, float a_x, float a_y, string a_label = "")
    {
        var o = Box(a_parent, a_name, a_x, a_y, 200, 100);
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(() => _clicks.Add(a_name));
        if (a_label.Length > 0)
        {
            // The label is a child object, so the reader has to look below the button to find its
            // text.
            var t = new DisplayObject("Label", o);
            t.AddComponent<RectTransform>();
            t.AddComponent<Text>().text = a_label;
        }
        return b;
    }

    [Fact]
    public void Only_what_a_tap_would_reach_is_listed_and_a_tap_there_reaches_it()
    {
        var canvas = new DisplayObject("Canvas");
        canvas.AddComponent<Canvas>();
        Btn(canvas, "Open", 100, 100, "<color=#fff>Collect</color>");
        Btn(canvas, "Hidden", 400, 100).displayObject.SetActive(false);
        Btn(canvas, "Disabled", 100, 400).interactable = false;
        Btn(canvas, "Covered", 400, 400);
        Box(canvas, "Cover", 380, 380, 260, 140); // drawn later, so on top
        Btn(canvas, "OffScreen", 5000, 100);
        Btn(canvas, "HalfCovered", 100, 800);
        // The strip spans x 80 to 200 and the button 100 to 300, so the right half stays free and
        // the tap point must lie there.
        Box(canvas, "Strip", 80, 780, 120, 140); // covers its left part only
        var cam = new DisplayObject("Camera").AddComponent<Camera>();
        cam.displayObject.tag = "MainCamera";
        var thing = new DisplayObject("Thing");
        thing.AddComponent<BoxCollider>().size = new Vector2(1, 1);
        var taps = thing.AddComponent<WorldTaps>();
        GameHost.Step(2);

        var seen = ScreenReader.Read();
        // Both sides are sorted, as the order of the list is not part of the promise.
        Assert.Equal(new[] { "Open", "HalfCovered", "Thing" }.Order(), seen.Select(t => t.name).Order());
        // The colour markup must be gone from the label.
        Assert.Equal("Collect", seen.Single(t => t.name == "Open").label);

        // The game steps after each tap, so that one is handled before the next is queued.
        foreach (var t in seen) { _backend.QueueTap(t.tapPoint); GameHost.Step(3); }
        // A button clicked twice would appear twice and fail, as would one reached by a tap meant
        // for another.
        Assert.Equal(new[] { "Open", "HalfCovered" }.Order(), _clicks.Order());
        Assert.Equal(1, taps.clicks);
    }
}
