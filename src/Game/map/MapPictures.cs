using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Map;

/// <summary>
/// The lands' strip pictures ("land" + n + "/map.png" in the data folder), decoded off the main
/// thread and kept for the whole process. The map reloads after every play and decoding a
/// 1200 x 1640 picture takes tens of milliseconds, so each file is decoded once (again only when
/// the file on disk changes: another length or write time). Decoding gives pixels; the texture is
/// made on the main thread when the picture is first drawn.
///
/// <see cref="Prepare"/> starts the lands the first screen shows (the land the map last opened on
/// and its neighbours) on worker threads while the update scene runs, so the map finds them ready;
/// strips farther away are decoded on a worker when the map asks and arrive a frame later.
/// </summary>
public static class MapPictures
{
    /// <summary>The land the map last opened on: where the next start's first screen will be.</summary>
    public const string LAND_HINT_KEY = "map_last_land";

    private readonly record struct Stamp(string path, long length, DateTime written);

    private sealed class Entry
    {
        public Stamp stamp;
        public Task<Texture2D?>? decoding;
        public Sprite? sprite;
    }

    private static readonly Dictionary<int, Entry> _entries = new();

    private static string StripName(int a_land) => "land" + a_land.ToString(CultureInfo.InvariantCulture) + "/map";

    private static string? StripPath(int a_land) => StreamingAssetLoader.LocalPath(AppPaths.PersistentDataPath, StripName(a_land), ".png");

    private static Stamp? StampOf(int a_land)
    {
        var path = StripPath(a_land);
        if (path == null) return null;
        var info = new FileInfo(path);
        return info.Exists ? new Stamp(path, info.Length, info.LastWriteTimeUtc) : null;
    }

    /// <summary>
    /// Starts decoding the strips the next map opens with: the hinted land first, then the ones
    /// below and above it. Safe to call more than once; strips already decoded or on the way are not started again.
    /// </summary>
    public static void Prepare()
    {
        int land = Math.Max(0, PlayerPrefs.GetInt(LAND_HINT_KEY, 0));
        foreach (int k in new[] { land, land - 1, land + 1 })
            if (k >= 0) Start(k);
    }

    /// <summary>Remembers the land the map opened on, for <see cref="Prepare"/> at the next start.</summary>
    public static void RememberLand(int a_land)
    {
        if (PlayerPrefs.GetInt(LAND_HINT_KEY, -1) == a_land) return;
        PlayerPrefs.SetInt(LAND_HINT_KEY, a_land);
    }

    /// <summary>Starts decoding one land's strip on a worker unless it is decoded (or on the way) from the file as it is now.</summary>
    private static Entry? Start(int a_land)
    {
        var stamp = StampOf(a_land);
        if (stamp == null) return null;
        if (_entries.TryGetValue(a_land, out var e) && e.stamp == stamp.Value && (e.sprite != null || e.decoding != null)) return e;
        var path = StripPath(a_land)!;
        string name = Path.GetFileNameWithoutExtension(path);
        e = new Entry { stamp = stamp.Value };
        e.decoding = Task.Run(() => TextureWorker.Decode(path, name, out _)); // null: the main thread reports it
        _entries[a_land] = e;
        return e;
    }

    /// <summary>
    /// The land's strip now, waiting for its worker if it is still decoding (the first screen needs
    /// it); read on this thread when no worker has it, so a damaged or missing file is reported as usual.
    /// </summary>
    public static Sprite? Get(int a_land)
    {
        var e = Start(a_land);
        if (e == null) return Sprite(null, a_land, null); // missing: the loader says so
        if (e.sprite != null) return e.sprite;
        var tex = e.decoding!.GetAwaiter().GetResult();
        e.decoding = null;
        return e.sprite = Sprite(tex, a_land, e);
    }

    /// <summary>
    /// The land's strip handed to <paramref name="a_use"/> on the main thread: at once when it is
    /// ready, otherwise in a later frame, once a worker has decoded it. Nothing is handed over
    /// when the picture cannot be read.
    /// </summary>
    public static void GetLater(int a_land, Action<Sprite> a_use)
    {
        var e = Start(a_land);
        if (e == null) return;
        if (e.sprite != null) { a_use(e.sprite); return; }
        var task = e.decoding!;
        task.ContinueWith(_ => MainThread.Post(() =>
        {
            // the file may have changed meanwhile, or the map gone: only a strip still current is used
            if (!_entries.TryGetValue(a_land, out var now) || now != e) return;
            if (e.sprite == null && e.decoding != null)
            {
                var tex = e.decoding.Result;
                e.decoding = null;
                e.sprite = Sprite(tex, a_land, e);
            }
            if (e.sprite != null) a_use(e.sprite);
        }), TaskScheduler.Default);
    }

    private static Sprite? Sprite(Texture2D? a_tex, int a_land, Entry? a_entry)
    {
        if (a_tex == null)
        {
            // the worker could not read it: the loader reads it once more and reports what is wrong
            if (a_entry != null) _entries.Remove(a_land);
            a_tex = StreamingAssetLoader.Inst().LoadPNG_Sync(StripName(a_land), true, false);
            if (a_tex == null) return null;
        }
        return new Sprite(a_tex, new Rect(0, 0, a_tex.width, a_tex.height), new Vector2(0.5f, 0.5f), MapLayout.PIXELS_PER_UNIT, false, a_tex.name);
    }

    /// <summary>Drops every strip (tests; a new start).</summary>
    public static void Clear() => _entries.Clear();
}

/// <summary>The map's strips decoded while the update scene runs (its check, or the starter pack's install, is over first).</summary>
public sealed class MapPicturesAhead : Updates.IMapPreparation
{
    public void Prepare() => MapPictures.Prepare();
}
