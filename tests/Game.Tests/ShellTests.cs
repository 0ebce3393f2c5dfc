/*
 * Checks what holds the game's screens together: the registry of open panels with its lock on map
 * panning, the back button's stack of actions, the switches between scenes, and the start-up with
 * its cloud sign-in. Much of what is tested is static, so each test sets its flags, fakes and
 * handlers first and then makes the call that reads them. Hooks set through Fake add to lists or
 * counters, and the assertions compare those for both content and order. Where something takes
 * time, the test moves it on itself by stepping frames with GameHost.Step, StepUntil or Frames.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class ShellPanelRegistryTests : ShellTest
{
    /// <summary>
    /// Holds "+id" for an opened panel and "-id" for a closed one, in the order the events were
    /// raised.
    /// </summary>
    private readonly List<string> _events = new();
    /// <summary>
    /// Holds each lock value sent to map panning, so the last entry is the state the map was left
    /// in.
    /// </summary>
    private readonly List<bool> _locks = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so both lists start empty. The handlers
    /// must be attached before Run, or the first steps would go unrecorded.
    /// </summary>
    public ShellPanelRegistryTests()
    {
        GlobalUICanvas.onPanelOpened += id => _events.Add("+" + id);
        GlobalUICanvas.onPanelClosed += id => _events.Add("-" + id);
        Fake.MapPanning().Locks = _locks.Add;
    }

    /// <summary>
    /// Plays a script of steps separated by spaces: "+shop" opens "shop" and "-shop" closes it. The
    /// word "clear" has to be tested first, because otherwise it would reach the last branch and
    /// close a panel called "lear".
    /// </summary>
    private static void Run(string a_steps)
    {
        foreach (var step in a_steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "clear") GlobalUICanvas.ClearAllOpenPanels();
            else if (step[0] == '+') GlobalUICanvas.PanelIsOpen(step[1..]);
            else GlobalUICanvas.PanelIsClosed(step[1..]);
        }
    }

    // steps, panels left open, any open, last lock value sent ("" none)
    [Theory]
    [InlineData("+shop", "shop", true, "True")]
    [InlineData("+shop -shop", "", false, "False")]
    [InlineData("+shop +settings -shop", "settings", true, "True")]
    [InlineData("+shop +shop -shop", "", false, "False")]          // opened twice, closed by one call
    [InlineData("-never", "", false, "False")]                     // closing an unknown panel still recomputes the lock
    [InlineData("+shop -never", "shop", true, "True")]
    [InlineData("+shop +settings clear", "", false, "True")]       // clearing leaves the lock alone
    [InlineData("+shop clear -shop", "", false, "False")]
    public void Panels_open_and_close(string a_steps, string a_open, bool a_any, string a_lastLock)
    {
        Run(a_steps);
        Assert.Equal(a_open, string.Join(",", GlobalUICanvas.OpenPanels));
        Assert.Equal(a_any, GlobalUICanvas.AnyPanelsOpen);
        // The empty string tells "no value was ever sent" apart from a sent False. In "+shop
        // +settings clear" the clearing sends nothing, so True from the last opening is still the
        // last entry although no panel is open.
        Assert.Equal(a_lastLock, _locks.Count == 0 ? "" : _locks[^1].ToString());
        foreach (var id in a_open.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.True(GlobalUICanvas.IsPanelOpen(id));
    }

    [Fact]
    public void Every_open_and_close_is_announced_but_clearing_is_silent()
    {
        // Five of the six steps leave an event: the repeated "+shop", the unknown "-never" and the
        // "-settings" after clearing are all announced. Only "clear" adds nothing to the list.
        Run("+shop +shop -never +settings clear -settings");
        Assert.Equal(new[] { "+shop", "+shop", "-never", "+settings", "-settings" }, _events);
    }

    [Fact]
    public void Raising_with_nobody_listening_is_safe()
    {
        // The constructor has attached its handlers by now, so the test relies on Reset to drop
        // them before anything is raised.
        GlobalUICanvas.Reset();
        Run("+a -a -b");
        CoreGameData.AddItem(new Seekwood.Game.Items.CollectionItem { id = "teapot" }, null);
        Assert.False(GlobalUICanvas.AnyPanelsOpen);
    }

    [Fact]
    public void Game_init_clears_the_registry_on_every_call()
    {
        InstallContent();
        Run("+shop");
        GameController.Init();
        Assert.False(GlobalUICanvas.AnyPanelsOpen);
        // A second round is needed because later Init calls skip part of the first call's work,
        // and clearing the registry must not be among the skipped steps.
        Run("+levelStart");
        GameController.Init();
        Assert.False(GlobalUICanvas.AnyPanelsOpen);
    }
}

public class ShellBackKeyTests : ShellTest
{
    private readonly List<string> _ran = new();
    /// <summary>
    /// Each call returns a new delegate that is not equal to an earlier one for the same name. An
    /// action that is to be removed later must therefore be kept in a variable and passed again.
    /// </summary>
    private Action Act(string a_name) => () => _ran.Add(a_name);

    [Fact]
    public void Closing_screens_in_any_order_leaves_the_topmost_open_one()
    {
        Action map = Act("map"), shop = Act("shop"), card = Act("card");
        SoftKeys.SetRootBackButtonCallback(map);
        // Assigning the property stacks the action on top of the root instead of replacing it, so
        // after the next line the order from the bottom is map, shop, card.
        SoftKeys.BackButtonCallback = shop;
        SoftKeys.BackButtonCallback = card;

        // A press runs the top action but leaves it in place. That is why "card" is expected
        // twice: it goes only when its screen removes it.
        SoftKeys.Press();
        // the shop closes first although the card screen opened after it
        SoftKeys.RemoveBackButtonCallback(shop);
        SoftKeys.Press();
        SoftKeys.RemoveBackButtonCallback(card);
        SoftKeys.Press();
        Assert.Equal(new[] { "card", "card", "map" }, _ran);
    }

    [Fact]
    public void Restoring_the_previous_callback_the_old_way_pops_the_screen()
    {
        Action map = Act("map"), shop = Act("shop");
        SoftKeys.SetRootBackButtonCallback(map);
        SoftKeys.BackButtonCallback = shop;
        // Assigning the callback that lies just below the top takes the top off instead of
        // stacking a third one. The depth therefore ends at 1, and the press reaches the map.
        SoftKeys.BackButtonCallback = SoftKeys.PreviousBackButtonCallback;
        SoftKeys.Press();
        Assert.Equal(new[] { "map" }, _ran);
        Assert.Equal(1, SoftKeys.Depth);
    }

    [Fact]
    public void Escape_runs_the_current_action_once_per_press()
    {
        BuildLayer();
        SoftKeys.SetRootBackButtonCallback(Act("map"));
        backend.QueueKey(KeyCode.Escape);
        // The idle entry parts the two Escape entries, so they count as two presses and not as one
        // held key.
        backend.QueueIdle();
        backend.QueueKey(KeyCode.Escape);
        GameHost.Step(4);
        Assert.Equal(new[] { "map", "map" }, _ran);
    }

    [Fact]
    public void A_new_scene_root_drops_actions_left_over_from_the_last_scene()
    {
        SoftKeys.SetRootBackButtonCallback(Act("map"));
        SoftKeys.BackButtonCallback = Act("shop");
        // Setting a root empties the stack as well. If the shop's action had survived on top, the
        // press would record "shop" instead of "cards".
        SoftKeys.SetRootBackButtonCallback(Act("cards"));
        SoftKeys.Press();
        Assert.Equal(new[] { "cards" }, _ran);
    }
}

public class ShellSceneSwitchTests : ShellTest
{
    [Fact]
    public void Transition_covers_the_swap_and_removes_itself()
    {
        // One sample per frame: the seconds since the start and how much of the screen the filler
        // covers.
        var fills = new List<(float t, float fill)>();
        SceneManager.Register("from", _ => new DisplayObject("FromRoot"));
        SceneManager.Register("to", _ => new DisplayObject("ToRoot"));
        SceneManager.Register(Transition.SCENE, ShellScreens.BuildTransition);
        SceneManager.LoadScene("from");

        Transition.LoadScene("to");
        // The request alone changes nothing yet: "from" stays current until frames are stepped,
        // and the transition's screen is looked up only after one frame.
        Assert.Equal("from", Transition.CurrentScene);
        GameHost.Step();
        var screen = SceneManager.GetSceneByName(Transition.SCENE)!.FindAll<TransitionScreen>().Single();

        float start = Time.unscaledTime;
        // The limit of five seconds ends the loop if the transition hangs, and the assertion on
        // finished then reports it. Each sample is taken after its step, so the last one belongs
        // to the frame in which the screen finished.
        while (!screen.finished && Time.unscaledTime - start < 5f)
        {
            GameHost.Step();
            fills.Add((Time.unscaledTime - start, screen.filler.fillAmount));
        }

        Assert.True(screen.finished);
        Assert.Null(SceneManager.GetSceneByName(Transition.SCENE));
        Assert.Null(SceneManager.GetSceneByName("from"));
        Assert.Equal("to", SceneManager.GetActiveScene()!.name);
        // full cover around 0.5 s, still full until 1 s, half empty around 1.5 s, done by 2 s
        Assert.InRange(fills.First(f => f.t >= 0.25f).fill, 0.4f, 0.6f);
        // Full cover is compared exactly, because any gap would show the scenes being swapped. The
        // window stays 0.05 s inside the covered stretch at both ends, so that frame timing does
        // not matter.
        Assert.True(fills.Where(f => f.t >= 0.55f && f.t <= 0.95f).All(f => f.fill == 1f));
        Assert.InRange(fills.First(f => f.t >= 1.5f).fill, 0.4f, 0.6f);
        Assert.InRange(fills[^1].t, 1.9f, 2.1f);
    }

    [Fact]
    public void Cloud_scene_without_flags_fetches_and_goes_straight_to_update()
    {
        GameComposition.Bind();
        int fetches = 0;
        Fake.Cloud().Fetches = () => fetches++;
        GameStartup.RegisterScenes();
        SceneManager.Register("update", _ => new DisplayObject("UpdateStandIn"));
        SceneManager.LoadScene(StartHere.SCENE);
        GameHost.Step(2);
        Assert.Equal(1, fetches);
        Assert.Equal("update", SceneManager.GetActiveScene()!.name);
    }

    // called from map, resolve conflict, object shown, log line
    [Theory]
    [InlineData(true, false, "Authentication", "Authenticate")]
    [InlineData(false, true, "LoadData", "LoadData")]
    [InlineData(true, true, "Authentication", "Authenticate")]
    public void Cloud_scene_flags_pick_what_it_shows(bool a_fromMap, bool a_conflict, string a_shown, string a_line)
    {
        var lines = new List<string>();
        // Attached before the scene is loaded, so that lines logged while it loads are caught too.
        // The later check looks for a whole message, not for part of one.
        Log.logMessageReceived += (m, _, _) => lines.Add(m);
        GameComposition.Bind();
        int fetches = 0;
        Fake.Cloud().Fetches = () => fetches++;
        // Both flags are static and read by the scene, so they are set before it loads. With both
        // true the map flag wins: "Authentication" is shown, and the conflict flag stays set.
        StartHere.IsCalledFromMap = a_fromMap;
        StartHere.ResolveConflict = a_conflict;
        GameStartup.RegisterScenes();
        SceneManager.LoadScene(StartHere.SCENE);
        // one frame: the loader's sign-in answers from the next frame on and may leave the scene
        GameHost.Step(1);

        var scene = SceneManager.GetSceneByName(StartHere.SCENE)!;
        Assert.True(scene.Find(a_shown)!.activeSelf);
        Assert.Contains(a_line, lines);
        Assert.Equal(0, fetches);
        Assert.False(StartHere.IsCalledFromMap);
        // the other flag waits for the next visit
        Assert.Equal(a_fromMap && a_conflict, StartHere.ResolveConflict);
    }

    [Fact]
    public void Camera_vignette_fades_in_then_calls_back_and_fades_out()
    {
        var cam = new DisplayObject("Cam").AddComponent<Camera>();
        var fx = new DisplayObject("Fx").AddComponent<CameraTransition>();
        fx.target = cam;
        GameHost.Step();
        int called = 0;
        fx.TransitionIn(() => called++);
        // About halfway through the fade the range is wide on purpose, and the callback must not
        // have run. After 0.55 s in all, the vignette is exactly 1 and the callback has run once.
        Frames(0.25f);
        Assert.InRange(cam.vignette, 0.3f, 0.95f);
        Assert.Equal(0, called);
        Frames(0.3f);
        Assert.Equal(1, called);
        Assert.Equal(1f, cam.vignette);

        fx.TransitionOut();
        Frames(0.6f);
        // After fading out the filter must be off as well, not merely drawn at zero strength.
        Assert.False(fx.filterEnabled);
        Assert.Equal(0f, cam.vignette);
    }

    [Fact]
    public void Refresh_after_update_before_the_first_init_does_nothing()
    {
        int loads = 0;
        // The counter shows whether the refresh got as far as the catalogue. Before the first Init
        // it must stop earlier, leaving the count at 0 and the translations unloaded.
        Fake.Catalogue().CatalogueInit = _ => { loads++; return true; };
        GameController.RefreshAfterUpdate();
        Assert.Equal(0, loads);
        Assert.False(Seekwood.Game.Data.Translations.IsLoaded);
    }

    [Fact]
    public void Loader_brings_the_map_in_over_frames()
    {
        SceneManager.Register("map", _ => new DisplayObject("MapStandIn"));
        SceneManager.Register("loading", _ => new DisplayObject("Loading").AddComponent<Loader>());
        SceneManager.LoadScene("loading");
        GameHost.Step();
        var loader = SceneManager.GetSceneByName("loading")!.FindAll<Loader>().Single();
        // After one frame the load has been started but is still running, which shows that it is
        // spread over frames. It must then finish within ten more.
        Assert.False(loader.operation!.isDone);
        Assert.True(GameHost.StepUntil(() => SceneManager.GetActiveScene()?.name == "map", 10));
        Assert.True(loader.operation.isDone);
    }
}

public class ShellSignInTests : ShellTest
{
    // cloud in the release, already signed in, stored auto-logon ("" none), sign-in started
    [Theory]
    [InlineData(true, false, "", true)]
    [InlineData(true, false, "1", true)]
    [InlineData(true, false, "0", false)]
    [InlineData(true, true, "", false)]
    [InlineData(false, false, "", false)]
    public void Init_signs_in_only_when_the_release_uses_the_cloud_and_the_player_did_not_opt_out(
        bool a_useCloud, bool a_signedIn, string a_autoLogon, bool a_expected)
    {
        InstallContent();
        Seekwood.Game.Data.ReleaseConfig.UseGPG = a_useCloud;
        // An empty string leaves the key unset. The first row expects a sign-in in that case, so a
        // missing setting counts as consent and only a stored 0 opts out.
        if (a_autoLogon.Length > 0) PlayerPrefs.SetInt(StorageData.GPG_AUTO_LOGON_KEY, int.Parse(a_autoLogon));
        var signIns = new List<Action>();
        var cloud = Fake.Cloud();
        cloud.SignedIn = () => a_signedIn;
        // Keeps the callback of each sign-in without running it, so the test decides when the
        // sign-in is answered.
        cloud.SignIns = signIns.Add;
        int fetches = 0, missionRefreshes = 0;
        cloud.Fetches = () => fetches++;
        Fake.Missions().UpdateMissionsCalls = () => missionRefreshes++;

        GameController.Init();
        GameController.Init();

        // tried on every call, not only the first
        Assert.Equal(a_expected ? 2 : 0, signIns.Count);
        if (!a_expected) return;
        // Answers only the first of the two sign-ins, so exactly one mission refresh and one fetch
        // are due.
        signIns[0]();
        Assert.Equal((1, 1), (missionRefreshes, fetches));
    }

    [Fact]
    public void Init_runs_its_steps_in_order_and_later_calls_only_the_cheap_ones()
    {
        InstallContent();
        Seekwood.Game.Data.ReleaseConfig.UseGPG = true;
        var steps = new List<string>();
        Fake.Cloud().SignIns = _ => steps.Add("sign-in:" + Seekwood.Game.Data.Translations.IsLoaded);
        // Records what is ready at the moment of the call: "True,True,1" means that translations
        // and storage are loaded and the session is already counted.
        Fake.Attribution().AttributionInit = () =>
            steps.Add("attribution:" + Seekwood.Game.Data.Translations.IsLoaded + "," + Storage.IsInitDone + "," + Storage.Data!.sessioncount);
        bool first = true;
        var catalogue = Fake.Catalogue();
        // Answers true once and false afterwards. The special item, portal and character steps are
        // expected only in the run where it answered true.
        catalogue.CatalogueInit = a_force => { steps.Add("catalogue:" + a_force); var r = first; first = false; return r; };
        catalogue.AddCollectionItems = (id, name) => steps.Add("special:" + id + "/" + name);
        catalogue.LoadItemsToPortalsCalls = a_force => steps.Add("portals:" + a_force);
        Fake.Missions().MissionCharactersInit = () => steps.Add("characters");
        // Notes whether a panel is still open. The first run expects True although the registry is
        // empty at the end, which places the clearing after the cards step.
        Fake.Cards().CardDatasInit = () => steps.Add("cards:" + GlobalUICanvas.AnyPanelsOpen);

        GlobalUICanvas.PanelIsOpen("shop");
        GameController.Init();
        Assert.Equal(new[]
        {
            "sign-in:False", "attribution:True,True,1", "catalogue:False", "special:treasure_chest/Treasure Chest",
            "portals:False", "characters", "cards:True",
        }, steps);
        Assert.False(GlobalUICanvas.AnyPanelsOpen);

        steps.Clear();
        GameController.Init();
        // The sign-in now sees loaded translations, and the cards step sees the registry emptied
        // by the first run. The session count stays at 1, since a repeated Init is not a new
        // session.
        Assert.Equal(new[] { "sign-in:True", "catalogue:False", "cards:False" }, steps);
        Assert.Equal(1, Storage.Data!.sessioncount);
    }
}

