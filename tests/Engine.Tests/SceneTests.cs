/*
 * Exercises the loading of named scenes and the parent-child transforms of display objects.
 * SceneTests registers three small scenes, each building one root object with a Probe; the static
 * Probe.journal and the per-test _log then show what was created and destroyed, and in which
 * order. A load called outside a frame is complete when the call returns, while one called inside
 * an update, or asynchronously, needs Frames to carry it through. TransformTests builds short
 * hierarchies and reads world positions, scales and paths back.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class SceneTests : EngineTest
{
    /// <summary>
    /// Holds both event kinds in one list, so their relative order can be asserted. xUnit makes a
    /// new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    public SceneTests()
    {
        // The journal is static and outlives a test, so it is emptied before any scene can write
        // to it.
        Probe.journal.Clear();
        SceneManager.Register("a", s => Spawn("a-root"));
        SceneManager.Register("b", s => Spawn("b-root"));
        SceneManager.Register("overlay", s => Spawn("overlay-root"));
        SceneManager.sceneLoaded += (s, m) => _log.Add("loaded " + s.name + " " + m);
        SceneManager.sceneUnloaded += s => _log.Add("unloaded " + s.name);
    }

    private static void Spawn(string a_name)
    {
        // Object and probe carry the same text, so a root can be looked up by name and its journal
        // entries found as, for example, "a-root:OnDestroy".
        var o = new DisplayObject(a_name);
        o.AddComponent<Seekwood.Engine.Tests.Probe>().id = a_name;
    }

    [Fact]
    public void Single_load_replaces_scenes_and_keeps_persistent_objects()
    {
        SceneManager.LoadScene("a");
        var keeper = new DisplayObject("keeper");
        DisplayObject.DontDestroyOnLoad(keeper);
        // Only the parent is marked persistent; the child has to survive the single load through
        // its parent.
        var keeperChild = new DisplayObject("child", keeper);
        SceneManager.LoadScene("overlay", LoadSceneMode.Additive);
        Assert.Equal(new[] { "a", "overlay" }, SceneManager.LoadedScenes.Select(s => s.name));
        Assert.Equal("a", SceneManager.GetActiveScene()!.name);

        SceneManager.LoadScene("b");
        Assert.Equal(new[] { "b" }, SceneManager.LoadedScenes.Select(s => s.name));
        Assert.Null(DisplayObject.FindByName("a-root"));
        Assert.Null(DisplayObject.FindByName("overlay-root"));
        Assert.NotNull(DisplayObject.FindByName("b-root"));
        Assert.False(keeper.destroyed);
        Assert.Same(keeperChild, DisplayObject.FindByName("child"));
        Assert.Contains("a-root:OnDestroy", Probe.journal);
        // The Contains check above matters here: a missing entry has index -1, which would count
        // as earlier than any other. A missing Awake also gives -1, and then this comparison
        // fails.
        Assert.True(Probe.journal.IndexOf("a-root:OnDestroy") < Probe.journal.IndexOf("b-root:Awake"));
        Assert.Equal(new[] { "loaded a Single", "loaded overlay Additive", "unloaded a", "unloaded overlay", "loaded b Single" }, _log);
    }

    [Fact]
    public void Unloading_an_additive_scene_leaves_the_rest()
    {
        SceneManager.LoadScene("a");
        SceneManager.LoadScene("overlay", LoadSceneMode.Additive);
        SceneManager.UnloadScene("overlay");
        Assert.Equal(new[] { "a" }, SceneManager.LoadedScenes.Select(s => s.name));
        Assert.NotNull(DisplayObject.FindByName("a-root"));
        Assert.Contains("overlay-root:OnDestroy", Probe.journal);
    }

    [Fact]
    public void Load_during_a_frame_waits_for_the_end_of_the_frame()
    {
        SceneManager.LoadScene("a");
        var trigger = new DisplayObject("trigger");
        var p = trigger.AddComponent<Seekwood.Engine.Tests.Probe>();
        bool stillThere = false;
        // The lookup runs straight after LoadScene within the same update, so it sees a-root only
        // if the switch is put off.
        p.onUpdate = _ => { SceneManager.LoadScene("b"); stillThere = DisplayObject.FindByName("a-root") != null; };
        Frames(1);
        Assert.True(stillThere);
        Assert.Equal("b", SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void Async_load_reports_progress_then_is_done()
    {
        SceneManager.LoadScene("a");
        var op = SceneManager.LoadSceneAsync("b");
        Assert.False(op.isDone);
        int frames = 0;
        bool completed = false;
        op.completed += _ => completed = true;
        // The cap of ten frames makes a load that never finishes fail the assertion below instead
        // of hanging the test run.
        while (!op.isDone && frames < 10) { Frames(1); frames++; }
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.InRange(frames, 2, 4);
        Assert.Equal(1f, op.progress);
        Assert.NotNull(DisplayObject.FindByName("b-root"));
    }

    [Fact]
    public void Async_load_waits_while_activation_is_held()
    {
        var op = SceneManager.LoadSceneAsync("a");
        op.allowSceneActivation = false;
        Frames(10);
        Assert.False(op.isDone);
        // Progress stops at 0.9 however many frames pass; the last tenth comes with activation,
        // for which one frame is enough once it is allowed.
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
    }
}

public class TransformTests : EngineTest
{
    [Theory]
    [InlineData(0f, 1f, 1f, 10f, 0f)]      // plain offset
    [InlineData(90f, 1f, 1f, 0f, 10f)]     // parent turned a quarter
    [InlineData(0f, 2f, 3f, 20f, 0f)]      // parent scaled
    [InlineData(180f, 1f, 1f, -10f, 0f)]
    public void Child_world_position_follows_parent(float a_rot, float a_sx, float a_sy, float a_x, float a_y)
    {
        // The child's local (10, 0) is scaled, then turned, by the parent: scale 2 gives x = 20, a
        // turn of 90 gives (0, 10). Depth just adds up, 5 + 1 = 6. Three decimals are compared
        // because sines and cosines in floats are inexact.
        var parent = new DisplayObject("p") { localPosition = new Vector3(0, 0, 5), rotation = a_rot, localScale = new Vector3(a_sx, a_sy, 1) };
        var child = new DisplayObject("c", parent) { localPosition = new Vector3(10, 0, 1) };
        Assert.Equal(a_x, child.position.X, 3);
        Assert.Equal(a_y, child.position.Y, 3);
        Assert.Equal(6f, child.position.Z, 3);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children_and_world_position_set_round_trips()
    {
        var parent = new DisplayObject("p");
        var child = new DisplayObject("c", parent) { localPosition = new Vector3(1, 2, 0) };
        _ = child.position; // cache
        parent.localPosition = new Vector3(100, 0, 0);
        Assert.Equal(new Vector3(101, 2, 0), child.position);
        parent.rotation = 30;
        // The parent now sits at x = 100 and is turned by 30, so setting a world position has to
        // undo both to find the local one.
        child.position = new Vector3(5, 5, 0);
        Assert.Equal(5f, child.position.X, 3);
        Assert.Equal(5f, child.position.Y, 3);
    }

    [Fact]
    public void Tilt_about_y_foreshortens_x_like_a_card_flip()
    {
        var card = new DisplayObject("card") { localEulerAngles = new Vector3(0, 60, 0) };
        // The width seen from the front is the cosine of the tilt: cos 60 = 0.5. Height lies along
        // the axis and stays 1.
        Assert.Equal(0.5f, card.lossyScale.X, 3);
        Assert.Equal(1f, card.lossyScale.Y, 3);
    }

    [Fact]
    public void Reparenting_keeps_world_position_when_asked()
    {
        var a = new DisplayObject("a") { localPosition = new Vector3(10, 0, 0) };
        var b = new DisplayObject("b") { localPosition = new Vector3(0, 50, 0), rotation = 90 };
        var c = new DisplayObject("c", a) { localPosition = new Vector3(5, 0, 0) };
        c.SetParent(b, true);
        // The world position was 10 + 5 = 15 under a. To stay there under b, which is at (0, 50)
        // and turned by 90, the local position must become (-50, -15).
        Assert.Equal(15f, c.position.X, 3);
        Assert.Equal(0f, c.position.Y, 3);
        Assert.Same(b, c.parent);
        // c is already a child of b, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));
    }

    [Fact]
    public void Find_by_path_and_deep_search()
    {
        var root = new DisplayObject("root");
        var panel = new DisplayObject("Panel", root);
        var button = new DisplayObject("Button", panel);
        new DisplayObject("Label", button);
        // Find takes a path that starts below the object it is called on, whereas the path
        // property begins with the root's own name.
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Equal("Label", root.FindDeep("Label")!.name);
        Assert.Equal("root/Panel/Button", button.path);
    }
}
