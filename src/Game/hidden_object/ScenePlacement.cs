using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Game.HiddenObject;

public enum MaskPlacement { horizontal = 0, vertical = 1 }

/// <summary>
/// Fits the scene into the band between the top and bottom bars, keeping its shape, and closes
/// the rest of the band with masks.
/// </summary>
public sealed class ScenePlacement : Component
{
    public const float sceneBackgroundWidth = 1200f;
    public const float sceneBackgroundHeight = 1648f;
    public const float ASPECT = 0.7281554f;

    /// <summary>Screen y of the two bar edges (origin bottom-left); taps beyond them are not for the scene.</summary>
    public static float UpperSceneLimitY = float.MaxValue;
    public static float LowerSceneLimitY = float.MinValue;
    /// <summary>Screen x of the side bars' inner edges in a wide window; the whole width otherwise.</summary>
    public static float LeftSceneLimitX = float.MinValue;
    public static float RightSceneLimitX = float.MaxValue;

    public DisplayObject? UpperSceneLimit, LowerSceneLimit;
    /// <summary>Set only when the bars stand beside the picture: the band is then narrower than the view.</summary>
    public DisplayObject? LeftSceneLimit, RightSceneLimit;
    public Texture2D? maskTexture2D;
    public MaskPlacement _maskPlacement;
    public DisplayObject? mask1, mask2;

    /// <summary>Scene size (d wide, c high), its scale and which sides get masks, for a band of H world units in a view W wide.</summary>
    public static (float width, float height, float scale, MaskPlacement masks) Fit(float a_viewWidth, float a_bandHeight)
    {
        float c, d;
        MaskPlacement m;
        if (a_viewWidth > a_bandHeight * ASPECT) { c = a_bandHeight; d = a_bandHeight * ASPECT; m = MaskPlacement.horizontal; }
        else { d = a_viewWidth; c = a_viewWidth / ASPECT; m = MaskPlacement.vertical; }
        return (d, c, c / 16.48f, m);
    }

    internal static void ResetStatics()
    {
        UpperSceneLimitY = float.MaxValue; LowerSceneLimitY = float.MinValue;
        LeftSceneLimitX = float.MinValue; RightSceneLimitX = float.MaxValue;
    }

    /// <summary>Whether a screen point (origin bottom-left) lies in the picture's band, between the bars.</summary>
    public static bool InBand(Vector2 a_screen) =>
        a_screen.Y <= UpperSceneLimitY && a_screen.Y >= LowerSceneLimitY && a_screen.X >= LeftSceneLimitX && a_screen.X <= RightSceneLimitX;

    public void Init()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // the bars are laid out with the first drawn frame; the markers are read before it
        Canvas.ForceUpdateCanvases();
        float low = LowerSceneLimit != null ? ScreenY(LowerSceneLimit) : 0f;
        float high = UpperSceneLimit != null ? ScreenY(UpperSceneLimit) : Camera.screenHeight;
        LowerSceneLimitY = low;
        UpperSceneLimitY = high;
        if (LowerSceneLimit != null) DisplayObject.Destroy(LowerSceneLimit);
        if (UpperSceneLimit != null) DisplayObject.Destroy(UpperSceneLimit);
        float yLow = cam.ScreenToWorldPoint(new Vector2(0, low)).Y;
        float yHigh = cam.ScreenToWorldPoint(new Vector2(0, high)).Y;
        float w = 2f * cam.orthographicSize / Camera.screenHeight * Camera.screenWidth;
        float cx = cam.displayObject.position.X;
        if (LeftSceneLimit != null && RightSceneLimit != null)
        {
            // bars beside the picture: it fits between them and sits in the middle of that band
            float left = ScreenX(LeftSceneLimit), right = ScreenX(RightSceneLimit);
            LeftSceneLimitX = left;
            RightSceneLimitX = right;
            float xLeft = cam.ScreenToWorldPoint(new Vector2(left, 0)).X, xRight = cam.ScreenToWorldPoint(new Vector2(right, 0)).X;
            w = Math.Max(0.01f, xRight - xLeft);
            cx = (xLeft + xRight) / 2f;
            DisplayObject.Destroy(LeftSceneLimit);
            DisplayObject.Destroy(RightSceneLimit);
        }
        float h = yHigh - yLow;
        var (d, c, e, masks) = Fit(w, h);
        _maskPlacement = masks;
        displayObject.localScale = new Vector3(e, e, 1f);
        displayObject.position = new Vector3(cx - 6f * e, yLow + (h - c) / 2f, 1f);
        float v = displayObject.position.Y;

        var tex = maskTexture2D ?? Texture2D.whiteTexture;
        mask1 = MakeMask("mask1", tex, d, c);
        mask2 = MakeMask("mask2", tex, d, c);
        if (masks == MaskPlacement.vertical)
        {
            mask1.position = new Vector3(cx, v + 1.5f * c, -4f);
            mask2.position = new Vector3(cx, v - 0.5f * c, -4f);
        }
        else
        {
            mask1.position = new Vector3(cx - d, v + 0.5f * c, -4f);
            mask2.position = new Vector3(cx + d, v + 0.5f * c, -4f);
            mask1.localScale = new Vector3(1f, 1.5f, 1f);
            mask2.localScale = new Vector3(1f, 1.5f, 1f);
        }
        mask1.SetParent(displayObject, true);
        mask2.SetParent(displayObject, true);
    }

    /// <summary>Whether the scene has been fitted (its bar markers read).</summary>
    public bool IsPlaced => mask1 != null;

    /// <summary>Fits the scene again into the band of the bars now up (their markers set), with new masks.</summary>
    public void Refit()
    {
        if (mask1 != null) DisplayObject.Destroy(mask1);
        if (mask2 != null) DisplayObject.Destroy(mask2);
        mask1 = mask2 = null;
        ResetStatics();
        Init();
    }

    private static float ScreenX(DisplayObject a_marker)
    {
        var rt = a_marker.GetComponent<RectTransform>();
        return rt != null ? RectTransformUtility.ToScreenPoint(rt).X : 0f;
    }

    private static float ScreenY(DisplayObject a_marker)
    {
        var rt = a_marker.GetComponent<RectTransform>();
        return rt != null ? RectTransformUtility.ToScreenPoint(rt).Y : 0f;
    }

    private static DisplayObject MakeMask(string a_name, Texture2D a_tex, float a_width, float a_height)
    {
        var o = new DisplayObject(a_name);
        var r = o.AddComponent<SpriteRenderer>();
        // one tile of the mask picture spans the band's height: a tiny picture tiled at its own size would
        // make thousands of quads a frame
        float ppu = a_tex.height / Math.Max(0.01f, a_height);
        r.sprite = new Sprite(a_tex, new Rect(0, 0, a_tex.width, a_tex.height), new Vector2(0.5f, 0.5f), ppu, false, a_name);
        r.drawMode = SpriteDrawMode.Tiled;
        r.size = new Vector2(a_width, a_height);
        r.sortingLayerName = "Foreground";
        r.color = new Color(0.08f, 0.07f, 0.06f, 1f);
        return o;
    }
}
