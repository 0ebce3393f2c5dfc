using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// A magnifying glass that swings up from below the screen with an enlarged copy of a panel
/// picture; tapping the same picture again, or the scene, puts it away.
/// </summary>
public sealed class LookingGlass : Component
{
    public const float SLIDE_SECONDS = 0.2f;
    public const float TURN_SECONDS = 0.3f;
    public const float HIDDEN_ANGLE = 60f;

    /// <summary>The enlarged picture inside the lens.</summary>
    public Image? Image;
    public bool IsZoomed;
    public Vector2 basepos;
    public float hiddenY = -60f;
    /// <summary>Whether the lens shows a silhouette (the panel's shadow mode) or the picture.</summary>
    public Color pictureColor = Color.white;

    private Sprite? _shown;
    private bool _started;

    /// <summary>The panel picture shown, or null.</summary>
    public Sprite? shown => _shown;

    protected override void Start() => Rest();

    private void Rest()
    {
        if (_started) return;
        _started = true;
        var rt = RectTransform.Of(displayObject);
        basepos = rt.anchoredPosition;
        rt.anchoredPosition = new Vector2(basepos.X, hiddenY);
        displayObject.rotation = HIDDEN_ANGLE;
        if (Image != null) Image.sprite = null;
        if (Image != null) Image.enabled = false;
    }

    public void Zoom(ImageItem a_image)
    {
        Rest();
        var sprite = a_image.image?.sprite;
        if (sprite != null && sprite == _shown) { ZoomOut(); return; }
        IsZoomed = false;
        _shown = sprite;
        if (Image != null)
        {
            Image.sprite = sprite;
            Image.enabled = sprite != null;
            Image.preserveAspect = true;
            Image.color = a_image._isShadow ? ImageItem.SHADOW : pictureColor;
        }
        Kill();
        var rt = RectTransform.Of(displayObject);
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, basepos, SLIDE_SECONDS).SetEase(Ease.OutSine).SetTarget(this);
        Tween.Value(displayObject.rotation, 0f, TURN_SECONDS, v => displayObject.rotation = v).SetTarget(this).OnComplete(() => IsZoomed = true);
    }

    public void ZoomOut()
    {
        Rest();
        Kill();
        var rt = RectTransform.Of(displayObject);
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(basepos.X, hiddenY), SLIDE_SECONDS).SetEase(Ease.OutSine).SetTarget(this);
        Tween.Value(displayObject.rotation, HIDDEN_ANGLE, TURN_SECONDS, v => displayObject.rotation = v).SetTarget(this).OnComplete(() =>
        {
            IsZoomed = false;
            _shown = null;
            if (Image != null) { Image.sprite = null; Image.enabled = false; }
        });
    }

    /// <summary>The screen was laid out again: the glass is put away at once and rests at its new place from now on.</summary>
    public void MoveRest(Vector2 a_rest)
    {
        var rt = RectTransform.Of(displayObject);
        if (!_started) { rt.anchoredPosition = a_rest; return; }
        Kill();
        basepos = a_rest;
        rt.anchoredPosition = new Vector2(a_rest.X, hiddenY);
        displayObject.rotation = HIDDEN_ANGLE;
        IsZoomed = false;
        _shown = null;
        if (Image != null) { Image.sprite = null; Image.enabled = false; }
    }

    private void Kill() => TweenManager.Kill(this);
}
