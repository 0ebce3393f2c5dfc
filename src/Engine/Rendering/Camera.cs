using System.Numerics;

namespace Seekwood.Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// The orthographic world camera. <see cref="orthographicSize"/> is half the visible height in world
/// units; world y points up. Screen points are pixels with the origin at the bottom-left (as
/// <see cref="Input.mousePosition"/> gives them). The camera's own position and z rotation move the
/// view; <see cref="shakeOffset"/> is added on top without touching the transform, for shakes.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> _all = new();

    public float orthographicSize = 5f;
    public bool orthographic => true;
    public Color backgroundColor = new(0.12f, 0.10f, 0.09f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in order of depth, lower first.</summary>
    public float depth;
    /// <summary>Bit mask of <see cref="DisplayObject.layer"/> values this camera draws (bit n for layer n).</summary>
    public int cullingMask = -1;
    /// <summary>World units added to the camera position while drawing and converting.</summary>
    public Vector2 shakeOffset;
    /// <summary>Full-screen effects over this camera's picture, 0..1 each.</summary>
    public float vignette, noise;
    public Color vignetteColor = Color.black;

    public static ListView<Camera> allCameras => new(_all);

    /// <summary>The camera tagged "MainCamera", or else the enabled camera of lowest depth.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in _all)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.displayObject.tag == "MainCamera") return c;
                if (best == null || c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    private float _shakeLeft, _shakeDuration, _shakeStrength;

    /// <summary>Shakes the view for a while: a random offset of up to the strength (world units), fading out. The transform is not touched.</summary>
    public void Shake(float a_duration, float a_strength)
    {
        if (a_duration <= 0f || a_strength <= 0f) { StopShake(); return; }
        _shakeDuration = _shakeLeft = a_duration;
        _shakeStrength = a_strength;
    }

    public void StopShake() { _shakeLeft = 0f; shakeOffset = Vector2.Zero; }
    public bool isShaking => _shakeLeft > 0f;

    protected override void LateUpdate()
    {
        if (_shakeLeft <= 0f) return;
        _shakeLeft -= Time.deltaTime;
        if (_shakeLeft <= 0f) { StopShake(); return; }
        float fade = _shakeLeft / _shakeDuration;
        shakeOffset = Rand.insideUnitCircle * (_shakeStrength * fade);
    }

    protected override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected override void OnDisable() => _all.Remove(this);
    protected override void OnDestroy() => _all.Remove(this);

    public static int screenWidth => GameHost.IsStarted ? Math.Max(1, GameHost.Backend.ScreenWidth) : 1;
    public static int screenHeight => GameHost.IsStarted ? Math.Max(1, GameHost.Backend.ScreenHeight) : 1;
    public float pixelWidth => screenWidth;
    public float pixelHeight => screenHeight;
    public float aspect => (float)screenWidth / screenHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => screenHeight / (2f * MathF.Max(1e-4f, orthographicSize));

    /// <summary>World to screen pixels, origin bottom-left.</summary>
    public Matrix3x2 worldToScreenMatrix
    {
        get
        {
            var p = displayObject.position;
            float rot = displayObject.rotation;
            var m = Matrix3x2.CreateTranslation(-p.X - shakeOffset.X, -p.Y - shakeOffset.Y);
            if (rot != 0) m *= Matrix3x2.CreateRotation(-rot * Mathf.Deg2Rad);
            m *= Matrix3x2.CreateScale(pixelsPerUnit);
            m *= Matrix3x2.CreateTranslation(screenWidth / 2f, screenHeight / 2f);
            return m;
        }
    }

    /// <summary>World to screen pixels with the origin top-left, as the device draws.</summary>
    internal Matrix3x2 ViewMatrix() => worldToScreenMatrix * Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0, screenHeight);

    public Vector3 WorldToScreenPoint(Vector3 a_world)
    {
        var s = Vector2.Transform(new Vector2(a_world.X, a_world.Y), worldToScreenMatrix);
        return new Vector3(s.X, s.Y, a_world.Z - displayObject.position.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) to world; z of the result is the camera's z plus the point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 a_screen)
    {
        Matrix3x2.Invert(worldToScreenMatrix, out var inv);
        var w = Vector2.Transform(new Vector2(a_screen.X, a_screen.Y), inv);
        return new Vector3(w.X, w.Y, displayObject.position.Z + a_screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 a_screen) { var w = ScreenToWorldPoint(new Vector3(a_screen, 0)); return new(w.X, w.Y); }

    /// <summary>Viewport: (0, 0) bottom-left to (1, 1) top-right of the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 a_world)
    {
        var s = WorldToScreenPoint(a_world);
        return new Vector3(s.X / screenWidth, s.Y / screenHeight, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 a_viewport) => ScreenToWorldPoint(new Vector3(a_viewport.X * screenWidth, a_viewport.Y * screenHeight, a_viewport.Z));

    /// <summary>The visible world rectangle (ignoring rotation).</summary>
    public Rect visibleWorldRect
    {
        get
        {
            float h = orthographicSize * 2f, w = h * aspect;
            var p = displayObject.position;
            return new Rect(p.X + shakeOffset.X - w / 2f, p.Y + shakeOffset.Y - h / 2f, w, h);
        }
    }

    internal static void ResetAll() => _all.Clear();
}
