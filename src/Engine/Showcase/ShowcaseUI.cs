/*
 * Builds the showcase interface in one pass of Build: canvas, titles, captions, then the widget
 * panel row by row, using Node, Img and Label to make the objects and their components. What
 * happens later runs through listeners, tweens and FollowWorld components that Build leaves
 * behind. The press counter, the remembered grain strength and the "scrolled" flag are locals kept
 * alive by those listeners, so a new Build starts them afresh. The camera must already have its
 * vignette and noise, because the slider and the toggle take their first state from it. Caption
 * positions repeat coordinates used in ShowcaseScene, so the two have to move together.
 */
using System.Numerics;

namespace Seekwood.Engine.Showcase;

/// <summary>
/// The showcase's screen-space part on a 1080 x 1920 reference canvas: texts with size and colour
/// markup, captions that follow world sprites, and every widget wired to something visible
/// (the button shakes the camera, the slider sets the vignette, the toggle the grain, the input
/// field echoes, the list scrolls under a mask, a radial fill runs).
/// </summary>
internal static class ShowcaseUI
{
    /// <summary>
    /// Slightly see-through for the panel itself; the centre of the progress ring reuses the colour
    /// with alpha raised to 1.
    /// </summary>
    private static readonly Color PANEL = new(0.08f, 0.09f, 0.11f, 0.86f);
    private static readonly Color ACCENT = new(1f, 0.78f, 0.29f);
    private static readonly Color INK = new(0.94f, 0.93f, 0.9f);

    public static void Build(Camera a_camera)
    {
        var canvasObj = new DisplayObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0.5f;

        // The 18 pixel borders equal the corner radius in RoundRect and the rect equals its 48
        // pixel side. Sliced images can then stretch the 12 pixel middle (48 - 18 - 18) and leave
        // the corners round, so a change to either number there has to be repeated here.
        var round = Sprite.Create(RoundRect(), new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100f, new Vector4(18, 18, 18, 18));
        var dot = Sprite.FromTexture(Disc());

        // title
        Label(canvasObj, "Title", "<b>Seekwood</b> engine <color=#ffc84a>showcase</color>", 68, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 90), TextAnchor.MiddleCenter);
        var subtitle = Label(canvasObj, "Subtitle", "sprites · <color=#7fd6ff>effects</color> · <size=44>text</size> <size=30>with</size> <color=#ff8a7a>markup</color> · widgets",
            34, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(1040, 60), TextAnchor.MiddleCenter, new Color(0.8f, 0.8f, 0.78f));
        // a canvas group fades everything below it together
        var group = subtitle.displayObject.AddComponent<CanvasGroup>();
        // Runs from the group's current alpha to 0.45 in 1.4 seconds and back, without end. The
        // tween has the group as its target, since that is the object it changes.
        Tween.To(() => group.alpha, a_v => group.alpha = a_v, 0.45f, 1.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(group);

        // captions under the world pictures
        for (int i = 0; i < ShowcaseScene.EFFECTS.Length; i++)
        {
            var (_, label) = ShowcaseScene.EFFECTS[i];
            // Repeats the layout of ShowcaseScene.BuildEffects: the same -4.25 + i * 1.7 across,
            // and the row height 5.6 lowered by 0.95. The first caption is at x = -4.25 and the
            // sixth at 4.25, all at y = 4.65. Moving the gems without changing this leaves the
            // captions behind.
            Follow(a_camera, canvas, Label(canvasObj, "caption_" + label, label, 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 40), TextAnchor.MiddleCenter),
                new Vector3(-4.25f + i * 1.7f, 5.6f - 0.95f, 0));
        }
        // The three headings sit above their groups in world units: 6.75 over the effects row at
        // 5.6, 3.55 over the cards at 2.1, and -0.25 over the arrows at -1.4.
        Follow(a_camera, canvas, Label(canvasObj, "caption_effects", "<b>Sprite effects</b>, one amount each", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 44), TextAnchor.MiddleCenter, ACCENT), new Vector3(0, 6.75f, 0));
        Follow(a_camera, canvas, Label(canvasObj, "caption_sorting", "<b>Sorting</b>: front layer · order 5 · near · far", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 44), TextAnchor.MiddleCenter, ACCENT), new Vector3(0, 3.55f, 0));
        Follow(a_camera, canvas, Label(canvasObj, "caption_geometry", "<b>Geometry</b>: sheet turn · flips · corner pivot · tint", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 44), TextAnchor.MiddleCenter, ACCENT), new Vector3(0, -0.25f, 0));

        // the widget panel
        var panel = Node("Panel", canvasObj, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1020, 640));
        Img(panel, round, PANEL, ImageType.Sliced);

        // row 1: button and toggle
        int presses = 0;
        var button = Node("ShakeButton", panel, new Vector2(0, 1), new Vector2(190, -70), new Vector2(330, 96));
        var bImg = Img(button, round, new Color(0.93f, 0.55f, 0.2f), ImageType.Sliced);
        var b = button.AddComponent<Button>();
        b.targetGraphic = bImg;
        Label(button, "Label", "<b>Shake</b>", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 90), TextAnchor.MiddleCenter, Color.white);
        var count = Label(panel, "PressCount", "pressed 0 times", 30, new Vector2(0, 1), new Vector2(530, -70), new Vector2(260, 60), TextAnchor.MiddleLeft, INK);
        // The listener shares the local counter, so the count lasts as long as the button does.
        // The plural "s" is dropped only for exactly 1.
        b.onClick.AddListener(() =>
        {
            presses++;
            count.text = $"pressed <color=#ffc84a>{presses}</color> time{(presses == 1 ? "" : "s")}";
            a_camera.Shake(0.45f, 0.25f);
            Log.Info("showcase: shake " + presses);
        });

        var toggleObj = Node("GrainToggle", panel, new Vector2(1, 1), new Vector2(-150, -70), new Vector2(240, 80));
        var box = Node("Box", toggleObj, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64));
        var boxImg = Img(box, round, new Color(0.25f, 0.27f, 0.3f), ImageType.Sliced);
        var check = Node("Check", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var checkImg = Img(check, dot, ACCENT);
        Label(toggleObj, "Label", "grain", 34, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(140, 60), TextAnchor.MiddleLeft, INK);
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        toggle.graphic = checkImg;
        // Set before the listener below is added, so taking over the camera's state neither writes
        // the noise back nor logs a change.
        toggle.isOn = a_camera.noise > 0;
        // Remembers the strength to restore, because switching off overwrites the camera's noise
        // with 0. A camera that starts without noise gets 0.12, otherwise switching the toggle on
        // would change nothing.
        float grain = a_camera.noise > 0 ? a_camera.noise : 0.12f;
        toggle.onValueChanged.AddListener(a_on =>
        {
            a_camera.noise = a_on ? grain : 0f;
            Log.Info("showcase: grain " + (a_on ? "on" : "off"));
        });

        // row 2: slider for the vignette
        Label(panel, "VignetteLabel", "vignette", 32, new Vector2(0, 1), new Vector2(110, -185), new Vector2(180, 50), TextAnchor.MiddleLeft, INK);
        var sliderObj = Node("VignetteSlider", panel, new Vector2(0, 1), new Vector2(560, -185), new Vector2(600, 44));
        var track = Img(sliderObj, round, new Color(0.22f, 0.24f, 0.27f), ImageType.Sliced);
        var fillArea = Node("Fill Area", sliderObj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 44));
        var fill = Node("Fill", fillArea, new Vector2(0, 0), Vector2.Zero, Vector2.Zero);
        // Anchors from 0 to 0.5 across and 0 to 1 upward make the fill cover the left half of its
        // area at full height; the zero size given to Node adds nothing to that.
        StretchTo(fill, new Vector2(0, 0), new Vector2(0.5f, 1));
        Img(fill, round, new Color(0.35f, 0.7f, 0.95f), ImageType.Sliced);
        // 40 units narrower than the 600 unit track, which leaves 20 free at each end for the
        // handle.
        var handleArea = Node("Handle Slide Area", sliderObj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 44));
        var handle = Node("Handle", handleArea, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        // Both anchors share x = 0.5, so the width comes from the added size alone: 64. Upward
        // they span the 44 unit area and 20 is added, which also makes 64 and keeps the disc
        // round.
        StretchTo(handle, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(64, 20));
        Img(handle, dot, Color.white);
        var slider = sliderObj.AddComponent<Slider>();
        slider.targetGraphic = track;
        slider.fillRect = RectTransform.Of(fill);
        slider.handleRect = RectTransform.Of(handle);
        var vigValue = Label(panel, "VignetteValue", "", 32, new Vector2(1, 1), new Vector2(-70, -185), new Vector2(110, 50), TextAnchor.MiddleRight, ACCENT);
        slider.onValueChanged.AddListener(a_v => { a_camera.vignette = a_v; vigValue.text = $"{a_v:0.00}"; });
        // Logged on release rather than on each change, so one drag does not fill the log. The
        // invariant culture keeps the decimal point the same on machines with other number
        // formats.
        slider.onRelease.AddListener(() => Log.Info($"showcase: vignette {slider.value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}"));
        slider.value = a_camera.vignette;
        // Written directly, so the first reading does not depend on the assignment above raising
        // the change event.
        vigValue.text = $"{a_camera.vignette:0.00}";

        // row 3: input field with an echo
        var fieldObj = Node("NameField", panel, new Vector2(0, 1), new Vector2(300, -290), new Vector2(540, 84));
        var fieldImg = Img(fieldObj, round, new Color(0.96f, 0.95f, 0.92f), ImageType.Sliced);
        var fieldText = Label(fieldObj, "Text", "", 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 70), TextAnchor.MiddleLeft, new Color(0.12f, 0.12f, 0.14f));
        var placeholder = Label(fieldObj, "Placeholder", "type a name…", 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 70), TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.52f));
        var field = fieldObj.AddComponent<InputField>();
        field.targetGraphic = fieldImg;
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        field.characterLimit = 24;
        var echo = Label(panel, "Echo", "hello, <i>nobody</i>", 32, new Vector2(0, 1), new Vector2(830, -290), new Vector2(380, 60), TextAnchor.MiddleLeft, INK);
        field.onValueChanged.AddListener(a_s =>
        {
            // An empty field returns to the starting text instead of leaving the greeting without
            // a name.
            echo.text = a_s.Length == 0 ? "hello, <i>nobody</i>" : $"hello, <color=#ffc84a>{a_s}</color>";
            Log.Info("showcase: name " + a_s);
        });

        // row 4: a masked, scrolling list and a radial fill
        var scrollObj = Node("List", panel, new Vector2(0, 0), new Vector2(330, 150), new Vector2(600, 240));
        Img(scrollObj, round, new Color(0.14f, 0.15f, 0.18f), ImageType.Sliced);
        var viewport = Node("Viewport", scrollObj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 220));
        Img(viewport, round, Color.white, ImageType.Sliced);
        viewport.AddComponent<Mask>().showMaskGraphic = false;
        const int ROWS = 14;
        // 14 rows of 56 make the content 784 units tall in a 220 unit viewport, so 564 units are
        // left to scroll.
        var content = Node("Content", viewport, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(580, ROWS * 56));
        // With the pivot on the top edge, position zero puts the top of the content at the top of
        // the viewport, so the list opens at row 1. The position is set again afterwards because
        // Node placed the object before the pivot changed.
        RectTransform.Of(content).pivot = new Vector2(0.5f, 1);
        RectTransform.Of(content).anchoredPosition = Vector2.Zero;
        for (int i = 0; i < ROWS; i++)
        {
            // Half a step (28) down to the first centre, then 56 per row. Row 0 covers -2 to -54,
            // which leaves a gap of 4 before the next, and the last centre is at -28 - 13 * 56 =
            // -756, inside the content.
            var row = Node("Row" + i, content, new Vector2(0.5f, 1), new Vector2(0, -28 - i * 56), new Vector2(570, 52));
            Img(row, round, i % 2 == 0 ? new Color(0.24f, 0.26f, 0.31f) : new Color(0.2f, 0.22f, 0.26f), ImageType.Sliced);
            Label(row, "Label", $"list row <b>{i + 1}</b>" + (i % 3 == 0 ? " · <color=#7fd6ff>drag or wheel</color>" : ""), 30,
                new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(530, 48), TextAnchor.MiddleLeft, INK);
        }
        var scroll = scrollObj.AddComponent<ScrollView>();
        scroll.viewport = RectTransform.Of(viewport);
        scroll.content = RectTransform.Of(content);
        scroll.horizontal = false;
        bool scrolled = false;
        // The flag lets only the first movement be logged; scrolling raises this event many times.
        scroll.onValueChanged.AddListener(_ => { if (!scrolled) { scrolled = true; Log.Info("showcase: list scrolled"); } });

        var ringBack = Node("RingBack", panel, new Vector2(1, 0), new Vector2(-190, 150), new Vector2(200, 200));
        Img(ringBack, dot, new Color(0.2f, 0.22f, 0.26f));
        var ring = Node("Ring", ringBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var ringImg = Img(ring, dot, ACCENT);
        ringImg.type = ImageType.Filled;
        ringImg.fillMethod = FillMethod.Radial360;
        ringImg.fillOrigin = FillOrigin.Top;
        var inner = Node("Inner", ringBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        // Covers the middle of the filled disc so that it reads as a ring about 35 units thick,
        // (200 - 130) / 2. It has to be opaque, or the accent colour would show through behind the
        // percentage.
        Img(inner, dot, PANEL with { a = 1f });
        var pct = Label(ringBack, "Percent", "0%", 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 60), TextAnchor.MiddleCenter, Color.white);
        // the label changes only when the whole percent does, from texts made once, not formatted every frame
        var percents = new string[101];
        for (int i = 0; i <= 100; i++) percents[i] = $"<b>{i}</b>%";
        // The cast cuts off the fraction, so 0.999 still shows 99 and only a full 1 shows 100. The
        // clamp keeps the index inside the 101 texts if the value ever leaves 0..1.
        Tween.Value(0f, 1f, 3f, a_v => { ringImg.fillAmount = a_v; pct.text = percents[Math.Clamp((int)(a_v * 100), 0, 100)]; })
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetTarget(ringImg);
    }

    // ---- building blocks ----

    private static DisplayObject Node(string a_name, DisplayObject a_parent, Vector2 a_anchor, Vector2 a_pos, Vector2 a_size)
    {
        // The anchor is a point in the parent, from (0, 0) at the bottom left to (1, 1) at the top
        // right, and the position is an offset from it. Anchor (0, 1) with (190, -70) means 190
        // right of and 70 below the top left corner.
        var o = new DisplayObject(a_name, a_parent);
        var rt = RectTransform.Of(o);
        rt.anchor = a_anchor;
        rt.sizeDelta = a_size;
        rt.anchoredPosition = a_pos;
        return o;
    }

    /// <summary>Anchors spanning part of the parent, with a size added on top.</summary>
    private static void StretchTo(DisplayObject a_o, Vector2 a_min, Vector2 a_max, Vector2 a_extra = default)
    {
        var rt = RectTransform.Of(a_o);
        rt.anchorMin = a_min;
        rt.anchorMax = a_max;
        rt.sizeDelta = a_extra;
        rt.anchoredPosition = Vector2.Zero;
    }

    private static Image Img(DisplayObject a_o, Sprite? a_sprite, Color a_color, ImageType a_type = ImageType.Simple)
    {
        var img = a_o.AddComponent<Image>();
        img.sprite = a_sprite;
        img.color = a_color;
        img.type = a_type;
        return img;
    }

    /// <summary>
    /// Without a colour the text takes INK; the default is null because a default argument must be
    /// a constant. Horizontal overflow lets a line wider than its box run on instead of wrapping.
    /// </summary>
    private static Text Label(DisplayObject a_parent, string a_name, string a_text, float a_size, Vector2 a_anchor, Vector2 a_pos, Vector2 a_box,
        TextAnchor a_align, Color? a_color = null)
    {
        var o = Node(a_name, a_parent, a_anchor, a_pos, a_box);
        var t = o.AddComponent<Text>();
        t.text = a_text;
        t.fontSize = a_size;
        t.alignment = a_align;
        t.color = a_color ?? INK;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>Keeps a label over a world point, wherever the camera and the window put it.</summary>
    private static void Follow(Camera a_camera, Canvas a_canvas, Text a_label, Vector3 a_world)
    {
        var f = a_label.displayObject.AddComponent<FollowWorld>();
        f.camera = a_camera; f.canvas = a_canvas; f.world = a_world;
        // Placed at once, after the three fields are set because Place reads them, so the label is
        // in position before its first LateUpdate.
        f.Place();
    }

    private sealed class FollowWorld : Component
    {
        public Camera camera = null!;
        public Canvas canvas = null!;
        public Vector3 world;

        protected override void LateUpdate() => Place();

        public void Place()
        {
            var parent = displayObject.parent;
            // Without a parent there is no space to convert into, and a destroyed camera or canvas
            // cannot be asked; the label then stays where it was.
            if (parent == null || camera.destroyed || canvas.destroyed) return;
            // Goes from world to screen, then from screen into the parent's local space, since the
            // label is positioned relative to its parent. Depth is dropped on the way.
            var s = camera.WorldToScreenPoint(world);
            displayObject.localPosition2 = canvas.ScreenToLocal(parent, new Vector2(s.X, s.Y));
        }
    }

    // ---- pictures painted in code ----

    private static Texture2D RoundRect()
    {
        const int S = 48, R = 18;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Distance beyond the inner 12 pixel square, zero inside it, measured from pixel
                // centres. At the middle of the left edge qx is 23.5 - 6 = 17.5 and qy is 0, so
                // alpha is 18 - 17.5 + 0.5 = 1. In the corner pixel both are 17.5, d is about 24.7
                // and alpha clamps to 0.
                float qx = MathF.Max(0, MathF.Abs(x + 0.5f - S / 2f) - (S / 2f - R)), qy = MathF.Max(0, MathF.Abs(y + 0.5f - S / 2f) - (S / 2f - R));
                float d = MathF.Sqrt(qx * qx + qy * qy);
                float a = Math.Clamp(R - d + 0.5f, 0f, 1f);
                int i = (y * S + x) * 4;
                // Pure white everywhere, with the shape held in alpha alone, so an Image's colour
                // shows unchanged when it tints the picture.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Texture2D(S, S, px, "ui_round", true);
    }

    private static Texture2D Disc()
    {
        const int S = 128;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float d = new Vector2(x + 0.5f - S / 2f, y + 0.5f - S / 2f).Length();
                // Opaque up to 62 pixels from the centre and gone at 63, a soft edge one pixel
                // wide. The outermost pixels, about 63.5 away, stay clear, so the circle is not
                // cut flat by the texture's border.
                float a = Math.Clamp(S / 2f - 1 - d, 0f, 1f);
                int i = (y * S + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Texture2D(S, S, px, "ui_disc", true);
    }
}
