using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>What a portal and the rune stone's flight need of the map they sit on.</summary>
public interface IPortalMap
{
    /// <summary>The map's pan and zoom is locked.</summary>
    bool IsLocked { get; }
    /// <summary>The finger has panned the map since it went down.</summary>
    bool IsPanning { get; }
    bool OnlyAllowedToTapFirstPortal { get; }
    bool OnlyAllowedToTapSecondPortal { get; set; }
    /// <summary>The map runs a scripted test: unlocks skip their animation.</summary>
    bool IsTestRun { get; }
    /// <summary>World units per map unit (coin piles sit relative to it).</summary>
    float MapScale { get; }
    /// <summary>The star that appeared with the last play, kept hidden for the fanfare.</summary>
    DisplayObject? FanfareStar { get; set; }
    /// <summary>Opens the daily reward if it is due; true when it opened.</summary>
    bool TryShowDailyReward();
    /// <summary>Opens the level start screen of a portal after a delay (seconds), with an item to highlight.</summary>
    void onLevelStart(int a_index, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap);
    /// <summary>Moves the view onto a portal; returns how long the move takes.</summary>
    float CenterOnPortal(int a_land, int a_index, bool a_animated);
    void FlashEnterLandButton();
    void SetInputEnabled(bool a_enabled);
    void SetLocked(bool a_locked);
    /// <summary>Unlocks the next portal of the current land and plays its unlock; false when none is left.</summary>
    bool tryUnlockNextLevel();
    Portal? GetPortal(int a_index);
    /// <summary>A world position as a position in the reward canvas.</summary>
    Vector2 WorldToCanvas(Vector2 a_world);
}

/// <summary>
/// One portal on the map: its picture by state (locked land, locked, open, empty), stars from its
/// plays, a coin pile now and then, the tap rules, the highlight and the unlock animation.
/// </summary>
public sealed class Portal : Component, IWorldPointerHandler
{
    public const float UNLOCK_PULSE = 0.4f;
    public const int UNLOCK_PULSES = 7;

    private static readonly List<Portal> _live = new();
    /// <summary>Portals on the map now (the reward screen refreshes the played one).</summary>
    public static IReadOnlyList<Portal> Live => _live;

    public int _sceneIndex, _landIndex;
    public IPortalMap? _sceneController;
    public bool _isLocked, _isEmpty, _isLandLocked, _isCurrentLand, _noCoin;
    public DisplayObject? _gold;

    public Sprite? portalOnWithEffect, portalOn, portalOff, portalEmpty, portalGrey;
    public SpriteRenderer? portalSprite;
    public DisplayObject? star_left, star_middle, star_right;
    public ParticleEmitter? highlight;
    public DisplayObject? arrow;
    public DisplayObject? smoke1, smoke2, smoke3;
    public string portalIndexText = "";
    public Text? portalIndex;
    /// <summary>Builds a coin pile under the given parent (the map's coin pile template).</summary>
    public Func<DisplayObject, DisplayObject>? coinPileTemplate;
    public DisplayObject? TransparentOverlayPortal, Shadow, shine;
    public SpriteRenderer? extraSprite;

    private DelayedCall? _highlightOff;

    protected override void Awake() => _live.Add(this);
    protected override void OnDestroy() => _live.Remove(this);

    public static Portal? Find(int a_land, int a_index) =>
        _live.FirstOrDefault(p => !p.destroyed && p._landIndex == a_land && p._sceneIndex == a_index);

    /// <summary>The number players see: index + 20 × land + 1 (land -1: the current land).</summary>
    public static int RealPortalNumber(int a_index, int a_land) =>
        a_index + Storage.sceneCount * (a_land == -1 ? Storage.CurrentLand : a_land) + 1;

    public bool IsLandLocked => _isLandLocked;
    public bool IsCurrentLand => _isCurrentLand;

    public void Init(int a_land, int a_index, IPortalMap? a_sceneController)
    {
        _landIndex = a_land;
        _sceneIndex = a_index;
        _sceneController = a_sceneController;
        // a portal built without its number gets one on the scene's shared label layer
        portalIndex ??= PortalLabel.Create(PortalLabel.SharedLayer(), this);
        if (a_index != 0 && TransparentOverlayPortal != null)
        {
            DisplayObject.Destroy(TransparentOverlayPortal);
            TransparentOverlayPortal = null;
        }
        if (Shadow?.GetComponent<SpriteRenderer>() is { } shadow && portalSprite != null)
        {
            shadow.sortingLayerName = portalSprite.sortingLayerName;
            shadow.sortingOrder = portalSprite.sortingOrder - 1;
        }
        _isCurrentLand = a_land == Storage.CurrentLand;

        if (a_land > Storage.UnlockedLands)
        {
            _isLandLocked = true;
            _isLocked = true;
            SetPicture(portalGrey);
            SetStars();
        }
        else
        {
            _isLandLocked = false;
            IsLocked = Storage.isSceneLocked(a_index, a_land);
            if (shine != null && !(_isCurrentLand && CoreGameData.CurrentScene == a_index))
            {
                DisplayObject.Destroy(shine);
                shine = null;
            }
            if (!_isLocked && Storage.IsPortalEmpty(a_index, a_land)) IsEmpty = true;
        }
        if (!_isCurrentLand)
        {
            shine?.SetActive(false);
            SetLabelVisible(false);
        }
    }

    private void SetPicture(Sprite? a_sprite)
    {
        if (portalSprite != null && a_sprite != null) portalSprite.sprite = a_sprite;
    }

    /// <summary>The picture shown now (tests and the screenshots read it).</summary>
    public Sprite? CurrentPicture => portalSprite?.sprite;

    public bool IsLocked
    {
        get => _isLocked;
        set
        {
            _isLocked = value;
            SetPicture(value ? portalOff : portalOnWithEffect);
            if (!value && _sceneIndex == 0 && TransparentOverlayPortal?.GetComponent<SpriteRenderer>() is { } overlay)
                overlay.sprite = portalOnWithEffect;
            SetStars();
            AddCoins(false);
            portalIndexText = RealPortalNumber(_sceneIndex, -1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (portalIndex != null) portalIndex.text = portalIndexText;
        }
    }

    public bool IsEmpty
    {
        get => _isEmpty;
        set
        {
            _isEmpty = value;
            if (value) SetPicture(portalEmpty);
            else if (!_isLocked && !_isLandLocked) SetPicture(portalOnWithEffect);
        }
    }

    /// <summary>Reads the empty mark again from the inventory (after a reward was taken out).</summary>
    public void updateEmptyState()
    {
        if (_isLocked || _isLandLocked) return;
        IsEmpty = Storage.IsPortalEmpty(_sceneIndex, _landIndex);
    }

    public void landLockPortal()
    {
        _isLandLocked = true;
        SetPicture(portalGrey);
    }

    private void SetLabelVisible(bool a_visible) => portalIndex?.displayObject.SetActive(a_visible);

    /// <summary>1 star: middle; 2: left and right; 3: all. A star just earned stays hidden for the map's fanfare.</summary>
    public void SetStars()
    {
        int stars = Storage.getStarsForPortal(_sceneIndex, _landIndex);
        star_left?.SetActive(stars >= 2);
        star_right?.SetActive(stars >= 2);
        star_middle?.SetActive(stars is 1 or 3);
        if (!_isCurrentLand || CoreGameData.CurrentScene != _sceneIndex || !CoreGameData.StarAdded || stars == 0) return;
        CoreGameData.StarAdded = false;
        var fresh = stars == 2 ? star_right : star_middle;
        fresh?.SetActive(false);
        if (_sceneController != null) _sceneController.FanfareStar = fresh;
        _noCoin = true;
    }

    /// <summary>After a won play an open portal of the current land rolls for a coin pile (always with a coins potion, else one in four).</summary>
    public void AddCoins(bool a_force)
    {
        if (_isLocked || _isLandLocked || !_isCurrentLand || _gold != null || _noCoin) return;
        if (!a_force && !CoreGameData.LastGameWasWon) return;
        Rand.InitState(Clock.Now.Millisecond);
        float chance = Storage.hasPotionOfType(PotionType.coins) ? 1f : 0.25f;
        if (Rand.value >= chance) return;
        var parent = displayObject.parent ?? displayObject;
        _gold = coinPileTemplate != null ? coinPileTemplate(parent) : new DisplayObject("MapGold", parent);
        // The pile sits beside the portal under the map, which is already scaled: the rise is in map units.
        float y = displayObject.localPosition.Y + 2.5f + (star_middle?.activeSelf == true ? 0.5f : 0f);
        _gold.localPosition = new Vector3(displayObject.localPosition.X, y, -2f);
    }

    public bool IsHighlighted => highlight?.displayObject.activeSelf == true;

    /// <summary>Shows the glow (for ever, or for one run of its particles plus a second) and the pointer arrow.</summary>
    public void HighLight(bool a_enable, bool a_forever)
    {
        _highlightOff?.Kill();
        _highlightOff = null;
        if (!a_enable)
        {
            arrow?.SetActive(false);
            highlight?.displayObject.SetActive(false);
            return;
        }
        arrow?.SetActive(true);
        if (highlight == null) return;
        highlight.displayObject.SetActive(true);
        highlight.loop = a_forever;
        if (!a_forever) _highlightOff = DelayedCall.Run(highlight.duration + 1f, () => highlight.displayObject.SetActive(false));
    }

    /// <summary>Mirrors the portal but keeps its number readable.</summary>
    public void setFlipped(bool a_flipX)
    {
        var s = displayObject.localScale;
        displayObject.localScale = new Vector3(a_flipX ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        if (portalIndex != null)
        {
            var l = portalIndex.displayObject.localScale;
            portalIndex.displayObject.localScale = new Vector3(MathF.Abs(l.X), l.Y, l.Z);
        }
    }

    // ---- taps ----

    public void OnMouseUpAsButton() => OnTap();

    /// <summary>A tap on the portal (the engine calls it on release over the portal, UI elements first).</summary>
    public void OnTap()
    {
        var map = _sceneController;
        if (map == null || map.IsLocked || map.IsPanning || GlobalUICanvas.AnyPanelsOpen) return;
        bool first = map.OnlyAllowedToTapFirstPortal, second = map.OnlyAllowedToTapSecondPortal;
        if (first && !(_landIndex == 0 && _sceneIndex == 0)) return;
        if (second && !(_landIndex == 0 && _sceneIndex == 1)) return;
        if (!first && !second && RealPortalNumber(_sceneIndex, _landIndex) >= 5 && map.TryShowDailyReward()) return;
        if (_isLandLocked)
        {
            TutorialPopupSmall.show("tutorial_tap_portal_in_unlocked_land", 3f, true, true, -1, -1, 0);
            return;
        }
        if (!_isCurrentLand)
        {
            map.CenterOnPortal(_landIndex, 1, true);
            TutorialPopupSmall.show("tutorial_tap_portal_in_not_active_land", 3f, true, true, -1, -1, 0);
            map.FlashEnterLandButton();
            return;
        }
        if (_isLocked)
        {
            TutorialPopupSmall.show("map_portal_locked", 3f, false, true, -1, -1, 0);
            return;
        }
        if (_sceneIndex == Storage.getHighestUnlockedScene(_landIndex) && !Storage.isRewardInPortal(_sceneIndex, RewardParser.RuneReward)
            && TutorialPopup.show("tutorial_non_rune_portal", null, true))
            return;
        if (second)
        {
            map.SetInputEnabled(true);
            TutorialPopup.show("tutorial_second_portal_start", showLevelStartScreen, true);
            return;
        }
        showLevelStartScreen();
    }

    public void showLevelStartScreen()
    {
        bool autoplay = _landIndex == 0 && _sceneIndex == 0 && Storage.getScenePlays(0, 0) == 0;
        _sceneController?.onLevelStart(_sceneIndex, 0, "", autoplay, true);
    }

    // ---- unlock animation ----

    /// <summary>The open picture goes under a locked-looking top sprite; the portal takes no taps until the animation opens it.</summary>
    public void prepareForUnlockAnim()
    {
        SetPicture(portalOn);
        _isLocked = true;
        if (extraSprite == null)
        {
            var top = new DisplayObject("UnlockTop", displayObject);
            extraSprite = top.AddComponent<SpriteRenderer>();
        }
        extraSprite.sprite = portalOff;
        extraSprite.sortingLayerName = "Default";
        extraSprite.sortingOrder = 3;
        extraSprite.color = new Color(1, 1, 1, 1);
        extraSprite.displayObject.localPosition = new Vector3(0, 0, -0.1f);
        extraSprite.displayObject.SetActive(true);
    }

    public void doUnlockAnim()
    {
        CoreNeeds.Audio.PlaySound("portal_unlock");
        var top = extraSprite;
        if (top == null) { prepareForUnlockAnim(); top = extraSprite!; }
        Tween.Fade(top, 0f, UNLOCK_PULSE).SetEase(Ease.InOutCirc).SetLoops(UNLOCK_PULSES, LoopType.Yoyo).OnComplete(PulsingDone);
        DelayedCall.Run(1f, () =>
        {
            _isLocked = false;
            smoke1?.SetActive(true);
            smoke2?.SetActive(true);
            CoreNeeds.Audio.PlaySound("steam");
        });
    }

    private void PulsingDone()
    {
        SetPicture(portalOn);
        var top = extraSprite!;
        top.sprite = portalOnWithEffect;
        top.color = new Color(1, 1, 1, 0);
        smoke3?.SetActive(true);
        Tween.Fade(top, 1f, 0.5f).SetEase(Ease.InCirc).SetDelay(0.2f).OnComplete(() =>
        {
            SetPicture(portalOnWithEffect);
            DisplayObject.Destroy(top.displayObject);
            extraSprite = null;
            if (smoke1 != null) { DisplayObject.Destroy(smoke1); smoke1 = null; }
            if (smoke2 != null) { DisplayObject.Destroy(smoke2); smoke2 = null; }
        });
    }
}
