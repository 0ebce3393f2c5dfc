using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class RenderingWindowTests
{
    [Theory]
    // landscape monitor: 90 % of its height, portrait aspect kept
    [InlineData(720, 1280, 1920, 1080, 547, 972)]
    // portrait monitor
    [InlineData(720, 1280, 1080, 1920, 972, 1728)]
    // a tall, narrow monitor: the width limits, the aspect still holds
    [InlineData(720, 1280, 800, 3000, 760, 1351)]
    // a square request stays square
    [InlineData(500, 500, 1280, 1024, 921, 921)]
    public void The_window_fits_the_monitor_at_its_own_aspect(int a_w, int a_h, int a_mw, int a_mh, int a_ew, int a_eh)
    {
        var (w, h) = RaylibBackend.FitSize(a_w, a_h, a_mw, a_mh);
        Assert.Equal((a_ew, a_eh), (w, h));
        Assert.True(w <= a_mw && h <= a_mh);
    }
}
