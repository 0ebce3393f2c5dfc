using System.Numerics;
using Seekwood.Engine;
using Seekwood.Engine.Showcase;

namespace Seekwood.Engine.Tests;

/// <summary>
/// The showcase holds every kind of thing the engine draws and hears (sliced, tiled and filled
/// pictures, marked-up texts, masks, groups, buttons, a scroll view, world sprites with effects,
/// particles, tweens): once warm, its frames allocate nothing while the pointer hovers, drags and
/// turns the wheel. The draw record is off, as in a window.
/// </summary>
public class FrameAllocationTests : EngineTest
{
    public FrameAllocationTests() : base(540, 960)
    {
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.SCENE);
        GameHost.Step(3);
        // its progress ring counts up for ever, and each new percent is a new text laid out anew: an event, not a frame's cost
        TweenManager.Kill(DisplayObject.FindByName("Ring")!.GetComponent<Image>());
        backend.HeadlessGraphics.RecordsDraws = false;
    }

    private void QueueHand()
    {
        for (int i = 0; i < 100; i++) backend.QueueMove(new Vector2(40 + i * 4, 200 + i * 6));
        backend.QueueDown(new Vector2(270, 700));
        for (int i = 0; i < 40; i++) backend.QueueMove(new Vector2(270, 700 - i * 5));
        backend.QueueUp(new Vector2(270, 500));
        for (int i = 0; i < 20; i++) backend.QueueWheel(i < 10 ? 1f : -1f);
        while (backend.PendingInput < 300) backend.QueueIdle();
    }

    [Fact]
    public void Warm_frames_of_the_showcase_allocate_nothing()
    {
        QueueHand();
        GameHost.Step(300);
        QueueHand();
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameHost.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes / 300.0:0.0} bytes per frame");
    }
}
