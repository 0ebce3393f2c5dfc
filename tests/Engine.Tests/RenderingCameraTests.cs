/*
 * Checks the camera's mapping between world units and screen pixels, then how rotation, shake,
 * window size and camera choice affect it. xUnit builds a new instance for each case, so every
 * test starts from the constructor's camera at (2, 3, -10). The expected pixels follow from that
 * position and the scale of 100 pixels per unit. Screen y grows upwards in the camera's
 * conversions but downwards in the recorded draws.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>World and screen conversions of the orthographic camera, and its shake.</summary>
public class RenderingCameraTests : EngineTest
{
    private readonly Camera _cam;

    public RenderingCameraTests()
    {
        // 720x1280 at half-height 6.4: 100 pixels per unit, the view 7.2 x 12.8 units
        _cam = new DisplayObject("cam") { localPosition = new Vector3(2, 3, -10) }.AddComponent<Camera>();
        _cam.orthographicSize = 6.4f;
    }

    [Theory]
    // world x, y -> screen x, y (pixels, origin bottom-left)
    [InlineData(2f, 3f, 360f, 640f)]
    [InlineData(5.6f, 9.4f, 720f, 1280f)]
    [InlineData(-1.6f, -3.4f, 0f, 0f)]
    [InlineData(3f, 2f, 460f, 540f)]
    public void World_points_map_to_screen_pixels(float a_wx, float a_wy, float a_sx, float a_sy)
    {
        // For world (3, 2) the point is one unit right of and one below the camera, so it lands at
        // 360 + 100 and 640 - 100.
        var s = _cam.WorldToScreenPoint(new Vector3(a_wx, a_wy, 0));
        Assert.Equal(a_sx, s.X, 2);
        Assert.Equal(a_sy, s.Y, 2);
        var w = _cam.ScreenToWorldPoint(new Vector2(a_sx, a_sy));
        Assert.Equal(a_wx, w.X, 3);
        Assert.Equal(a_wy, w.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f)]
    [InlineData(90f, 0f, 5f, 0f, 0f)]
    [InlineData(30f, 0.7f, 2.5f, 0.3f, -0.2f)]
    [InlineData(-45f, 0f, 12f, 1f, 1f)]
    public void Screen_to_world_undoes_world_to_screen_for_any_view(float a_rotation, float a_shakeX, float a_size, float a_x, float a_y)
    {
        _cam.displayObject.rotation = a_rotation;
        _cam.shakeOffset = new Vector2(a_shakeX, 0);
        _cam.orthographicSize = a_size;
        // The last point varies by row and may lie off screen: 0.3 and -0.2 give (210, -240),
        // which must convert back just as well.
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(719, 3), new Vector2(123.5f, 1100f), new Vector2(a_x * 700, a_y * 1200) })
        {
            // The third component is a distance from the camera, so -10 + 4 gives a world z of -6.
            var w = _cam.ScreenToWorldPoint(new Vector3(screen, 4f));
            Assert.Equal(-6f, w.Z, 4); // camera z plus the given distance
            var back = _cam.WorldToScreenPoint(w);
            Assert.True(Vector2.Distance(screen, new Vector2(back.X, back.Y)) < 0.01f, $"{screen} came back as {back}");
        }
    }

    [Fact]
    public void A_turned_camera_shows_the_world_turned_the_other_way()
    {
        _cam.displayObject.rotation = 90;
        // one unit to the world's right of the camera appears one unit below the screen centre
        var s = _cam.WorldToScreenPoint(new Vector3(3, 3, 0));
        Assert.Equal(360f, s.X, 2);
        Assert.Equal(540f, s.Y, 2);
    }

    [Fact]
    public void Shake_offsets_view_and_conversions_then_settles_without_moving_the_camera()
    {
        // A fixed seed makes values drawn from Rand repeat from run to run.
        Rand.InitState(7);
        var r = new DisplayObject("dot") { localPosition = new Vector3(2, 3, 0) }.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.FromTexture(new Texture2D(10, 10, new byte[400], "dot"), 100f);
        _cam.Shake(0.5f, 0.3f);
        Assert.True(_cam.isShaking);
        var seen = new List<Vector2>();
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            seen.Add(_cam.shakeOffset);
            Assert.True(_cam.shakeOffset.Length() <= 0.3f + 1e-4f);
            // the sprite moves against the shake on screen
            var c = backend.HeadlessGraphics.DrawsNamed("dot").Single().center;
            // The dot shares the camera's x and y, so it rests at the screen centre. An offset of
            // (0.1, 0.1) puts it at (350, 650), with y added because draws count from the top.
            Assert.Equal(360f - _cam.shakeOffset.X * 100f, c.X, 2);
            Assert.Equal(640f + _cam.shakeOffset.Y * 100f, c.Y, 2);
        }
        Assert.True(seen.Distinct().Count() > 5, "the offset should keep changing while shaking");
        // With the 20 frames above this makes 40, about 0.67 s, which is past the 0.5 s given to
        // Shake.
        Frames(20); // 0.5 s at 60 fps has passed
        Assert.False(_cam.isShaking);
        Assert.Equal(Vector2.Zero, _cam.shakeOffset);
        Assert.Equal(new Vector3(2, 3, -10), _cam.displayObject.position);
        // The z of 10 is the point's distance from the camera, 0 - (-10).
        Assert.Equal(new Vector3(360, 640, 10), _cam.WorldToScreenPoint(new Vector3(2, 3, 0)));
    }

    [Fact]
    public void The_view_follows_the_window_size_and_main_prefers_the_tagged_camera()
    {
        backend.Resize(360, 640);
        // 640 pixels over 12.8 units of height gives 50, and 360 / 50 keeps the width at 7.2.
        Assert.Equal(50f, _cam.pixelsPerUnit, 3);
        var view = _cam.visibleWorldRect; // the height in units stays, the width follows the aspect
        // The rectangle starts at its lower left corner: 2 - 3.6 and 3 - 6.4.
        Assert.Equal(-1.6f, view.x, 3);
        Assert.Equal(-3.4f, view.y, 3);
        Assert.Equal(7.2f, view.width, 3);
        Assert.Equal(12.8f, view.height, 3);
        Assert.Equal(180f, _cam.WorldToScreenPoint(new Vector3(2, 3, 0)).X, 3);

        var other = new DisplayObject("other").AddComponent<Camera>();
        other.depth = -5;
        Assert.Same(other, Camera.main); // lowest depth without a tag
        _cam.displayObject.tag = "MainCamera";
        Assert.Same(_cam, Camera.main);
        // Disabling the tagged camera takes it out of the choice, so the tag no longer outranks
        // the other one.
        _cam.enabled = false;
        Assert.Same(other, Camera.main);
    }
}
