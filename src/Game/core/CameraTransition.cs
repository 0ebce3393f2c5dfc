using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// Darkens the edges of the world camera while a dialog takes the player's attention: a vignette
/// whose intensity 0 means no effect.
/// </summary>
public sealed class CameraTransition : Component
{
    public const float SECONDS = 0.5f;

    private static CameraTransition? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static CameraTransition? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    /// <summary>The camera the vignette is drawn on; the main camera when not set.</summary>
    public Camera? target;
    public float intensity;
    public bool filterEnabled;

    private Tween? _tween;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    protected override void Start()
    {
        intensity = 0f;
        filterEnabled = false;
        Apply();
    }

    public void TransitionIn(Action? a_callback)
    {
        _tween?.Kill();
        filterEnabled = true;
        _tween = Tween.To(() => intensity, v => intensity = v, 1f, SECONDS).SetEase(Ease.OutSine)
            .OnComplete(() => a_callback?.Invoke());
    }

    public void TransitionOut()
    {
        _tween?.Kill();
        _tween = Tween.To(() => intensity, v => intensity = v, 0f, SECONDS).SetEase(Ease.InSine)
            .OnComplete(() => filterEnabled = false);
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var cam = target ?? Camera.main;
        if (cam != null) cam.vignette = filterEnabled ? intensity : 0f;
    }
}
