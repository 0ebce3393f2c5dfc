using System.IO.Compression;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Autoplay;

/// <summary>The part of the record a step may change, taken before and after it.</summary>
public sealed record Snapshot(int coins, int energy, Dictionary<string, int> items, int[] elements, int cards, DateTime now, int sceneLoads);

/// <summary>
/// What must hold after every step. A ledger ties each change of coins, energy and items to the
/// kind of step that may cause it: a tap on a screen that grants or sells, the start of a play,
/// a scene that opens (the map credits a play's winnings when it loads), the clock refilling
/// energy. A change in a step that cannot cause it (a search tap, a drag, a wait) is a leak.
/// </summary>
public sealed class Invariants
{
    private readonly GameSession _s;
    /// <summary>Seconds a grant may take to reach the record after the tap or scene that caused it.</summary>
    public const float GRANT_SECONDS = 8f;

    private int _badSeen, _sceneLoads, _baseTweens = -1;
    private float _lastGrantAt;
    public readonly List<long> memory = new();
    /// <summary>The whole log line (with its stack) that broke the run, for the failure's notes.</summary>
    public string? lastBadLine;

    public Invariants(GameSession a_session)
    {
        _s = a_session;
        SceneManager.sceneLoaded += (_, _) => _sceneLoads++;
    }

    public void Baseline() => SampleMemory();

    public Snapshot Take()
    {
        var d = Storage.Data;
        var items = new Dictionary<string, int>(StringComparer.Ordinal);
        if (d != null) foreach (var i in d.playerInventory) items[i] = items.GetValueOrDefault(i) + 1;
        return new Snapshot(Storage.Coins, Storage.Energy, items, d?.elementInventory.ToArray() ?? Array.Empty<int>(),
            d?.cardsCollected.Count ?? 0, Clock.Now, _sceneLoads);
    }

    public void CheckStep(Snapshot a_before, Act a_act, int a_step)
    {
        if (_s.badLines.Count > _badSeen)
        {
            var (type, message) = _s.badLines[_badSeen];
            _badSeen = _s.badLines.Count;
            lastBadLine = message;
            throw new InvariantBroken($"{type} logged: {FirstLine(message)}");
        }
        var after = Take();
        bool loaded = after.sceneLoads > a_before.sceneLoads;
        if (a_act.kind == "tap" || loaded) _lastGrantAt = Time.unscaledTime;
        // what a tap or a scene opening grants may land a little later (coins fly to the counter first)
        bool quiet = Time.unscaledTime - _lastGrantAt > GRANT_SECONDS;
        var why = Unexplained(a_before, after, a_act, quiet);
        if (why != null) throw new InvariantBroken(why);
    }

    /// <summary>
    /// Why the change from one snapshot to the next breaks the rules, or null when it does not.
    /// Coins and energy never go below zero. In a quiet step (no tap, no scene opening, nothing
    /// granted still on its way) nothing is bought or granted: coins, items, cards and elements stay
    /// as they were, energy only rises as the clock refills it.
    /// </summary>
    public static string? Unexplained(Snapshot a_before, Snapshot a_after, Act a_act, bool a_quiet)
    {
        if (a_after.coins < 0) return $"coins went below zero: {a_before.coins} -> {a_after.coins} ({a_act.what})";
        if (a_after.energy < 0) return $"energy went below zero: {a_before.energy} -> {a_after.energy} ({a_act.what})";
        if (!a_quiet) return null;
        int dc = a_after.coins - a_before.coins;
        if (dc != 0) return $"coins changed by {dc} in a step that grants nothing ({a_act.kind}: {a_act.what})";
        int de = a_after.energy - a_before.energy;
        if (de > 0)
        {
            // one a minute, more under an energy potion
            double minutes = Math.Max(0, (a_after.now - a_before.now).TotalMinutes);
            int most = (int)Math.Ceiling(minutes + 1) * (Storage.NORMAL_ENERGY_PER_UPDATE + Storage.POTION_ENERGY_PER_UPDATE);
            if (de > most) return $"energy rose by {de} in {minutes:0.#} minutes of waiting (at most {most}) ({a_act.what})";
        }
        if (de < 0) return $"energy fell by {-de} in a step that spends nothing ({a_act.kind}: {a_act.what})";
        foreach (var key in a_before.items.Keys.Union(a_after.items.Keys).Order(StringComparer.Ordinal))
        {
            int d = a_after.items.GetValueOrDefault(key) - a_before.items.GetValueOrDefault(key);
            if (d != 0) return $"item {key} changed by {d} in a step that grants nothing ({a_act.kind}: {a_act.what})";
        }
        if (a_after.cards != a_before.cards) return $"creature cards changed {a_before.cards} -> {a_after.cards} in a step that grants nothing ({a_act.what})";
        if (!a_after.elements.SequenceEqual(a_before.elements)) return $"elements changed in a step that grants nothing ({a_act.what})";
        return null;
    }

    /// <summary>After a scene change nothing of the scene left behind may still be animated or timed.</summary>
    public void SceneChanged(string a_from, string a_to)
    {
        foreach (var t in TweenManager.Live())
        {
            var owner = t.target switch { DisplayObject d => d, Component c when !c.destroyed => c.displayObject, _ => null };
            if (owner == null || owner.destroyed) continue;
            var scene = owner.scene;
            if (scene != null && !scene.isLoaded)
                throw new InvariantBroken($"a tween on {owner.path} outlived its scene {scene.name} (now {a_to})");
        }
        if (a_to == "map")
        {
            int loose = TweenManager.Live().Count(t => t.target == null);
            if (_baseTweens < 0) _baseTweens = loose;
            else if (loose > _baseTweens + 40)
                throw new InvariantBroken($"{loose} timers without an owner run on the map (it started with {_baseTweens}): something keeps adding them");
        }
    }

    /// <summary>The window goes to the background (the game saves), and the file must load back as the record in memory.</summary>
    public void CheckSaveRoundTrip(int a_play)
    {
        // the record as the last save wrote it; the clock may change it again a moment later
        string? saved = null;
        void Capture() { if (Storage.Data is { } d) saved = Json(d); }
        bool pausedBefore = GameHost.IsPaused;
        StorageData.OnSaveDisk += Capture;
        try
        {
            _s.backend.IsMinimized = true;
            _s.Frames(2);
            _s.backend.IsMinimized = false;
            _s.Frames(2);
        }
        finally { StorageData.OnSaveDisk -= Capture; }
        if (saved == null)
            throw new InvariantBroken($"the game did not save when it went to the background after play {a_play} (paused before {pausedBefore}, storage ready {GlobalUICanvas.IsStorageInitialized}, UI layer {(GlobalUICanvas.Inst != null ? "up" : "gone")})");
        var file = StorageData.SAVE_DATA_FILE;
        if (!File.Exists(file)) throw new InvariantBroken($"no save file after play {a_play}");
        var loaded = StorageData.GenerateFromData(File.ReadAllText(file))
            ?? throw new InvariantBroken($"the save after play {a_play} does not load");
        string a = Json(loaded), b = saved;
        if (a != b)
        {
            int i = 0;
            while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
            int from = Math.Max(0, i - 60);
            throw new InvariantBroken($"the save after play {a_play} loads back different: file …{a.Substring(from, Math.Min(120, a.Length - from))}… saved …{b.Substring(from, Math.Min(120, b.Length - from))}…");
        }
    }

    private static string Json(StorageData a_data)
    {
        using var gz = new GZipStream(new MemoryStream(a_data.ToBytes(false)), CompressionMode.Decompress);
        using var r = new StreamReader(gz, Encoding.UTF8);
        return r.ReadToEnd();
    }

    /// <summary>
    /// The game's managed memory after a full collection; it must stay flat over the run. The headless
    /// host's kept decoded pictures are left out: they fill up to their budget as new pictures are met.
    /// </summary>
    public void SampleMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetTotalMemory(true) - ManagedImageCodec.Instance.keptBytes;
        memory.Add(bytes);
        // textures of a new land come and go; steady growth beyond them is a leak
        if (memory.Count >= 4)
        {
            long floor = memory.Skip(1).Take(2).Min();
            if (bytes > floor + 128L * 1024 * 1024)
                throw new InvariantBroken($"managed memory grew from {floor / 1048576} MB to {bytes / 1048576} MB");
        }
    }

    private static string FirstLine(string a_text)
    {
        int nl = a_text.IndexOf('\n');
        return nl < 0 ? a_text : a_text[..nl];
    }
}
