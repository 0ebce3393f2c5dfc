using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// Keeps a screen's panels inside the window. The panels are laid out for an upright window; in a
/// wide or small one a tall panel would run off the top and bottom. This sits on the full-screen
/// object the panels hang from and, when they would not fit, shrinks that object about the middle
/// of the screen while growing its rectangle by as much, so its dimming still covers the whole
/// window, anything anchored to an edge stays at that edge, and only the panels come out smaller.
/// Where everything fits (an upright window) it does nothing at all. An object stretched along one
/// side only (a sheet sliding up from the bottom) shrinks about its pivot and keeps that side's reach.
/// </summary>
public sealed class PanelFit : Component
{
    /// <summary>Share of the window a fitted panel may take, so it keeps a little margin.</summary>
    public const float MARGIN = 0.96f;

    /// <summary>Half the width and half the height, from the middle, that the panels reach (canvas units at scale 1).</summary>
    public Vector2 halfExtent;
    public float scale { get; private set; } = 1f;
    private Vector2 _forParent = new(-1f, -1f);
    private Vector2? _baseSizeDelta;

    /// <summary>Notes a panel of this size at this position (from the middle) below the object, fitting it from now on.</summary>
    public static void Include(DisplayObject a_screen, Vector2 a_size, Vector2 a_position)
    {
        var fit = a_screen.GetComponent<PanelFit>() ?? a_screen.AddComponent<PanelFit>();
        var half = new Vector2(MathF.Abs(a_position.X) + a_size.X / 2f, MathF.Abs(a_position.Y) + a_size.Y / 2f);
        fit.halfExtent = Vector2.Max(fit.halfExtent, half);
        fit._forParent = new Vector2(-1f, -1f);
    }

    /// <summary>Only a full-screen object is shrunk; a panel inside a smaller box is its box's business.</summary>
    public static bool Fills(DisplayObject a_obj)
    {
        var rt = a_obj.GetComponent<RectTransform>();
        return rt != null && rt.anchorMin == Vector2.Zero && rt.anchorMax == Vector2.One;
    }

    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    /// <summary>The scale the panels need in a parent of this size (1 when they fit).</summary>
    public static float ScaleFor(Vector2 a_parent, Vector2 a_halfExtent, float a_panelScale)
    {
        if (a_halfExtent.X <= 0 || a_halfExtent.Y <= 0 || a_parent.X <= 0 || a_parent.Y <= 0) return 1f;
        float need = a_panelScale * 2f;
        return MathF.Min(1f, MathF.Min(a_parent.X * MARGIN / (a_halfExtent.X * need), a_parent.Y * MARGIN / (a_halfExtent.Y * need)));
    }

    public void Apply()
    {
        var parent = displayObject.parent;
        var prt = parent?.GetComponent<RectTransform>();
        if (prt == null) return;
        var p = prt.rect.size;
        if (p == _forParent) return;
        _forParent = p;
        // a popup rests at its effect's scale, which already shrinks it on wide screens
        float rest = GetComponent<PopupEffect>() != null ? PopupEffect.StartScale.X : 1f;
        float f = ScaleFor(p, halfExtent, rest);
        var rt = RectTransform.Of(displayObject);
        if (f >= 1f && scale >= 1f) return;
        scale = f;
        // a stretched side grows by what the shrinking takes off it, so it still reaches the parent's edges
        var baseDelta = _baseSizeDelta ??= rt.sizeDelta;
        var span = rt.anchorMax - rt.anchorMin;
        rt.sizeDelta = baseDelta + new Vector2(span.X * (p.X / f - p.X), span.Y * (p.Y / f - p.Y));
        displayObject.localScale = new Vector3(f, f, 1f);
    }
}

/// <summary>
/// Keeps a small panel that is placed near an edge (a toast low on the screen) inside its
/// full-screen parent, moving it in rather than shrinking it: in a low window its usual place
/// would lie below the bottom edge.
/// </summary>
public sealed class KeepInside : Component
{
    public DisplayObject? panel;
    public float margin = 20f;

    protected override void LateUpdate()
    {
        var prt = displayObject.GetComponent<RectTransform>();
        if (panel == null || prt == null) return;
        var rt = RectTransform.Of(panel);
        var p = prt.rect.size;
        var half = rt.sizeDelta * 0.5f * panel.localScale.Y;
        var at = rt.anchoredPosition;
        // the panel is anchored to the middle of its parent
        float maxY = MathF.Max(0f, p.Y / 2f - half.Y - margin), maxX = MathF.Max(0f, p.X / 2f - half.X - margin);
        var kept = new Vector2(Math.Clamp(at.X, -maxX, maxX), Math.Clamp(at.Y, -maxY, maxY));
        if (kept != at) rt.anchoredPosition = kept;
    }
}
