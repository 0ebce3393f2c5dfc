using Seekwood.Engine;

namespace Seekwood.Game.HiddenObject;

/// <summary>A picture entry of the object panel: the object's picture, or its black silhouette.</summary>
public sealed class ImageItem : Component
{
    public static readonly Color SHADOW = new(0f, 0f, 0f, 1f);

    public bool _isShadow;
    public Image? image;
    public Action<ImageItem>? onTap;

    public void Init(Sprite a_sprite, bool a_isShadow)
    {
        _isShadow = a_isShadow;
        if (image == null) return;
        image.sprite = a_sprite;
        image.preserveAspect = true;
        var c = a_isShadow ? SHADOW : Color.white;
        image.color = new Color(c.r, c.g, c.b, image.color.a);
    }

    public void Tap() => onTap?.Invoke(this);
}
