using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;

namespace Seekwood.Game.Data;

/// <summary>
/// The one loader for game files, from the persistent data folder (starter pack and downloads) or
/// the shipped assets folder. Every call names a file without its extension, picks the folder and
/// says whether the file may be missing; there is no fallback between folders. A required file that
/// cannot be read sends the player to the missing-data dialog and the caller gets "" or null.
/// </summary>
public sealed class StreamingAssetLoader : Component
{
    public const string OBJECT_NAME = "StreamingAssetLoader";

    private static StreamingAssetLoader? _inst;

    public static StreamingAssetLoader Inst()
    {
        if (_inst != null && !_inst.destroyed) return _inst;
        _inst = null;
        foreach (var scene in SceneManager.LoadedScenes.Append(SceneManager.PersistentScene))
        {
            foreach (var found in scene.FindAll<StreamingAssetLoader>())
            {
                if (!found.destroyed) return _inst = found;
            }
        }
        var obj = new DisplayObject(OBJECT_NAME);
        _inst = obj.AddComponent<StreamingAssetLoader>();
        DisplayObject.DontDestroyOnLoad(obj);
        return _inst;
    }

    protected override void Awake()
    {
        if (_inst != null && _inst != this && !_inst.destroyed)
        {
            DisplayObject.Destroy(displayObject);
            return;
        }
        _inst = this;
        DisplayObject.DontDestroyOnLoad(displayObject);
    }

    protected override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }

    // ---- paths ----

    public static string GetFullPath(string a_fileName, string a_extension) =>
        "file://" + AppPaths.PersistentDataPath + "/" + a_fileName + a_extension;

    public static string GetFullPathStreamingAssets(string a_fileName, string a_extension) =>
        AppPaths.StreamingAssetsPath + "/" + a_fileName + a_extension;

    /// <summary>
    /// The local file behind a name, or null when the name would leave its folder. Names come
    /// from downloaded data files, so "../" or an absolute path must not reach other files.
    /// </summary>
    internal static string? LocalPath(string a_folder, string a_fileName, string a_extension)
    {
        var root = Path.GetFullPath(a_folder);
        var rel = a_fileName + a_extension;
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.IndexOf('\0') >= 0) return null;
        var full = Path.GetFullPath(Path.Combine(root, rel));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static string Folder(bool a_loadFromStreamingAssets) =>
        a_loadFromStreamingAssets ? AppPaths.StreamingAssetsPath : AppPaths.PersistentDataPath;

    // ---- loads ----

    public string LoadXML_Sync(string fileName, bool a_mightNotExist, bool a_loadFromStreamingAssets) =>
        LoadTextFile(fileName, ".xml", a_mightNotExist, a_loadFromStreamingAssets);

    public string LoadText_Sync(string a_fileName, bool a_mightNotExist, bool a_loadFromStreamingAssets) =>
        LoadTextFile(a_fileName, ".txt", a_mightNotExist, a_loadFromStreamingAssets);

    private string LoadTextFile(string a_fileName, string a_extension, bool a_mightNotExist, bool a_fromShipped) =>
        LoadTextOrNull(a_fileName, a_extension, a_mightNotExist, a_fromShipped) ?? "";

    /// <summary>Like the text loads, but null (not "") when the file could not be read, so a reader can tell an empty file from a missing one.</summary>
    internal string? LoadTextOrNull(string a_fileName, string a_extension, bool a_mightNotExist, bool a_fromShipped)
    {
        var bytes = ReadBytes(a_fileName, a_extension, a_mightNotExist, a_fromShipped);
        return bytes == null ? null : DecodeText(bytes);
    }

    /// <summary>The raw bytes of a file, or null after reporting it (unless it may be missing).</summary>
    internal byte[]? ReadBytes(string a_fileName, string a_extension, bool a_mightNotExist, bool a_fromShipped)
    {
        var path = LocalPath(Folder(a_fromShipped), a_fileName, a_extension);
        if (path == null) Log.Warning("refusing file name outside its folder: " + a_fileName + a_extension);
        else
        {
            try
            {
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("could not read " + a_fileName + a_extension + ": " + e.Message);
            }
        }
        if (!a_mightNotExist) FileNotFound(a_fileName);
        return null;
    }

    /// <summary>UTF-8 (with or without byte-order mark), as every data file is written.</summary>
    internal static string DecodeText(byte[] a_bytes)
    {
        ReadOnlySpan<byte> span = a_bytes;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>A picture of the name + ".png", not readable by the game's code, edges clamped; or null.</summary>
    public Texture2D? LoadPNG_Sync(string a_fileName, bool a_mightNotExist, bool a_loadFromStreamingAssets) =>
        LoadTexture(a_fileName, ".png", a_mightNotExist, a_loadFromStreamingAssets);

    /// <summary>A background picture of the name + ".jpg" from the persistent data folder, or null.</summary>
    public Texture2D? LoadJpeg_Sync(string fileName, bool a_mightNotExist) =>
        LoadTexture(fileName, ".jpg", a_mightNotExist, false);

    public Sprite? LoadSprite_Sync(string a_fileName, bool a_mightNotExist, bool a_loadFromStreamingAssets) =>
        LoadSprite_Sync(a_fileName, 0.5f, 0.5f, a_mightNotExist, a_loadFromStreamingAssets);

    /// <summary>A sprite over the whole picture, pivot given as fractions of its size.</summary>
    public Sprite? LoadSprite_Sync(string a_fileName, float a_pivot_x, float a_pivot_y, bool a_mightNotExist, bool a_loadFromStreamingAssets)
    {
        var tex = LoadPNG_Sync(a_fileName, a_mightNotExist, a_loadFromStreamingAssets);
        if (tex == null) return null;
        return new Sprite(tex, new Rect(0, 0, tex.width, tex.height), new System.Numerics.Vector2(a_pivot_x, a_pivot_y), 100f, false, tex.name);
    }

    private readonly Queue<(string name, Action<Texture2D> action, bool mightNotExist, bool shipped)> _pendingPictures = new();

    /// <summary>Loads a picture in a later frame (one per frame) and hands it over; on failure the action is not called.</summary>
    public void LoadPNG_Async(string a_fileName, Action<Texture2D> action, bool a_mightNotExist, bool a_loadFromStreamingAssets) =>
        _pendingPictures.Enqueue((a_fileName, action, a_mightNotExist, a_loadFromStreamingAssets));

    protected override void Update()
    {
        if (_pendingPictures.Count == 0) return;
        var (name, action, mightNotExist, shipped) = _pendingPictures.Dequeue();
        var tex = LoadPNG_Sync(name, mightNotExist, shipped);
        if (tex != null) action(tex);
    }

    private Texture2D? LoadTexture(string a_fileName, string a_extension, bool a_mightNotExist, bool a_fromShipped)
    {
        // decoded while the window opened, from the file as it still is
        if (LocalPath(Folder(a_fromShipped), a_fileName, a_extension) is { } path && Texture2D.TakeLoadedAhead(path) is { } ready)
        {
            ready.wrapMode = TextureWrapMode.Clamp;
            return ready;
        }
        var bytes = ReadBytes(a_fileName, a_extension, a_mightNotExist, a_fromShipped);
        if (bytes == null) return null;
        try
        {
            var tex = Texture2D.Decode(bytes, a_extension, Path.GetFileName(a_fileName));
            tex.wrapMode = TextureWrapMode.Clamp;
            return tex;
        }
        catch (InvalidDataException e)
        {
            // a picture that does not decode is damaged content, like a missing one
            Log.Warning("picture does not decode: " + a_fileName + a_extension + ": " + e.Message);
            if (!a_mightNotExist) FileNotFound(a_fileName);
            return null;
        }
    }

    /// <summary>The land music and other audio: the name + ".mp3" from the persistent data folder, or null.</summary>
    public AudioClip? LoadAudio_Sync(string fileName, bool a_mightNotExist)
    {
        var path = LocalPath(AppPaths.PersistentDataPath, fileName, ".mp3");
        if (path == null || !File.Exists(path))
        {
            if (path == null) Log.Warning("refusing file name outside its folder: " + fileName + ".mp3");
            if (!a_mightNotExist) FileNotFound(fileName);
            return null;
        }
        // streamed: music is long, and only one land's music is held at a time
        var clip = AudioClip.Load(path, true);
        if (clip == null && !a_mightNotExist) FileNotFound(fileName);
        return clip;
    }

    /// <summary>Whether the persistent data folder holds the file ("" as extension when the name has one).</summary>
    public bool doesFileExist(string a_filename, string a_extension)
    {
        var path = LocalPath(AppPaths.PersistentDataPath, a_filename, a_extension);
        return path != null && File.Exists(path);
    }

    /// <summary>A required file could not be read: report it and send the player to a content reload.</summary>
    public void FileNotFound(string a_fileName)
    {
        Log.Info("asset not found: " + a_fileName);
        Track.Event("asset_not_found", new Dictionary<string, string> { ["filename"] = a_fileName });
        MissingData.Show(a_fileName);
    }

    /// <summary>
    /// A required data file was read but does not hold what its reader needs. Treated like a missing
    /// file, so the next start installs the content again.
    /// </summary>
    public void DataFileDamaged(string a_fileName, DamagedDataException a_error)
    {
        Log.Warning("damaged data file " + a_fileName + ": " + a_error.Message);
        FileNotFound(a_fileName);
    }

    /// <summary>A text resource from the resource folder (inside the app package), or null.</summary>
    public static string? LoadResourceText(string a_name)
    {
        foreach (var ext in new[] { "", ".xml", ".txt" })
        {
            var path = LocalPath(AppPaths.ResourcesPath, a_name, ext);
            if (path != null && File.Exists(path)) return DecodeText(File.ReadAllBytes(path));
        }
        return null;
    }

    internal static void ResetInstance() => _inst = null;
}
