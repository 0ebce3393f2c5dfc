using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// The two pictures of a play (the scene's object sheet and its background) and its two description
/// files, read and decoded on worker threads. The level start screen asks for them as it opens, so
/// they are ready while the player reads it, and its frames hand them to the device one a frame; the
/// play then only draws. At most one play's set is held: asking for another portal, closing the
/// screen or the play's end frees it, so nothing piles up from play to play.
/// </summary>
public static class ScenePictures
{
    private sealed class Set
    {
        public int land, scene;
        public Stamp atlasStamp, backgroundStamp;
        public Task<Texture2D?> atlas = null!, background = null!;
        public Task<string?> sceneXml = null!, atlasXml = null!;
    }

    private readonly record struct Stamp(string? path, long length, DateTime written)
    {
        public static Stamp Of(string? a_path)
        {
            if (a_path == null) return default;
            var info = new FileInfo(a_path);
            return info.Exists ? new Stamp(a_path, info.Length, info.LastWriteTimeUtc) : new Stamp(a_path, -1, default);
        }
    }

    private static Set? _set;

    private static string Folder(int a_land) => "land" + a_land.ToString(CultureInfo.InvariantCulture) + "/";
    internal static string AtlasName(int a_land, int a_scene) => Folder(a_land) + "Scene" + a_scene.ToString(CultureInfo.InvariantCulture);
    internal static string BackgroundName(int a_land, int a_scene) => Folder(a_land) + "bg" + a_scene.ToString(CultureInfo.InvariantCulture);
    internal static string DescriptionName(int a_land, int a_scene) => Folder(a_land) + a_scene.ToString(CultureInfo.InvariantCulture);

    private static string? Local(string a_name, string a_extension) =>
        StreamingAssetLoader.LocalPath(AppPaths.PersistentDataPath, a_name, a_extension);

    /// <summary>Whether the pictures of this scene are on their way or ready.</summary>
    public static bool IsPrepared(int a_land, int a_scene) => _set is { } s && s.land == a_land && s.scene == a_scene;

    /// <summary>
    /// Starts reading and decoding a scene's pictures and descriptions on workers; the set held for
    /// another scene is freed. Asking again for the same scene starts nothing.
    /// </summary>
    public static void Prepare(int a_land, int a_scene)
    {
        if (a_land < 0 || a_scene < 0) return;
        if (IsPrepared(a_land, a_scene)) return;
        Drop();
        _set = Start(a_land, a_scene);
    }

    private static Set Start(int a_land, int a_scene)
    {
        var atlasPath = Local(AtlasName(a_land, a_scene), ".png");
        var bgPath = Local(BackgroundName(a_land, a_scene), ".jpg");
        var scenePath = Local(DescriptionName(a_land, a_scene), ".xml");
        var atlasXmlPath = Local(AtlasName(a_land, a_scene), ".xml");
        return new Set
        {
            land = a_land,
            scene = a_scene,
            atlasStamp = Stamp.Of(atlasPath),
            backgroundStamp = Stamp.Of(bgPath),
            // the background first: the larger of the two
            background = Task.Run(() => Decode(bgPath, "bg" + a_scene.ToString(CultureInfo.InvariantCulture))),
            atlas = Task.Run(() => Decode(atlasPath, "Scene" + a_scene.ToString(CultureInfo.InvariantCulture))),
            sceneXml = Task.Run(() => ReadText(scenePath)),
            atlasXml = Task.Run(() => ReadText(atlasXmlPath)),
        };
    }

    private static Texture2D? Decode(string? a_path, string a_name) =>
        a_path == null ? null : TextureWorker.Decode(a_path, a_name, out _);

    private static string? ReadText(string? a_path)
    {
        if (a_path == null) return null;
        try { return File.Exists(a_path) ? StreamingAssetLoader.DecodeText(File.ReadAllBytes(a_path)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Hands one decoded picture of the held set to the graphics device, if one is waiting (main thread,
    /// once a frame while the level start screen shows): its first playable frame then uploads nothing.
    /// </summary>
    public static void UploadOne()
    {
        if (_set is not { } s) return;
        if (!UploadIfReady(s.background)) UploadIfReady(s.atlas);
    }

    private static bool UploadIfReady(Task<Texture2D?> a_picture)
    {
        if (!a_picture.IsCompletedSuccessfully || a_picture.Result is not { uploaded: false, destroyed: false } tex) return false;
        tex.Upload();
        return true;
    }

    /// <summary>
    /// A play's pictures and descriptions, handed over to it: the held set when it is this scene's and
    /// its files are unchanged (waiting for workers still at it), else read now, the two pictures
    /// decoded side by side. A file that could not be read or decoded is read again through the loader,
    /// which reports it as it reports every missing or damaged file.
    /// </summary>
    public static (Texture2D? atlas, Texture2D? background, string sceneXml, string atlasXml) Take(int a_land, int a_scene)
    {
        var s = _set;
        _set = null;
        if (s != null && (s.land != a_land || s.scene != a_scene || !Unchanged(s) || !Drawable(s.atlas) || !Drawable(s.background)))
        {
            Free(s);
            s = null;
        }
        s ??= Start(a_land, a_scene);
        var loader = StreamingAssetLoader.Inst();
        // in the order the play has always read them, so missing files are reported in that order
        var atlas = Result(s.atlas) ?? loader.LoadPNG_Sync(AtlasName(a_land, a_scene), false, false);
        string sceneXml = Result(s.sceneXml) ?? loader.LoadXML_Sync(DescriptionName(a_land, a_scene), false, false);
        string atlasXml = Result(s.atlasXml) ?? loader.LoadXML_Sync(AtlasName(a_land, a_scene), false, false);
        var background = Result(s.background) ?? loader.LoadJpeg_Sync(BackgroundName(a_land, a_scene), false);
        return (atlas, background, sceneXml, atlasXml);
    }

    // a finished picture that can no longer be drawn (uploaded to a graphics device since replaced) is read again
    private static bool Drawable(Task<Texture2D?> a_picture) =>
        !a_picture.IsCompletedSuccessfully || a_picture.Result is not { } tex || tex.drawable;

    private static bool Unchanged(Set a_s) =>
        a_s.atlasStamp == Stamp.Of(a_s.atlasStamp.path) && a_s.backgroundStamp == Stamp.Of(a_s.backgroundStamp.path);

    private static T? Result<T>(Task<T?> a_task) where T : class
    {
        try { return a_task.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Exception(e); return null; }
    }

    /// <summary>Waits for the workers on the held set (tests, which run frames faster than pictures decode).</summary>
    internal static bool WaitForWorkers(TimeSpan a_limit) =>
        _set is not { } s || Task.WaitAll(new Task[] { s.atlas, s.background, s.sceneXml, s.atlasXml }, a_limit);

    /// <summary>Frees the held set (the level start screen closed without a play).</summary>
    public static void Drop()
    {
        var s = _set;
        _set = null;
        if (s != null) Free(s);
    }

    private static void Free(Set a_s)
    {
        // pictures still decoding are freed as they arrive
        FreeWhenDone(a_s.atlas);
        FreeWhenDone(a_s.background);
    }

    private static void FreeWhenDone(Task<Texture2D?> a_picture)
    {
        if (a_picture.IsCompleted)
        {
            if (a_picture.IsCompletedSuccessfully) a_picture.Result?.Destroy();
            return;
        }
        a_picture.ContinueWith(static d => { if (d.IsCompletedSuccessfully && d.Result is { } tex) MainThread.Post(tex.Destroy); }, TaskScheduler.Default);
    }

    internal static void Reset() => Drop();
}
