/*
 * Checks the order in which the engine calls a component's hooks, by running frames and reading
 * back a text journal. Probe writes a line to one static list from each hook, and its callbacks
 * let a test act in the middle of Start or Update. Make attaches a probe and then names it, so
 * tests wrap it in Prefab.Build when the name must be set before Awake. Of picks out the lines of
 * one probe, while the whole journal gives the order between probes.
 */
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>Records every lifecycle call into a shared journal as "name:Hook".</summary>
public class Probe : Component
{
    /// <summary>
    /// Static, so lines from different probes stand in the order the calls happened. It outlives a
    /// test, which is why the constructor of LifecycleTests empties it.
    /// </summary>
    public static readonly List<string> journal = new();
    public string id = "?";
    public Action<Probe>? onStart, onUpdate;
    protected override void Awake() => journal.Add(id + ":Awake");
    protected override void OnEnable() => journal.Add(id + ":OnEnable");
    /// <summary>
    /// The line is written before the callback runs, so whatever onStart causes is journalled after
    /// this probe's own Start.
    /// </summary>
    protected override void Start() { journal.Add(id + ":Start"); onStart?.Invoke(this); }
    protected override void Update() { journal.Add(id + ":Update"); onUpdate?.Invoke(this); }
    protected override void OnDisable() => journal.Add(id + ":OnDisable");
    protected override void OnDestroy() => journal.Add(id + ":OnDestroy");
    protected override void OnApplicationPause(bool a_paused) => journal.Add(id + ":Pause(" + a_paused + ")");
    protected override void OnApplicationQuit() => journal.Add(id + ":Quit");
}

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this clears what the previous test left in the
    /// static journal.
    /// </summary>
    public LifecycleTests() => Probe.journal.Clear();

    private static Probe Make(string a_id, DisplayObject? a_on = null)
    {
        var o = a_on ?? new DisplayObject(a_id);
        var p = o.AddComponent<Probe>();
        p.id = a_id;
        return p;
    }

    /// <summary>
    /// The colon belongs to the prefix: without it, asking for "a" would also return the lines of
    /// "added".
    /// </summary>
    private static List<string> Of(string a_id) => Probe.journal.Where(j => j.StartsWith(a_id + ":")).ToList();

    [Fact]
    public void Order_from_creation_to_destruction()
    {
        var p = Prefab.Build(() => Make("a"));
        Frames(2);
        // Destruction is deferred. Right after this call the journal is unchanged, and the next
        // frame still runs a third Update before OnDisable and OnDestroy.
        DisplayObject.Destroy(p.displayObject);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update" }, Of("a"));
        Frames(1);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update", "a:Update", "a:OnDisable", "a:OnDestroy" }, Of("a"));
        Assert.True(p.destroyed);
        Frames(1);
        Assert.Equal(3, Of("a").Count(j => j == "a:Update"));
    }

    [Fact]
    public void Builder_sets_fields_before_components_wake()
    {
        // the id is assigned after AddComponent; inside a builder Awake still sees it
        Prefab.Build(() => Make("wired"));
        Assert.Equal(new[] { "wired:Awake", "wired:OnEnable" }, Probe.journal);
        // outside a builder a component wakes inside AddComponent, before the caller's next line
        Make("loose");
        Assert.Equal(new[] { "wired:Awake", "wired:OnEnable", "?:Awake", "?:OnEnable" }, Probe.journal);
    }

    [Fact]
    public void Component_added_during_Start_starts_in_the_same_frame_before_any_Update()
    {
        var first = Prefab.Build(() => Make("first"));
        // The late probe is added outside a builder, so its Awake and OnEnable are journalled
        // under "?". Its id is set before this callback returns, and its Start comes later in the
        // frame, so that line reads "late:Start".
        first.onStart = self =>
        {
            var late = self.displayObject.AddComponent<Probe>();
            late.id = "late";
        };
        Frames(1);
        var startOfLate = Probe.journal.IndexOf("late:Start");
        Assert.True(startOfLate >= 0, string.Join(",", Probe.journal));
        Assert.True(startOfLate < Probe.journal.IndexOf("first:Update"));
        Assert.Contains("late:Update", Probe.journal);
    }

    [Fact]
    public void Component_added_during_Update_starts_next_frame()
    {
        var host = Prefab.Build(() => Make("host"));
        Probe? added = null;
        host.onUpdate = self =>
        {
            // onUpdate runs again in the second frame. Without this guard another probe named
            // "added" would join and its lines would spoil the exact list below.
            if (added != null) return;
            added = Prefab.Build(() => Make("added", self.displayObject));
        };
        Frames(1);
        Assert.DoesNotContain("added:Start", Probe.journal);
        Frames(1);
        Assert.Equal(new[] { "added:Awake", "added:OnEnable", "added:Start", "added:Update" }, Of("added"));
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_children_follow_parents()
    {
        var parent = new DisplayObject("parent");
        parent.SetActive(false);
        var child = new DisplayObject("child", parent);
        // The child itself was never switched off, but its parent is inactive, so even the end of
        // the builder does not wake the probe.
        var p = Prefab.Build(() => Make("c", child));
        Frames(1);
        Assert.Empty(Of("c"));
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update" }, Of("c"));

        parent.SetActive(false);
        Frames(1);
        Assert.Equal("c:OnDisable", Of("c").Last());
        // Still one Update in total, so the frame run with the parent inactive did not update the
        // probe.
        Assert.Single(Of("c"), j => j == "c:Update");

        parent.SetActive(true);
        // No frame runs between the activation and this check: OnEnable is called inside
        // SetActive. Awake and Start are not repeated.
        Assert.Equal("c:OnEnable", Of("c").Last());
        Assert.Single(Of("c"), j => j == "c:Start");
        Assert.True(p.isActiveAndEnabled);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_only()
    {
        var a = Prefab.Build(() => Make("a"));
        var b = Prefab.Build(() => Make("b"));
        Frames(1);
        a.enabled = false;
        Frames(2);
        Assert.Single(Of("a"), j => j == "a:Update");
        // One frame before the other probe was disabled and two after it make three.
        Assert.Equal(3, Of("b").Count(j => j == "b:Update"));
        Assert.Equal("a:OnDisable", Of("a").Last());
    }

    [Fact]
    public void Exception_in_one_component_does_not_stop_the_others()
    {
        var logged = new List<string>();
        Log.logMessageReceived += (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        var bad = Prefab.Build(() => Make("bad"));
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        Prefab.Build(() => Make("good"));
        Frames(2);
        Assert.Equal(2, Of("good").Count(j => j == "good:Update"));
        // Two messages for two frames: the throwing component stays enabled and is called again in
        // the next frame.
        Assert.Equal(2, logged.Count(m => m.Contains("boom")));
    }

    [Fact]
    public void Pause_and_quit_reach_awoken_components_including_persistent_ones()
    {
        var keep = Prefab.Build(() => Make("keep"));
        DisplayObject.DontDestroyOnLoad(keep.displayObject);
        Prefab.Build(() => Make("plain"));
        Frames(1);
        backend.IsMinimized = true;
        Frames(1);
        backend.IsMinimized = false;
        Frames(1);
        GameHost.Quit();
        // The second call must add nothing, since the expected list holds a single Quit line for
        // each probe.
        GameHost.Quit();
        foreach (var id in new[] { "keep", "plain" })
        {
            var calls = Of(id).Where(j => !j.EndsWith("Update")).ToList();
            Assert.Equal(new[] { id + ":Awake", id + ":OnEnable", id + ":Start", id + ":Pause(True)", id + ":Pause(False)", id + ":Quit" }, calls);
        }
        Assert.True(GameHost.QuitRequested);
    }

    [Fact]
    public void Coroutines_wait_in_game_or_real_time()
    {
        var p = Prefab.Build(() => Make("co"));
        var marks = new List<string>();
        System.Collections.IEnumerator Game() { yield return new WaitForSeconds(0.5f); marks.Add("game"); }
        System.Collections.IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); marks.Add("real"); }
        p.StartCoroutine(Game());
        p.StartCoroutine(Real());
        // With the scale at 0 game time stands still while real time runs on. Forty frames are
        // about 0.67 s, enough for the 0.5 s real-time wait, and the game-time wait ends only in
        // the forty frames after the scale is back at 1.
        Time.timeScale = 0f;
        Frames(40);
        Assert.Equal(new[] { "real" }, marks);
        Time.timeScale = 1f;
        Frames(40);
        Assert.Equal(new[] { "real", "game" }, marks);
    }
}
