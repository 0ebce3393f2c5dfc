using System.Diagnostics;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;
using Raylib_cs;
using static Seekwood.Benchmarks.BenchKit;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Benchmarks;

/// <summary>
/// The play's figures for the goals table, in a 720 x 1280 window: start button to the first playable
/// frame (p95 over five plays), the 99th percentile frame over 600 frames of searching beside the same
/// sprites drawn by a bare Raylib loop, the managed allocation per frame meanwhile, and the 99th
/// percentile with 20, 60 and 120 objects in the scene.
/// </summary>
public sealed partial class HiddenObjectBench : IFigureSource
{
    private const int FRAMES = 600;

    public IReadOnlyList<Figure> Figures(string[] a_args)
    {
        var figures = new List<Figure>();
        if (OpenGameWindow() is not { } data) return figures;
        try
        {
            GameStartup.Register();
            SceneManager.Register(PlaceholderMap.SCENE, PlaceholderMap.Build);
            UiNeeds.Bind(map: _quiet);
            SceneManager.LoadScene(GameStartup.FirstScene);
            if (!StepUntil(() => PlaceholderMap.Inst is { ready: true }, 3000)) { Console.WriteLine("the map never came"); return figures; }

            var toPlayable = new List<double>();
            int[] growth = { 20, 60, 120 };
            for (int i = 0; i < 2 + growth.Length; i++)
            {
                var (ms, game) = StartPlay(0);
                toPlayable.Add(ms);
                Steps(180);
                if (i == 1)
                {
                    // the list of times is made before the count starts: only the frames are counted
                    var frames = new List<double>(FRAMES);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    TimedFrames(FRAMES, frames);
                    double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FRAMES;
                    frames.Sort();
                    // the same frames again, shown from the kept picture and drawn every time, side by side
                    var reuse = FrameReuseCheck.Measure(FRAMES, new List<double>(FRAMES));
                    // still frames, then a find: the object flies off (the scene moves), the panels move over a still scene
                    var check = FrameReuseCheck.CompareReusedWithRedrawn(660, f =>
                    {
                        if (f == 60 && game.itemsPanelController!.currentSearchItems.Values.FirstOrDefault(x => !x.isFound) is { } next) game.scene!.checkPoint(next.sceneRect.center);
                    });
                    var floor = BareLoop(CaptureFrame(), FRAMES);
                    double p99 = Percentile(frames, 0.99), f99 = Percentile(floor, 0.99);
                    figures.Add(new Figure(Goals.PLAY_P99, p99, "ms", f99, "<= 8 ms", p99 <= 8,
                        $"median {Percentile(frames, 0.5):0.00} ms; bare loop median {Percentile(floor, 0.5):0.00} ms, {Renderer.drawnLastFrame} world sprites; " + reuse.Note + "; still frames and a find: " + FrameReuseCheck.Describe(check)));
                    figures.Add(new Figure(Goals.ALLOC_PLAY, perFrame, "B/frame", 0, "0 after warm-up", perFrame == 0, $"{FRAMES} frames of searching in the window"));
                }
                else if (i >= 2)
                {
                    int n = growth[i - 2];
                    int shown = SetObjectCount(game, n);
                    var frames = TimedFrames(FRAMES);
                    figures.Add(new Figure($"play p99 frame, {n} objects in the scene", Percentile(frames, 0.99), "ms", null, "grows no faster than linearly", null,
                        $"{shown} objects shown, median {Percentile(frames, 0.5):0.00} ms"));
                }
                Leave(game);
            }
            toPlayable.Sort();
            double p95 = Percentile(toPlayable, 0.95);
            figures.Add(new Figure(Goals.START_TO_PLAYABLE, p95, "ms", null, "<= 100 ms", p95 <= 100,
                $"{toPlayable.Count} plays: {string.Join(", ", toPlayable.Select(v => v.ToString("0")))} ms"));
        }
        finally
        {
            GameHost.ResetAll();
            ResetGame();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return figures;
    }

    /// <summary>The level start's start button pressed; the milliseconds to the first frame drawn with the play ready.</summary>
    private static (double ms, HiddenObjectGame game) StartPlay(int a_portal)
    {
        Storage.Energy = Storage.MaxEnergy;
        var screen = LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
        screen.Init(a_portal, () => SceneManager.LoadScene(Seekwood.Game.Data.ReleaseConfig.CoreGameFolder), 0f, "", false, true);
        Steps(30);
        var sw = Stopwatch.StartNew();
        screen.OnClickStart();
        while (HiddenObjectGame.Inst is not { readyAt: >= 0f }) GameHost.Step();
        GameHost.Step();
        double ms = sw.Elapsed.TotalMilliseconds;
        var game = HiddenObjectGame.Inst!;
        Steps(40);
        game.Intro?.End();
        return (ms, game);
    }

    private static void Leave(HiddenObjectGame a_game)
    {
        a_game.onPause();
        a_game.onBackButton();
        StepUntil(() => PlaceholderMap.Inst is { ready: true } && SceneManager.GetActiveScene()?.name == "map", 900);
        Steps(30);
    }

    private static List<double> TimedFrames(int a_n)
    {
        var list = new List<double>(a_n);
        TimedFrames(a_n, list);
        list.Sort();
        return list;
    }

    private static void TimedFrames(int a_n, List<double> a_into)
    {
        var list = a_into;
        for (int i = 0; i < a_n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameHost.Step();
            list.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Shows exactly this many of the scene's objects: the ones beyond are hidden, and when the scene
    /// has fewer, copies of its objects are added beside the originals. Returns how many are shown.
    /// </summary>
    private static int SetObjectCount(HiddenObjectGame a_game, int a_count)
    {
        var scene = a_game.scene!;
        var ids = scene.sceneLoader!.itemsDictionary.Keys.ToHashSet(StringComparer.Ordinal);
        var objects = scene.displayObject.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => ids.Contains(r.displayObject.name) && r.displayObject.activeInHierarchy).Select(r => r.displayObject).ToList();
        for (int i = a_count; i < objects.Count; i++) objects[i].SetActive(false);
        var rnd = new Random(7);
        var items = scene.sceneLoader.items;
        for (int i = objects.Count; i < a_count && objects.Count > 0; i++)
        {
            var like = objects[i % objects.Count];
            var copy = items[i % items.Count].ItemSprite(true);
            copy.SetParent(like.parent!, false);
            copy.localPosition = like.localPosition + new Vector3(rnd.NextSingle() * 2f - 1f, rnd.NextSingle() * 2f - 1f, 0f);
        }
        Steps(2);
        return scene.displayObject.GetComponentsInChildren<SpriteRenderer>().Count(r => r.displayObject.activeInHierarchy && ids.Contains(r.displayObject.name));
    }

    private readonly record struct CapturedQuad(uint gl, Quad quad);

    /// <summary>What the current frame draws: each quad with the GL texture it samples.</summary>
    private static List<CapturedQuad> CaptureFrame()
    {
        var real = GameHost.Backend.Graphics;
        var capture = new CapturingDevice(real);
        Renderer.DrawFrameTo(capture, GameHost.Backend.ScreenWidth, GameHost.Backend.ScreenHeight);
        return capture.quads;
    }

    /// <summary>The captured quads drawn by a plain Raylib loop: textures, corners and tints as they are, nothing else.</summary>
    private static List<double> BareLoop(List<CapturedQuad> a_quads, int a_frames)
    {
        var times = new List<double>(a_frames);
        for (int f = 0; f < a_frames + 60; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            foreach (var (gl, q) in a_quads)
            {
                Rlgl.SetTexture(gl);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.r, q.g, q.b, q.a);
                Rlgl.TexCoord2f(q.uv0.X, q.uv0.Y); Rlgl.Vertex2f(q.p0.X, q.p0.Y);
                Rlgl.TexCoord2f(q.uv1.X, q.uv1.Y); Rlgl.Vertex2f(q.p1.X, q.p1.Y);
                Rlgl.TexCoord2f(q.uv2.X, q.uv2.Y); Rlgl.Vertex2f(q.p2.X, q.p2.Y);
                Rlgl.TexCoord2f(q.uv3.X, q.uv3.Y); Rlgl.Vertex2f(q.p3.X, q.p3.Y);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            RL.EndDrawing();
            // the first frames warm the driver up
            if (f >= 60) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        return times;
    }

    /// <summary>Keeps each quad of a frame instead of drawing it; textures not yet on the device go up through the real one.</summary>
    private sealed class CapturingDevice(IGraphicsDevice a_real) : IGraphicsDevice
    {
        public readonly List<CapturedQuad> quads = new();
        public bool RecordsDraws => false;
        public float time { get; set; }
        public GpuTexture CreateTexture(int a_width, int a_height, byte[] a_rgba, string a_name) => a_real.CreateTexture(a_width, a_height, a_rgba, a_name);
        public void SetTextureSampling(GpuTexture a_tex, TextureWrapMode a_wrap, FilterMode a_filter) => a_real.SetTextureSampling(a_tex, a_wrap, a_filter);
        public void DestroyTexture(GpuTexture a_tex) => a_real.DestroyTexture(a_tex);
        public void Clear(Seekwood.Engine.Color a_color) { }
        public void SetEffect(in EffectState a_state) { }
        public void DrawQuad(in GpuTexture a_tex, in Quad a_quad) => quads.Add(new CapturedQuad(a_tex.id == 0 ? Rlgl.GetTextureIdDefault() : a_tex.nativeId, a_quad));
        public void SetClip(Rect? a_screenRect) { }
        public void DrawScreenEffects(float a_vignette, float a_noise, Seekwood.Engine.Color a_vignetteColor) { }
        public void Record(DrawRecord a_record) { }
        public GpuTexture CreateRenderTarget(int a_width, int a_height) => a_real.CreateRenderTarget(a_width, a_height);
        public void BeginRenderTarget(GpuTexture a_target) { }
        public void EndRenderTarget() { }
        public byte[]? ReadPixels(GpuTexture a_target) => null;
        public void DestroyRenderTarget(GpuTexture a_target) => a_real.DestroyRenderTarget(a_target);
        public void Flush() { }
    }
}
