using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// One object of a scene. Atlas pictures are kept at half size, so an object covers twice its
/// atlas size in scene pixels. <see cref="atlasRect"/> holds the picture's upright size, counted
/// from the bottom-left of the atlas; a picture stored turned occupies a region
/// <c>height</c> wide and <c>width</c> tall there, turned a quarter clockwise, and is drawn
/// upright again, so its tap box and its drawing cover the same place.
/// </summary>
public sealed class Item
{
    public const int SCENE_WIDTH = 1200;
    public const int SCENE_HEIGHT = 1648;
    public const float DISPLAY_SCALE = 2f;
    public const int TAP_MARGIN = 10;

    public string id = "";
    public Rect atlasRect;
    public bool rotated;
    public int x, y;
    public string type = "";
    public Texture2D? texture;
    public Item? backgroundItem;
    public bool isFound;
    public Rect sceneRectExtended;

    private bool _isMirror;
    private int _unmirroredX;
    private Rect _sceneRect;

    public Item(string a_id, int a_x, int a_y, string a_type)
    {
        id = a_id; x = a_x; y = a_y; type = a_type;
        _unmirroredX = a_x;
        UpdateRects();
    }

    public bool isMirror => _isMirror;
    public Rect sceneRect => _sceneRect;
    public bool isBackground => type == "background";

    /// <summary>Size measure for ordering: the atlas picture's area.</summary>
    public float size() => atlasRect.width * atlasRect.height;

    /// <summary>
    /// Places the object for a normal or mirrored scene. Always measured from the description's own
    /// position, so mirroring twice does not send the object back to where it started.
    /// </summary>
    public void Mirror(bool a_isMirror)
    {
        _isMirror = a_isMirror;
        x = a_isMirror ? SCENE_WIDTH - _unmirroredX - (int)(DISPLAY_SCALE * (int)atlasRect.width) : _unmirroredX;
        UpdateRects();
    }

    private void UpdateRects()
    {
        _sceneRect = new Rect(x, y, DISPLAY_SCALE * atlasRect.width, DISPLAY_SCALE * atlasRect.height);
        sceneRectExtended = new Rect(_sceneRect.x - TAP_MARGIN, _sceneRect.y - TAP_MARGIN,
            _sceneRect.width + 2 * TAP_MARGIN, _sceneRect.height + 2 * TAP_MARGIN);
    }

    internal void SetAtlasRect(Rect a_rect, bool a_rotated)
    {
        atlasRect = a_rect;
        rotated = a_rotated;
        UpdateRects();
    }

    /// <summary>
    /// The picture alone, pivot top-left or centre. Our sprites flip inside their own rectangle
    /// (not about the pivot), so a mirrored object keeps the top-left pivot and is only flipped.
    /// </summary>
    public Sprite rawSprite(bool a_centerPivot)
    {
        var tex = texture ?? Texture2D.whiteTexture;
        float storedH = rotated ? atlasRect.width : atlasRect.height;
        var topLeft = new Rect(atlasRect.x, tex.height - atlasRect.y - storedH, atlasRect.width, atlasRect.height);
        var pivot = a_centerPivot ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 1f);
        return new Sprite(tex, topLeft, pivot, 100f, rotated, id);
    }

    /// <summary>A display object named after the object, showing its picture (flipped when mirrored).</summary>
    public DisplayObject ItemSprite(bool a_centerPivot)
    {
        var o = new DisplayObject(id);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = rawSprite(a_centerPivot);
        r.flipX = _isMirror;
        return o;
    }

    public override string ToString() => $"Item({id} {x},{y} {atlasRect.width}x{atlasRect.height})";
}
