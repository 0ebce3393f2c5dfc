using System.Diagnostics;
using SkiaSharp;
using Svg.Skia;

namespace Seekwood.ContentForge;

/// <summary>The vector emoji set from npm, rendered to bitmaps. The package is installed on first use into
/// the generator's cache folder; the set's picture names become object names.</summary>
public static class Emoji
{
    public const string PACKAGE = "fluentui-emoji";
    public const string VERSION = "1.3.0";

    private static string? _iconDir;
    /// <summary>Each thread draws from its own parsed pictures: the lands are built side by side, and one
    /// picture drawn by two threads at once came out a shade different now and then, which broke the
    /// same-seed-same-bytes rule.</summary>
    private static readonly ThreadLocal<Dictionary<string, SKPicture>> _pictures = new(() => new Dictionary<string, SKPicture>());

    public static string PackageDir => Path.Combine(Paths.CacheDir, "npm", "node_modules", PACKAGE);

    private static readonly object _installLock = new();

    public static string IconDir
    {
        get
        {
            lock (_installLock) return IconDirLocked();
        }
    }

    private static string IconDirLocked()
    {
        if (_iconDir != null) return _iconDir;
        string dir = Path.Combine(PackageDir, "icons", "modern");
        if (!Directory.Exists(dir)) Install();
        if (!Directory.Exists(dir)) throw new InvalidOperationException("emoji package missing after npm install: " + dir);
        _iconDir = dir;
        return dir;
    }

    public static string LicenseText => File.ReadAllText(Path.Combine(PackageDir, "LICENSE"));

    private static void Install()
    {
        string prefix = Path.Combine(Paths.CacheDir, "npm");
        Directory.CreateDirectory(prefix);
        Console.WriteLine($"installing {PACKAGE}@{VERSION} with npm ...");
        var psi = new ProcessStartInfo("npm", $"install --no-audit --no-fund --no-save --prefix \"{prefix}\" {PACKAGE}@{VERSION}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start npm");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("npm install failed: " + err);
    }

    /// <summary>Draw a plain shape for every name instead of the picture set: lets the generator run
    /// without the package (checks of its own logic); never used for content that is shipped. Set per
    /// flow of work (it follows awaits and the generator's parallel loops), so other work in the same
    /// process, such as a check running beside it, still draws the real pictures.</summary>
    public static bool Placeholders { get => _placeholders.Value; set => _placeholders.Value = value; }

    private static readonly AsyncLocal<bool> _placeholders = new();
    private static readonly Dictionary<string, SKPicture> _placeholderPictures = new();

    public static bool Exists(string a_name) => Placeholders || File.Exists(Path.Combine(IconDir, a_name + ".svg"));

    private static SKPicture Picture(string a_name)
    {
        lock (_placeholderPictures) return PictureLocked(a_name);
    }

    private static SKPicture PictureLocked(string a_name)
    {
        if (Placeholders)
        {
            if (!_placeholderPictures.TryGetValue(a_name, out var ph)) _placeholderPictures[a_name] = ph = PlaceholderPicture(a_name);
            return ph;
        }
        var pictures = _pictures.Value!;
        if (pictures.TryGetValue(a_name, out var pic)) return pic;
        var svg = new SKSvg();
        svg.Load(Path.Combine(IconDir, a_name + ".svg"));
        pic = svg.Picture ?? throw new InvalidOperationException("cannot render " + a_name);
        pictures[a_name] = pic;
        return pic;
    }

    private static SKPicture PlaceholderPicture(string a_name)
    {
        uint h = 2166136261;
        foreach (char ch in a_name) { h ^= ch; h *= 16777619; }
        using var rec = new SKPictureRecorder();
        var c = rec.BeginRecording(new SKRect(0, 0, 32, 32));
        using var p = new SKPaint { Color = new SKColor((byte)(h >> 16), (byte)(h >> 8), (byte)h), IsAntialias = true };
        float w = 12 + (h >> 24) % 18;
        c.DrawRoundRect(new SKRect(16 - w / 2, 2, 16 + w / 2, 30), 5, 5, p);
        return rec.EndRecording();
    }

    /// <summary>The picture drawn into a square of the given size (transparent around it).</summary>
    public static SKBitmap Render(string a_name, int a_size)
    {
        var pic = Picture(a_name);
        var bmp = new SKBitmap(new SKImageInfo(a_size, a_size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var r = pic.CullRect;
        float s = a_size / Math.Max(r.Width, r.Height);
        c.Scale(s);
        c.Translate(-r.Left, -r.Top);
        c.DrawPicture(pic);
        c.Flush();
        return bmp;
    }

    /// <summary>Rendered and trimmed to its visible pixels.</summary>
    public static SKBitmap RenderTrimmed(string a_name, int a_size) => Gfx.Trim(Render(a_name, a_size));

    public static string Title(string a_name)
    {
        string s = a_name.Replace("-default", "").Replace('-', ' ');
        return s;
    }
}

public static class Paths
{
    /// <summary>Downloaded packages live outside the repository: $XDG_CACHE_HOME/seekwood-forge
    /// (or ~/.cache/seekwood-forge); SEEKWOOD_FORGE_CACHE overrides it.</summary>
    public static string CacheDir
    {
        get
        {
            var o = Environment.GetEnvironmentVariable("SEEKWOOD_FORGE_CACHE");
            if (!string.IsNullOrEmpty(o)) return o;
            var x = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(x)) x = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(x, "seekwood-forge");
        }
    }

}
