/*
 * Builds and animates one button of the mission column. Create assembles the object, and Init must
 * follow: it binds the mission and the column, picks the picture and drops the button into its
 * slot. On a refresh the column calls updateHighlight, then MoveTo for a button that stays or
 * SlideOut for one that goes. Movement runs through _move, where a new tween replaces the old one,
 * while _pulse and _highlight both work on the scale, measured from _defaultScale.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>One round button of the mission column: it drops into its slot, pulses when the player can act, and slides out when done.</summary>
public sealed class MissionQueueItem : Component
{
    public const float SIZE = 100f;
    public const float DROP_FROM = 1200f;

    public Mission? Mission;
    public Image? image;
    public Image? background;
    /// <summary>
    /// Distance of the slot below the column's top, counted downwards; the anchored y is its
    /// negative, so slot 130 sits at y -130. It names the destination even while the button is
    /// still on its way.
    /// </summary>
    public float _targetY;
    public Vector3 _defaultScale = Vector3.One;
    public bool IsPulsing => _pulse != null;

    private MissionQueueController? _column;
    private RectTransform? _rt;
    private Tween? _move, _pulse, _highlight;

    private static Sprite? _match3, _digging, _fish;

    /// <summary>The map's default button: a round plate with the mission's picture.</summary>
    public static MissionQueueItem Create(DisplayObject a_column)
    {
        var skin = PortalArt.Skin;
        var o = ShellUI.Box(a_column, "MissionQueueItem", new Vector2(SIZE, SIZE), Vector2.Zero);
        var rt = RectTransform.Of(o);
        rt.anchor = new Vector2(0.5f, 1f);
        var bg = ShellUI.Img(o, Color.white, skin["button_round"]);
        var pic = ShellUI.Box(o, "image", new Vector2(SIZE * 0.72f, SIZE * 0.72f), Vector2.Zero);
        var img = ShellUI.Img(pic, Color.white, null, false);
        img.preserveAspect = true;
        var item = o.AddComponent<MissionQueueItem>();
        item.background = bg;
        item.image = img;
        var button = o.AddComponent<Button>();
        button.targetGraphic = bg;
        // The column is looked up at the tap, not here, because Init sets it later; until then a
        // tap does nothing.
        button.onClick.AddListener(() => item._column?.onClick(item));
        return item;
    }

    protected override void Awake() => _rt = RectTransform.Of(displayObject);

    protected override void OnDestroy()
    {
        _move?.Kill();
        _pulse?.Kill();
        _highlight?.Kill();
    }

    public void Init(Mission a_mission, float a_y, float a_delay, MissionQueueController? a_column)
    {
        Mission = a_mission;
        _column = a_column;
        _targetY = a_y;
        // A special picture makes the button a fifth larger. If its sheet is missing, the lookup
        // gives null and the button falls back to the reward's sprite, then the scroll, at normal
        // size.
        bool special = SpecialPicture(a_mission.id) is { } pic;
        if (image != null)
            image.sprite = SpecialPicture(a_mission.id) ?? RewardParser.SpriteForReward(a_mission.Reward, false) ?? PortalArt.Skin["icon_scroll"];
        float scale = special ? 1.2f : 1f;
        displayObject.localScale = new Vector3(scale, scale, 1f);
        // Has to be set before updateHighlight below, which scales from it: a special button
        // pulses between 1.2 and 1.56.
        _defaultScale = displayObject.localScale;
        // For a_y 260 the button starts at 940 and falls to -260.
        _rt!.anchoredPosition = new Vector2(0, -a_y + DROP_FROM);
        _move = Tween.To(() => _rt.anchoredPosition.Y, v => _rt.anchoredPosition = new Vector2(0, v), -a_y, 1f)
            .SetEase(Ease.OutBounce).SetDelay(a_delay).SetTarget(this);
        updateHighlight();
    }

    private static Sprite? SpecialPicture(int a_id)
    {
        var skin = PortalArt.Skin;
        return a_id switch
        {
            Mission.FISH_GAME_MISSION_ID => Icon(ref _fish, "Fish", "fish_3"),
            Mission.UPDATE_NOW_ID => skin["icon_map"],
            Mission.MATCH3_GAME_MISSION_ID => Icon(ref _match3, "Match3", "m3_0_normal"),
            Mission.DIG_GAME_MISSION_ID => Icon(ref _digging, "Digging", "Chest"),
            Mission.DAILY_MISSION_ID => skin["icon_chest"],
            Mission.CLOUD_MISSION_ID => skin["icon_key"],
            _ => null,
        };
    }

    /// <summary>
    /// A mini-game's picture from its sheet, kept on a texture of its own: the sheet itself (a few
    /// megabytes on the device) is let go rather than held for the rest of the run for one icon.
    /// </summary>
    private static Sprite? Icon(ref Sprite? a_cache, string a_sheet, string a_sprite)
    {
        if (a_cache != null) return a_cache;
        var path = Path.Combine(AppPaths.ResourcesPath, "minigames", a_sheet + ".xml");
        if (!File.Exists(path)) return null;
        return a_cache = SpriteAtlas.Load(path, 100f, true).GetSprite(a_sprite)?.CutOut();
    }

    /// <summary>Pulses while the player holds what the mission asks for next.</summary>
    public void updateHighlight()
    {
        bool pulse = ShouldPulse(Mission);
        // Leaves a running pulse alone when nothing changed, so a refresh does not restart it.
        if (pulse == (_pulse != null)) return;
        if (!pulse)
        {
            _pulse!.Kill();
            _pulse = null;
            displayObject.localScale = _defaultScale;
            return;
        }
        _pulse = Tween.Scale(displayObject, _defaultScale * 1.3f, 0.4f).SetEase(Ease.InOutCirc)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    public static bool ShouldPulse(Mission? a_mission)
    {
        if (a_mission == null || a_mission.id is Mission.UPDATE_NOW_ID or Mission.EGG_MISSION_ID or Mission.DAILY_MISSION_ID) return false;
        var needed = a_mission.StillNeededItems();
        // Looks at the first needed item alone: holding just the second gives no pulse. With
        // nothing left to bring, the button pulses too.
        return needed.Count == 0 || Storage.HasInventoryItem(needed[0], true);
    }

    /// <summary>Twenty pulses to point the player at this button.</summary>
    public void Highlight(bool a_forever)
    {
        _highlight?.Kill();
        // A loop is half a swing, up or back, so 40 loops of 0.4 s make twenty pulses in 16 s.
        _highlight = Tween.Scale(displayObject, _defaultScale * 1.3f, 0.4f).SetEase(Ease.InOutCirc)
            .SetLoops(a_forever ? -1 : 40, LoopType.Yoyo).SetTarget(this)
            .OnComplete(() => displayObject.localScale = _defaultScale);
    }

    /// <summary>Moves to a new slot; false when it is there already.</summary>
    public bool MoveTo(float a_y, float a_delay)
    {
        // The result tells the column whether to lengthen the stagger: a button already in its
        // slot, or already heading there, adds no delay for those after it.
        if (a_y == _targetY) return false;
        _targetY = a_y;
        _move?.Kill();
        _move = Tween.To(() => _rt!.anchoredPosition.Y, v => _rt!.anchoredPosition = new Vector2(_rt.anchoredPosition.X, v), -a_y, 0.5f)
            .SetEase(Ease.OutBounce).SetDelay(a_delay).SetTarget(this);
        return true;
    }

    public void SlideOut(float a_delay)
    {
        // Ends a drop or move still under way. The object lives on until the slide completes,
        // which is why the column drops it from its list before calling this.
        _move?.Kill();
        _move = Tween.To(() => _rt!.anchoredPosition.X, v => _rt!.anchoredPosition = new Vector2(v, _rt.anchoredPosition.Y), 100f, 0.2f)
            .SetEase(Ease.InCirc).SetDelay(a_delay).SetTarget(this)
            .OnComplete(() => DisplayObject.Destroy(displayObject));
    }
}
