/*
 * Builds the update scene's widgets in code and keeps them in step with the update logic. Build
 * runs first: it hangs the screen and the cancel dialog under the scene root, stores the widgets
 * to refresh in the view, and hands the handler the buttons, warning and dialog that it owns from
 * then on. After that, state flows one way, from the handler's labels through Refresh to the
 * widgets, while clicks go straight from the buttons to the handler and the dialog. A text or
 * colour set directly on a refreshed widget is therefore lost at the next LateUpdate; change the
 * handler's label instead.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// What the player sees of the update scene: the screen (message, progress bar with percentage,
/// progress line, next and cancel buttons, the warning after an interrupted update) and the cancel
/// dialog. The update logic writes plain labels; this view copies them onto the widgets each frame.
/// </summary>
public sealed class UpdateScreenView : Component
{
    // parchment for panels, dark glass for bars (the game's UI skin)
    internal static readonly Color BACKGROUND = new(0.13f, 0.11f, 0.20f);
    internal static readonly Color PARCHMENT = new(0.95f, 0.89f, 0.74f);
    internal static readonly Color RIM = new(0.45f, 0.32f, 0.18f);
    /// <summary>
    /// Text colour for PARCHMENT surfaces; text on the dark background uses AMBER, and captions on
    /// bars and buttons are white.
    /// </summary>
    internal static readonly Color INK = new(0.21f, 0.07f, 0.01f);
    internal static readonly Color GLASS = new(0.18f, 0.16f, 0.22f);
    internal static readonly Color FILL = new(0.36f, 0.70f, 0.35f);
    internal static readonly Color GO = new(0.27f, 0.55f, 0.27f);
    internal static readonly Color STOP = new(0.62f, 0.30f, 0.22f);
    internal static readonly Color AMBER = new(1f, 0.80f, 0.40f);

    /// <summary>
    /// Build fills this and the widget fields below. Refresh tests them for null, so a view that is
    /// only partly wired still updates what it has.
    /// </summary>
    public UpdateHandler? Handler;
    public CanvasGroup? Group;
    public Text? MainText, ProgressText, NextCaption, PercentText;
    public Image? BarFill;
    public WriteProgress? Percent;
    public Text? DialogText, BackCaption;
    public RectTransform? BackButton;

    protected override void LateUpdate() => Refresh();

    /// <summary>Copies the logic's labels onto the widgets.</summary>
    public void Refresh()
    {
        var h = Handler;
        if (h == null) return;
        if (Group != null)
        {
            Group.alpha = h.Screen.alpha;
            Group.interactable = h.Screen.interactable;
            // Follows interactable rather than alpha, so a screen that takes no input also stops
            // catching clicks meant for something else, even while it is still visible.
            Group.blocksRaycasts = h.Screen.interactable;
        }
        Copy(h.Text, MainText);
        Copy(h.ProgressLabel, ProgressText);
        if (NextCaption != null) NextCaption.text = h.NextButton.text;
        if (BarFill != null) BarFill.fillAmount = h.ProgressBar.fillAmount;
        // The figure comes from the WriteProgress component's own label, which has no widget; this
        // line is what brings it on screen.
        if (PercentText != null && Percent != null) PercentText.text = Percent.Label.text;
        var dialog = h.CancelHandler;
        // Copied without asking whether the dialog is open, so its texts and button position are
        // kept current while it is hidden.
        if (dialog != null)
        {
            if (DialogText != null) DialogText.text = dialog.Text.text;
            if (BackCaption != null) BackCaption.text = dialog.BackButton.text;
            // alone, the back button sits in the middle
            if (BackButton != null) BackButton.anchoredPosition = new Vector2(dialog.CanSkip ? -190f : 0f, -230f);
        }
    }

    /// <summary>
    /// Takes the colour along with the text, which lets the logic switch a line to another colour,
    /// such as one for errors, without knowing the widget.
    /// </summary>
    private static void Copy(UpdateLabel a_from, Text? a_to)
    {
        if (a_to == null) return;
        a_to.text = a_from.text;
        a_to.color = a_from.color;
    }

    /// <summary>Builds the screen and the dialog under the scene's root and wires the buttons.</summary>
    internal static void Build(DisplayObject a_root, UpdateHandler a_handler)
    {
        var canvas = a_root.AddComponent<Canvas>();
        // Sizes and positions below are in units of this 1080 by 1920 layout; 0.5 weighs width and
        // height equally when scaling to other screens.
        canvas.referenceResolution = new Vector2(1080f, 1920f);
        canvas.matchWidthOrHeight = 0.5f;
        var view = a_root.AddComponent<UpdateScreenView>();
        view.Handler = a_handler;

        var screen = Node("Screen", a_root, Vector2.Zero, Vector2.Zero);
        Stretch(screen);
        view.Group = screen.AddComponent<CanvasGroup>();
        Stretch(Box("Background", screen, Vector2.Zero, Vector2.Zero, BACKGROUND));
        Label("Title", screen, new Vector2(0, 720), new Vector2(1000, 160), 104, AMBER, "Seekwood", FontStyle.Bold);
        // The rim is 12 units larger than the panel in both directions, so 6 units show on each
        // side. It is created first so that the panel covers its middle.
        Box("PanelRim", screen, new Vector2(0, 0), new Vector2(924, 1004), RIM);
        Box("Panel", screen, new Vector2(0, 0), new Vector2(912, 992), PARCHMENT);

        // Set on the logic's label because Copy overwrites the widget's colour; INK on the widget
        // alone would not outlast the first refresh.
        a_handler.Text.color = INK;
        view.MainText = Label("Text", screen, new Vector2(0, 270), new Vector2(820, 360), 50, INK, "");
        Box("ProgressBack", screen, new Vector2(0, 20), new Vector2(808, 68), GLASS);
        var fill = Box("ProgressBar", screen, new Vector2(0, 20), new Vector2(800, 60), FILL).GetComponent<Image>()!;
        // The filled type makes fillAmount decide how much of the bar is drawn: 0.25 shows 200 of
        // its 800 units.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        view.BarFill = fill;
        view.Percent = fill.displayObject.AddComponent<WriteProgress>();
        // Reads the handler's bar, the same source Refresh uses for BarFill, so percentage and bar
        // agree.
        view.Percent.Bar = a_handler.ProgressBar;
        view.PercentText = Label("Percent", screen, new Vector2(0, 20), new Vector2(800, 60), 36, Color.white, "");
        a_handler.ProgressLabel.color = INK;
        view.ProgressText = Label("ProgressLabel", screen, new Vector2(0, -110), new Vector2(840, 140), 42, INK, "");

        a_handler.NextButtonGO = MakeButton("NextButton", screen, new Vector2(200, -340), GO, a_handler.StartDownload, out view.NextCaption);
        a_handler.CancelButtonGO = MakeButton("CancelButton", screen, new Vector2(-200, -340), STOP, a_handler.Cancel, out var cancelCaption);
        cancelCaption.text = Caption("update_button_cancel", "Cancel");

        a_handler.Warning = Node("Warning", screen, new Vector2(0, -640), new Vector2(900, 140));
        Label("WarningText", a_handler.Warning, Vector2.Zero, new Vector2(900, 140), 38, AMBER,
            Caption("update_warning_interrupted", "The last update was interrupted. It will be fetched again."));
        a_handler.Warning.SetActive(false);

        // the dialog is not under the screen's group: it may be needed while the screen is still hidden
        var dialog = Node("CancelDialog", a_root, Vector2.Zero, Vector2.Zero);
        Stretch(dialog);
        dialog.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        Stretch(Box("Dim", dialog, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.65f)));
        Box("DialogRim", dialog, Vector2.Zero, new Vector2(872, 712), RIM);
        Box("DialogPanel", dialog, Vector2.Zero, new Vector2(860, 700), PARCHMENT);
        var cancel = dialog.AddComponent<CancelHandler>();
        a_handler.CancelHandler = cancel;
        view.DialogText = Label("DialogText", dialog, new Vector2(0, 110), new Vector2(760, 380), 44, INK, "");
        var back = MakeButton("BackButton", dialog, new Vector2(-190, -230), GO, cancel.Close, out view.BackCaption);
        view.BackButton = RectTransform.Of(back);
        cancel.SkìpButton = MakeButton("SkipButton", dialog, new Vector2(190, -230), STOP, cancel.SkipUpdate, out var skipCaption);
        skipCaption.text = Caption("update_button_skip", "Skip");
        dialog.SetActive(false);
    }

    /// <summary>A caption of this screen alone: its translation when the content has one, else English.</summary>
    private static string Caption(string a_id, string a_english)
    {
        var t = UpdateNeeds.Texts.Translate(a_id);
        return string.IsNullOrEmpty(t) || t == a_id ? a_english : t;
    }

    private static DisplayObject Node(string a_name, DisplayObject a_parent, Vector2 a_pos, Vector2 a_size)
    {
        var o = new DisplayObject(a_name, a_parent);
        var rt = RectTransform.Of(o);
        rt.sizeDelta = a_size;
        rt.anchoredPosition = a_pos;
        return o;
    }

    /// <summary>
    /// Makes the object fill its parent: with the anchors at opposite corners, a zero sizeDelta
    /// means no difference from the parent's size. It replaces the size and position given to Node.
    /// </summary>
    private static void Stretch(DisplayObject a_obj)
    {
        var rt = RectTransform.Of(a_obj);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    private static DisplayObject Box(string a_name, DisplayObject a_parent, Vector2 a_pos, Vector2 a_size, Color a_color)
    {
        var o = Node(a_name, a_parent, a_pos, a_size);
        o.AddComponent<Image>().color = a_color;
        return o;
    }

    private static Text Label(string a_name, DisplayObject a_parent, Vector2 a_pos, Vector2 a_size, float a_fontSize, Color a_color, string a_text, FontStyle a_style = FontStyle.Normal)
    {
        var t = Node(a_name, a_parent, a_pos, a_size).AddComponent<Text>();
        t.fontSize = a_fontSize;
        t.fontStyle = a_style;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = a_color;
        t.text = a_text;
        return t;
    }

    /// <summary>
    /// The caption starts empty and is returned for the caller to fill or refresh. Width is fixed
    /// at 340, so centres at -190 and 190 leave a gap of 40 units between two buttons.
    /// </summary>
    private static DisplayObject MakeButton(string a_name, DisplayObject a_parent, Vector2 a_pos, Color a_color, Action a_onClick, out Text a_caption)
    {
        var o = Box(a_name, a_parent, a_pos, new Vector2(340, 120), a_color);
        var b = o.AddComponent<Button>();
        b.targetGraphic = o.GetComponent<Image>();
        b.onClick.AddListener(a_onClick);
        a_caption = Label("Caption", o, Vector2.Zero, new Vector2(320, 110), 44, Color.white, "", FontStyle.Bold);
        return o;
    }
}
