using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// Anything the world camera draws: sprites, particles, world texts. Drawn in order of sorting
/// layer, then <see cref="sortingOrder"/>, then depth (larger z further away, drawn first), then
/// the order in the scene tree. A renderable below a <see cref="Canvas"/> is drawn by the canvas
/// instead, in tree order, in canvas units.
/// </summary>
public abstract class Renderable : Component, IColorTarget
{
    private string _sortingLayerName = SortingLayer.DEFAULT;
    internal int _layerIndex;

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DEFAULT : value; _layerIndex = SortingLayer.IndexOf(_sortingLayerName); }
    }

    /// <summary>Position of the layer in <see cref="SortingLayer.layers"/>.</summary>
    public int sortingLayerID => _layerIndex = SortingLayer.IndexOf(_sortingLayerName);
    public int sortingOrder;

    public virtual Color color { get; set; } = Color.white;

    /// <summary>Shader effect of this renderable and its amount (0..1); colour is the outline colour or the colour to change to.</summary>
    public SpriteEffect effect;
    public float effectAmount;
    public Color effectColor = Color.white;

    /// <summary>Drawn at all (independent of enabled: a hidden renderable still updates).</summary>
    public bool visible = true;

    /// <summary>Draws in the pass's space; the renderer has set the effect already.</summary>
    public abstract void Draw(DrawContext a_ctx);

    /// <summary>Bounds in the object's local space, for hit tests and culling; empty if unknown.</summary>
    public virtual Rect localBounds => default;

    /// <summary>The texture region the effect should follow (u0, v0, u1, v1).</summary>
    public virtual Vector4 effectRegion => new(0, 0, 1, 1);
    /// <summary>The texture the effect samples (for outline width).</summary>
    public virtual Texture2D? effectTexture => null;

    /// <summary>Name for draw records.</summary>
    public virtual string recordKind => "quads";
    public virtual string recordTexture => "";

    /// <summary>World-space corners of <see cref="localBounds"/>.</summary>
    public Rect worldBounds
    {
        get
        {
            var b = localBounds;
            var m = displayObject.localToWorld;
            var a = Vector2.Transform(new Vector2(b.xMin, b.yMin), m); var c = Vector2.Transform(new Vector2(b.xMax, b.yMax), m);
            var d = Vector2.Transform(new Vector2(b.xMin, b.yMax), m); var e = Vector2.Transform(new Vector2(b.xMax, b.yMin), m);
            return Rect.MinMax(MathF.Min(MathF.Min(a.X, c.X), MathF.Min(d.X, e.X)), MathF.Min(MathF.Min(a.Y, c.Y), MathF.Min(d.Y, e.Y)),
                MathF.Max(MathF.Max(a.X, c.X), MathF.Max(d.X, e.X)), MathF.Max(MathF.Max(a.Y, c.Y), MathF.Max(d.Y, e.Y)));
        }
    }
}
