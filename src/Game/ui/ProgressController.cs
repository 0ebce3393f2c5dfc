/*
 * Turns raw progress counts into the rows of a full-screen panel and one weighted completion
 * fraction, which a separate round button repeats as a ring and a percentage.
 * ProgressController.Init reads the counts from UiNeeds.Progress, and Row writes each label while
 * adding to two running sums that Init then divides. Show refreshes through Init before the panel
 * appears, and Hide undoes what Show registered with the panel tracker and the back key.
 * ProgressButtonController calls the same Init on the screen it holds, so both display one
 * TotalProgress. The static Create methods build the display objects and wire them up, but leave
 * the figures blank until an Init runs.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.UI;

/// <summary>The counts the progress screen shows, for the current land (-1) or all lands (-2).</summary>
public interface IProgressCounts
{
    int Lands { get; }
    /// <summary>
    /// A zero-based index: Init adds 1 before showing it, so 4 reads as "5 / 20".
    /// </summary>
    int HighestUnlockedPortal { get; }
    /// <summary>
    /// Set against Lands * PORTALS_PER_LAND, so it has to count over all lands.
    /// </summary>
    int UnlockedPortals { get; }
    /// <summary>
    /// With a_onlyFound false the result serves as the total that the found count is measured
    /// against; Missions follows the same pattern.
    /// </summary>
    int CollectionItems(bool a_onlyFound, int a_land);
    int Missions(bool a_onlyCompleted, int a_land);
    int StarsInCurrentLand { get; }
    int TotalStars { get; }
    /// <summary>
    /// When false, Init hides the creature row and leaves the cards out of the completion figure.
    /// </summary>
    bool UseCreatureGame { get; }
    int TotalCards { get; }
    int UniqueCardsCollected { get; }
}

/// <summary>
/// How far the player has come: portals, collection items, quests, stars and creatures for this land
/// and for all lands, combined into one completion figure that the map's button shows too.
/// </summary>
public sealed class ProgressController : Component
{
    public const string PANEL_ID = "ProgressScreen";
    public const int PORTALS_PER_LAND = 20, STARS_PER_LAND = 60;
    /// <summary>
    /// Weights keep large counts from drowning the others: a land's 60 stars weigh 60 * 0.33 =
    /// 19.8, about as much as its 20 portals at weight 1.
    /// </summary>
    public const float STAR_WEIGHT = 0.33f, CREATURE_WEIGHT = 0.33f;

    public Text? ThisLandPortals, ThisLandItems, ThisLandQuests, ThisLandStars;
    public Text? AllLandsPortals, AllLandsItems, AllLandsQuests, AllLandsStars, AllLandsCreatures;
    public DisplayObject? Creatures, content;
    public Image? TotalCompleteBar;
    public Text? TotalLabel;
    /// <summary>
    /// Weighted sums filled by Row and valid only after a full Init pass, which starts them from
    /// zero.
    /// </summary>
    public float _totalToBeDone, _totalDone;
    /// <summary>Between 0 and 1; 0 when there is nothing to count.</summary>
    public float TotalProgress { get; private set; }

    /// <summary>
    /// Holds the very delegate given to SoftKeys, so that Hide can hand the same one back for
    /// removal.
    /// </summary>
    private Action? _back;
    public bool IsShowing => content?.activeSelf == true;

    /// <summary>
    /// A weight of 0 makes the row display-only; a missing label skips the text but still counts
    /// towards the sums.
    /// </summary>
    private void Row(Text? a_label, int a_current, int a_total, float a_weight)
    {
        if (a_label != null) a_label.text = a_current.ToString(CultureInfo.InvariantCulture) + " / " + a_total.ToString(CultureInfo.InvariantCulture);
        if (a_weight <= 0f) return;
        _totalToBeDone += a_total * a_weight;
        // Capped at the total so a surplus in one row cannot make up for another: 25 of 20 reads
        // "25 / 20" but adds only 20.
        _totalDone += Math.Min(a_current, a_total) * a_weight;
    }

    /// <summary>
    /// Only the all-lands rows carry weight, as this land's counts would otherwise enter twice.
    /// Example without creatures: portals 10/40, items 5/20, quests 3/10 and stars 30/120 give 27.9
    /// / 109.6, about 0.25, shown as 25%.
    /// </summary>
    public void Init()
    {
        var c = UiNeeds.Progress;
        // Init runs again on each Show and each button refresh, so without this reset the sums
        // would pile up.
        _totalToBeDone = _totalDone = 0f;
        Row(ThisLandPortals, c.HighestUnlockedPortal + 1, PORTALS_PER_LAND, 0f);
        Row(ThisLandItems, c.CollectionItems(true, -1), c.CollectionItems(false, -1), 0f);
        Row(ThisLandQuests, c.Missions(true, -1), c.Missions(false, -1), 0f);
        Row(ThisLandStars, c.StarsInCurrentLand, STARS_PER_LAND, 0f);
        Row(AllLandsPortals, c.UnlockedPortals, c.Lands * PORTALS_PER_LAND, 1f);
        Row(AllLandsItems, c.CollectionItems(true, -2), c.CollectionItems(false, -2), 1f);
        Row(AllLandsQuests, c.Missions(true, -2), c.Missions(false, -2), 1f);
        Row(AllLandsStars, c.TotalStars, c.Lands * STARS_PER_LAND, STAR_WEIGHT);
        Creatures?.SetActive(c.UseCreatureGame);
        if (c.UseCreatureGame) Row(AllLandsCreatures, c.UniqueCardsCollected, c.TotalCards, CREATURE_WEIGHT);
        // nothing to count is nothing done, never a division by zero
        float p = _totalToBeDone > 0f ? _totalDone / _totalToBeDone : 0f;
        TotalProgress = float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f;
        if (TotalCompleteBar != null) TotalCompleteBar.fillAmount = TotalProgress;
        if (TotalLabel != null) TotalLabel.text = Percent(TotalProgress);
    }

    /// <summary>
    /// MathF.Round takes exact halves to the even number, so 0.125 gives 12%; the invariant culture
    /// keeps the digits the same in every locale.
    /// </summary>
    public static string Percent(float a_progress) => ((int)MathF.Round(a_progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public void Show()
    {
        Init();
        content?.SetActive(true);
        Core.GlobalUICanvas.PanelIsOpen(PANEL_ID);
        _back = Hide;
        SoftKeys.BackButtonCallback = _back;
    }

    public void Hide()
    {
        // Makes a repeated call do nothing, so the panel is not reported closed when it was not
        // showing.
        if (!IsShowing) return;
        content?.SetActive(false);
        Core.GlobalUICanvas.PanelIsClosed(PANEL_ID);
        SoftKeys.RemoveBackButtonCallback(_back);
        _back = null;
    }

    /// <summary>The screen: a card with this land's rows, all lands' rows and the completion bar.</summary>
    public static ProgressController Create(DisplayObject a_canvas, SpriteAtlas a_skin)
    {
        var root = ShellUI.Full(a_canvas, "ProgressScreen");
        var pc = root.AddComponent<ProgressController>();
        var content = ShellUI.Full(root, "Content");
        ShellUI.Img(content, ShellUI.DIM);
        var panel = ShellUI.Panel(content, new Vector2(920, 1360));
        ShellUI.Label(panel, "Title", Translations.translate("progress_title"), 70, ShellUI.INK, new Vector2(800, 110), new Vector2(0, 590), TextAnchor.MiddleCenter, true);
        // A cursor shared by both local functions: headings move it down 90 and rows 86, so calls
        // must run in display order. The first heading sits at 450 and its rows at 360, 274, 188
        // and 102.
        float y = 450;
        Text RowLabel(string a_id, string a_english, out DisplayObject a_row)
        {
            var row = ShellUI.Box(panel, a_id, new Vector2(820, 80), new Vector2(0, y));
            ShellUI.Label(row, "Name", ShellText.Get(a_id, a_english), 46, ShellUI.INK, new Vector2(520, 70), new Vector2(-140, 0), TextAnchor.MiddleLeft);
            var value = ShellUI.Label(row, "Value", "", 46, ShellUI.INK, new Vector2(280, 70), new Vector2(270, 0), TextAnchor.MiddleRight, true);
            y -= 86;
            // The whole row is handed out as well as its value label, because hiding the creatures
            // must also hide their name.
            a_row = row;
            return value;
        }
        void Heading(string a_id, string a_english)
        {
            ShellUI.Label(panel, a_id, ShellText.Get(a_id, a_english), 52, ShellUI.BUTTON_RIM, new Vector2(820, 80), new Vector2(0, y), TextAnchor.MiddleLeft, true);
            y -= 90;
        }
        Heading("progress_this_land", "This land");
        pc.ThisLandPortals = RowLabel("progress_portals", "Portals", out _);
        pc.ThisLandItems = RowLabel("progress_items", "Collection items", out _);
        pc.ThisLandQuests = RowLabel("progress_quests", "Quests", out _);
        pc.ThisLandStars = RowLabel("progress_stars", "Stars", out _);
        y -= 20;
        Heading("progress_all_lands", "All lands");
        pc.AllLandsPortals = RowLabel("progress_portals", "Portals", out _);
        pc.AllLandsItems = RowLabel("progress_items", "Collection items", out _);
        pc.AllLandsQuests = RowLabel("progress_quests", "Quests", out _);
        pc.AllLandsStars = RowLabel("progress_stars", "Stars", out _);
        pc.AllLandsCreatures = RowLabel("progress_creatures", "Creatures", out var creatures);
        pc.Creatures = creatures;

        var back = ShellUI.Box(panel, "TotalBar", new Vector2(760, 60), new Vector2(0, -600));
        ShellUI.Img(back, Color.white, a_skin["bar_back"], false);
        // Smaller than the 760 by 60 bar behind it, leaving a rim of 8 at each end and 6 above and
        // below.
        var fill = ShellUI.Box(back, "Fill", new Vector2(744, 48), Vector2.Zero);
        pc.TotalCompleteBar = ShellUI.Img(fill, Color.white, a_skin["bar_fill_green"], false);
        pc.TotalCompleteBar.type = ImageType.Filled;
        pc.TotalLabel = ShellUI.Label(back, "Percent", "", 44, Color.white, new Vector2(300, 56), Vector2.Zero, TextAnchor.MiddleCenter, true);
        ShellUI.Btn(panel, "Close", "", new Vector2(100, 100), new Vector2(400, 620), pc.Hide, a_skin["button_close"]);
        pc.content = content;
        // Only the content is hidden; the root with the component stays as it is, and Show and
        // Hide switch this child alone.
        content.SetActive(false);
        return pc;
    }
}

/// <summary>The map's progress button: the completion figure, and a tap opens the progress screen.</summary>
public sealed class ProgressButtonController : Component
{
    private static ProgressButtonController? _instance;
    /// <summary>
    /// A destroyed button reads as null here even while the field still refers to it.
    /// </summary>
    public static ProgressButtonController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public ProgressController? ProgressController;
    public Text? ProgressLabel;
    public Image? ProgressImage;

    /// <summary>
    /// Recomputes through the screen even while that is hidden; without a screen the label and ring
    /// keep what they had.
    /// </summary>
    public void Init()
    {
        if (ProgressController == null) return;
        ProgressController.Init();
        float p = ProgressController.TotalProgress;
        if (ProgressLabel != null) ProgressLabel.text = ProgressController.Percent(p);
        if (ProgressImage != null) ProgressImage.fillAmount = p;
    }

    /// <summary>
    /// Clears the field only if it still refers to this button, so a newer one that has taken over
    /// stays registered.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    public void OnTap()
    {
        // A tap while another panel is open is dropped before the click sound.
        if (Core.GlobalUICanvas.AnyPanelsOpen) return;
        SoundController.playSound("click");
        ProgressController?.Show();
    }

    /// <summary>A round button with a ring that fills as the game is completed.</summary>
    public static ProgressButtonController Create(DisplayObject a_parent, SpriteAtlas a_skin, ProgressController? a_screen, Vector2 a_position, float a_size)
    {
        var o = ShellUI.Box(a_parent, "ProgressButton", new Vector2(a_size, a_size), a_position);
        var bg = ShellUI.Img(o, Color.white, a_skin["button_round"]);
        // Sizes follow a_size: at 200 the ring is 166 across and the label's font size 60.
        var ring = ShellUI.Box(o, "Ring", new Vector2(a_size * 0.83f, a_size * 0.83f), Vector2.Zero);
        var img = ShellUI.Img(ring, new Color(0.45f, 0.85f, 0.35f, 0.9f), ShellUI.RoundSprite, false);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        var pb = o.AddComponent<ProgressButtonController>();
        // The latest button created replaces any earlier one as Inst.
        Inst = pb;
        pb.ProgressController = a_screen;
        pb.ProgressImage = img;
        pb.ProgressLabel = ShellUI.Label(o, "Label", "", a_size * 0.3f, ShellUI.INK, new Vector2(a_size * 0.86f, a_size * 0.45f), Vector2.Zero, TextAnchor.MiddleCenter, true);
        var button = o.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(pb.OnTap);
        return pb;
    }
}
