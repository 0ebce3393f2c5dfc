using System.Numerics;

namespace Seekwood.Engine.Tests;

/// <summary>Builds small UI trees for tests: canvas units with the origin bottom-left, on the 720 x 1280 test screen.</summary>
internal static class Ui
{
    /// <summary>Test screen over the 1080 x 1920 reference: 2/3 of a pixel per canvas unit.</summary>
    public const float SCALE = 720f / 1080f;
    public const int SCREEN_H = 1280;

    public static Canvas MakeCanvas(string a_name = "Canvas", int a_order = 0)
    {
        var o = new DisplayObject(a_name);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = a_order;
        return c;
    }

    /// <summary>An element covering [x, x+w] x [y, y+h] of its parent's rectangle (bottom-left based).</summary>
    public static DisplayObject Box(DisplayObject a_parent, string a_name, float a_x, float a_y, float a_w, float a_h)
    {
        var o = new DisplayObject(a_name, a_parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(a_w, a_h);
        rt.anchoredPosition = new Vector2(a_x, a_y);
        return o;
    }

    public static Image Image(DisplayObject a_parent, string a_name, float a_x, float a_y, float a_w, float a_h)
        => Box(a_parent, a_name, a_x, a_y, a_w, a_h).AddComponent<Image>();

    public static Button Button(DisplayObject a_parent, string a_name, float a_x, float a_y, float a_w, float a_h, List<string>? a_log = null)
    {
        var img = Image(a_parent, a_name, a_x, a_y, a_w, a_h);
        var b = img.displayObject.AddComponent<Button>();
        if (a_log != null) b.onClick.AddListener(() => a_log.Add(a_name));
        return b;
    }

    /// <summary>A canvas point (units, origin bottom-left) as the backend's top-left screen pixel.</summary>
    public static Vector2 Screen(float a_x, float a_y) => new(a_x * SCALE, SCREEN_H - a_y * SCALE);
}

/// <summary>
/// An engine test that also starts and leaves a clean graphics device: textures uploaded to an
/// earlier test's headless device must upload again, and none of ours may leak into the next test.
/// </summary>
public abstract class UiTest : EngineTest
{
    protected UiTest() => Texture2D.DeviceChanged();

    public override void Dispose()
    {
        base.Dispose();
        Texture2D.DeviceChanged();
    }
}

/// <summary>Reads the touches itself, as a panning map or a picture to search does, and notes what it may act on.</summary>
internal sealed class TouchReader : Component
{
    public readonly List<string> log = new();
    protected override void Update()
    {
        foreach (var t in Input.touches) log.Add(t.phase + (EventSystem.IsTouchOnUI(t.fingerId) ? ":ui" : ":world"));
    }
}

/// <summary>Counts the world pointer callbacks of a collider's object.</summary>
internal sealed class WorldTaps : Component, IWorldPointerHandler
{
    public readonly List<string> log = new();
    public void OnMouseDown() => log.Add("down");
    public void OnMouseUp() => log.Add("up");
    public void OnMouseUpAsButton() => log.Add("click");
}

public sealed class UIHitTests : UiTest
{
    private readonly Canvas _canvas;
    private readonly WorldTaps _world;
    private readonly List<string> _clicks = new();

    public UIHitTests()
    {
        // a world object under the whole screen: camera 10 units high, a 100 x 100 collider
        var cam = new DisplayObject("Camera").AddComponent<Camera>();
        cam.displayObject.tag = "MainCamera";
        var ground = new DisplayObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector2(100, 100);
        _world = ground.AddComponent<WorldTaps>();
        _canvas = Ui.MakeCanvas();
    }

    private void Tap(float a_x, float a_y)
    {
        backend.QueueTap(Ui.Screen(a_x, a_y));
        Frames(2);
    }

    [Fact]
    public void ATapOnAButtonClicksIt_AndTheWorldBelowHearsNothing_ElsewhereTheWorldGetsIt()
    {
        Ui.Button(_canvas.displayObject, "Play", 100, 100, 300, 120, _clicks);

        Tap(250, 160);
        Assert.Equal(new[] { "Play" }, _clicks);
        Assert.Empty(_world.log);

        Tap(600, 600);
        Assert.Equal(new[] { "Play" }, _clicks);
        Assert.Equal(new[] { "down", "up", "click" }, _world.log);
    }

    [Theory]
    [InlineData(100f, 100f, 800f, 1500f, "ui")]    // pressed on the bar, dragged off it onto the world
    [InlineData(250f, 250f, 250f, 250f, "ui")]      // a plain tap on the bar
    [InlineData(800f, 1500f, 100f, 100f, "world")] // pressed on the world, dragged over the bar
    public void A_touch_that_began_on_a_panel_stays_the_panels_in_every_phase(float a_x0, float a_y0, float a_x1, float a_y1, string a_owner)
    {
        Ui.Image(_canvas.displayObject, "Bar", 0, 0, 500, 500);
        var reader = new DisplayObject("Reader").AddComponent<TouchReader>();
        Frames(1);

        backend.QueueDown(Ui.Screen(a_x0, a_y0));
        backend.QueueMove(Ui.Screen((a_x0 + a_x1) / 2, (a_y0 + a_y1) / 2));
        backend.QueueMove(Ui.Screen(a_x1, a_y1));
        backend.QueueUp(Ui.Screen(a_x1, a_y1));
        Frames(6);

        Assert.Contains("Began:" + a_owner, reader.log);
        Assert.Contains("Ended:" + a_owner, reader.log);
        Assert.All(reader.log, e => Assert.EndsWith(":" + a_owner, e));
        // the world collider below hears a touch only when it began on the world
        if (a_owner == "ui") Assert.Empty(_world.log);
        else Assert.Contains("down", _world.log);
        Frames(2);
        Assert.False(EventSystem.IsTouchOnUI(0), "a finished touch is nobody's");
    }

    [Fact]
    public void PointerOverUI_FollowsTheMouseOverRaycastTargetsOnly()
    {
        Ui.Image(_canvas.displayObject, "Panel", 0, 0, 500, 500);
        var label = new DisplayObject("Label", _canvas.displayObject).AddComponent<Text>(); // texts let the pointer through
        label.rectTransform.Stretch();

        backend.QueueMove(Ui.Screen(100, 100));
        Frames(1);
        Assert.True(EventSystem.IsPointerOverGameObject());
        backend.QueueMove(Ui.Screen(800, 800));
        Frames(1);
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void TopmostFirst_LaterSiblingsAndHigherCanvasesWin()
    {
        var log = new List<string>();
        Ui.Button(_canvas.displayObject, "Under", 0, 0, 400, 400, log);
        Ui.Button(_canvas.displayObject, "Over", 200, 200, 400, 400, log);
        Tap(300, 300);
        Tap(100, 100);
        Assert.Equal(new[] { "Over", "Under" }, log);

        // canvases stack by sorting order, not by when they were made
        var top = Ui.MakeCanvas("Top", 5);
        Ui.Button(top.displayObject, "Popup", 250, 250, 100, 100, log);
        var low = Ui.MakeCanvas("Low", -1);
        Ui.Button(low.displayObject, "Behind", 0, 0, 1080, 1920, log);
        Tap(300, 300);
        Tap(900, 1500);
        Assert.Equal(new[] { "Over", "Under", "Popup", "Behind" }, log);

        var hits = EventSystem.RaycastAll(new Vector2(300 * Ui.SCALE, 300 * Ui.SCALE)).Select(h => h.displayObject.name);
        Assert.Equal(new[] { "Popup", "Over", "Under", "Behind" }, hits);
    }

    [Fact]
    public void AMaskHidesTheOutsideOfItsChildrenFromThePointer()
    {
        var view = Ui.Box(_canvas.displayObject, "View", 100, 100, 400, 400);
        view.AddComponent<Mask>();
        Ui.Button(view, "Row", 0, 300, 400, 300, _clicks); // its upper 200 units stick out of the view

        Tap(300, 450); // inside the view
        Tap(300, 600); // on the row, outside the view: the world below gets it
        Assert.Equal(new[] { "Row" }, _clicks);
        Assert.Equal(new[] { "down", "up", "click" }, _world.log);
    }

    public static TheoryData<bool, bool, string, string> GroupCases => new()
    {
        // interactable, blocksRaycasts, clicks, world
        { true, true, "Ok", "" },
        { false, true, "", "" },            // inert but still covers the world
        { true, false, "", "down up click" }, // the pointer passes through
        { false, false, "", "down up click" },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void CanvasGroup_GatesClicksAndRaycasts(bool a_interactable, bool a_blocks, string a_clicks, string a_world)
    {
        var panel = Ui.Box(_canvas.displayObject, "Panel", 0, 0, 1080, 1920);
        var group = panel.AddComponent<CanvasGroup>();
        group.interactable = a_interactable;
        group.blocksRaycasts = a_blocks;
        Ui.Button(panel, "Ok", 100, 100, 200, 200, _clicks);

        Tap(150, 150);
        Assert.Equal(a_clicks, string.Join(" ", _clicks));
        Assert.Equal(a_world, string.Join(" ", _world.log));
    }

    [Fact]
    public void AGroupThatIgnoresItsParentsStaysActiveInsideAnInertOne()
    {
        var outer = Ui.Box(_canvas.displayObject, "Outer", 0, 0, 1080, 1920);
        outer.AddComponent<CanvasGroup>().interactable = false;
        var inner = Ui.Box(outer, "Inner", 0, 0, 500, 500);
        var g = inner.AddComponent<CanvasGroup>();
        g.ignoreParentGroups = true;
        Ui.Button(inner, "Inside", 0, 0, 200, 200, _clicks);
        Ui.Button(outer, "Outside", 600, 600, 200, 200, _clicks);
        Tap(100, 100);
        Tap(700, 700);
        Assert.Equal(new[] { "Inside" }, _clicks);
    }

    [Fact]
    public void APressReleasedOffTheButtonIsNoClick_AndTheLookFollowsTheState()
    {
        var b = Ui.Button(_canvas.displayObject, "Buy", 100, 100, 300, 300, _clicks);
        var img = (Image)b.targetGraphic!;

        backend.QueueDown(Ui.Screen(200, 200));
        Frames(1);
        Assert.Equal(b.colors.pressedColor, img.stateTint);
        backend.QueueMove(Ui.Screen(900, 900));
        backend.QueueUp(Ui.Screen(900, 900));
        Frames(2);
        Assert.Empty(_clicks);
        Assert.Equal(b.colors.normalColor, img.stateTint);
        Assert.Empty(_world.log); // the press began on UI: the world never heard it

        // let go off the button in the same frame as the last move: still no click
        backend.QueueDown(Ui.Screen(200, 200));
        backend.QueueUp(Ui.Screen(900, 900));
        Frames(2);
        Assert.Empty(_clicks);

        b.interactable = false;
        Frames(1);
        Assert.Equal(b.colors.disabledColor, img.stateTint);
        Tap(200, 200);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void StoppingDispatchMidPress_LetsTheButtonGoWithoutAClick()
    {
        var b = Ui.Button(_canvas.displayObject, "Buy", 100, 100, 300, 300, _clicks);
        backend.QueueDown(Ui.Screen(200, 200));
        Frames(1);
        Assert.True(b.isPressed);
        EventSystem.enabled = false;
        backend.QueueUp(Ui.Screen(200, 200));
        Frames(2);
        Assert.False(b.isPressed);
        Assert.Empty(_clicks);
        EventSystem.enabled = true;
        Tap(200, 200);
        Assert.Equal(new[] { "Buy" }, _clicks);
    }

    [Fact]
    public void SpriteSwap_ShowsThePressedAndDisabledPictures()
    {
        var tex = new Texture2D(4, 4, new byte[64], "skin");
        Sprite Pic(string a_n) => new(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f, false, a_n);
        var b = Ui.Button(_canvas.displayObject, "B", 0, 0, 200, 200);
        var img = (Image)b.targetGraphic!;
        img.sprite = Pic("normal");
        b.transition = SelectionTransition.SpriteSwap;
        b.spriteState = new SpriteState { pressedSprite = Pic("pressed"), disabledSprite = Pic("disabled") };

        var seen = new List<string>();
        backend.QueueDown(Ui.Screen(100, 100));
        Frames(1);
        seen.Add(img.activeSprite!.name);
        backend.QueueUp(Ui.Screen(100, 100));
        Frames(1);
        seen.Add(img.activeSprite!.name);
        b.interactable = false;
        seen.Add(img.activeSprite!.name);
        Assert.Equal(new[] { "pressed", "normal", "disabled" }, seen);
    }

    [Fact]
    public void AListenerThatThrowsDoesNotStopTheOthers()
    {
        var b = Ui.Button(_canvas.displayObject, "B", 0, 0, 200, 200);
        var log = new List<string>();
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        Action second = () => log.Add("second");
        b.onClick.AddListener(second);
        Tap(100, 100);
        b.onClick.RemoveListener(second);
        Tap(100, 100);
        Assert.Equal(new[] { "second" }, log);
    }

    [Fact]
    public void InactiveAndDisabledElementsAreNotHit()
    {
        var a = Ui.Button(_canvas.displayObject, "A", 0, 0, 200, 200, _clicks);
        a.displayObject.SetActive(false);
        Tap(100, 100);
        a.displayObject.SetActive(true);
        ((Image)a.targetGraphic!).raycastTarget = false;
        Tap(100, 100);
        Assert.Empty(_clicks);
        Assert.Equal(6, _world.log.Count);
    }

    [Fact]
    public void AnElementScaledToNothingIsNotHitAnywhere()
    {
        var a = Ui.Button(_canvas.displayObject, "A", 0, 0, 200, 200, _clicks);
        a.displayObject.localScale = Vector3.Zero;
        Assert.Empty(EventSystem.RaycastAll(new Vector2(600 * Ui.SCALE, 900 * Ui.SCALE)));
        Tap(600, 900);
        Assert.Empty(_clicks);
        a.displayObject.localScale = Vector3.One;
        Tap(100, 100);
        Assert.Equal(new[] { "A" }, _clicks);
    }
}

public sealed class UICanvasGroupFadeTests : UiTest
{
    [Fact]
    public void AFadeTweenFadesTheWholeGroup()
    {
        var canvas = Ui.MakeCanvas();
        var panel = Ui.Box(canvas.displayObject, "Panel", 0, 0, 500, 500);
        var group = panel.AddComponent<CanvasGroup>();
        var dot = Ui.Image(panel, "Dot", 0, 0, 50, 50);
        Tween.Fade(group, 0f, 0.5f);
        Frames(15);
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        var drawn = backend.HeadlessGraphics.lastFrame.Single(r => r.owner?.name == "Dot");
        Assert.Equal(group.alpha, drawn.color.a, 0.02);
        Frames(30);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(Color.white, dot.color); // the element's own colour is untouched
    }
}

/// <summary>Writes "+name" on pointer enter and "-name" on exit into a shared log.</summary>
internal sealed class HoverLog : Component, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> log = null!;
    public void OnPointerEnter(PointerEventData a_event) => log.Add("+" + name);
    public void OnPointerExit(PointerEventData a_event) => log.Add("-" + name);
}

public sealed class UIHoverTests : UiTest
{
    private readonly Canvas _canvas;
    private readonly List<string> _log = new();

    public UIHoverTests()
    {
        _canvas = Ui.MakeCanvas();
        var panel = Watch(Ui.Image(_canvas.displayObject, "Panel", 0, 0, 600, 300).displayObject);
        Watch(Ui.Button(panel, "A", 50, 50, 200, 100).displayObject);
        Watch(Ui.Button(panel, "B", 300, 50, 200, 100).displayObject);
        var ghost = Watch(Ui.Image(_canvas.displayObject, "Ghost", 0, 900, 600, 300).displayObject);
        ghost.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // where the mouse rests before it was ever moved (the screen's top-left corner)
        Watch(Ui.Image(_canvas.displayObject, "Corner", 0, 1800, 200, 120).displayObject);
    }

    private DisplayObject Watch(DisplayObject a_obj)
    {
        a_obj.AddComponent<HoverLog>().log = _log;
        return a_obj;
    }

    private string MoveTo(float a_x, float a_y)
    {
        _log.Clear();
        backend.QueueMove(Ui.Screen(a_x, a_y));
        Frames(1);
        return string.Join(" ", _log);
    }

    [Fact]
    public void EnterAndExit_FollowTheMouseThroughTheTree_OnlyForElementsThatTakeRaycasts()
    {
        Frames(3);
        Assert.Empty(_log); // an unused mouse resting on the corner hovers nothing

        Assert.Equal("+Panel +A", MoveTo(100, 100));
        Assert.Equal("", MoveTo(120, 110));
        Assert.Equal("-A +B", MoveTo(350, 100));          // the panel stays hovered between its children
        Assert.Equal("-B -Panel", MoveTo(100, 1000));     // the ghost lets raycasts through, so nothing is entered
        Assert.Equal("+Corner", MoveTo(50, 1850));

        // leaving the window lets go of what the cursor was over, though its last position is still there
        _log.Clear();
        backend.QueueLeaveWindow();
        Frames(1);
        Assert.Equal(new[] { "-Corner" }, _log);
        Assert.Equal("+Corner", MoveTo(50, 1850));

        _log.Clear();
        EventSystem.enabled = false;
        Frames(1);
        Assert.Equal(new[] { "-Corner" }, _log);
    }

    [Fact]
    public void AButton_LooksHighlightedUnderTheMouse_PressedWhileHeld_AndNormalOnceLeft()
    {
        var b = DisplayObject.FindByName("B")!.GetComponent<Button>()!;
        var a = DisplayObject.FindByName("A")!.GetComponent<Button>()!;
        a.interactable = false;
        var colors = b.colors;
        Color Tint(Button a_b) => a_b.targetGraphic!.stateTint;

        MoveTo(350, 100);
        Assert.Equal((SelectableState.Highlighted, colors.highlightedColor), (b.currentState, Tint(b)));
        backend.QueueDown(Ui.Screen(350, 100));
        Frames(1);
        Assert.Equal((SelectableState.Pressed, colors.pressedColor), (b.currentState, Tint(b)));
        backend.QueueUp(Ui.Screen(350, 100));
        Frames(1);
        Assert.Equal((SelectableState.Highlighted, colors.highlightedColor), (b.currentState, Tint(b)));
        MoveTo(100, 100);
        Assert.Equal((SelectableState.Normal, colors.normalColor), (b.currentState, Tint(b)));
        // a disabled button keeps its disabled look under the mouse
        Assert.Equal((SelectableState.Disabled, colors.disabledColor), (a.currentState, Tint(a)));

        // a colour block made without a hover tint keeps the normal one on hover
        b.colors = new ColorBlock { normalColor = Color.white, pressedColor = Color.red, disabledColor = Color.clear };
        MoveTo(350, 100);
        Assert.Equal(SelectableState.Highlighted, b.currentState);
        Assert.Equal(Color.white, Tint(b));
    }
}
