using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Creatures;

/// <summary>
/// What the rest of the game asks about creature cards and eggs. Every answer is worked out afresh
/// from the catalogue and the player record; nothing is cached.
/// </summary>
public static class CardsInfo
{
    public const int MAX_HATCHERS = 3;
    public const bool ALLOW_REPEATED_CARDS = false;
    public const string EGG_ITEM = "card_egg";
    /// <summary>The very first egg of a player always hatches into this card.</summary>
    public const int FIRST_CARD = 26;

    /// <summary>Developer switch: every card counts as owned.</summary>
    public static bool IsCheat;

    public static int TotalCards => CardDatas.CardDictByIndex.Count;

    public static int CardsCollected => IsCheat ? TotalCards : Storage.CardsCollected.Count;

    public static int CardsMissing => IsCheat ? 0 : TotalCards - Storage.CardsCollected.Count;

    public static int UniqueCardsCollected => IsCheat ? TotalCards : CardDatas.CardDictByIndex.Keys.Count(Storage.HasCard);

    /// <summary>Card ids of the used hatch slots.</summary>
    private static IEnumerable<int> SlotIds => Storage.HatchingIds().Where(id => id != -1);

    private static int UsedSlots => SlotIds.Count();

    public static bool AnyUniqueCardsLeft
    {
        get
        {
            var inSlots = SlotIds.ToHashSet();
            return CardDatas.CardDictByIndex.Keys.Any(id => !Storage.HasCard(id) && !inSlots.Contains(id));
        }
    }

    private static bool EggExists => ItemsAndCollections.getItem(EGG_ITEM) != null;

    public static bool FreeSlotsAvailable => EggExists && AnyUniqueCardsLeft && UsedSlots < MAX_HATCHERS;

    /// <summary>Used hatch slots; −1 when there is no egg item or no card left to deal.</summary>
    public static int HatchingCardCount => !EggExists || !AnyUniqueCardsLeft ? -1 : UsedSlots;

    public static bool AnyCardsReadyToOpen => Eggs().Any(e => e.IsReadyHatching);

    public static bool AnyCardsReadyToHatch => Eggs().Any(e => e.CanStartHatching);

    public static bool IsFirstCard => UsedSlots == 0 && !CardDatas.CardDictByIndex.Keys.Any(id => Storage.CardsCollected.Contains(id));

    /// <summary>
    /// Creatures open once the game was played through, or, in a release with creatures and a land
    /// unlocked, when the player is past the first land or already has a card or an egg.
    /// </summary>
    public static bool IsCreatureCardsLocked
    {
        get
        {
            if (Storage.Loop > 1) return false;
            if (!ReleaseConfig.UseCreatureGame || Storage.UnlockedLands == 0) return true;
            return Storage.CurrentLand == 0 && CardsCollected == 0 && HatchingCardCount == 0;
        }
    }

    /// <summary>The eggs in the hatch slots, slot by slot (cards the catalogue does not know are left out).</summary>
    public static IEnumerable<Egg> Eggs()
    {
        foreach (var id in SlotIds)
            if (CardDatas.getCard(id) != null) yield return new Egg(id);
    }

    /// <summary>A card nobody owns and no slot holds, drawn from the game's random source; −1 for none.</summary>
    public static int GenerateRandomNewCardIndex()
    {
        if (!FreeSlotsAvailable) return -1;
        var inSlots = SlotIds.ToHashSet();
        var candidates = new List<int>();
        foreach (var clan in CardDatas.CardDict.Values)
            foreach (var card in clan)
                if (card.name.Length > 0 && !Storage.HasCard(card.index) && !inSlots.Contains(card.index) && !candidates.Contains(card.index))
                    candidates.Add(card.index);
        if (candidates.Count == 0) return -1;
        return candidates[Rand.Range(0, candidates.Count)];
    }

    /// <summary>Gives the player exactly the elements the card's egg needs.</summary>
    public static void AddElementsNeeded(int a_card)
    {
        var egg = new Egg(a_card);
        for (int e = 0; e < Egg.ELEMENT_COUNT; e++)
            if (egg.Needed(e) > 0) Storage.AddElement(Storage.ELEMENT_IDS[e], egg.Needed(e));
    }

    /// <summary>Open for the player and some cards still missing: element rewards may turn up.</summary>
    public static bool IsIncomplete => !IsCreatureCardsLocked && CardsMissing > 0;

    /// <summary>Element pickups in a play: creatures open, one card owned, some still missing.</summary>
    public static bool ElementsShouldAppear => !IsCreatureCardsLocked && Storage.CardCount(-1) > 0 && CardsMissing > 0;

    public static void Reset() => IsCheat = false;
}

/// <summary>The creature cards as the player state, the map and the plays ask after them.</summary>
public sealed class CreatureCards : ICreatureCards
{
    public void Init() => CardDatas.Init();
    public bool Cheat => CardsInfo.IsCheat;
    public int Defined => CardsInfo.TotalCards;
    public bool IsLocked => CardsInfo.IsCreatureCardsLocked;
    public bool IsIncomplete => CardsInfo.IsIncomplete;
}
