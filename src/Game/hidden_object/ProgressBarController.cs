/*
 * Rebuilds a row of segment images inside Bar from the play count in Storage, moves the existing
 * star images over their segments and starts the blinking of the latest play. Init does all the
 * work and can be called again: it first clears what the previous call left in the three private
 * lists, then fills them anew. The star images outlive each rebuild, so their position, alpha and
 * sprite are set again rather than recreated.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// A portal's mastery bar: one segment per play up to 30, the latest play lit, and the three
/// stars sitting on the segments of the plays that earn them.
/// </summary>
public sealed class ProgressBarController : Component
{
    public static readonly Color STAR_SEGMENT = new(1f, 0.85f, 0.1f, 0.4f);
    public static readonly Color DIM = new(1f, 1f, 1f, 0.2f);

    public DisplayObject? Segment;
    public DisplayObject? Bar;
    public float SpaceBetweenSegments = 4f;
    public int segmentCount = 30;
    public float Padding = 5f;
    public Image[] Stars = [];
    public Sprite? TextureStarOn, TextureStarOff;

    private readonly List<DisplayObject> _segments = new();
    /// <summary>
    /// Unlit star copies made for the highlight; they hang under the star's parent, not under Bar,
    /// so they need their own clean-up.
    /// </summary>
    private readonly List<DisplayObject> _temporary = new();
    private readonly List<Tween> _loops = new();

    public IReadOnlyList<DisplayObject> segments => _segments;

    public void Init(int a_portalID, int a_land, bool a_highlightProgress)
    {
        // Endless fades are stopped before their target images are destroyed.
        foreach (var t in _loops) t.Kill();
        _loops.Clear();
        foreach (var o in _temporary) DisplayObject.DestroyImmediate(o);
        _temporary.Clear();
        foreach (var o in _segments) DisplayObject.DestroyImmediate(o);
        _segments.Clear();
        if (Segment == null || Bar == null) return;

        int plays = Storage.getScenePlays(a_portalID, a_land);
        // Zero plays give -1, so no segment is lit; above segmentCount no index matches either,
        // and none is dimmed.
        int last = plays - 1;
        var barRect = RectTransform.Of(Bar);
        float w = barRect.size.X;
        // Distance from one segment's left edge to the next, gap included. A bar 310 wide with
        // padding 5 and 30 segments gives 10: segments are 6 wide, with centres at -147, -137 and
        // so on.
        float s = (w - 2f * Padding) / segmentCount;
        var template = RectTransform.Of(Segment);
        float height = template.size.Y;
        var templateColor = Segment.GetComponent<Image>()?.color ?? Color.white;
        Segment.SetActive(true);
        for (int i = 0; i < segmentCount; i++)
        {
            var seg = new DisplayObject("segment" + i, Bar);
            seg.SetSiblingIndex(i);
            var rt = RectTransform.Of(seg);
            rt.anchor = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(s - SpaceBetweenSegments, height);
            rt.anchoredPosition = new Vector2(Padding - w / 2f + (s - SpaceBetweenSegments) / 2f + s * i, template.anchoredPosition.Y);
            var img = seg.AddComponent<Image>();
            img.sprite = Segment.GetComponent<Image>()?.sprite;
            img.color = templateColor;
            img.raycastTarget = false;
            _segments.Add(seg);

            // StarPoints counts plays from 1, segments from 0.
            int star = Array.IndexOf(Storage.StarPoints, i + 1);
            if (star >= 0)
            {
                img.color = STAR_SEGMENT;
                if (star < Stars.Length)
                {
                    var starRt = Stars[star].rectTransform;
                    starRt.anchoredPosition = new Vector2(rt.anchoredPosition.X, starRt.anchoredPosition.Y);
                    if (a_highlightProgress && i == last)
                    {
                        var under = new DisplayObject("starOff" + star, Stars[star].displayObject.parent);
                        // Taking the star's own index puts the unlit copy beneath it, to show
                        // through as the star fades.
                        under.SetSiblingIndex(Stars[star].displayObject.GetSiblingIndex());
                        var urt = RectTransform.Of(under);
                        urt.anchor = starRt.anchorMin; urt.sizeDelta = starRt.sizeDelta; urt.anchoredPosition = starRt.anchoredPosition;
                        var uimg = under.AddComponent<Image>();
                        uimg.sprite = TextureStarOff; uimg.raycastTarget = false;
                        _temporary.Add(under);
                        _loops.Add(Tween.Fade(Stars[star], 0f, 0.5f).SetLoops(-1, LoopType.Yoyo));
                    }
                    else Stars[star].color = new Color(Stars[star].color.r, Stars[star].color.g, Stars[star].color.b, 1f);
                }
            }
            if (i == last)
            {
                // Overrides the star tint when the latest play also earns a star.
                img.color = Color.white;
                if (a_highlightProgress) _loops.Add(Tween.Fade(img, 0.2f, 0.3f).SetLoops(-1, LoopType.Yoyo));
            }
            else if (i > last && star < 0) img.color = DIM;
        }
        // the stars of the portal shown, in the land shown
        int stars = Storage.getStarsForPortal(a_portalID, a_land);
        for (int k = 0; k < Stars.Length; k++) Stars[k].sprite = k < stars ? TextureStarOn : TextureStarOff;
        Segment.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var t in _loops) t.Kill();
    }
}
