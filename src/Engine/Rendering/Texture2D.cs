
namespace Seekwood.Engine;

/// <summary>
/// A picture decoded from PNG or JPEG (or made from pixels). Decoding runs on the CPU and works
/// without a window and off the main thread; the upload to the graphics device happens on first draw.
/// Pixels are kept in memory only when the texture is readable (<see cref="GetPixel"/>).
/// </summary>
public sealed class Texture2D
{
    private static int _deviceGeneration;
    private byte[]? _pixels;
    private GpuTexture _gpu;
    private int _uploadedGeneration = -1;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;
    private FilterMode _filter = FilterMode.Bilinear;
    private bool _destroyed;

    public string name;
    public int width { get; }
    public int height { get; }
    public bool isReadable { get; }

    public Texture2D(int a_width, int a_height, byte[] a_rgba, string a_name = "texture", bool a_readable = false)
    {
        if (a_width <= 0 || a_height <= 0) throw new ArgumentException("texture size must be positive");
        if (a_rgba.Length < a_width * a_height * 4) throw new ArgumentException("not enough pixel data");
        width = a_width; height = a_height; name = a_name; isReadable = a_readable;
        _pixels = a_rgba;
    }

    public TextureWrapMode wrapMode { get => _wrap; set { _wrap = value; ApplySampling(); } }
    public FilterMode filterMode { get => _filter; set { _filter = value; ApplySampling(); } }

    /// <summary>Loads a PNG or JPEG file. Throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/>.</summary>
    public static Texture2D LoadFromFile(string a_path, bool a_readable = false)
    {
        if (TakeLoadedAhead(a_path, a_readable) is { } ready) return ready;
        if (!File.Exists(a_path)) throw new FileNotFoundException("no picture at " + a_path, a_path);
        return Decode(File.ReadAllBytes(a_path), Path.GetExtension(a_path), Path.GetFileNameWithoutExtension(a_path), a_readable);
    }

    /// <summary>
    /// Starts reading and decoding a picture file on a worker, with its device copy made ready; the
    /// next <see cref="LoadFromFile"/> of that file takes it (see <see cref="Ahead"/>).
    /// </summary>
    public static void LoadAhead(string a_path, bool a_readable = false)
    {
        var path = Path.GetFullPath(a_path);
        Ahead.Start(AheadKey(path, a_readable), a_files =>
        {
            a_files.Saw(path);
            var tex = Decode(File.ReadAllBytes(path), Path.GetExtension(path), Path.GetFileNameWithoutExtension(path), a_readable);
            tex.PrepareUpload();
            return tex;
        });
    }

    /// <summary>The picture <see cref="LoadAhead"/> made of this file, or null (none, failed, or the file has changed since).</summary>
    public static Texture2D? TakeLoadedAhead(string a_path, bool a_readable = false) =>
        Ahead.anyWaiting ? Ahead.Take<Texture2D>(AheadKey(a_path, a_readable)) : null;

    private static string AheadKey(string a_path, bool a_readable) => (a_readable ? "picture+r:" : "picture:") + Path.GetFullPath(a_path);

    /// <summary>Loads a PNG or JPEG file (same as <see cref="LoadFromFile"/>).</summary>
    public static Texture2D Load(string a_path, bool a_readable = false) => LoadFromFile(a_path, a_readable);

    /// <summary>Decodes PNG or JPEG bytes already in memory (downloads, archives, embedded resources).</summary>
    public static Texture2D LoadFromBytes(byte[] a_bytes, string a_name, bool a_readable = false) => Decode(a_bytes, ".png", a_name, a_readable);

    /// <summary>Null instead of an exception when the file is missing or not a picture.</summary>
    public static Texture2D? TryLoadFromFile(string a_path, bool a_readable = false)
    {
        try { return LoadFromFile(a_path, a_readable); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Decodes PNG or JPEG bytes (the format is told by the bytes; the extension is a hint).</summary>
    /// <remarks>Decoded by the running backend's codec; a picture claiming more than <see cref="ImageCodecs.MAX_PIXELS"/> is refused before any pixel is made.</remarks>
    public static Texture2D Decode(byte[] a_bytes, string a_extensionHint, string a_name, bool a_readable = false)
    {
        string ext = SniffExtension(a_bytes) ?? (a_extensionHint.StartsWith('.') ? a_extensionHint : "." + a_extensionHint).ToLowerInvariant();
        // checked first: the header reader below never returns from such a file
        if (!ManagedImageCodec.JpegSegmentsFit(a_bytes)) throw new InvalidDataException($"'{a_name}' is a damaged JPEG: a segment runs past its end");
        if (ClaimedSize(a_bytes) is var (w, h) && (w > ImageCodecs.MAX_SIDE || h > ImageCodecs.MAX_SIDE || (long)w * h > ImageCodecs.MAX_PIXELS))
            throw new InvalidDataException($"'{a_name}' claims {w}x{h} pixels, more than a picture of this game has");
        var img = ImageCodecs.Current.DecodeImage(a_bytes, ext);
        if (img is not { width: > 0, height: > 0 } d || d.rgba.Length < d.width * d.height * 4) throw new InvalidDataException($"'{a_name}' is not a readable PNG or JPEG");
        return new Texture2D(d.width, d.height, d.rgba, a_name, a_readable);
    }

    /// <summary>The size a picture's header claims, read without decoding it; null when the header cannot be read.</summary>
    private static (int w, int h)? ClaimedSize(byte[] a_bytes)
    {
        try
        {
            using var s = new MemoryStream(a_bytes, false);
            return StbImageSharp.ImageInfo.FromStream(s) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or IOException)
        {
            return null;
        }
    }

    private static string? SniffExtension(byte[] a_b)
    {
        if (a_b.Length > 8 && a_b[0] == 0x89 && a_b[1] == (byte)'P' && a_b[2] == (byte)'N' && a_b[3] == (byte)'G') return ".png";
        if (a_b.Length > 3 && a_b[0] == 0xFF && a_b[1] == 0xD8 && a_b[2] == 0xFF) return ".jpg";
        return null;
    }

    /// <summary>A pixel; x from the left, y from the bottom (as sprite coordinates run). Readable textures only.</summary>
    public Color GetPixel(int a_x, int a_y)
    {
        if (!isReadable || _pixels == null) throw new InvalidOperationException($"texture '{name}' is not readable");
        a_x = Math.Clamp(a_x, 0, width - 1); a_y = Math.Clamp(a_y, 0, height - 1);
        int i = ((height - 1 - a_y) * width + a_x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Alpha at a pixel counted from the top-left, 0..255; 255 where the texture is not readable.</summary>
    internal byte AlphaAtTopLeft(int a_x, int a_y)
    {
        if (_pixels == null) return 255;
        a_x = Math.Clamp(a_x, 0, width - 1); a_y = Math.Clamp(a_y, 0, height - 1);
        return _pixels[(a_y * width + a_x) * 4 + 3];
    }

    private static Texture2D? _white;
    /// <summary>A 1x1 white texture (untextured quads).</summary>
    public static Texture2D whiteTexture => _white ??= new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }, "white", true);

    private byte[]? _prepared;
    private int _preparedLevels;
    // the worker's copy: 0 nobody has started it, 1 taken (by the worker or by the first draw)
    private int _aheadTaken;
    private Task? _ahead;

    /// <summary>
    /// Makes the pixels the device will get (edges bled, mipmaps) now, on whatever thread decoded
    /// the picture, so its first draw on the main thread only uploads them. Before the first draw only.
    /// </summary>
    public void PrepareUpload()
    {
        if (_pixels == null || _prepared != null || _uploadedGeneration >= 0 || _ahead != null) return;
        _prepared = ImageCodecs.Current.ForDevice(_pixels, width, height, out _preparedLevels);
    }

    /// <summary>
    /// Starts <see cref="PrepareUpload"/> on a worker (a large sheet decoded on the main thread a moment
    /// before its first draw). The first draw waits for a worker that has started, and does the work
    /// itself if none has yet, so a busy pool never makes it wait longer than doing it.
    /// </summary>
    public void PrepareUploadAhead()
    {
        if (_pixels == null || _prepared != null || _uploadedGeneration >= 0 || _ahead != null) return;
        if (width < MipChain.MIPMAPS_FROM_SIDE && height < MipChain.MIPMAPS_FROM_SIDE) return; // cheap enough as it is
        var pixels = _pixels;
        _ahead = Task.Run(() =>
        {
            if (Interlocked.Exchange(ref _aheadTaken, 1) != 0) return;
            var data = ImageCodecs.Current.ForDevice(pixels, width, height, out int levels);
            _preparedLevels = levels;
            Volatile.Write(ref _prepared, data);
        });
    }

    /// <summary>Whether the texture has its copy on the current graphics device.</summary>
    public bool uploaded => _uploadedGeneration == _deviceGeneration && !_destroyed;

    /// <summary>
    /// Whether drawing it shows its picture: it is on the current device or still has the pixels to get
    /// there. A picture uploaded to a device that has since gone (and not kept readable) draws nothing.
    /// </summary>
    public bool drawable => uploaded || (!_destroyed && _pixels != null);

    /// <summary>
    /// Makes the device copy now instead of at the first draw (main thread, engine running), so a screen
    /// about to show the picture can spread its uploads over the frames before it.
    /// </summary>
    public void Upload()
    {
        if (GameHost.IsStarted && !uploaded && !_destroyed) Gpu(GameHost.Backend.Graphics);
    }

    /// <summary>The device copy, uploading on first use (main thread).</summary>
    internal GpuTexture Gpu(IGraphicsDevice a_device)
    {
        if (_uploadedGeneration == _deviceGeneration && !_destroyed) return _gpu;
        if (_destroyed || _pixels == null) return default;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_ahead != null)
        {
            // taken here: the worker had not begun, so the work is done below; else wait for its copy
            if (Interlocked.Exchange(ref _aheadTaken, 1) != 0) _ahead.Wait();
            _ahead = null;
        }
        if (Volatile.Read(ref _prepared) is { } prepared)
        {
            _gpu = a_device.CreatePreparedTexture(width, height, prepared, _preparedLevels, name);
            _prepared = null;
        }
        else _gpu = a_device.CreateTexture(width, height, _pixels, name);
        _uploadedGeneration = _deviceGeneration;
        _uploaded.Add((new WeakReference<Texture2D>(this), _gpu));
        a_device.SetTextureSampling(_gpu, _wrap, _filter);
        if (!isReadable) _pixels = null;
        StartupPhases.Add("frames.uploads", System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds);
        return _gpu;
    }

    private void ApplySampling()
    {
        if (_uploadedGeneration == _deviceGeneration && GameHost.IsStarted) GameHost.Backend.Graphics.SetTextureSampling(_gpu, _wrap, _filter);
    }

    /// <summary>Frees the device copy; the texture draws as nothing afterwards.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_uploadedGeneration == _deviceGeneration && GameHost.IsStarted) GameHost.Backend.Graphics.DestroyTexture(_gpu);
        // freed here, so the collected-texture sweep must never free the same device copy again
        _uploaded.RemoveAll(e => e.owner.TryGetTarget(out var t) && ReferenceEquals(t, this));
        _pixels = null;
    }

    public bool destroyed => _destroyed;

    /// <summary>Textures with a copy on the current graphics device (drawn at least once, not yet freed).</summary>
    public static int liveDeviceTextures => _uploaded.Count;


    /// <summary>Pixels held on the device by those textures.</summary>
    public static long liveDevicePixels
    {
        get
        {
            long n = 0;
            foreach (var (_, gpu) in _uploaded) n += (long)gpu.width * gpu.height;
            return n;
        }
    }

    /// <summary>The names and sizes of the textures with a device copy (those still held), to tell what a screen leaves behind.</summary>
    public static List<(string name, int width, int height)> LiveDeviceTextureList()
    {
        var list = new List<(string, int, int)>(_uploaded.Count);
        foreach (var (owner, gpu) in _uploaded)
            list.Add((owner.TryGetTarget(out var t) ? t.name : "(collected)", gpu.width, gpu.height));
        return list;
    }

    /// <summary>A new graphics device was opened: every texture uploads again (readable ones can).</summary>
    internal static void DeviceChanged() { _deviceGeneration++; _white = null; _uploaded.Clear(); }

    // device copies of the current device, so the copies of textures nobody holds any more can be freed
    private static readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> _uploaded = new();

    /// <summary>
    /// Frees the device copies of textures that were dropped without <see cref="Destroy"/> (a scene
    /// unloaded with its pictures) and have been collected since. Main thread; returns how many.
    /// </summary>
    internal static int FreeCollected(IGraphicsDevice a_device)
    {
        int freed = 0;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _uploaded[i];
            if (owner.TryGetTarget(out _)) continue;
            a_device.DestroyTexture(gpu);
            freed++;
            _uploaded.RemoveAt(i);
        }
        return freed;
    }

    public override string ToString() => $"Texture2D({name} {width}x{height})";
}
