using System.Diagnostics;
using System.Numerics;
using Seekwood.Engine;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Benchmarks;

/// <summary>
/// The same moving, turning sprites drawn through the engine (scene tree, sorting, renderer,
/// batched quads) and through a bare Raylib loop in one window, frame rate unlimited; prints the
/// mean frame time of each and their ratio. Needs a display (runs under Xvfb).
/// Options: --sprites N (2000), --frames N (600 measured per round), --rounds N (3), --size WxH (540x960),
/// --px N (64; drawn size of each sprite in pixels: small sprites leave the CPU side of each loop to be measured).
/// </summary>
public sealed class SpriteBench : IBenchmark
{
    public string Name => "sprites";
    public string Description => "2,000 moving, rotated sprites: engine frame time against a bare Raylib loop";

    private const float STEP = 1f / 60f;
    private static int _px = 64;

    private struct Mover { public float x, y, ampX, ampY, speed, phase, spin, tint; }

    public void Run(string[] a_args)
    {
        int sprites = Arg(a_args, "--sprites", 2000), frames = Arg(a_args, "--frames", 600), rounds = Arg(a_args, "--rounds", 3);
        _px = Arg(a_args, "--px", 64);
        int w = 540, h = 960;
        int si = Array.IndexOf(a_args, "--size");
        if (si >= 0 && si + 1 < a_args.Length)
        {
            var p = a_args[si + 1].Split('x');
            w = int.Parse(p[0]); h = int.Parse(p[1]);
        }

        var movers = MakeMovers(sprites, w, h);
        var backend = new RaylibBackend();
        GameHost.Start(backend, new BackendOptions { width = w, height = h, vsync = false, fitToMonitor = false, resizable = false, title = "sprite benchmark" });
        Time.targetFrameRate = 0;
        try
        {
            var pixels = GemPixels(64);
            var engine = new EngineLoop(movers, w, h, pixels);
            var bare = new BareLoop(movers, w, h, pixels);

            // warm both paths up (JIT, texture upload, driver caches) before measuring
            engine.Frames(60);
            bare.Frames(60);

            var e = new List<double>(); var b = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // alternate the order so drift in the machine falls on both
                if (r % 2 == 0) { e.Add(engine.Frames(frames)); b.Add(bare.Frames(frames)); }
                else { b.Add(bare.Frames(frames)); e.Add(engine.Frames(frames)); }
                Console.WriteLine($"  round {r + 1}: engine {e[^1]:0.000} ms, bare {b[^1]:0.000} ms");
            }
            double em = e.Average(), bm = b.Average();
            Console.WriteLine($"sprites: {sprites} of {_px} px, frames per round: {frames}, rounds: {rounds}, window {w}x{h}");
            Console.WriteLine($"engine frame: {em:0.000} ms ({1000 / em:0} fps), sprites drawn per frame: {Renderer.drawnLastFrame}");
            Console.WriteLine($"bare raylib frame: {bm:0.000} ms ({1000 / bm:0} fps)");
            Console.WriteLine($"ratio engine/bare: {em / bm:0.00} (aim: at most 1.30)");
            bare.Dispose();
        }
        finally { GameHost.ResetAll(); }
    }

    private static int Arg(string[] a_args, string a_name, int a_default)
    {
        int i = Array.IndexOf(a_args, a_name);
        return i >= 0 && i + 1 < a_args.Length && int.TryParse(a_args[i + 1], out int v) && v > 0 ? v : a_default;
    }

    private static Mover[] MakeMovers(int a_n, int a_w, int a_h)
    {
        var rnd = new Random(12345);
        var m = new Mover[a_n];
        for (int i = 0; i < a_n; i++)
        {
            m[i] = new Mover
            {
                // the whole swing stays on screen, so both loops draw every sprite (the engine culls what is off screen)
                ampX = 20 + (float)rnd.NextDouble() * 60, ampY = 20 + (float)rnd.NextDouble() * 60,
                speed = 0.5f + (float)rnd.NextDouble() * 2f, phase = (float)rnd.NextDouble() * 6.283f,
                spin = -180 + (float)rnd.NextDouble() * 360, tint = (float)rnd.NextDouble(),
            };
            float mx = m[i].ampX + 46, my = m[i].ampY + 46; // half a turned 64-pixel sprite's diagonal
            m[i].x = mx + (float)rnd.NextDouble() * Math.Max(1, a_w - 2 * mx);
            m[i].y = my + (float)rnd.NextDouble() * Math.Max(1, a_h - 2 * my);
        }
        return m;
    }

    /// <summary>Where sprite i is at time t (pixels, origin top-left) and its turn in degrees: the same for both loops.</summary>
    private static (float x, float y, float angle) At(in Mover a_m, float a_t)
        => (a_m.x + MathF.Sin(a_t * a_m.speed + a_m.phase) * a_m.ampX, a_m.y + MathF.Cos(a_t * a_m.speed * 0.7f + a_m.phase) * a_m.ampY, a_m.spin * a_t);

    private static byte[] GemPixels(int a_s)
    {
        var px = new byte[a_s * a_s * 4];
        for (int y = 0; y < a_s; y++)
            for (int x = 0; x < a_s; x++)
            {
                float d = new Vector2(x + 0.5f - a_s / 2f, y + 0.5f - a_s / 2f).Length() / (a_s / 2f);
                int i = (y * a_s + x) * 4;
                px[i] = (byte)(255 - d * 120); px[i + 1] = (byte)(120 + d * 100); px[i + 2] = 60;
                px[i + 3] = (byte)(Math.Clamp(1.05f - d, 0f, 1f) * 255);
            }
        return px;
    }

    private static Color Tint(float a_k) => new(0.6f + 0.4f * a_k, 0.7f + 0.3f * (1 - a_k), 1f, 1f);

    /// <summary>The engine path: one scene, a camera at one pixel per unit, a sprite renderer per mover.</summary>
    private sealed class EngineLoop
    {
        private readonly Mover[] _m;
        private readonly DisplayObject[] _objs;
        private readonly int _h;
        private float _t;

        public EngineLoop(Mover[] a_m, int a_w, int a_h, byte[] a_pixels)
        {
            _m = a_m; _h = a_h;
            SceneManager.Register("sprite-bench", _ => { });
            SceneManager.LoadScene("sprite-bench");
            var cam = new DisplayObject("cam") { localPosition = new Vector3(a_w / 2f, a_h / 2f, -10) }.AddComponent<Camera>();
            cam.orthographicSize = a_h / 2f;
            cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
            var sprite = Sprite.FromTexture(new Texture2D(64, 64, a_pixels, "gem"), 64f / _px);
            _objs = new DisplayObject[a_m.Length];
            for (int i = 0; i < a_m.Length; i++)
            {
                var o = new DisplayObject("s" + i);
                var r = o.AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.color = Tint(a_m[i].tint);
                _objs[i] = o;
            }
            Place();
        }

        private void Place()
        {
            for (int i = 0; i < _m.Length; i++)
            {
                var (x, y, a) = At(_m[i], _t);
                var o = _objs[i];
                o.localPosition = new Vector3(x, _h - y, 0); // world y is up
                o.rotation = -a;
            }
        }

        /// <summary>Runs frames and returns the mean frame time in milliseconds.</summary>
        public double Frames(int a_n)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < a_n; f++)
            {
                _t += STEP;
                Place();
                GameHost.Step();
            }
            return sw.Elapsed.TotalMilliseconds / a_n;
        }
    }

    /// <summary>The bare path: the texture drawn with DrawTexturePro in a plain Raylib frame.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Mover[] _m;
        private readonly Raylib_cs.Texture2D _tex;
        private readonly Raylib_cs.Color[] _tints;
        private float _t;

        public unsafe BareLoop(Mover[] a_m, int a_w, int a_h, byte[] a_pixels)
        {
            _m = a_m;
            fixed (byte* p = a_pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = 64, Height = 64, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                _tex = RL.LoadTextureFromImage(img);
            }
            RL.SetTextureFilter(_tex, Raylib_cs.TextureFilter.Bilinear);
            _tints = a_m.Select(x => { var c = Tint(x.tint); return new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8); }).ToArray();
        }

        public double Frames(int a_n)
        {
            var src = new Raylib_cs.Rectangle(0, 0, 64, 64);
            var origin = new Vector2(_px / 2f, _px / 2f);
            var bg = new Raylib_cs.Color(26, 26, 31, 255);
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < a_n; f++)
            {
                _t += STEP;
                RL.BeginDrawing();
                RL.ClearBackground(bg);
                for (int i = 0; i < _m.Length; i++)
                {
                    var (x, y, a) = At(_m[i], _t);
                    RL.DrawTexturePro(_tex, src, new Raylib_cs.Rectangle(x, y, _px, _px), origin, a, _tints[i]);
                }
                RL.EndDrawing();
            }
            return sw.Elapsed.TotalMilliseconds / a_n;
        }

        public void Dispose() => RL.UnloadTexture(_tex);
    }
}
