/*
 * Drives a scroll view, a slider and toggles with queued pointer input, then checks where the
 * content or the value ended up. A test queues its events on the backend and then runs Frames,
 * which takes one queued event per frame, so the frame count has to cover the events: a tap needs
 * two, a press and a release. Points are given in canvas units with y growing upwards and pass
 * through Ui.Screen first. xUnit builds a new instance for each test, so the view, its position
 * and the click log never carry over from one test to the next.
 */
using System.Numerics;

namespace Seekwood.Engine.Tests;

public sealed class UIScrollViewTests : UiTest
{
    private readonly ScrollView _scroll;
    private readonly RectTransform _content;
    private readonly List<string> _clicks = new();

    // a 500 x 500 view at the canvas origin over a 2000 tall list of 20 rows, top row first
    public UIScrollViewTests()
    {
        var canvas = Ui.MakeCanvas();
        var view = Ui.Image(canvas.displayObject, "List", 0, 0, 500, 500);
        view.displayObject.AddComponent<Mask>();
        _scroll = view.displayObject.AddComponent<ScrollView>();
        _scroll.horizontal = false;
        var content = new DisplayObject("Content", view.displayObject);
        _content = content.AddComponent<RectTransform>();
        // Anchoring and pivot both sit on the top edge, so anchoredPosition.Y is 0 at the top of
        // the list and grows as the content moves up. With 2000 of content in a view of 500 it can
        // travel 1500, the number the expected values below are built on.
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = new Vector2(1, 1);
        _content.pivot = new Vector2(0.5f, 1);
        _content.sizeDelta = new Vector2(0, 2000);
        _content.anchoredPosition = Vector2.Zero;
        // Children are placed from the bottom of the content, so the row order is turned round:
        // Row0 gets y 1900 and Row19 gets y 0.
        for (int i = 0; i < 20; i++) Ui.Button(content, "Row" + i, 0, 2000 - (i + 1) * 100, 500, 100, _clicks);
        _scroll.content = _content;
    }

    /// <summary>
    /// How far the list has been scrolled down: 0 at the top, 1500 at the bottom, negative when
    /// pulled past the top.
    /// </summary>
    private float Y => _content.anchoredPosition.Y;

    /// <summary>Presses at a canvas point, moves by the steps (one frame each), holds, and lets go.</summary>
    private void Drag(Vector2 a_from, Vector2 a_step, int a_steps, int a_holdFrames)
    {
        backend.QueueDown(Ui.Screen(a_from.X, a_from.Y));
        var p = a_from;
        for (int i = 0; i < a_steps; i++) { p += a_step; backend.QueueMove(Ui.Screen(p.X, p.Y)); }
        // Idle frames with the finger still down let the measured speed die away, so a held drag
        // ends about where the finger stopped. With no hold, the release turns into a flick.
        for (int i = 0; i < a_holdFrames; i++) backend.QueueIdle();
        backend.QueueUp(Ui.Screen(p.X, p.Y));
        // The extra two frames are the press and the release. The release falls in the last frame,
        // so a caller reads the state just after letting go.
        Frames(a_steps + a_holdFrames + 2);
    }

    [Fact]
    public void StartsAtTheTop_ADragMovesTheContentWithTheFinger_AndARowUnderTheDragIsNotClicked()
    {
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 4);
        // Ten steps of 30 move the finger from y 100 to y 400, and the content should follow by
        // the same 300.
        Drag(new Vector2(250, 100), new Vector2(0, 30), 10, 30);
        Assert.Equal(300.0, Y, 0.5); // what is left of the speed after the hold may coast a hair further
        // 300 of the 1500 travelled leaves 0.8, since the normalized position counts down from 1
        // at the top to 0 at the bottom.
        Assert.Equal(1.0 - 300.0 / 1500.0, _scroll.verticalNormalizedPosition, 0.001);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void ATapOnARowStillClicksIt()
    {
        // Row0 fills y 400 to 500 of the view while the list is at its top, so 450 is its middle.
        backend.QueueTap(Ui.Screen(250, 450));
        Frames(2);
        Assert.Equal(new[] { "Row0" }, _clicks);
    }

    [Fact]
    public void AFlickCoastsOnAfterRelease_SlowingDown_ThenStops()
    {
        // 200 units in five frames and no hold, so the list is still moving fast when the finger
        // lifts.
        Drag(new Vector2(250, 100), new Vector2(0, 40), 5, 0);
        float atRelease = Y;
        Assert.True(_scroll.velocity.Y > 500f, $"velocity {_scroll.velocity.Y}");
        Frames(5);
        float step1 = Y - atRelease;
        Frames(5);
        // Distance covered in the second five frames alone. It must be positive but smaller than
        // the first, which shows a coast that slows down rather than a jump or a steady glide.
        float step2 = Y - atRelease - step1;
        Assert.True(step1 > 0 && step2 > 0 && step2 < step1, $"{step1} then {step2}");
        Frames(600);
        // An exact comparison: the speed has to end at zero itself, not just shrink towards it.
        Assert.Equal(0f, _scroll.velocity.Y);
        Assert.InRange(Y, 0f, 1500f);
    }

    [Fact]
    public void AFingerOnARowStopsACoastingList()
    {
        Drag(new Vector2(250, 100), new Vector2(0, 40), 5, 0);
        Frames(3);
        Assert.True(_scroll.velocity.Y > 100f);
        // No release is queued, so the finger stays down for the rest of the test. One frame takes
        // in the press, and the position read after it must then hold for ten more.
        backend.QueueDown(Ui.Screen(250, 250));
        Frames(1);
        float held = Y;
        Frames(10);
        Assert.Equal(0f, _scroll.velocity.Y);
        Assert.Equal(held, Y, 0.01);
    }

    [Fact]
    public void PulledPastTheTop_ElasticSpringsBack_ClampedNeverGoesThere()
    {
        Drag(new Vector2(250, 400), new Vector2(0, -40), 5, 0); // pulls the content down, past its top
        Frames(1);
        Assert.True(Y < 0f, $"y {Y}");
        // The finger moved 200 down, so a pull without damping would put the content at -200.
        Assert.True(Y > -200f, "the pull is damped, not one to one");
        Frames(120);
        Assert.Equal(0f, Y, 2);

        _scroll.movementType = ScrollMovementType.Clamped;
        Drag(new Vector2(250, 400), new Vector2(0, -40), 5, 0);
        Assert.Equal(0f, Y, 3);
        // Asks for 2000 where 1500 is left, and the pointer ends at y 2050, far outside the view.
        // The drag must go on out there and still stop at the end.
        Drag(new Vector2(250, 50), new Vector2(0, 200), 10, 0); // hard the other way: stops at the bottom
        Frames(300);
        Assert.Equal(1500f, Y, 2);
        Assert.Equal(0f, _scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelScrollsByItsSensitivity_AndStopsAtTheEnds()
    {
        backend.QueueMove(Ui.Screen(250, 250));
        backend.QueueWheel(-2f); // towards the player: further down the list
        Frames(2);
        Assert.Equal(2 * _scroll.scrollSensitivity, Y, 2);
        // Ten notches back from two notches down would end eight above the top. One frame later
        // the content is already at 0, so the wheel gets no elastic overshoot.
        backend.QueueWheel(10f);
        Frames(1);
        Assert.Equal(0f, Y, 2);

        backend.QueueMove(Ui.Screen(800, 800)); // off the list: nothing scrolls
        // Turned towards the rows below on purpose: from the top, a wheel that wrongly reached the
        // list would show up as a positive Y.
        backend.QueueWheel(-2f);
        Frames(2);
        Assert.Equal(0f, Y, 2);
    }

    [Fact]
    public void NormalizedPosition_RoundTrips_AndReportsChanges()
    {
        var reported = new List<float>();
        _scroll.onValueChanged.AddListener(v => reported.Add(v.Y));
        _scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(0.75f * 1500f, Y, 2);
        Assert.Equal(0.25f, _scroll.verticalNormalizedPosition, 4);
        // Setting the value it already has must not report again, so the list below still holds a
        // single entry.
        _scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(new[] { 0.25f }, reported.Select(v => MathF.Round(v, 4)));

        _scroll.ScrollToNormalized(new Vector2(0, 1), 0.3f);
        // The glide starts with the next frame, so the old position still reads back here.
        Assert.Equal(0.25f, _scroll.verticalNormalizedPosition, 4);
        Frames(30);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 4);
        Assert.Equal(1f, reported[^1], 4);
        Assert.True(reported.Count > 3, "the glide reports as it goes");
    }

    [Fact]
    public void ScrollTo_CentresARow_AtOnceOrOverTime_AsFarAsTheEndsAllow()
    {
        var row10 = _content.displayObject.Find("Row10")!.GetComponent<RectTransform>()!;
        _scroll.ScrollTo(row10);
        // row 10 spans 1000..1100 from the top; its centre at the view's centre (250 from the top)
        Assert.Equal(1050f - 250f, Y, 2);

        // Row0 has its centre 50 from the top, so centring it would need Y = 50 - 250 = -200,
        // which the top end cuts to 0.
        _scroll.ScrollTo(_content.displayObject.Find("Row0")!.GetComponent<RectTransform>()!, 0.5f);
        Assert.Equal(800f, Y, 2); // nothing moves before the frame
        Frames(10);
        Assert.InRange(Y, 1f, 799f);
        Frames(40);
        Assert.Equal(0f, Y, 2); // the first row cannot come to the centre: the top end holds
    }

    [Fact]
    public void ContentShorterThanTheViewStaysAtTheTop()
    {
        // 300 of content in a view of 500 leaves no room to scroll, so whatever the drag does must
        // be undone once the finger is gone.
        _content.sizeDelta = new Vector2(0, 300);
        Drag(new Vector2(250, 100), new Vector2(0, 30), 10, 0);
        Frames(120);
        Assert.Equal(0f, Y, 2);
    }
}

/// <summary>
/// The same checks for a view that scrolls only sideways. The content hangs from its left edge, so
/// X runs from 0 at the left end to 500 - 1500 = -1000 at the right end, while the normalized
/// position runs from 0 to 1.
/// </summary>
public sealed class UIScrollViewSidewaysTests : UiTest
{
    [Fact]
    public void ASidewaysStripStartsAtItsLeftEnd_DragsSideways_AndTakesTheWheel()
    {
        var canvas = Ui.MakeCanvas();
        var view = Ui.Image(canvas.displayObject, "Strip", 0, 0, 500, 200).displayObject;
        var scroll = view.AddComponent<ScrollView>();
        scroll.vertical = false;
        var content = RectTransform.Of(new DisplayObject("Content", view));
        content.anchorMin = Vector2.Zero; content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(1500, 0);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;

        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 4);
        backend.QueueDown(Ui.Screen(400, 100));
        for (int i = 1; i <= 10; i++) backend.QueueMove(Ui.Screen(400 - 20 * i, 100 + 7 * i)); // up-and-left: only left counts
        for (int i = 0; i < 30; i++) backend.QueueIdle();
        backend.QueueUp(Ui.Screen(200, 170));
        // One press, ten moves, thirty idle frames and one release make 42.
        Frames(42);
        Assert.Equal(-200.0, content.anchoredPosition.X, 0.5);
        Assert.Equal(0f, content.anchoredPosition.Y);
        Assert.Equal(200.0 / 1000.0, scroll.horizontalNormalizedPosition, 0.001);

        backend.QueueMove(Ui.Screen(250, 100));
        backend.QueueWheel(1f); // away from the player: back towards the left end
        Frames(2);
        // With vertical scrolling off, the same wheel moves X instead, and a positive turn brings
        // the content back towards 0.
        Assert.Equal(-200.0 + scroll.scrollSensitivity, content.anchoredPosition.X, 0.5);
    }
}

/// <summary>
/// Checks the slider and the toggle group through real pointer input and through their properties,
/// since both ways must keep value, visuals and events in step.
/// </summary>
public sealed class UIControlTests : UiTest
{
    private readonly Canvas _canvas;

    public UIControlTests() => _canvas = Ui.MakeCanvas();

    [Fact]
    public void Slider_FollowsThePointer_ReportsChanges_AndTheRelease()
    {
        var root = Ui.Image(_canvas.displayObject, "Volume", 100, 100, 400, 50).displayObject;
        var slider = root.AddComponent<Slider>();
        var fill = new DisplayObject("Fill", root).AddComponent<RectTransform>();
        fill.Stretch();
        slider.fillRect = fill;
        var values = new List<float>();
        int released = 0;
        slider.onValueChanged.AddListener(values.Add);
        slider.onRelease.AddListener(() => released++);

        // The slider spans x 100 to 500, so a pointer at 400 gives (400 - 100) / 400 = 0.75. At
        // -100 the result is below zero and is held at 0.
        backend.QueueDown(Ui.Screen(400, 125));   // 3/4 along
        backend.QueueMove(Ui.Screen(200, 125));   // 1/4 along
        backend.QueueMove(Ui.Screen(-100, 125));  // past the start
        backend.QueueUp(Ui.Screen(-100, 125));
        Frames(4);

        Assert.Equal(new[] { 0.75f, 0.25f, 0f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, released);
        // The fill shows the value through its right anchor, so at 0 it has no width while keeping
        // its full height.
        Assert.Equal(new Vector2(0, 1), fill.anchorMax);

        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        slider.value = 6.6f;
        Assert.Equal(7f, slider.value);
        Assert.Equal(0.7f, fill.anchorMax.X, 4);
        // Changes the value silently, so the count below stays at four.
        slider.SetValueWithoutNotify(2f);
        Assert.Equal(4, values.Count); // 0.75, 0.25, 0, then 7
    }

    [Fact]
    public void Toggle_FlipsOnTap_AndAGroupKeepsExactlyOneOn()
    {
        var group = new DisplayObject("Group", _canvas.displayObject).AddComponent<ToggleGroup>();
        var log = new List<string>();
        // Builds a 100 x 100 toggle with its own check mark and logs each change as the name with
        // + or -, so one list shows the order of events across both toggles.
        Toggle Make(string a_n, float a_x)
        {
            var img = Ui.Image(_canvas.displayObject, a_n, a_x, 0, 100, 100);
            var t = img.displayObject.AddComponent<Toggle>();
            t.graphic = Ui.Image(img.displayObject, a_n + "Check", 0, 0, 100, 100);
            t.group = group;
            t.onValueChanged.AddListener(v => log.Add(a_n + (v ? "+" : "-")));
            return t;
        }
        var a = Make("A", 0); var b = Make("B", 200);
        a.isOn = true;
        backend.QueueTap(Ui.Screen(250, 50));  // B on: the group first turns A off
        backend.QueueTap(Ui.Screen(250, 50));  // B is the only one on: stays on
        Frames(4);
        Assert.Equal(new[] { "A+", "A-", "B+" }, log);
        Assert.True(b.isOn && !a.isOn);
        Assert.True(b.graphic!.visible);
        Assert.False(a.graphic!.visible);

        // Once the group may be empty, the same tap that was ignored above turns B off.
        group.allowSwitchOff = true;
        backend.QueueTap(Ui.Screen(250, 50));
        Frames(2);
        Assert.False(b.isOn);
    }
}
