using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>A disk and a cloud icon that flash when the record is saved locally or to the cloud.</summary>
public sealed class SaveIndicator : Component
{
    public const float FADE_SECONDS = 3f;

    public IColorTarget? diskIcon;
    public IColorTarget? cloudIcon;

    private Tween? _diskTween, _cloudTween;

    protected override void Awake()
    {
        StorageData.OnSaveDisk += OnSaveDisk;
        StorageData.OnSaveCloud += OnSaveCloud;
    }

    // the icons are assigned after the component is added, so they go transparent here
    protected override void Start()
    {
        if (_diskTween == null) SetAlpha(diskIcon, 0f);
        if (_cloudTween == null) SetAlpha(cloudIcon, 0f);
    }

    protected override void OnDestroy()
    {
        StorageData.OnSaveDisk -= OnSaveDisk;
        StorageData.OnSaveCloud -= OnSaveCloud;
        _diskTween?.Kill();
        _cloudTween?.Kill();
    }

    private void OnSaveDisk() => Flash(diskIcon, ref _diskTween);
    private void OnSaveCloud() => Flash(cloudIcon, ref _cloudTween);

    private static void Flash(IColorTarget? a_icon, ref Tween? a_tween)
    {
        if (a_icon == null) return;
        a_tween?.Kill();
        SetAlpha(a_icon, 1f);
        // real time: a save on pause must still fade out
        a_tween = Tween.Fade(a_icon, 0f, FADE_SECONDS).SetUpdate(true);
    }

    private static void SetAlpha(IColorTarget? a_icon, float a_alpha)
    {
        if (a_icon != null) a_icon.color = a_icon.color.WithAlpha(a_alpha);
    }
}
