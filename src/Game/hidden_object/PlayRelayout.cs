using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>The parts of the game screen that move between the bars when the window changes shape.</summary>
public sealed class PlayParts
{
    /// <summary>The bars now up: the top and bottom ones, or the left and right ones.</summary>
    public DisplayObject[] bars = Array.Empty<DisplayObject>();
    public DisplayObject? pause, help;
    public Bonus? bonus;
    public ItemsPanelController? panel;
    public GameRingPanelController? rings;
    public LookingGlass? glass;
}

/// <summary>
/// Lays the play out again when the window is turned or resized into another layout: new bars go
/// up and the pause button, the bonus bar, the objects to find, the rings, the help button and the
/// glass move into them as they are (what is listed, found, counted and timed stays), and the
/// picture is fitted into the new band, the ring effects laid over it following it there.
/// A window of the same shape, only bigger or smaller, gets the same layout, fitted again for its pixels.
/// It waits until the window has kept its size for a moment, and while a zoom-out is on its way.
/// </summary>
public sealed class PlayRelayout : Component
{
    /// <summary>Seconds the window keeps its new shape before the screen follows it.</summary>
    public const float SETTLE_SECONDS = 0.25f;

    private Canvas? _canvas;
    private HiddenObjectGame? _game;
    private Scene? _scene;
    private ScenePlacement? _placement;
    private PlayParts? _parts;
    private PlayLayout _layout;
    private int _screenW, _screenH;
    private float _changedAt = -1f;

    /// <summary>The layout the screen is laid out for now.</summary>
    public PlayLayout layout => _layout;
    /// <summary>How many times the screen was laid out again (tests).</summary>
    public int relayouts { get; private set; }

    internal void Set(Canvas a_canvas, HiddenObjectGame a_game, Scene a_scene, ScenePlacement a_placement, PlayParts a_parts, PlayLayout a_layout)
    {
        _canvas = a_canvas; _game = a_game; _scene = a_scene; _placement = a_placement; _parts = a_parts; _layout = a_layout;
        _screenW = Camera.screenWidth; _screenH = Camera.screenHeight;
    }

    protected override void Update()
    {
        if (_canvas == null) return;
        // the window's pixels, not only the canvas's units: the band's edges are kept in pixels
        if (Camera.screenWidth == _screenW && Camera.screenHeight == _screenH) { _changedAt = -1f; return; }
        if (_changedAt < 0f) { _changedAt = Time.unscaledTime; return; }
        if (Time.unscaledTime - _changedAt < SETTLE_SECONDS) return;
        var size = _canvas.size;
        Relayout(PlayLayout.For(size.X, size.Y));
    }

    /// <summary>Lays the screen out for <paramref name="a_layout"/>; false (try again later) while the picture is still zooming out.</summary>
    public bool Relayout(PlayLayout a_layout)
    {
        var game = _game; var scene = _scene; var placement = _placement; var parts = _parts;
        if (game == null || scene == null || placement == null || parts == null) return false;
        var pz = scene.displayObject.GetComponent<PanAndZoom>();
        if (pz != null && !pz.ResetView()) return false;
        _changedAt = -1f;
        _layout = a_layout;
        _screenW = Camera.screenWidth; _screenH = Camera.screenHeight;
        relayouts++;
        var root = displayObject;

        // the picture's transform before, for the ring effects laid over it
        var before = scene.displayObject.position;
        float scaleBefore = scene.displayObject.localScale.X;

        var old = parts.bars;
        var top = HiddenObjectScreen.LayBars(root, a_layout, game, scene, placement, parts);
        var rc = game.RingController;
        if (rc != null) RingScreen.LayRings(root, top, game, rc, a_layout, parts);
        foreach (var bar in old) DisplayObject.Destroy(bar);
        parts.glass?.MoveRest(RingScreen.GlassRest(a_layout));

        // drawing order as built: the bars under everything, the rings and the glass under the pause and end screens
        for (int i = parts.bars.Length - 1; i >= 0; i--) parts.bars[i].SetAsFirstSibling();
        if (parts.rings != null && parts.rings.displayObject.parent == root) parts.rings.displayObject.SetAsLastSibling();
        parts.glass?.displayObject.SetAsLastSibling();
        game.pauseScreen?.SetAsLastSibling();
        game.LevelEndScreenController?.displayObject.SetAsLastSibling();

        if (!placement.IsPlaced) return true; // the play has not started: it fits the picture with these bars
        placement.Refit();
        pz?.Init();
        if (rc != null && scaleBefore > 0f)
        {
            // world' = s * world + t, the same move the picture made
            float s = scene.displayObject.localScale.X / scaleBefore;
            var after = scene.displayObject.position;
            var t = new Vector2(after.X - s * before.X, after.Y - s * before.Y);
            var r = rc.displayObject;
            var p = r.position;
            r.position = new Vector3(s * p.X + t.X, s * p.Y + t.Y, p.Z);
            r.localScale = new Vector3(r.localScale.X * s, r.localScale.Y * s, r.localScale.Z);
        }
        Log.Info("the play was laid out again for a " + (a_layout.landscape ? "wide" : "upright") + " window");
        return true;
    }
}
