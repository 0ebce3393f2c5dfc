/*
 * Decides whether the player may leave a land, and runs the screen that shows it. Three static
 * checks each read Storage, write a have/need label on the live screen if asked to, and return
 * whether their condition holds. Show runs them with labels on; IsGemReadyForPickup and
 * OnlyStarsNeeded run them silently, so those work with no screen alive. OnClose starts hiding the
 * panel, checks the conditions again, then unlocks the next land and scrolls there.
 */
using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Map;

/// <summary>
/// The land travel screen and its three conditions for leaving a land: its gem, enough stars in its
/// portals, enough different creature cards. When all are met its button opens the next land and the
/// map scrolls there.
/// </summary>
public sealed class TravelRequirements : Component
{
    public const string PANEL_ID = "travelRequirements";
    /// <summary>
    /// Indexed by land: land 3 needs 20 cards, and lands past the last entry also need 300, through
    /// the clamp in CardsNeeded.
    /// </summary>
    public static readonly int[] CARDS_NEEDED = [0, 2, 10, 20, 30, 45, 60, 100, 150, 200, 225, 250, 275, 300];

    private static TravelRequirements? _instance;
    /// <summary>
    /// A destroyed screen reads as null, so callers need only a null check.
    /// </summary>
    public static TravelRequirements? Inst { get => _instance is { destroyed: false } ? _instance : null; set => _instance = value; }

    public Text? text_gems, text_stars, text_creatures, ButtonCaption;
    public DisplayObject? CreaturesData, content;
    public Image? Gem;
    public PopupEffect? popupEffect;

    public bool IsShowing => content?.activeSelf == true;

    /// <summary>
    /// Clears the reference only if it still points here, so a newer screen stays registered.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    /// <summary>
    /// -1 stands for the current land; other values pass through unchanged.
    /// </summary>
    private static int Land(int a_land) => a_land == -1 ? Storage.CurrentLand : a_land;

    public static int StarsNeeded(int a_land) => a_land switch { 0 => 5, 1 => 10, _ => 15 };

    /// <summary>
    /// While cards are locked the need is 0, so the creature condition cannot hold a player back.
    /// </summary>
    public static int CardsNeeded(int a_land) =>
        CoreNeeds.Cards.IsLocked ? 0 : CARDS_NEEDED[Math.Clamp(a_land, 0, CARDS_NEEDED.Length - 1)];

    /// <summary>
    /// One gem of the land is enough; a second would show as 2/1 and still pass.
    /// </summary>
    public static bool areGemsComplete(bool a_updateInterface, int a_land)
    {
        int land = Land(a_land);
        var gem = RewardParser.MakeGemItem(land);
        int count = Storage.CountInventoryItem(gem, false);
        var inst = Inst;
        if (a_updateInterface && inst != null)
        {
            SetLabel(inst.text_gems, count, 1);
            if (inst.Gem != null) inst.Gem.sprite = RewardParser.SpriteForReward(RewardParser.makeItemReward(LandGemController.GemPictureFor(land)), false);
        }
        return count > 0;
    }

    public static bool areStarsComplete(bool a_updateInterface, int a_land)
    {
        int land = Land(a_land);
        int stars = Storage.StarsForLand(land), needed = StarsNeeded(land);
        if (a_updateInterface) SetLabel(Inst?.text_stars, stars, needed);
        return stars >= needed;
    }

    public static bool areCreaturesComplete(bool a_updateInterface, int a_land)
    {
        int land = Land(a_land);
        // The owned count is the same whichever land is asked about; only the need changes with
        // the land.
        int owned = Storage.CardCount(-1), needed = CardsNeeded(land);
        if (a_updateInterface)
        {
            SetLabel(Inst?.text_creatures, owned, needed);
            Inst?.CreaturesData?.SetActive(!CoreNeeds.Cards.IsLocked);
        }
        return owned >= needed;
    }

    /// <summary>
    /// Having 3 of 5 gives a red "3/5"; 5 of 5 turns black, the same &gt;= test the checks return.
    /// </summary>
    private static void SetLabel(Text? a_label, int a_have, int a_need)
    {
        if (a_label == null) return;
        a_label.text = a_have.ToString(CultureInfo.InvariantCulture) + "/" + a_need.ToString(CultureInfo.InvariantCulture);
        a_label.color = a_have >= a_need ? Color.black : ColorEx.red;
    }

    public static bool IsGemReadyForPickup(int a_land) =>
        areGemsComplete(false, a_land) & areStarsComplete(false, a_land) & areCreaturesComplete(false, a_land);

    /// <summary>
    /// True when stars are the one condition still missing in the current land.
    /// </summary>
    public static bool OnlyStarsNeeded =>
        areGemsComplete(false, -1) && areCreaturesComplete(false, -1) && !areStarsComplete(false, -1);

    public void Show()
    {
        content?.SetActive(true);
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // The single & runs all three checks even after one fails; && would leave the later labels
        // stale.
        bool all = areGemsComplete(true, -1) & areStarsComplete(true, -1) & areCreaturesComplete(true, -1);
        if (ButtonCaption != null)
            ButtonCaption.text = Translations.translate(all ? "travel_screen_next_land_button" : "travel_screen_close_button");
    }

    /// <summary>The screen's button: closes it and, when the land is done, opens the next one.</summary>
    public void OnClose()
    {
        // Hidden is handed to the effect as its callback, and the code below goes on without
        // waiting for it.
        if (popupEffect != null) popupEffect.disableWithCallback(Hidden);
        else Hidden();
        // Read once, so the check, unlock, event and message all refer to the land being left.
        int current = Storage.CurrentLand;
        if (!IsGemReadyForPickup(current)) return;
        if (Storage.UnlockLand(current + 1))
            Track.Event("unlock_next_land", new Dictionary<string, string>
            {
                ["cards_collected"] = Storage.CardCount(-1).ToString(CultureInfo.InvariantCulture),
                ["lands_unlocked"] = Storage.UnlockedLands.ToString(CultureInfo.InvariantCulture),
                ["portals_played_to_unlock"] = Storage.getScenePlaysInLand(current).ToString(CultureInfo.InvariantCulture),
            });
        string message;
        // With a setCount of 14, leaving land 12 gives 13 and the ordinary message; leaving land
        // 13 gives 14 and one of the last-land messages.
        if (current + 1 != Storage.setCount) message = "unlock_land_message";
        else if (!UpdateHandler.PlayerUsesUpdates) message = "unlock_last_land_message_download";
        else if (MapController.IsgameComplete)
        {
            for (int i = 1; i <= 3; i++) SoundController.playSound("cheering", 1, -1, 0, i);
            message = "unlock_final_land_message";
        }
        else message = "unlock_last_land_message";
        MapController.Inst?.EnableNextLandArrows(false);
        // The scroll waits for the popup's callback, or runs at once when show returns false.
        if (!TutorialPopup.show(message, () => MapController.Inst?.scrollToNextLand()))
            MapController.Inst?.scrollToNextLand();
    }

    private void Hidden()
    {
        // The effect may call back after this component is gone, so nothing is touched then.
        if (destroyed) return;
        content?.SetActive(false);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }
}
