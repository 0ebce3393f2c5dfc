/*
 * Checks how raw mouse, key, wheel and touch samples become the phases, positions and edges that
 * Input reports frame by frame. One group of tests queues events on the backend, where a queue
 * call stands for one frame, and lets Frames run the host over them; the other fills a RawInput
 * and passes it to Input.BeginFrame directly. Input carries state from one frame to the next, so a
 * phase depends on the samples before it, and the tests read Input after each frame whose edges
 * they check. Expected y values are 1280 minus the queued ones.
 */
using System.Numerics;

namespace Seekwood.Engine.Tests;

public sealed class InputTests : UiTest
{
    // 720 x 1280 screen; backend positions are top-left pixels, Input reports bottom-left ones

    [Fact]
    public void MousePressDragRelease_ReadsAsOneFingerThroughItsPhases()
    {
        // Heights 1000 and 980 from the top become 280 and 300 from the bottom, so an upward drag
        // gives the positive delta (30, 20).
        backend.QueueDown(new Vector2(100, 1000));   // began
        backend.QueueIdle();                          // stationary
        backend.QueueMove(new Vector2(130, 980));     // moved (button still held)
        backend.QueueUp(new Vector2(130, 980));       // ended
        backend.QueueIdle();                          // gone

        var seen = new List<(int count, TouchPhase? phase, Vector2 pos, Vector2 delta, bool down, bool held, bool up)>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            // GetTouch throws when there is no such touch, so the count is checked first and an
            // empty frame is recorded as null.
            var t = Input.touchCount > 0 ? Input.GetTouch(0) : (Touch?)null;
            seen.Add((Input.touchCount, t?.phase, t?.position ?? default, t?.deltaPosition ?? default,
                Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
        }

        Assert.Equal((1, TouchPhase.Began, new Vector2(100, 280), Vector2.Zero, true, true, false), seen[0]);
        Assert.Equal((1, TouchPhase.Stationary, new Vector2(100, 280), Vector2.Zero, false, true, false), seen[1]);
        Assert.Equal((1, TouchPhase.Moved, new Vector2(130, 300), new Vector2(30, 20), false, true, false), seen[2]);
        Assert.Equal((1, TouchPhase.Ended, new Vector2(130, 300), Vector2.Zero, false, false, true), seen[3]);
        Assert.Equal((0, (TouchPhase?)null, Vector2.Zero, Vector2.Zero, false, false, false), seen[4]);
        // The pointer's position outlives the touch: it stays at the place of release.
        Assert.Equal(new Vector3(130, 300, 0), Input.mousePosition);
    }

    /// <summary>
    /// Frames of raw left-button input as "held/pressed/released" letters (H held, P went down,
    /// R came up during the frame, - nothing), and the phase of finger 0 each frame shows.
    /// </summary>
    [Theory]
    [InlineData("HP. H.. .R. ...", "Began Stationary Ended -")]            // an ordinary click over four frames
    [InlineData(".PR ...", "Began Ended")]                                // down and up inside one frame
    [InlineData(".PR .PR ... ...", "Began Ended Began Ended")]            // two such clicks in a row
    [InlineData("HP. HPR H.. H..", "Began Ended Began Stationary")]      // let go and pressed again inside one frame
    [InlineData("H.. ... ...", "Began Ended -")]                          // held samples alone, as scripts give them
    [InlineData(".PR .PR .PR .PR .PR ... ... ... ...", "Began Ended Began Ended Began Ended Began Ended -")] // a storm may drop a click, never half of one
    public void ButtonEdgesWithinAFrame_AreShownOneAFrame_SoNoClickIsLost(string a_frames, string a_phases)
    {
        // A frame can show one edge, so a second one waits for the next. In "HP. HPR H.. H.." the
        // second frame has a release and a new press: it shows Ended, the third shows the waiting
        // press as Began, and the fourth is Stationary.
        var raw = new RawInput { mousePosition = new Vector2(50, 60) };
        var shown = new List<string>();
        int downs = 0, ups = 0;
        foreach (var f in a_frames.Split(' '))
        {
            // The same object serves all frames, so the edges of the last one must be wiped before
            // new ones are set.
            raw.Clear();
            raw.mouseLeftDown = f[0] == 'H';
            raw.mousePressed[0] = f[1] == 'P';
            raw.mouseReleased[0] = f[2] == 'R';
            Input.BeginFrame(raw, 720, 1280, 1f / 60f);
            shown.Add(Input.touchCount > 0 ? Input.GetTouch(0).phase.ToString() : "-");
            if (Input.GetMouseButtonDown(0)) downs++;
            if (Input.GetMouseButtonUp(0)) ups++;
        }
        var expected = a_phases.Split(' ');
        // The phase list may be shorter than the frame list; the frames left over must show no
        // touch.
        Assert.Equal(expected, shown.Take(expected.Length));
        Assert.All(shown.Skip(expected.Length), p => Assert.Equal("-", p));
        // The button queries must agree with the touch phases. In the storm row five raw clicks
        // give four Began and four Ended, hence four downs and four ups.
        Assert.Equal(expected.Count(p => p == "Began"), downs);
        Assert.Equal(expected.Count(p => p == "Ended"), ups);
    }

    [Fact]
    public void AClickInsideOneFrame_StillPressesAndClicksAButton()
    {
        var c = Ui.MakeCanvas();
        var log = new List<string>();
        var b = Ui.Button(c.displayObject, "Ok", 100, 100, 200, 100, log);
        // Press and release arrive in one frame but are shown over two: the button is pressed
        // after the first, and lets go and logs its click in the second.
        backend.QueueQuickClick(Ui.Screen(150, 150));
        Frames(1);
        Assert.True(b.isPressed);
        Frames(1);
        Assert.False(b.isPressed);
        Assert.Equal(new[] { "Ok" }, log);
    }

    [Fact]
    public void AReleaseAwayFromTheLastHeldPlace_EndsWhereTheButtonCameUp()
    {
        backend.QueueDown(new Vector2(100, 1000));
        backend.QueueUp(new Vector2(300, 900));
        Frames(2);
        var t = Input.GetTouch(0);
        // No Moved frame comes between. The Ended touch itself carries the jump from (100, 280) to
        // (300, 380), so its delta is not zero.
        Assert.Equal((TouchPhase.Ended, new Vector2(300, 380), new Vector2(200, 100)), (t.phase, t.position, t.deltaPosition));
    }

    [Fact]
    public void Keys_DownOnTheFirstFrame_HeldWhileDown_UpOnTheFrameAfterRelease()
    {
        // A hold lasts until it is queued as false, so the idle second frame still reads as held
        // and the third reports the release.
        backend.QueueHold(KeyCode.LeftControl, true);
        backend.QueueIdle();
        backend.QueueHold(KeyCode.LeftControl, false);
        backend.QueueKey(KeyCode.Escape);   // pressed and released within one frame
        backend.QueueIdle();

        var rows = new List<(bool down, bool held, bool up, bool escDown, bool escUp)>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            rows.Add((Input.GetKeyDown(KeyCode.LeftControl), Input.GetKey(KeyCode.LeftControl), Input.GetKeyUp(KeyCode.LeftControl),
                Input.GetKeyDown(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape)));
        }
        // Escape goes down and up within frame 4, yet its release is reported in frame 5, so the
        // two edges never share a frame.
        Assert.Equal(new[]
        {
            (true, true, false, false, false),
            (false, true, false, false, false),
            (false, false, true, false, false),
            (false, false, false, true, false),
            (false, false, false, false, true),
        }, rows);
    }

    [Fact]
    public void AHeldKeysAutoRepeat_IsARepeatButNoNewPress()
    {
        // The two flags come from separate sets: held goes into keysDown and pressed into
        // keysPressed. A press in the third frame, with the key already down, counts as a repeat
        // only, while the first press counts as both.
        var frames = new[]
        {
            (held: true, pressed: true),   // first press
            (held: true, pressed: false),
            (held: true, pressed: true),   // the keyboard repeats
            (held: false, pressed: false),
        };
        var seen = new List<(bool down, bool repeat)>();
        foreach (var (held, pressed) in frames)
        {
            var raw = new RawInput();
            if (held) raw.keysDown.Add(KeyCode.Backspace);
            if (pressed) raw.keysPressed.Add(KeyCode.Backspace);
            Input.BeginFrame(raw, 720, 1280, 0.016f);
            seen.Add((Input.GetKeyDown(KeyCode.Backspace), Input.GetKeyRepeat(KeyCode.Backspace)));
        }
        Assert.Equal(new[] { (true, true), (false, false), (false, true), (false, false) }, seen);
    }

    [Fact]
    public void WheelAndTypedText_LastOneFrame_ControlCharactersAreDropped()
    {
        backend.QueueWheel(-2f);
        // Backspace and U+0001 are dropped but é stays, so the filter goes by control characters
        // and not by ASCII. The text has a frame of its own, after the wheel's.
        backend.QueueText("a\bé\u0001z");
        backend.QueueIdle();

        Frames(1);
        Assert.Equal(new Vector2(0, -2f), Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
        Frames(1);
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
        Assert.Equal("aéz", Input.inputString);
        Frames(1);
        Assert.Equal("", Input.inputString);
    }

    /// <summary>
    /// Builds one frame's sample of fingers in top-left pixels. A finger is lifted by leaving its
    /// id out of the next sample; no arguments means no fingers.
    /// </summary>
    private static RawInput Raw(params (int id, float x, float y)[] a_touches)
    {
        var raw = new RawInput();
        foreach (var (id, x, y) in a_touches) raw.touches.Add((id, new Vector2(x, y)));
        return raw;
    }

    [Fact]
    public void RealTouches_EachFingerHasItsOwnPhases_ALiftedFingerEndsOnceThenGoes()
    {
        Input.BeginFrame(Raw((5, 10, 1270)), 720, 1280, 0.016f);
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(TouchType.Direct, Input.GetTouch(0).type);

        Input.BeginFrame(Raw((5, 10, 1270), (9, 500, 280)), 720, 1280, 0.016f);
        Assert.Equal(new[] { (5, TouchPhase.Stationary), (9, TouchPhase.Began) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        Assert.Equal(new Vector2(500, 1000), Input.GetTouch(1).position);

        // Finger 5 is missing from this sample but stays in the list for one more frame as Ended.
        // GetTouch takes a place in the list and not a finger id, so finger 9 is still at index 1.
        Input.BeginFrame(Raw((9, 520, 280)), 720, 1280, 0.016f);
        Assert.Equal(new[] { (5, TouchPhase.Ended), (9, TouchPhase.Moved) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        Assert.Equal(new Vector2(20, 0), Input.GetTouch(1).deltaPosition);
        // The start position stays where the finger landed, although it has since moved 20 pixels.
        Assert.Equal(new Vector2(500, 1000), Input.GetTouch(1).startPosition);

        Input.BeginFrame(Raw((9, 520, 280)), 720, 1280, 0.016f);
        Assert.Equal(new[] { (9, TouchPhase.Stationary) }, Input.touches.Select(t => (t.fingerId, t.phase)));

        Input.BeginFrame(Raw(), 720, 1280, 0.016f);
        Assert.Equal(new[] { (9, TouchPhase.Ended) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        Input.BeginFrame(Raw(), 720, 1280, 0.016f);
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void CtrlDrag_AddsASecondFingerMirroredThroughTheCentre_SoMovingOutwardSpreadsThem()
    {
        backend.QueueHold(KeyCode.LeftControl, true);
        backend.QueueDown(new Vector2(400, 600));
        backend.QueueMove(new Vector2(500, 500));
        backend.QueueHold(KeyCode.LeftControl, false);
        backend.QueueUp(new Vector2(500, 500));

        // Two frames: the key goes down in the first and the button in the second, so both fingers
        // begin together.
        Frames(2);
        Assert.Equal(2, Input.touchCount);
        Assert.True(Input.pinchEmulated);
        var a = Input.GetTouch(0); var b = Input.GetTouch(1);
        Assert.Equal((TouchPhase.Began, TouchType.Mouse), (a.phase, a.type));
        Assert.Equal((TouchPhase.Began, TouchType.Simulated), (b.phase, b.type));
        // mouse at (400, 680) bottom-left; the centre is (360, 640)
        Assert.Equal(new Vector2(320, 600), b.position);
        float before = Vector2.Distance(a.position, b.position);

        // The mouse goes to (500, 780) and its mirror image to (220, 500). The deltas are (100,
        // 100) and (-100, -100), and the distance grows from about 113 to 396.
        Frames(1);
        a = Input.GetTouch(0); b = Input.GetTouch(1);
        Assert.Equal((TouchPhase.Moved, TouchPhase.Moved), (a.phase, b.phase));
        Assert.Equal(-a.deltaPosition, b.deltaPosition);
        Assert.True(Vector2.Distance(a.position, b.position) > before);

        Frames(1); // ctrl let go while the button is held: the second finger lifts
        Assert.Equal(new[] { (0, TouchPhase.Stationary), (1, TouchPhase.Ended) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        Frames(1);
        Assert.Equal(new[] { (0, TouchPhase.Ended) }, Input.touches.Select(t => (t.fingerId, t.phase)));
    }

    [Fact]
    public void TheWheelAwayFromUI_IsAPinchAboutThePointer_ThatLiftsAfterARest()
    {
        // Puts the pointer at the screen's centre, which reads as (360, 640) from either corner,
        // so the midpoint checked below needs no flipping.
        backend.QueueMove(new Vector2(360, 640));
        backend.QueueWheel(1f);
        backend.QueueWheel(-2f);
        Frames(2);
        Assert.Equal(2, Input.touchCount);
        Assert.All(Input.touches, t => Assert.Equal((TouchPhase.Began, TouchType.Simulated), (t.phase, t.type)));
        Assert.Equal(new Vector2(360, 640), (Input.GetTouch(0).position + Input.GetTouch(1).position) / 2);
        float d0 = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);

        Frames(1); // the first step (away) and this one (two towards) together: one step closer
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Moved, t.phase));
        float d1 = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
        // The wheel step that began the pinch did not move the fingers yet; it is added here. 1 -
        // 2 = -1 step, and as both fingers move by WHEEL_PINCH_STEP, the distance shrinks by twice
        // that.
        Assert.Equal(d0 - 2 * Input.WHEEL_PINCH_STEP, d1, 0.01);
        Assert.Equal(-Input.GetTouch(0).deltaPosition, Input.GetTouch(1).deltaPosition);

        // Idle frames are counted from the last wheel movement. After one fewer than the limit the
        // fingers still rest; the next idle frame lifts them, and the one after that removes them.
        for (int i = 0; i < Input.WHEEL_PINCH_IDLE_FRAMES - 1; i++) { backend.QueueIdle(); Frames(1); }
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Stationary, t.phase));
        backend.QueueIdle(); Frames(1);
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
        backend.QueueIdle(); Frames(1);
        Assert.Equal(0, Input.touchCount);

        // over a UI element the wheel is the element's
        var canvas = Ui.MakeCanvas();
        // The pointer has not moved since the pinch, and the panel now lies under it.
        Ui.Image(canvas.displayObject, "Panel", 0, 0, 1080, 1920);
        backend.QueueWheel(1f);
        backend.QueueWheel(1f);
        Frames(2);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void EscapeReachesTheBackKeyQuery()
    {
        var seen = new List<int>();
        // The handler runs once a frame, so the list counts the frames that saw the key go down.
        // Three frames run and one entry is expected, which also shows that Input is already up to
        // date when onBeforeUpdate is raised.
        GameHost.onBeforeUpdate += () => { if (Input.GetKeyDown(KeyCode.Escape)) seen.Add(Time.frameCount); };
        backend.QueueIdle();
        backend.QueueKey(KeyCode.Escape);
        backend.QueueIdle();
        Frames(3);
        Assert.Single(seen);
    }
}
