namespace Seekwood.Engine;

/// <summary>
/// Fades and gates a UI subtree: <see cref="alpha"/> multiplies into everything below,
/// <see cref="interactable"/> off makes the buttons below inert (they still catch the pointer),
/// <see cref="blocksRaycasts"/> off lets the pointer pass through to what lies underneath.
/// </summary>
public sealed class CanvasGroup : Component, IColorTarget
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignores the groups above instead of combining with them.</summary>
    public bool ignoreParentGroups;

    /// <summary>White with the group's alpha, so fade tweens fade the whole group.</summary>
    public Color color
    {
        get => Color.white.WithAlpha(_alpha);
        set => alpha = value.a;
    }

    /// <summary>Whether the groups from this object up allow interaction.</summary>
    public static bool AllowsInteraction(DisplayObject a_obj)
    {
        for (var o = a_obj; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
