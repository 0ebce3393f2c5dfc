using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// The process-wide UI layer: popups, settings and the shared panels live on it for the whole
/// process. It keeps the registry of open panels (taps on the map and in scenes are ignored while
/// any is open) and saves the player record whenever the app is paused, resumed or quit.
/// </summary>
public sealed class GlobalUICanvas : Component
{
    public delegate void PanelEventHandler(string a_panelID);

    private static GlobalUICanvas? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static GlobalUICanvas? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    /// <summary>The player state is loaded, so a save on pause has a record to write.</summary>
    public static bool IsStorageInitialized;

    /// <summary>Raised with the panel id when a panel reports itself shown / hidden.</summary>
    public static event PanelEventHandler? onPanelOpened;
    public static event PanelEventHandler? onPanelClosed;

    /// <summary>The item-detail panel, once the item screens have put one on the layer.</summary>
    public object? ItemDetail;

    private static readonly List<string> _openPanels = new();
    private static bool _anyOpenPanelsCache;

    public static IReadOnlyList<string> OpenPanels => _openPanels;

    protected override void Awake()
    {
        Inst = this;
        CoreNeeds.Slots.InitItemDetail(this);
    }

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
    }

    // ---------------- panel registry ----------------

    public static void PanelIsOpen(string a_panelID)
    {
        if (!_openPanels.Contains(a_panelID)) _openPanels.Add(a_panelID);
        _anyOpenPanelsCache = true;
        CoreNeeds.MapPanning.SetLocked(true);
        onPanelOpened?.Invoke(a_panelID);
    }

    /// <summary>Removes the id (a panel opened twice is closed by one call); the event goes out even for an id never opened.</summary>
    public static void PanelIsClosed(string a_panelID)
    {
        _openPanels.Remove(a_panelID);
        _anyOpenPanelsCache = _openPanels.Count > 0;
        if (!_anyOpenPanelsCache) CoreNeeds.MapPanning.SetLocked(false);
        onPanelClosed?.Invoke(a_panelID);
    }

    public static bool IsPanelOpen(string a_panelID) => _openPanels.Contains(a_panelID);

    public static bool AnyPanelsOpen => _anyOpenPanelsCache;

    /// <summary>Forgets every open panel; no events, and the map lock is left as it is.</summary>
    public static void ClearAllOpenPanels()
    {
        _openPanels.Clear();
        _anyOpenPanelsCache = false;
    }

    // ---------------- save on pause, resume and quit ----------------

    protected override void OnApplicationPause(bool a_paused) => SaveIfPossible();

    protected override void OnApplicationQuit() => SaveIfPossible();

    private static void SaveIfPossible()
    {
        Log.Info("IsStorageInitialized: " + IsStorageInitialized);
        if (!IsStorageInitialized) return;
        Storage.Data?.Save(false);
    }

    /// <summary>Back to process start (tests, and nothing else: the layer lives for the whole process).</summary>
    public static void Reset()
    {
        Inst = null;
        IsStorageInitialized = false;
        _openPanels.Clear();
        _anyOpenPanelsCache = false;
        onPanelOpened = null;
        onPanelClosed = null;
    }
}
