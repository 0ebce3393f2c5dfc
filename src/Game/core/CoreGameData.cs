using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// What the last play left for the map: which portal or quest was started, whether it was won, the
/// coins won. Shared between scenes for the life of the process, never saved.
/// </summary>
public static class CoreGameData
{
    /// <summary>A portal index 0..19 of the current land, or -1 land changed, -2 daily quest, -3 egg quest,
    /// -4 digging game, -5 match-3, -8 fish game.</summary>
    public static int CurrentScene;
    public static bool LastGameWasWon;
    /// <summary>Developer setting: skip the hidden-object play.</summary>
    public static bool SkipCoreGame;
    /// <summary>Swallow the next tap in the hidden-object scene (the tap that closed settings).</summary>
    public static bool CoreSkipNextClick;
    public static bool StarAdded;
    public static bool DidShowAdLastGame;
    public static int CoinsWon;

    /// <summary>An item was collected: the item and the display object that showed it.</summary>
    public delegate void ItemAddedHandler(Items.CollectionItem a_item, DisplayObject? a_shownBy);

    /// <summary>Starts with an empty handler so raising it with nobody listening is safe.</summary>
    public static event ItemAddedHandler ItemAdded = delegate { };

    public static void AddItem(Items.CollectionItem a_item, DisplayObject? a_shownBy) => ItemAdded(a_item, a_shownBy);

    public static void Reset()
    {
        CurrentScene = 0;
        LastGameWasWon = false;
        SkipCoreGame = false;
        CoreSkipNextClick = false;
        StarAdded = false;
        DidShowAdLastGame = false;
        CoinsWon = 0;
        ItemAdded = delegate { };
    }
}
