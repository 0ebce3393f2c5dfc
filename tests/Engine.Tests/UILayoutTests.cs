/*
 * Checks UI geometry on a headless screen: canvas scaling and anchoring, then what is drawn and in
 * which order, then automatic layout. Three fixtures share the UiTest base and the Ui helpers,
 * which build elements from a position and size in canvas units, y up from the bottom left. Layout
 * and drawing take effect when frames run, so a test usually builds, advances a frame and then
 * compares rectangles. The reference canvas is 1080 x 1920 on a 720 x 1280 screen, so one canvas
 * unit is two thirds of a pixel.
 */
using System.Numerics;

namespace Seekwood.Engine.Tests;

public sealed class UILayoutTests : UiTest
{
    /// <summary>
    /// The blend is a geometric mean at 0.5: for 2160 x 1920 the width ratio is 2 and the height
    /// ratio 1, giving the square root of 2.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 2f / 3f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(2160, 1920, 0f, 2f)]      // match width: twice as wide
    [InlineData(2160, 1920, 1f, 1f)]      // match height: same height
    [InlineData(2160, 1920, 0.5f, 1.41421f)] // halfway in log space
    [InlineData(540, 1920, 0.5f, 0.70711f)]
    public void ScaleFactor_MatchesWidthHeightOrABlendInLogSpace(int a_w, int a_h, float a_match, float a_expected)
    {
        Assert.Equal(a_expected, Canvas.ScaleFor(a_w, a_h, new Vector2(1080, 1920), a_match), 4);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios and Shrink the larger. For 1280 x 720 they are
    /// 1280 / 1080 = 1.185 and 720 / 1920 = 0.375. The match value passed is 0, which alone would
    /// follow the width, so the Expand case also shows that the mode overrides it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, CanvasMatchMode.Expand, 0.375f)]   // a landscape window still shows the whole portrait layout
    [InlineData(1280, 720, CanvasMatchMode.Shrink, 1.18519f)]
    [InlineData(540, 960, CanvasMatchMode.Expand, 0.5f)]
    [InlineData(540, 960, CanvasMatchMode.Shrink, 0.5f)]
    public void ExpandShowsAllOfTheReference_ShrinkFillsTheScreenWithIt(int a_w, int a_h, CanvasMatchMode a_mode, float a_expected)
    {
        float s = Canvas.ScaleFor(a_w, a_h, new Vector2(1080, 1920), 0f, a_mode);
        Assert.Equal(a_expected, s, 4);
        if (a_mode == CanvasMatchMode.Expand) Assert.True(1080 * s <= a_w + 0.01f && 1920 * s <= a_h + 0.01f);
        else Assert.True(1080 * s >= a_w - 0.01f && 1920 * s >= a_h - 0.01f);
    }

    [Fact]
    public void CanvasCoversTheScreenInCanvasUnits()
    {
        var c = Ui.MakeCanvas();
        Assert.Equal(new Vector2(1080, 1920), c.size);
        Assert.Equal(new Rect(-540, -960, 1080, 1920), c.rectTransform.rect);
        // Canvas space has its origin at the centre, while screen space starts at the bottom left,
        // so the top right corner (540, 960) maps to the full screen size.
        Assert.Equal(new Vector2(1080 * Ui.SCALE, 1920 * Ui.SCALE), Vector2.Transform(new Vector2(540, 960), c.worldToScreen));
    }

    /// <summary>
    /// Width comes from the anchors: they span the parent's 1080 units and sizeDelta adds -100,
    /// giving 980. Both vertical anchors sit at the middle, so the height is sizeDelta's 200 alone.
    /// With the pivot on the bottom edge, the panel starts 30 above the middle, at 960 + 30.
    /// </summary>
    [Fact]
    public void AnchorsPivotAndSize_PlaceTheRectangleInItsParent()
    {
        var c = Ui.MakeCanvas();
        var o = new DisplayObject("Panel", c.displayObject);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(-100, 200);   // 50 units short of each side, 200 tall
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0, 30);

        Assert.Equal(new Vector2(980, 200), rt.size);
        Assert.Equal(new Rect(-490, 0, 980, 200), rt.rect);
        var screen = Canvas.ScreenBounds(o, c.worldToScreen);
        Assert.Equal(50 * Ui.SCALE, screen.x, 3);
        Assert.Equal((960 + 30) * Ui.SCALE, screen.y, 3);
        // Offsets are the distances of the lower left and upper right corners from their own
        // anchors: 50 in from the left and 30 up, then 50 in from the right and 30 + 200 up.
        Assert.Equal(new Vector2(50, 30), rt.offsetMin);
        Assert.Equal(new Vector2(-50, 230), rt.offsetMax);

        // Moving one corner must leave the opposite one in place, so the size absorbs the change:
        // 1080 - 50 - 10 = 1020 wide and 330 - 30 = 300 tall.
        rt.offsetMax = new Vector2(-10, 330);
        Assert.Equal(new Vector2(1020, 300), rt.size);
        Assert.Equal(new Vector2(50, 30), rt.offsetMin);

        var child = new DisplayObject("Fill", o).AddComponent<RectTransform>();
        child.Stretch();
        Assert.Equal(rt.size, child.size);
        Assert.Equal(Canvas.ScreenBounds(o, c.worldToScreen), Canvas.ScreenBounds(child.displayObject, c.worldToScreen));
    }

    [Fact]
    public void AfterAResize_CornerAnchoredElementsKeepTheirOffsets_IncludingOnesMovedThroughTheTransform()
    {
        var c = Ui.MakeCanvas();
        // Matching the height keeps the scale at two thirds when only the width doubles, so the
        // canvas grows to 1440 / (2/3) = 2160 units. Matching the width would change the scale
        // instead.
        c.matchWidthOrHeight = 1f;
        var badge = new DisplayObject("Badge", c.displayObject).AddComponent<RectTransform>();
        badge.anchor = Vector2.One;
        badge.pivot = Vector2.One;
        badge.sizeDelta = new Vector2(100, 100);
        badge.anchoredPosition = new Vector2(-20, -20);
        var moved = new DisplayObject("Moved", c.displayObject).AddComponent<RectTransform>();
        moved.anchor = Vector2.Zero;
        // Bypasses anchoredPosition on purpose. The element must take this move into its anchored
        // offset, or the resize would put it back where it was or leave it behind as the corner
        // moves away.
        moved.displayObject.localPosition2 += new Vector2(10, 0); // as a tween would

        var before = moved.anchoredPosition;
        backend.Resize(1440, 1280); // twice as wide, same height
        Frames(1);

        Assert.Equal(new Vector2(2160, 1920), c.size, new VecEq());
        Assert.Equal(new Vector2(-20, -20), badge.anchoredPosition, new VecEq());
        Assert.Equal(before, moved.anchoredPosition, new VecEq());
        var b = Canvas.ScreenBounds(badge.displayObject, c.worldToScreen);
        Assert.Equal(1440 - 20 * Ui.SCALE, b.xMax, 3);
        Assert.Equal(1280 - 20 * Ui.SCALE, b.yMax, 3);
    }

    /// <summary>
    /// Round trip between the spaces. The box's own origin is its lower left corner, so the screen
    /// point of (400, 650) is (100, 50) inside a box placed at (300, 600).
    /// </summary>
    [Fact]
    public void ScreenWorldAndUIPointsConvertBothWays()
    {
        var cam = new DisplayObject("Camera").AddComponent<Camera>(); // 10 units high: 128 pixels a unit
        var c = Ui.MakeCanvas();
        var counter = Ui.Box(c.displayObject, "Counter", 300, 600, 200, 100).GetComponent<RectTransform>()!;

        Assert.Equal(new Vector2(300, 600) * Ui.SCALE, RectTransformUtility.ToScreenPoint(counter), new VecEq());
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(counter, new Vector2(310, 610) * Ui.SCALE));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(counter, new Vector2(290, 610) * Ui.SCALE));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(counter, new Vector2(400, 650) * Ui.SCALE, out var local));
        Assert.Equal(new Vector2(100, 50), local, new VecEq());

        // a world point one unit right and two up of the screen centre, seen from the canvas root
        var ui = RectTransformUtility.WorldToLocalPoint(c.displayObject, new Vector3(1, 2, 0));
        // One and two world units are 128 and 256 pixels; dividing by the scale turns them into
        // 192 and 384 canvas units.
        Assert.Equal(new Vector2(128, 256) / Ui.SCALE, ui, new VecEq());
        var back = Ui.Box(c.displayObject, "Probe", 0, 0, 10, 10).GetComponent<RectTransform>()!;
        // The canvas root measures from its centre, so a local point there can serve as
        // anchoredPosition only with the anchor at the centre.
        back.anchor = new Vector2(0.5f, 0.5f);
        back.anchoredPosition = ui;
        Assert.Equal(new Vector2(1, 2), RectTransformUtility.ToWorldPoint(back, cam), new VecEq());
    }

    /// <summary>
    /// A title anchored to the canvas top, and a corner badge placed in a panel before the panel
    /// gets its size: built inside a scene builder (where waking waits for the builder to finish)
    /// they must land exactly where they land when built outside one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ElementsBuiltWhileASceneLoads_LandWhereTheyLandOutsideOne(bool a_inSceneBuilder)
    {
        void Build()
        {
            var canvasObj = new DisplayObject("Canvas");
            canvasObj.AddComponent<Canvas>().referenceResolution = new Vector2(1080, 1920);
            var title = new DisplayObject("Title", canvasObj).AddComponent<RectTransform>();
            title.anchor = new Vector2(0.5f, 1f);
            title.sizeDelta = new Vector2(1000, 90);
            title.anchoredPosition = new Vector2(0, -70);
            var panel = new DisplayObject("Panel", canvasObj).AddComponent<RectTransform>();
            panel.anchor = new Vector2(0.5f, 0f);
            var corner = new DisplayObject("Corner", panel.displayObject).AddComponent<RectTransform>();
            corner.anchor = new Vector2(0, 1);
            corner.pivot = new Vector2(0, 1);
            corner.sizeDelta = new Vector2(100, 50);
            corner.anchoredPosition = new Vector2(10, -10);
            // Corner hangs from the panel's top left, so this late resize has to move it as well.
            // Setting the size before adding the child would no longer test that.
            panel.sizeDelta = new Vector2(600, 400);   // after its child was placed
            panel.anchoredPosition = new Vector2(0, 300);
        }

        if (a_inSceneBuilder)
        {
            SceneManager.Register("ui", _ => Build());
            SceneManager.LoadScene("ui");
        }
        else Build();
        Frames(2);

        // Single also requires that Build made the only canvas, which is why this test does not
        // call Ui.MakeCanvas.
        var c = Canvas.allCanvases.Single();
        Rect Units(string a_name)
        {
            var r = Canvas.ScreenBounds(DisplayObject.FindByName(a_name)!, c.worldToScreen);
            return new Rect(r.x / Ui.SCALE, r.y / Ui.SCALE, r.width / Ui.SCALE, r.height / Ui.SCALE);
        }
        // The default pivot is the centre: the title's middle is at 1920 - 70 = 1850, so its lower
        // edge is at 1850 - 45 = 1805.
        AssertRect(new Rect(40, 1805, 1000, 90), Units("Title"));
        AssertRect(new Rect(240, 100, 600, 400), Units("Panel"));
        // The panel's top left is (240, 500). Ten units in and ten down put the corner's top at
        // 490, and its height of 50 puts the lower edge at 440.
        AssertRect(new Rect(250, 440, 100, 50), Units("Corner"));
    }

    private static void AssertRect(Rect a_expected, Rect a_actual)
    {
        Assert.True(MathF.Abs(a_expected.x - a_actual.x) < 0.01f && MathF.Abs(a_expected.y - a_actual.y) < 0.01f
            && MathF.Abs(a_expected.width - a_actual.width) < 0.01f && MathF.Abs(a_expected.height - a_actual.height) < 0.01f,
            $"expected {a_expected}, got {a_actual}");
    }

    /// <summary>
    /// Compares by distance because scaling by two thirds leaves rounding errors. The hash is
    /// constant since vectors that count as equal must share one, and nearby values would otherwise
    /// hash differently.
    /// </summary>
    private sealed class VecEq : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a_x, Vector2 a_y) => Vector2.Distance(a_x, a_y) < 1e-3f;
        public int GetHashCode(Vector2 a_v) => 0;
    }
}

/// <summary>
/// Tests what reaches the graphics backend. Elements are looked up by owner name in the records of
/// the last frame, so names within a test have to be unique.
/// </summary>
public sealed class UIDrawTests : UiTest
{
    private readonly Canvas _canvas;

    public UIDrawTests()
    {
        _canvas = Ui.MakeCanvas();
    }

    private IReadOnlyList<DrawRecord> Draw()
    {
        Frames(1);
        return backend.HeadlessGraphics.lastFrame;
    }

    /// <summary>
    /// Single throws when the element drew nothing or drew more than one record, so a lookup also
    /// asserts exactly one draw.
    /// </summary>
    private static DrawRecord Of(IReadOnlyList<DrawRecord> a_frame, string a_name) => a_frame.Single(r => r.owner?.name == a_name);

    /// <summary>Canvas rectangle to top-left screen pixels.</summary>
    private static Rect Px(float a_x, float a_y, float a_w, float a_h) =>
        new(a_x * Ui.SCALE, Ui.SCREEN_H - (a_y + a_h) * Ui.SCALE, a_w * Ui.SCALE, a_h * Ui.SCALE);

    private static void Near(Rect a_expected, Rect a_actual)
    {
        Assert.True(Math.Abs(a_expected.x - a_actual.x) < 0.05f && Math.Abs(a_expected.y - a_actual.y) < 0.05f
            && Math.Abs(a_expected.width - a_actual.width) < 0.05f && Math.Abs(a_expected.height - a_actual.height) < 0.05f,
            $"expected {a_expected}, drawn {a_actual}");
    }

    [Fact]
    public void ElementsDrawInTreeOrderOverTheWorld_InScreenPixels()
    {
        Ui.Image(_canvas.displayObject, "Back", 0, 0, 600, 600);
        var panel = Ui.Image(_canvas.displayObject, "Panel", 90, 120, 300, 150);
        Ui.Image(panel.displayObject, "Icon", 10, 10, 30, 30);
        var frame = Draw();
        Assert.Equal(new[] { "Back", "Panel", "Icon" }, frame.Where(r => r.kind == "image").Select(r => r.owner!.name));
        // Records use top-left pixels with y down: the panel's upper edge is 1280 - (120 + 150) *
        // 2/3 = 1100 and its size is 200 x 100. The icon's position is relative to the panel,
        // hence 90 + 10 and 120 + 10 on the next line.
        Near(Px(90, 120, 300, 150), Of(frame, "Panel").screenRect);
        Near(Px(100, 130, 30, 30), Of(frame, "Icon").screenRect);
    }

    /// <summary>
    /// The amounts are chosen so that the filled part is a plain rectangle, which lets one screen
    /// rectangle describe it. Half a radial turn of a 400 x 200 image qualifies, but a quarter turn
    /// from the bottom would fill only a corner of 200 x 100.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, float, float, float, float> FillCases => new()
    {
        // method, origin, amount, expected x, y, w, h (canvas units of a 400 x 200 image at 0, 0)
        { FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0, 0, 100, 200 },
        { FillMethod.Horizontal, FillOrigin.Right, 0.25f, 300, 0, 100, 200 },
        { FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0, 0, 400, 100 },
        { FillMethod.Vertical, FillOrigin.Top, 0.5f, 0, 100, 400, 100 },
        { FillMethod.Radial360, FillOrigin.Bottom, 0.5f, 0, 0, 200, 200 }, // clockwise from the bottom: the left half
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void FilledImages_DrawOnlyTheFilledPart(FillMethod a_method, FillOrigin a_origin, float a_amount, float a_x, float a_y, float a_w, float a_h)
    {
        var img = Ui.Image(_canvas.displayObject, "Bar", 0, 0, 400, 200);
        img.type = ImageType.Filled;
        img.fillMethod = a_method;
        img.fillOrigin = a_origin;
        img.fillAmount = a_amount;
        Near(Px(a_x, a_y, a_w, a_h), Of(Draw(), "Bar").screenRect);

        // An empty fill must leave no record at all, not a record of zero size.
        img.fillAmount = 0f;
        Assert.DoesNotContain(Draw(), r => r.owner?.name == "Bar");
    }

    /// <summary>
    /// Row covers y 400 to 700 on the canvas and the view ends at 500, so only the lowest 100 units
    /// remain. Gone starts at 600 and is dropped from the frame entirely.
    /// </summary>
    [Fact]
    public void AMaskClipsWhatItsChildrenDraw_AndAHiddenMaskGraphicStillClips()
    {
        var view = Ui.Image(_canvas.displayObject, "View", 100, 100, 400, 400);
        var mask = view.displayObject.AddComponent<Mask>();
        Ui.Image(view.displayObject, "Row", 0, 300, 400, 300);
        Ui.Image(view.displayObject, "Gone", 0, 500, 400, 100); // wholly outside
        var frame = Draw();
        Near(Px(100, 400, 400, 100), Of(frame, "Row").screenRect);
        Assert.DoesNotContain(frame, r => r.owner?.name == "Gone");
        Assert.Contains(frame, r => r.owner?.name == "View");

        mask.showMaskGraphic = false;
        frame = Draw();
        Assert.DoesNotContain(frame, r => r.owner?.name == "View");
        Near(Px(100, 400, 400, 100), Of(frame, "Row").screenRect);
        Assert.Null(backend.HeadlessGraphics.clip); // the clip does not outlive the canvas
    }

    [Fact]
    public void ARawImageShowsThePartOfItsTextureAskedFor()
    {
        var raw = Ui.Box(_canvas.displayObject, "Photo", 0, 0, 300, 150).AddComponent<RawImage>();
        // Four by two pixels at four bytes each make the 32 bytes.
        raw.texture = new Texture2D(4, 2, new byte[32], "photo");
        // Selects the right half of the picture. The crop changes only the texture coordinates;
        // the half is stretched over the whole 300 x 150 box.
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 1);
        var frame = Draw();
        Assert.Equal("photo", Of(frame, "Photo").texture);
        var q = backend.HeadlessGraphics.quadsOfLastFrame.Single(x => x.texture == "photo").quad;
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(1, 1)), (q.uv0, q.uv2)); // top-left and bottom-right of the picture
        Near(Px(0, 0, 300, 150), Of(frame, "Photo").screenRect);
    }

    /// <summary>
    /// The drawn alpha is the product down the tree: 0.5 * 0.5 * 0.8 = 0.2. A zero anywhere above
    /// removes the draw record altogether.
    /// </summary>
    [Fact]
    public void CanvasGroupAlphaMultipliesDown()
    {
        var outer = Ui.Box(_canvas.displayObject, "Outer", 0, 0, 500, 500);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.Box(outer, "Inner", 0, 0, 500, 500);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = Ui.Image(inner, "Dot", 0, 0, 50, 50);
        img.color = new Color(1, 0, 0, 0.8f);
        Assert.Equal(0.2f, Of(Draw(), "Dot").color.a, 3);

        outer.GetComponent<CanvasGroup>()!.alpha = 0f;
        Assert.DoesNotContain(Draw(), r => r.owner?.name == "Dot");
    }

    /// <summary>
    /// Sorting orders compare across canvases, not within the parent: the toast's 20 beats the
    /// popup's 10 although its parent canvas lies below the popups. Base is added last yet drawn
    /// first, because tree order only decides within one canvas.
    /// </summary>
    [Fact]
    public void ANestedCanvasWithItsOwnSortingDrawsAboveAHigherSortedSibling()
    {
        var popupLayer = Ui.MakeCanvas("Popups", 10);
        Ui.Image(popupLayer.displayObject, "Popup", 0, 0, 100, 100);
        var nested = Ui.Box(_canvas.displayObject, "Toast", 0, 0, 100, 100);
        var nc = nested.AddComponent<Canvas>();
        nc.overrideSorting = true;
        nc.sortingOrder = 20;
        Ui.Image(nested, "ToastImage", 0, 0, 100, 100);
        Ui.Image(_canvas.displayObject, "Base", 0, 0, 100, 100);

        var order = Draw().Where(r => r.kind == "image").Select(r => r.owner!.name).ToList();
        Assert.Equal(new[] { "Base", "Popup", "ToastImage" }, order);
    }
}

/// <summary>
/// Tests the layout groups by the rectangles their children end up with, measured in the parent's
/// space, where y runs upward and a column is therefore filled from the highest y down.
/// </summary>
public sealed class UILayoutGroupTests : UiTest
{
    private readonly Canvas _canvas;

    public UILayoutGroupTests() => _canvas = Ui.MakeCanvas();

    /// <summary>A child's rectangle in its parent's space.</summary>
    private static Rect InParent(DisplayObject a_child)
    {
        var rt = a_child.GetComponent<RectTransform>()!;
        // Brings the transform up to date before it is read. The position is that of the pivot and
        // rect is measured from the pivot, so their sum gives the lower left corner in the parent.
        rt.Sync();
        var r = rt.rect; var p = a_child.localPosition2;
        return new Rect(p.X + r.x, p.Y + r.y, r.width, r.height);
    }

    private static DisplayObject Child(DisplayObject a_parent, string a_name, float a_w, float a_h)
    {
        var o = new DisplayObject(a_name, a_parent);
        // The new object has no RectTransform of its own yet; Of leaves one on it, which InParent
        // depends on.
        RectTransform.Of(o).sizeDelta = new Vector2(a_w, a_h);
        return o;
    }

    /// <summary>
    /// Padding is left, right, top, bottom, so children are 400 - 10 - 20 = 370 wide and start at
    /// 600 - 30 = 570. Going down, their lower edges are at 470, 415 and 350. The inactive child
    /// costs neither height nor spacing, and the one that ignores layout keeps its place.
    /// </summary>
    [Fact]
    public void AColumnStacksActiveChildrenTopDown_WithPaddingAndSpacing()
    {
        var col = Ui.Box(_canvas.displayObject, "Column", 0, 0, 400, 600); // rect 0..400 x 0..600 in its own space
        var g = col.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 5;
        g.childControlWidth = true;
        var a = Child(col, "A", 50, 100);
        var hidden = Child(col, "Hidden", 50, 999);
        hidden.SetActive(false);
        var b = Child(col, "B", 50, 50);
        var free = Child(col, "Free", 10, 10);
        free.AddComponent<LayoutElement>().ignoreLayout = true;
        var c = Child(col, "C", 50, 80);
        // The preferred height wins over the 80 set on the child, so C ends up 60 tall.
        c.AddComponent<LayoutElement>().preferredHeight = 60;
        var freeBefore = InParent(free);

        Frames(1);
        Assert.Equal(new Rect(10, 600 - 30 - 100, 370, 100), InParent(a));
        Assert.Equal(new Rect(10, 600 - 30 - 100 - 5 - 50, 370, 50), InParent(b));
        Assert.Equal(new Rect(10, 600 - 30 - 100 - 5 - 50 - 5 - 60, 370, 60), InParent(c));
        Assert.Equal(freeBefore, InParent(free));
        Assert.Equal(new Vector2(30 + 370, 70 + 100 + 50 + 60 + 10), g.preferredSize); // the children now have the column's width

        // It sits second among the siblings, so it goes right below A. Its lower edge is at 470 -
        // 5 - 999 = -534: a column that is too tall runs out of its box and is not squeezed.
        hidden.SetActive(true); // shown again: it takes its place in the column
        Frames(1);
        Assert.Equal(600 - 30 - 100 - 5 - 999, InParent(hidden).y, 3);
    }

    /// <summary>
    /// The row's content is 100 + 10 + 200 = 310 wide, so it starts at (500 - 310) / 2 = 95.
    /// Vertically each child is centred by its own height: (100 - 40) / 2 = 30 and (100 - 60) / 2 =
    /// 20.
    /// </summary>
    [Fact]
    public void ARowCentresItsChildren_AndAGridFillsRowsOfCells()
    {
        var row = Ui.Box(_canvas.displayObject, "Row", 0, 0, 500, 100);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = 10;
        var a = Child(row, "A", 100, 40);
        var b = Child(row, "B", 200, 60);
        Frames(1);
        Assert.Equal(new Rect(95, 30, 100, 40), InParent(a));
        Assert.Equal(new Rect(205, 20, 200, 60), InParent(b));

        var grid = Ui.Box(_canvas.displayObject, "Grid", 0, 200, 500, 500);
        var gg = grid.AddComponent<GridLayoutGroup>();
        gg.cellSize = new Vector2(100, 50);
        gg.gridSpacing = new Vector2(10, 20);
        // Two cells per row, although four of them would fit into 500 units. Five cells therefore
        // make three rows, and the preferred size is 2 * 100 + 10 by 3 * 50 + 2 * 20.
        gg.constraintCount = 2;
        // The size of 1 x 1 is deliberately unlike the cell size, so the asserts show that the
        // grid sets it.
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, "Cell" + i, 1, 1)).ToList();
        Frames(1);
        Assert.Equal(new Rect(0, 450, 100, 50), InParent(cells[0]));
        Assert.Equal(new Rect(110, 450, 100, 50), InParent(cells[1]));
        Assert.Equal(new Rect(0, 380, 100, 50), InParent(cells[2]));
        Assert.Equal(new Rect(0, 310, 100, 50), InParent(cells[4]));
        Assert.Equal(new Vector2(210, 190), gg.preferredSize);
    }

    [Fact]
    public void AFittedListUnderAScrollView_CanBeScrolledRightAfterItIsFilled()
    {
        var view = Ui.Image(_canvas.displayObject, "View", 0, 0, 500, 500).displayObject;
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.horizontal = false;
        var content = RectTransform.Of(new DisplayObject("Content", view));
        // Spans the view's width and hangs from its top edge, so the content grows downward and a
        // positive anchored y scrolls it up.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var g = content.displayObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 10; g.padding = new RectOffset(0, 0, 20, 20); g.childControlWidth = true;
        content.displayObject.AddComponent<ContentSizeFitter>();
        scroll.content = content;
        for (int i = 0; i < 20; i++) Child(content.displayObject, "Row" + i, 0, 100);

        // Zero is the bottom of the list. The setter needs the content's final height, so it has
        // to bring the layout up to date itself; with the starting height of 0 there would be
        // nothing to scroll.
        scroll.verticalNormalizedPosition = 0f; // no frame has run yet
        float height = 20 * 100 + 19 * 10 + 40;
        Assert.Equal(height, content.size.Y, 3);
        // The height is 2000 + 190 + 40 = 2230 and the view shows 500 of it, so the bottom is
        // reached at 1730.
        Assert.Equal(height - 500, content.anchoredPosition.Y, 2);
        Assert.Equal(new Rect(-250, -20 - 100, 500, 100), InParent(content.displayObject.Find("Row0")!)); // the content's pivot is its top centre
    }

    /// <summary>
    /// The fitter sets the text's height from its wrapped lines, and the column then places the
    /// next child under it. Only one frame runs after each text change, so both steps must settle
    /// within that frame.
    /// </summary>
    [Fact]
    public void AFittedTextGrowsWithItsLines_AndAColumnMakesRoomForIt()
    {
        var col = Ui.Box(_canvas.displayObject, "Column", 0, 0, 400, 1000);
        col.AddComponent<VerticalLayoutGroup>().childControlWidth = true;
        var text = Child(col, "Message", 400, 10).AddComponent<Text>();
        text.fontSize = 40;
        text.displayObject.AddComponent<ContentSizeFitter>();
        var below = Child(col, "Below", 400, 50);

        text.text = "One line";
        Frames(1);
        float one = text.rectTransform.size.Y;
        Assert.Equal(text.layout.height, one, 0.01);
        text.text = "Many words that cannot possibly fit on a single line of this narrow column";
        Frames(1);
        float many = text.rectTransform.size.Y;
        // A ratio above 2.5 calls for about three lines or more, without tying the test to exact
        // font metrics.
        Assert.True(many > 2.5f * one, $"{many} vs {one}");
        // The column has no padding or spacing set, so the lower child's bottom edge is the full
        // height less both children's heights.
        Assert.Equal(1000 - many - 50, InParent(below).y, 0.01);
    }
}
