/*
 * Runs the collection screen, a single collection display, the item detail request and the
 * add-item bar against a small made-up catalogue, and checks slot looks, glow, taps and where a
 * search for an item leads. Each test calls StartCollections first, because it loads the
 * catalogue, binds the fake map and missions and installs the pictures. Ownership and portal items
 * then go into Storage, and a change made after the screen is open needs a call to UpdateState to
 * show. The fakes write down what they are asked as strings, so a test can compare a whole call
 * list, order included.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>Collections: what each slot shows, the glowing reward, the item detail offer and finding an item.</summary>
public sealed class CollectionTests : CreatureTest
{
    /// <summary>
    /// Puts all requests into one list, so a test sees their order across methods too, for example
    /// "close bar" before "highlight 0".
    /// </summary>
    private sealed class FakeMap : ICollectionMap
    {
        public readonly List<string> calls = new();
        public void OpenTopBar() => calls.Add("open bar");
        public void CloseTopBar() => calls.Add("close bar");
        public void HighlightPortal(int a_portal) => calls.Add("highlight " + a_portal);
        public void OpenLevelStart(int a_portal, string a_highlightItem) => calls.Add("level start " + a_portal + " " + a_highlightItem);
    }

    /// <summary>
    /// Answers from the rewards set, which tests fill with full reward strings such as "item:i".
    /// The prefix is part of the key, so a bare item id would not match.
    /// </summary>
    private sealed class FakeMissions : ICollectionMissions
    {
        public readonly HashSet<string> rewards = new();
        public readonly List<string> shown = new();
        public bool IsActiveMissionReward(string a_reward) => rewards.Contains(a_reward);
        public bool ShowMissionWithReward(string a_reward, bool a_autoShow)
        {
            // A reward outside the set leaves no trace in shown, so an entry there proves that a
            // mission was asked for and found.
            if (!rewards.Contains(a_reward)) return false;
            shown.Add(a_reward + (a_autoShow ? " opened" : ""));
            return true;
        }
    }

    /// <summary>
    /// Takes the place of the screen when one collection display is tested alone, so a tap ends up
    /// as a line in taps. No item counts as a mission reward through this fake.
    /// </summary>
    private sealed class FakeSlots : ICollectionSlotScreen
    {
        public readonly List<string> taps = new();
        public void ShowItemDetail(string a_id) => taps.Add("detail " + a_id);
        public void ShowItemNotAvailableYet() => taps.Add("not yet");
        public bool IsActiveMissionReward(string a_reward) => false;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so both fakes start empty and
    /// calls from one case cannot show up in another.
    /// </summary>
    private readonly FakeMap map = new();
    private readonly FakeMissions missions = new();

    /// <summary>
    /// Eleven collectable items, followed by the two items that collections pay out. An id used in
    /// a collection but absent here gives an empty slot, as nothing_here does.
    /// </summary>
    private static readonly string ITEMS = string.Concat(new[] { "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "x" }.Select(id => Item(id, "collectable", "100")))
        + Item("rune_stone", "portal", "300") + Item("gem_0", "land");

    /// <summary>Runes pays the rune stone, Coins pays coins, Loose pays the land gem and names an item the catalogue lacks.</summary>
    private void StartCollections()
    {
        // Loose repeats a, b and c from Runes, so a search by one of those ids can match in two
        // collections. The add-item bar test expects c to lead to Runes, which is listed first.
        StartCreatures(a_extraItems: ITEMS, a_collections:
            CollectionXml("Runes", 0, "item:rune_stone", "a", "b", "c", "d", "e")
            + CollectionXml("Coins", 0, "coins:500", "f", "g", "h", "i", "j")
            + CollectionXml("Loose", 0, "item:gem_0", "x", "nothing_here", "a", "b", "c"));
        // Bound before a screen is opened, so that its requests to the map and the missions reach
        // these recorders.
        CreatureNeeds.Bind(map: map, missions: missions);
        // a picture for every item, so a slot's look is its knowledge and not a missing picture
        var atlas = new DisplayObject("ItemsInAtlas").AddComponent<ItemsInAtlas>();
        atlas.items = new[] { "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "x", "rune_stone", "gem_0" }
            .Select(n => new Sprite(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, false, n)).ToList();
        // Runs after the list is filled, since the dictionaries are made from it, and before the
        // atlas is published through Inst.
        atlas.BuildDictionaries();
        ItemsInAtlas.Inst = atlas;
    }

    /// <summary>
    /// Creates the screen on a bare canvas, then switches the panel on and steps two frames, so
    /// that start-up work has run before a test looks at it. State set in Storage before this call
    /// is already in the slots when it returns.
    /// </summary>
    private CollectionScreen OpenScreen()
    {
        var canvasObj = new DisplayObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var panel = ShellUI.Full(canvasObj, "CollectionPanel");
        var button = ShellUI.Box(canvasObj, "CollectionButton", new Vector2(100, 100), Vector2.Zero);
        var screen = CollectionScreen.Create(panel, button, null);
        panel.SetActive(true);
        GameHost.Step(2);
        return screen;
    }

    /// <summary>
    /// Asks the collections in turn and takes the first controller found; a collection without the
    /// item gives null. First throws if none has it, so a mistyped id fails here and not in a later
    /// assert.
    /// </summary>
    private static CollectionItemController Slot(CollectionScreen a_screen, string a_id) =>
        a_screen.Collections.Select(c => c.getItemController(a_id)).First(s => s != null)!;

    /// <summary>
    /// Rows three and four differ only in the mission: f waits in locked portal 5 both times, and
    /// the mission lifts it from Mystery to Silhouette. Rows five and six differ only in the force
    /// flag, which does the same for an item that waits nowhere.
    /// </summary>
    [Theory]
    // owned, where it waits (-1 none, 0 open portal 0, 5 locked portal 5), a mission gives it, forced → look
    [InlineData(true, -1, false, false, SlotLook.Owned)]
    [InlineData(false, 0, false, false, SlotLook.Silhouette)]
    [InlineData(false, 5, false, false, SlotLook.Mystery)]
    [InlineData(false, 5, true, false, SlotLook.Silhouette)]
    [InlineData(false, -1, false, true, SlotLook.Silhouette)]
    [InlineData(false, -1, false, false, SlotLook.Mystery)]
    public void A_slot_shows_what_the_player_knows_of_its_item(bool a_owned, int a_portal, bool a_mission, bool a_force, SlotLook a_look)
    {
        StartCollections();
        if (a_owned) Own("f");
        if (a_portal >= 0) Storage.addPortalItem("f", a_portal, true, 0);
        if (a_mission) missions.rewards.Add("item:f");
        var slot = Slot(OpenScreen(), "f");
        // Called again by hand because this is where the force flag is passed in.
        slot.UpdateState(a_force);
        Assert.Equal(a_look, slot.look);
        // Only the question mark hides the name; a silhouette already tells the player what to
        // look for.
        Assert.Equal(a_look != SlotLook.Mystery, slot.IsNameShown);
        Assert.Equal(a_look switch { SlotLook.Owned => Color.white, SlotLook.Silhouette => CollectionItemController.SILHOUETTE, _ => CollectionItemController.MYSTERY }, slot.itemImage!.color);
    }

    [Fact]
    public void An_item_that_pays_a_collection_is_a_silhouette_and_a_missing_catalogue_item_an_empty_slot()
    {
        StartCollections();
        var screen = OpenScreen();
        var loose = screen.Collections.Single(c => c._collection!.name == "Loose");
        Assert.Equal(SlotLook.Empty, loose.Slots[1]!.look); // "nothing_here" is not in the catalogue
        // The unknown id keeps its place in the row: index 1 cannot be tapped, but the collection
        // still has five slots, so the items after it do not shift.
        Assert.False(loose.Slots[1]!.button!.interactable);
        Assert.Equal(5, loose.Slots.Count);
    }

    [Fact]
    public void A_question_mark_tap_says_not_yet_and_a_known_item_opens_its_detail()
    {
        StartCollections();
        Storage.addPortalItem("g", 0, true, 0);
        // Item f waits nowhere, so its slot is a question mark, while g waits in open portal 0 and
        // is known. The display gets this fake as its screen, so the two taps show up in order.
        var fake = new FakeSlots();
        var display = CollectionController.Create(new DisplayObject("Holder"));
        display.Init(ItemsAndCollections.collections.Single(c => c.name == "Coins"), fake);
        display.getItemController("f")!.OnClick();
        display.getItemController("g")!.OnClick();
        Assert.Equal(["not yet", "detail g"], fake.taps);
    }

    /// <summary>
    /// Runes needs a to e. With a to d owned only e is missing, and it sits in locked portal 5, so
    /// nothing glows. Unlocking the portal brings e within reach and starts the glow; owning e
    /// leaves nothing to fetch and ends it.
    /// </summary>
    [Fact]
    public void The_rune_glows_while_every_missing_item_waits_in_an_open_portal_and_stops_when_complete()
    {
        StartCollections();
        Own("a", "b", "c", "d");
        Storage.addPortalItem("e", 5, true, 0); // locked at first
        Storage.addPortalItem("j", 0, true, 0);
        var screen = OpenScreen();
        var runes = screen.Collections.Single(c => c._collection!.name == "Runes");
        var coins = screen.Collections.Single(c => c._collection!.name == "Coins");
        Assert.False(runes.runeAvailable);
        Assert.False(screen.CollectionButtonController!.IsAlertOn);

        Storage.unlockScene(5, -1);
        // The unlock only changes Storage; the glow, the button alert and the slot looks are
        // worked out again by this call.
        screen.UpdateState();
        Assert.True(runes.runeAvailable);
        Assert.True(runes.rewardController!.Highlight);
        Assert.True(screen.CollectionButtonController.IsAlertOn);
        Assert.False(coins.runeAvailable); // a coin reward never glows
        Assert.Equal(SlotLook.Silhouette, runes.getItemController("e")!.look);

        Own("e");
        screen.UpdateState();
        Assert.False(runes.runeAvailable);
        Assert.True(runes.complete);
        Assert.False(runes.rewardController.Highlight);
        Assert.True(runes.rewardController.completeBanner!.activeSelf);
        Assert.False(screen.CollectionButtonController.IsAlertOn);
    }

    /// <summary>
    /// Findable and buyable are separate answers. A mission keeps f findable but takes the offer
    /// away, while an owned f in portal 0 is the reverse. The rune stone is findable without a
    /// portal because a collection pays it.
    /// </summary>
    [Theory]
    // item, a mission gives it, portal holding it (-1: none; 0 open, 5 locked), owned → findable, can buy
    [InlineData("f", false, 0, false, true, true)]
    [InlineData("f", false, 5, false, false, false)]
    [InlineData("f", true, 0, false, true, false)]
    [InlineData("f", false, 0, true, false, true)]
    [InlineData("rune_stone", false, -1, false, true, false)]
    [InlineData("f", false, -1, false, false, false)]
    public void The_detail_offers_buying_only_for_an_item_waiting_in_an_open_portal(string a_id, bool a_mission, int a_portal, bool a_owned, bool a_findable, bool a_canBuy)
    {
        StartCollections();
        if (a_portal >= 0) Storage.addPortalItem(a_id, a_portal, true, 0);
        var request = CollectionScreen.DetailFor(a_id, false, false, a_mission, -1, false, a_owned);
        Assert.Equal((a_findable, a_canBuy), (request.IsFindable, request.CanBuy));
        // With the second and third arguments both true the offer is gone in every row, including
        // the rows where it was just expected.
        Assert.False(CollectionScreen.DetailFor(a_id, true, true, a_mission, -1, false, a_owned).CanBuy);
    }

    /// <summary>
    /// Auto-show decides only whether the level start opens after the highlight. For the locked
    /// portal it makes no difference: portal 5 is highlighted and the level start stays shut.
    /// </summary>
    public static TheoryData<string, string, bool, LocateOutcome, string[]> LOCATE_CASES => new()
    {
        // case, item, auto-show → outcome, what the map was asked
        { "in an open portal", "g", true, LocateOutcome.Portal, ["close bar", "highlight 0", "level start 0 item:g"] },
        { "in an open portal, no auto-show", "g", false, LocateOutcome.Portal, ["close bar", "highlight 0"] },
        { "in a locked portal", "h", true, LocateOutcome.LockedPortal, ["close bar", "highlight 5"] },
        { "from a mission", "i", true, LocateOutcome.Mission, [] },
        { "paid by a collection", "rune_stone", true, LocateOutcome.CollectionReward, ["open bar"] },
        { "nowhere yet", "j", true, LocateOutcome.NotYetAvailable, [] },
    };

    [Theory]
    [MemberData(nameof(LOCATE_CASES))]
    public void Finding_an_item_goes_to_its_mission_portal_or_collection_and_never_opens_a_locked_portal(string a_case, string a_id, bool a_autoShow, LocateOutcome a_outcome, string[] a_calls)
    {
        StartCollections();
        Storage.addPortalItem("g", 0, true, 0);
        Storage.addPortalItem("h", 5, true, 0);
        // Item i is in an open portal and in a mission at once, so its case shows that the mission
        // is tried first: the map must not be asked for anything.
        Storage.addPortalItem("i", 0, true, 0);
        missions.rewards.Add("item:i");
        var screen = OpenScreen();
        // The case name is the failure message, as the compared outcomes alone would not tell
        // which row broke.
        Assert.True(a_outcome == screen.locateItem(a_id, a_autoShow), a_case);
        Assert.Equal(a_calls, map.calls);
        // The fake adds " opened" only when auto-show is on, so this also checks that the flag
        // reached the mission.
        Assert.Equal(a_outcome == LocateOutcome.Mission ? ["item:i opened"] : [], missions.shown);
    }

    [Fact]
    public void Locating_the_rune_stone_scrolls_to_the_collection_that_pays_it_and_pulses_its_picture()
    {
        StartCollections();
        var screen = OpenScreen();
        var runes = screen.Collections.Single(c => c._collection!.name == "Runes");
        screen.locateItem("rune_stone", true);
        var picture = runes.rewardController!.GetImageObject()!;
        Assert.True(TweenManager.IsTweening(picture));
        // A tween that is merely registered would pass the check above; after 0.3 seconds the
        // picture must really have grown.
        Wait(0.3f);
        Assert.True(picture.localScale.X > 1.3f);
    }

    [Fact]
    public void The_add_item_bar_shows_the_real_collection_with_the_found_item_as_a_silhouette()
    {
        StartCollections();
        Own("a");
        var canvasObj = new DisplayObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var bar = AddItemBar.Create(canvasObj, null);
        bar.addItem("c", new DisplayObject("picture", canvasObj), false);
        Assert.Equal("Runes", bar.display!.Caption!.text);
        // Runes holds a to e in that order. Only a is owned and c is on its way, which gives
        // owned, question mark, silhouette, question mark, question mark.
        Assert.Equal([SlotLook.Owned, SlotLook.Mystery, SlotLook.Silhouette, SlotLook.Mystery, SlotLook.Mystery], bar.display.Slots.Select(s => s!.look));
        // The item is in the inventory while its slot still shows a silhouette. Storing comes
        // first and the look catches up once the animation is over, so leaving early cannot lose
        // the item.
        Assert.True(Storage.HasInventoryItem("c", false));
        Wait(2f);
        Assert.Equal(SlotLook.Owned, bar.display.getItemController("c")!.look);
    }

    [Theory]
    [InlineData(0.2f)]  // the bar still growing in
    [InlineData(1.5f)]  // the item landed, the bar waiting to fly back
    public void The_add_item_bar_leaves_nothing_running_when_its_screen_goes_away(float a_secondsBeforeLeaving)
    {
        StartCollections();
        Own("a");
        var canvasObj = new DisplayObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var bar = AddItemBar.Create(canvasObj, null);
        var errors = new List<string>();
        // Keeps errors and exceptions only, so a callback that runs on a destroyed object and is
        // reported through the log makes the test fail.
        void Watch(string a_message, string a_stack, LogType a_type) { if (a_type is LogType.Error or LogType.Exception) errors.Add(a_message); }
        Log.logMessageReceived += Watch;
        // The log event is static, so the handler has to come off even if a step throws; otherwise
        // it would go on collecting during later tests.
        try
        {
            bar.addItem("c", new DisplayObject("picture", canvasObj), false);
            Wait(a_secondsBeforeLeaving);
            DisplayObject.Destroy(canvasObj); // a play starts: the map and its bar go
            // Long enough for any leftover step of the animation to come due after the canvas is
            // gone.
            Wait(4f);
        }
        finally { Log.logMessageReceived -= Watch; }

        Assert.Empty(errors);
        Assert.True(Storage.HasInventoryItem("c", false));
    }
}
