/*
 * Keeps the list of objects to find filled from the scene's search items. Init picks the word or
 * picture panel, works out the slots and makes the first fill; Scene has to be set before it,
 * because AddItems lists nothing without one. A find goes through RemoveItem, which marks the item
 * and animates its entry away, and after REFILL_DELAY AddItems hands that entry and slot to the
 * next unfound item or reports the win to the game. The dictionaries for items, entries and slots
 * share the item id as key and change together.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// The panel of objects to find: a few at a time, by word, picture or silhouette. A find empties
/// its place and the next object to find takes it a moment later; the play is won when the panel
/// is empty and nothing is left to list.
/// </summary>
public sealed class ItemsPanelController : Component
{
    public const float REFILL_DELAY = 0.6f;

    public DisplayObject? ImagePanel, WordPanel;
    public Func<DisplayObject, DisplayObject>? ImagePrefab, WordPrefab;
    public int MaxImages = 6, MaxWords = 6;
    /// <summary>Columns of the slots; 0 leaves pictures in one row and words in two columns.</summary>
    public int ImageColumns, WordColumns;
    public Scene? Scene;
    public Action<ImageItem>? LookingGlass;
    /// <summary>The help screen (later) makes picture taps wait.</summary>
    public Func<bool> isHelpShown = () => false;
    public HiddenObjectGame? game;

    public SearchMode _searchMode;
    public int _maxItems;
    public DisplayObject? _panel;
    public readonly Dictionary<string, Item> currentSearchItems = new(StringComparer.Ordinal);

    private readonly Dictionary<string, DisplayObject> _entries = new(StringComparer.Ordinal);
    private readonly List<Vector2> _slots = new();
    /// <summary>
    /// Slot index of each listed item. Relayout depends on it to put an entry back in the same
    /// place after the positions change.
    /// </summary>
    private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DisplayObject> _freed = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, DisplayObject> entries => _entries;

    public void Init(SearchMode a_searchMode)
    {
        // The mode and _maxItems must be set before BuildSlots, since Columns is worked out from
        // both.
        _searchMode = a_searchMode;
        bool words = a_searchMode == SearchMode.words;
        _maxItems = words ? MaxWords : MaxImages;
        _panel = words ? WordPanel : ImagePanel;
        var other = words ? ImagePanel : WordPanel;
        if (other != null) DisplayObject.Destroy(other);
        if (words) ImagePanel = null; else WordPanel = null;
        BuildSlots();
        AddItems("");
    }

    private void BuildSlots()
    {
        _slots.Clear();
        var rt = _panel?.GetComponent<RectTransform>();
        var size = rt?.size ?? new Vector2(1000, 260);
        int cols = Columns;
        // Rounds up, so a last row that is only partly filled still gets its space. Six words in
        // two columns give (6 + 1) / 2 = 3 rows, and five give 3 as well.
        int rows = (_maxItems + cols - 1) / cols;
        float cw = size.X / cols, ch = size.Y / rows;
        for (int i = 0; i < _maxItems; i++)
        {
            int c = i % cols, r = i / cols;
            // Positions are cell centres measured from the panel's centre, with y upwards, filled
            // row by row from the top left. With 6 words on 1000 x 260, slot 0 lies at (-250,
            // 86.7) and slot 1 at (250, 86.7).
            _slots.Add(new Vector2(-size.X / 2 + cw * (c + 0.5f), size.Y / 2 - ch * (r + 0.5f)));
        }
    }

    /// <summary>
    /// The panel was moved into another bar and resized: its places are worked out again for the new
    /// size and columns, and every listed object goes to its own place there (word entries take the
    /// new width). What is listed, found and on its way stays as it is.
    /// </summary>
    public void Relayout(Vector2 a_wordSize)
    {
        if (_panel == null) return;
        BuildSlots();
        foreach (var (id, entry) in _entries)
        {
            // Entries already destroyed or without a slot are passed over, so one of them does not
            // stop the rest from moving.
            if (entry.destroyed || !_slotOf.TryGetValue(id, out int slot)) continue;
            var rt = RectTransform.Of(entry);
            if (slot >= 0 && slot < _slots.Count) rt.anchoredPosition = _slots[slot];
            if (_searchMode != SearchMode.words) continue;
            rt.sizeDelta = a_wordSize;
            var text = entry.GetComponentInChildren<Text>(true);
            if (text == null) continue;
            RectTransform.Of(text.displayObject).sizeDelta = a_wordSize - new Vector2(20, 4);
            text.fontSize = Camera.screenWidth / 25f;
        }
    }

    private int Columns => Math.Max(1, _searchMode == SearchMode.words ? (WordColumns > 0 ? WordColumns : 2) : (ImageColumns > 0 ? ImageColumns : _maxItems));

    public Vector2 slotSize
    {
        get
        {
            var size = _panel?.GetComponent<RectTransform>()?.size ?? new Vector2(1000, 260);
            int cols = Columns;
            int rows = (_maxItems + cols - 1) / Math.Max(1, cols);
            return new Vector2(size.X / cols, size.Y / Math.Max(1, rows));
        }
    }

    /// <summary>
    /// An empty id means the first fill. Otherwise it names the found item whose place is to be
    /// given on.
    /// </summary>
    public void AddItems(string a_justDeletedId)
    {
        int freedSlot = -1;
        DisplayObject? takeOver = null;
        if (!string.IsNullOrEmpty(a_justDeletedId))
        {
            currentSearchItems.Remove(a_justDeletedId);
            // For an id that is not listed, freedSlot becomes 0 and takeOver null; freedSlot is
            // read only when takeOver is set, so that 0 is not used.
            _slotOf.Remove(a_justDeletedId, out freedSlot);
            _entries.Remove(a_justDeletedId, out takeOver);
            // A found item stays in currentSearchItems until its own refill call. After two quick
            // finds the first call therefore still sees the second item, and the win waits for the
            // later call.
            if (currentSearchItems.Count == 0 && !(Scene?.searchItems.Any(i => !i.isFound) ?? false))
            {
                Log.Info("Level done");
                if (takeOver != null) DisplayObject.Destroy(takeOver);
                game?.LevelDone();
                return;
            }
        }
        var scene = Scene;
        if (scene == null) return;
        // The first fill starts after one second and each further entry 0.1 later, so six entries
        // begin at 1.0 to 1.5 seconds. A refill starts at once.
        float delay = string.IsNullOrEmpty(a_justDeletedId) ? 1f : 0f;
        foreach (var item in scene.searchItems)
        {
            if (currentSearchItems.Count >= _maxItems) break;
            if (item.isFound || currentSearchItems.ContainsKey(item.id)) continue;
            int slot;
            DisplayObject? reuse = null;
            // Only the first newly listed item inherits the old entry and its slot; further ones
            // look for a free slot.
            if (takeOver != null) { reuse = takeOver; slot = freedSlot; takeOver = null; }
            else slot = FreeSlot();
            AddEntry(item, reuse, slot, delay);
            delay += 0.1f;
        }
        // No unfound item was left to take the entry over, so its place stays empty.
        if (takeOver != null) DisplayObject.Destroy(takeOver);
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _slots.Count; i++) if (!_slotOf.ContainsValue(i)) return i;
        // With all slots taken this index lies past the end of _slots, and AddEntry then leaves
        // the entry's position alone.
        return _slotOf.Count;
    }

    private void AddEntry(Item a_item, DisplayObject? a_reuse, int a_slot, float a_delay)
    {
        bool words = _searchMode == SearchMode.words;
        // The found item's entry comes first, then a new one from the mode's prefab, then a bare
        // object when no prefab is set.
        var entry = a_reuse ?? (words ? WordPrefab : ImagePrefab)?.Invoke(_panel!) ?? new DisplayObject("entry", _panel);
        entry.name = a_item.id;
        var rt = RectTransform.Of(entry);
        if (a_slot >= 0 && a_slot < _slots.Count) rt.anchoredPosition = _slots[a_slot];
        _slotOf[a_item.id] = a_slot;
        _entries[a_item.id] = entry;
        currentSearchItems[a_item.id] = a_item;
        if (words)
        {
            var text = entry.GetComponentInChildren<Text>(true);
            if (text != null)
            {
                text.text = a_item.id;
                text.fontSize = Camera.screenWidth / 25f;
                // RemoveItem faded this text out for the previous word, so a reused entry has to
                // be faded in again.
                if (a_reuse != null) { text.color = WithAlpha(text.color, 0f); Tween.Fade(text, 1f, 0.5f).SetDelay(a_delay); }
            }
            return;
        }
        var image = entry.GetComponent<ImageItem>() ?? entry.AddComponent<ImageItem>();
        image.image ??= entry.GetComponentInChildren<Image>(true);
        image.Init(a_item.rawSprite(true), _searchMode == SearchMode.shadows);
        // A reused entry keeps the tap handler it got when it was new.
        if (a_reuse == null) image.onTap = OnImageTap;
        else if (image.image != null)
        {
            image.image.color = WithAlpha(image.image.color, 0f);
            Tween.Fade(image.image, 1f, 0.5f);
        }
        entry.localScale = new Vector3(0f, 0f, 1f);
        // The entry is the tween's target so that RemoveItem can stop this growth by killing the
        // entry's tweens.
        Tween.Scale(entry, 1f, 1f).SetEase(Ease.OutElastic).SetDelay(a_delay).SetTarget(entry);
    }

    private static Color WithAlpha(Color a_c, float a_a) => new(a_c.r, a_c.g, a_c.b, a_a);

    private void OnImageTap(ImageItem a_image)
    {
        // These checks hold for taps only; calling Zoom directly skips them.
        if ((game?.OnlyAllowFireRing ?? false) || GlobalUICanvas.AnyPanelsOpen || isHelpShown()) return;
        Zoom(a_image);
    }

    public void Zoom(ImageItem a_image) => LookingGlass?.Invoke(a_image);

    public void RemoveItem(string a_id)
    {
        // Marked at once, not at the refill, so that a refill running in between for another find
        // does not count it as still to be found.
        if (currentSearchItems.TryGetValue(a_id, out var item)) item.isFound = true;
        if (_entries.TryGetValue(a_id, out var entry))
        {
            // An entry found while still growing would otherwise have two tweens working on its
            // scale.
            TweenManager.Kill(entry);
            if (_searchMode == SearchMode.words)
            {
                var text = entry.GetComponentInChildren<Text>(true);
                if (text != null) Tween.Fade(text, 0f, 0.5f);
            }
            else Tween.Scale(entry, 0f, 0.5f).SetEase(Ease.InElastic).SetTarget(entry);
        }
        // The 0.6 seconds outlast the 0.5 second exit animation, so the entry has vanished before
        // it is given a new item. The panel itself may be gone by then, hence the check.
        DelayedCall.Run(REFILL_DELAY, () => { if (!destroyed) AddItems(a_id); }, true);
    }

    /// <summary>One listed object, uniformly drawn; null when nothing is listed.</summary>
    public Item? GetRandomPanelItem()
    {
        if (currentSearchItems.Count == 0) return null;
        return currentSearchItems.Values.ElementAt(Rand.Range(0, currentSearchItems.Count));
    }
}
