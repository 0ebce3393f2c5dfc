using System.Diagnostics;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;

namespace Seekwood.Autoplay;

/// <summary>A broken invariant: what broke, at which step.</summary>
public sealed class InvariantBroken : Exception
{
    public InvariantBroken(string a_message) : base(a_message) { }
}

/// <summary>
/// Plays the real game as one player model would, through taps on what the screen shows. Each
/// step reads the screen, decides, taps (or lets time pass), runs the frames a person would take,
/// and checks the invariants. Reading the record is allowed (that is what the checks compare);
/// changing it is not: every change comes from the game answering a tap or the clock.
/// </summary>
public sealed class Autoplayer
{
    private const int MAX_STEPS_PER_PLAY = 900;
    private const int SAME_SCREEN_LIMIT = 60;

    private readonly PlayerModel _m;
    private readonly Random _rnd;
    private readonly GameSession _s;
    private readonly Invariants _inv;
    private readonly string _outDir;
    public readonly RunLog log = new();

    private int _dragTries;
    /// <summary>The play after which the next land said "not yet" (its requirements are not met); the gem waits for another play.</summary>
    private int _travelRefusedAt = -1;
    /// <summary>The play after which the creature screen was last visited; what was tried on it in that visit.</summary>
    private int _creaturesVisitedAt = -1;
    /// <summary>Looks for the next land's "travel here" from this land; past the limit the player plays on here.</summary>
    private int _lookingFromLand = -1, _nextLandLooks, _unlockedSeen;
    private const int NEXT_LAND_LOOKS = 40;
    private readonly HashSet<string> _creatureTries = new();
    /// <summary>The travel screen said more creatures are needed; an egg was won since the last visit.</summary>
    private bool _creaturesMissing, _eggWon;
    private int _plays, _step, _day, _sessionPlays, _sessionInDay, _stepsSincePlay;
    private string _lastSig = "";
    private int _sameSig;
    private string _lastScene = "";
    private float _playStartedAt = -1f, _lastFindAt;
    private int _playPortal = -1, _playLand;
    private bool _awaitingReward;
    private string _pendingReward = "";
    private int _playsPerDay;

    public Autoplayer(PlayerModel a_model, int a_seed, GameSession a_session, string a_outDir)
    {
        _m = a_model;
        _rnd = new Random(a_seed);
        _s = a_session;
        _outDir = a_outDir;
        _inv = new Invariants(a_session);
        log.model = a_model.name;
        log.modelText = a_model.Describe();
        log.seed = a_seed;
    }

    public int plays => _plays;

    private long _stepStartedMs = Environment.TickCount64;

    /// <summary>Wall milliseconds the current step has been running (a watchdog reads it from another thread).</summary>
    public long stepRunningMs => Environment.TickCount64 - Interlocked.Read(ref _stepStartedMs);
    public int step => _step;

    /// <summary>Plays until the number of plays, the last content, or a broken invariant.</summary>
    public RunLog Run(int a_maxPlays)
    {
        var wall = Stopwatch.StartNew();
        try
        {
            _s.Launch();
            GameHost.StepUntil(() => SceneName == MapScene.NAME, 3000);
            _inv.Baseline();
            while (log.plays.Count < a_maxPlays)
            {
                _step++;
                Interlocked.Exchange(ref _stepStartedMs, Environment.TickCount64);
                if (_stepsSincePlay++ > MAX_STEPS_PER_PLAY * 2)
                    throw new InvariantBroken($"no play finished in {_stepsSincePlay} steps (screen {Signature()})");
                var before = _inv.Take();
                var act = Act();
                // the back key on the map sends the game to the background: the player opens it again
                if (_s.backend.IsMinimized)
                {
                    _s.backend.IsMinimized = false;
                    Frames(0.5f);
                    act = act with { what = act.what + " (the game went to the background and was opened again)" };
                }
                Remember(act);
                if (Storage.UnlockedLands > _unlockedSeen)
                {
                    _unlockedSeen = Storage.UnlockedLands;
                    log.landsOpened.Add(FormattableString.Invariant($"land {_unlockedSeen} opened after play {_plays}"));
                }
                _inv.CheckStep(before, act, _step);
                NoteScene();
                if (act.kind == "end") { log.endReason = act.what; break; }
            }
            if (log.endReason.Length == 0) log.endReason = $"{log.plays.Count} plays done";
        }
        catch (InvariantBroken e)
        {
            log.failure = e.Message;
            log.failureStep = _step;
            log.failureShot = Shot(_inv.lastBadLine != null ? _recent.Append("the line logged:\n" + _inv.lastBadLine) : _recent);
        }
        catch (Exception e)
        {
            log.failure = "the game threw: " + e;
            log.failureStep = _step;
            log.failureShot = Shot(_recent);
        }
        // how far it got: lands opened, and what the creature screen would show now: cards owned, eggs waiting for elements, eggs hatching
        try
        {
            log.lands = Storage.setCount;
            log.landsUnlocked = Storage.UnlockedLands;
            log.creatures["owned at the end"] = Storage.CardCount(-1);
            foreach (var egg in CardsInfo.Eggs())
                RunLog.Count(log.creatures, egg.IsHatching ? "eggs hatching at the end" : "eggs waiting at the end");
        }
        catch (Exception e) { log.failure ??= "reading the lands and creatures at the end threw: " + e.Message; }
        log.steps = _step;
        log.frames = _s.frames;
        log.framesDrawn = _s.framesDrawn;
        log.wallSeconds = wall.Elapsed.TotalSeconds;
        log.memory.AddRange(_inv.memory);
        return log;
    }

    /// <summary>The failure's picture: the screen drawn as it is now (the step may have broken off in a frame that was not drawn).</summary>
    private string? Shot(IEnumerable<string> a_lastSteps)
    {
        try { _s.DrawNow(); }
        catch (Exception e) { a_lastSteps = a_lastSteps.Append("the screen could not be drawn again: " + e.Message); }
        return Schematic.Write(_outDir, $"failure-{_m.name}-seed{log.seed}-step{_step}", a_lastSteps);
    }

    private readonly Queue<string> _recent = new();
    public bool trace { get; init; }

    private void Remember(Act a_act)
    {
        string line = FormattableString.Invariant($"step {_step} ({stepRunningMs} ms) t={Time.unscaledTime:0.0}s play {_plays} coins {Storage.Coins} energy {Storage.Energy}: {a_act.kind} {a_act.what}");
        _recent.Enqueue(line);
        if (_recent.Count > 40) _recent.Dequeue();
        if (trace) Console.WriteLine(line);
    }

    /// <summary>The last steps before now, for a failure's notes.</summary>
    public IEnumerable<string> recent => _recent;

    private static string SceneName => SceneManager.GetActiveScene()?.name ?? "";

    // ---- one step ----

    private Act Act()
    {
        string scene = SceneName;
        var taps = ScreenReader.Read();
        CountScreen(scene, taps);
        if (scene == ReleaseConfig.CoreGameFolder) return ActHiddenObject(taps);
        if (scene == MapScene.NAME) return ActMap(taps);
        if (scene == CardScreen.SCENE) return ActCreatures(taps);
        if (scene is "match3" or "digging" or "fish" || MiniGameScene(scene)) return ActMiniGame(scene, taps);
        // loading, transitions and other screens: close what asks to be closed, else let it run
        var b = BestPopupButton(taps);
        if (b != null) return Tap(b, "screen");
        Frames(0.5f);
        return new Act("wait", scene);
    }

    private static bool MiniGameScene(string a_scene) =>
        a_scene == Seekwood.Game.Match3.Match3Scene.NAME || a_scene == Seekwood.Game.MiniGames.Digging.DiggingGame.SCENE
        || a_scene == Seekwood.Game.MiniGames.FishBingo.FishGame.SCENE;

    private void CountScreen(string a_scene, List<Tappable> a_taps)
    {
        string sig = Signature(a_scene, a_taps);
        if (sig == _lastSig) _sameSig++;
        else
        {
            if (_sameSig >= 12) log.stuck.Add(new StuckSpot(_lastSig, _sameSig));
            _sameSig = 0; _lastSig = sig;
        }
        if (_sameSig > SAME_SCREEN_LIMIT && !MiniGameScene(a_scene))
            throw new InvariantBroken($"the screen did not change in {_sameSig} steps: {sig}");
    }

    private static string Signature() => Signature(SceneName, ScreenReader.Read());

    private static string Signature(string a_scene, List<Tappable> a_taps)
    {
        var panels = string.Join(",", GlobalUICanvas.OpenPanels);
        var names = a_taps.Where(t => !t.world && !IsMapFurniture(t)).Select(t => t.name).Distinct().Take(6);
        return a_scene + (panels.Length > 0 ? " [" + panels + "]" : "") + " " + string.Join(" ", names);
    }

    private void NoteScene()
    {
        string scene = SceneName;
        if (scene == _lastScene) return;
        _inv.SceneChanged(_lastScene, scene);
        _lastScene = scene;
    }

    // ---- the map ----

    private static readonly string[] MAP_FURNITURE =
    {
        "SettingsButton", "CreatureButton", "Fiona", "MissionQueueItem", "CoinGlobeButton", "CollectionButton",
        "ProgressButton", "InventoryButton", "DownloadButton",
    };

    private static bool IsMapFurniture(Tappable t) =>
        t.world || t.path.StartsWith("MapCanvas/TopBar/", StringComparison.Ordinal) || MAP_FURNITURE.Contains(t.name)
        || t.path.StartsWith("MapCanvas/MissionQueue/", StringComparison.Ordinal);

    private Act ActMap(List<Tappable> a_taps)
    {
        var popups = a_taps.Where(t => !IsMapFurniture(t) && !BackToEarlierLand(t)).ToList();
        if (popups.Count > 0 || GlobalUICanvas.AnyPanelsOpen) return ActMapPopup(a_taps, popups);

        // a play just came back: the reward screen and the flights run first
        if (MapPanAndZoom.locked || Busy()) { Frames(0.5f); return new Act("wait", "map busy"); }
        if (_awaitingReward) FinishPlay();

        // the next land is open: the player watches the map scroll there and takes its "travel here"
        // (a popup above, once it shows); when it does not show, the finger drags the map up to it
        int current = Storage.CurrentLand;
        if (current != _lookingFromLand) { _lookingFromLand = current; _nextLandLooks = 0; }
        if (Storage.UnlockedLands > current && Storage.UnlockedLands < Storage.setCount && _nextLandLooks < NEXT_LAND_LOOKS)
        {
            if (++_nextLandLooks == NEXT_LAND_LOOKS)
                log.stuck.Add(new StuckSpot($"map: land {Storage.UnlockedLands} is open but its \"travel here\" never showed", _nextLandLooks));
            if (_nextLandLooks <= 6) { Frames(0.5f); return new Act("wait", "map scrolls to the next land"); }
            Drag(new Vector2(_s.backend.ScreenWidth * 0.5f, _s.backend.ScreenHeight * 0.35f), new Vector2(0, 300));
            return new Act("drag", "map up to the next land");
        }

        if (_sessionPlays >= _m.playsPerSession) return EndSession();

        // out of energy: the start button offers what helps; otherwise wait for it
        if (!Storage.HasUnlimitedEnergy && Storage.Energy < Storage.EnergyPerPlay && !(_m.watchAds || _m.usePotions))
            return WaitForEnergy();

        // a gem and its stars open the next land
        var gem = a_taps.FirstOrDefault(t => t.world && t.node?.GetComponent<LandGemController>() != null);
        if (gem != null && LandGemController.HighLight && _travelRefusedAt != _plays) return Tap(gem, "travel");

        // eggs wait on the creature screen: the player goes there when its button calls, after winning
        // an egg, or when the travel screen asked for creatures and an egg can be started or opened
        var creatures = a_taps.FirstOrDefault(t => t.name == "CreatureButton");
        if (creatures != null && _creaturesVisitedAt != _plays && CreatureButton.Inst is { IsGrey: false } button
            && (button.IsAlertOn || _eggWon || _creaturesMissing && (CardsInfo.AnyCardsReadyToHatch || CardsInfo.AnyCardsReadyToOpen)))
        {
            _creaturesVisitedAt = _plays;
            _eggWon = false;
            _creatureTries.Clear();
            RunLog.Count(log.creatures, "visits");
            return Tap(creatures, "creatures");
        }

        // a mission, quest or mini-game now and then
        var column = a_taps.Where(t => t.name == "MissionQueueItem").ToList();
        if (column.Count > 0 && _rnd.NextDouble() < _m.curiosity / 4)
            return Tap(column[_rnd.Next(column.Count)], "mission column");

        int portal = NextPortal();
        if (portal < 0) return new Act("end", "no portal left to play");
        var map = MapController.Inst;
        // the current land's own portal: the map also shows the lands beside it, whose portals share the names
        var target = a_taps.FirstOrDefault(t => t.world && t.name == "Portal" + portal && IsOwnPortal(t));
        if (target != null) { _dragTries = 0; return Tap(target, "portal"); }
        _dragTries++;
        if (_dragTries == 8)
        {
            // the map is at its end and the portal still under the bars: try zooming out
            _s.backend.QueueMove(new Vector2(_s.backend.ScreenWidth / 2f, _s.backend.ScreenHeight / 2f));
            _s.backend.QueueWheel(-3f);
            Frames(0.5f);
            return new Act("drag", "map zoom out");
        }
        if (_dragTries > 12)
        {
            // out of reach: the player plays another open portal instead, and the report says where
            int land = Storage.CurrentLand, highest = Storage.getHighestUnlockedScene(land);
            var other = a_taps.Where(t => t.world && t.name.StartsWith("Portal", StringComparison.Ordinal) && IsOwnPortal(t)
                    && int.TryParse(t.name.AsSpan(6), out int i) && i <= highest && !Storage.IsPortalEmpty(i, land)).ToList();
            if (other.Count > 0)
            {
                log.stuck.Add(new StuckSpot($"map: portal {portal} of land {land} could not be brought clear of the bars", _dragTries));
                _dragTries = 0;
                return Tap(other[_rnd.Next(other.Count)], "portal");
            }
            if (_dragTries > 24)
            {
                // none of this land's portals comes into view: the player picks another one to play
                log.stuck.Add(new StuckSpot($"map: portal {portal} of land {land} could not be brought into view", _dragTries));
                _outOfReach.Add(portal);
                _dragTries = 0;
            }
        }
        if (map?._portals[portal] is not { } p || Camera.main == null) { Frames(0.5f); return new Act("wait", "map without portals"); }
        // scroll the map towards the portal, as a finger drags it
        var s = Camera.main.WorldToScreenPoint(new Vector3(p.displayObject.localToWorld.Translation, 0));
        float screenY = _s.backend.ScreenHeight - s.Y;
        float dy = Math.Clamp(_s.backend.ScreenHeight * 0.5f - screenY, -450f, 450f);
        if (Math.Abs(dy) < 20) dy = dy < 0 ? -120 : 120;
        Drag(new Vector2(_s.backend.ScreenWidth * 0.5f, _s.backend.ScreenHeight * 0.5f - dy * 0.5f), new Vector2(0, dy));
        return new Act("drag", "map");
    }

    private Act ActMapPopup(List<Tappable> a_taps, List<Tappable> a_popups)
    {
        // the next land is not open yet (its stars, gems or creatures are missing): the player goes on
        // playing here and looks at the gem again after the next play
        if (_travelRefusedAt != _plays && GlobalUICanvas.OpenPanels.Contains(TravelRequirements.PANEL_ID)
            && !TravelRequirements.IsGemReadyForPickup(-1))
        {
            _travelRefusedAt = _plays;
            _creaturesMissing = !TravelRequirements.areCreaturesComplete(false, -1);
            log.stuck.Add(new StuckSpot($"map: the gem of land {Storage.CurrentLand} said \"not yet\" (the next land's requirements are not met)", 1));
            // what the screen showed, have/need per condition
            var tr = TravelRequirements.Inst;
            log.travelRefusals.Add(FormattableString.Invariant($"play {_plays}, land {Storage.CurrentLand}: gem {tr?.text_gems?.text}, stars {tr?.text_stars?.text}, creatures {(tr?.CreaturesData?.activeSelf == false ? "not asked" : tr?.text_creatures?.text)}"));
        }
        // the chest a won mini-game pays opens on the map it comes back to
        if (_miniPending.Length > 0 && GlobalUICanvas.OpenPanels.Any(p => p.Contains("chest", StringComparison.OrdinalIgnoreCase)))
        {
            log.miniGames[_miniPending][1]++;
            _miniPending = "";
        }
        // the level start: play when there is energy for it, else the energy screen decides
        if (LevelStartScreen.Inst is { destroyed: false, isShown: true } start)
        {
            var startTap = a_popups.FirstOrDefault(t => t.node == start.startButton?.displayObject || t.node == start.playAnywayButton?.displayObject);
            if (startTap != null)
            {
                if (_sessionPlays >= _m.playsPerSession)
                {
                    var back = a_popups.FirstOrDefault(t => t.node == start.backButton?.displayObject);
                    if (back != null) return Tap(back, "level start back");
                }
                _playPortal = start._portalID;
                _outOfReach.Clear();
                return Tap(startTap, "play start");
            }
        }
        // the reward screen: spin, then collect what it shows
        if (SceneController.Inst?.rewardScreen is { IsShowing: true } reward)
        {
            if (reward.IsSpinning)
            {
                _s.backend.QueueTap(new Vector2(_s.backend.ScreenWidth / 2f, _s.backend.ScreenHeight * 0.45f));
                Frames(0.1f);
                return new Act("tap", "reward spin");
            }
            var collect = a_popups.FirstOrDefault(t => t.node == reward.CloseButton?.displayObject);
            if (collect != null)
            {
                if (reward._reward.Length > 0) { RunLog.Count(log.rewards, reward._reward); _pendingReward = reward._reward; }
                if (reward._reward == "item:card_egg") _eggWon = true;
                if (_miniPending.Length > 0 && reward._reward == "item:treasure_chest") { log.miniGames[_miniPending][1]++; _miniPending = ""; }
                return Tap(collect, "reward collect");
            }
        }
        var b = BestPopupButton(a_popups);
        if (b != null)
        {
            if (b.path.Contains("Mission", StringComparison.OrdinalIgnoreCase)) RunLog.Count(log.missions, MissionName());
            return Tap(b, "popup " + b.name);
        }
        // a panel that says "tap to continue" takes a tap anywhere
        var hint = TapAnywhereText();
        if (hint != null) { _s.backend.QueueTap(hint.Value); Frames(0.6f); return new Act("tap", "tap to continue"); }
        // a panel with nothing to tap yet is still opening or closing
        Frames(0.3f);
        return new Act("wait", "panel " + string.Join(",", GlobalUICanvas.OpenPanels));
    }

    /// <summary>Where a visible "tap to continue" text sits, in window pixels, or null.</summary>
    private Vector2? TapAnywhereText()
    {
        foreach (var d in _s.backend.HeadlessGraphics.lastFrame)
        {
            if (d.kind != "text" || d.text == null || d.color.a < 0.3f) continue;
            if (!d.text.Contains("tap to", StringComparison.OrdinalIgnoreCase)) continue;
            var r = d.screenRect;
            return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        }
        return null;
    }

    private static string MissionName() =>
        Seekwood.Game.MissionsAndAdvisor.MissionPopup.Inst is { IsOpen: true } m ? (m.missionTitle?.text is { Length: > 0 } t ? t : m.characterName?.text ?? "mission") : "mission";

    private static bool Busy()
    {
        var scene = SceneController.Inst;
        if (scene?.rewardScreen is { } screen && screen.displayObject.children.Any(c => c.name == "RewardPicture")) return true;
        return MapController.Inst?._portals.Any(p => p?.extraSprite != null) ?? false;
    }

    /// <summary>The portal a sensible player picks: the newest while it holds a rune stone, the gem's once the stars are there, else the least played open one.</summary>
    private static bool IsOwnPortal(Tappable t) =>
        t.node != null && MapController.Inst?._portals.Any(p => p?.displayObject == t.node) == true;

    /// <summary>
    /// The land name's "travel here" on a land the player has already left: someone working towards
    /// the next land does not go back (they may replay old lands, but the models play forwards).
    /// </summary>
    private static bool BackToEarlierLand(Tappable t) =>
        t.node == LandNameController.Inst?.EnterLandButton?.displayObject
        && LandNameController.Inst is { } name && name._index < Storage.UnlockedLands;

    // ---- the creature screen ----

    private Act ActCreatures(List<Tappable> a_taps)
    {
        var screen = CardScreen.Inst;
        int w = _s.backend.ScreenWidth, h = _s.backend.ScreenHeight;
        // it takes taps once it has come in (its close button wakes then too)
        if (screen == null || !screen._allowClose && !GlobalUICanvas.AnyPanelsOpen) { Frames(0.5f); return new Act("wait", "creature screen"); }
        // an ad, a tutorial, the element shop, the not-ready notice or the leave question: the way out
        var over = a_taps.Where(t => !t.path.StartsWith("CardCanvas/", StringComparison.Ordinal)).ToList();
        if (over.Count > 0 || GlobalUICanvas.AnyPanelsOpen)
        {
            var b = BestPopupButton(over.Count > 0 ? over : a_taps);
            if (b != null) return Tap(b, "creatures popup " + b.name);
            Frames(0.3f);
            return new Act("wait", "creatures panel " + string.Join(",", GlobalUICanvas.OpenPanels));
        }
        if (screen._zoomedInCard != null)
        {
            if (screen._zoomedInCard is CardHatch egg)
            {
                // start it when its elements are at hand, open it when it is ready
                var action = a_taps.FirstOrDefault(t => t.node == egg.Button?.displayObject);
                string? label = egg.ActionLabelId;
                if (action != null && label is "hatch_button" or "open_button" && _creatureTries.Add(egg._id + ":" + label))
                {
                    RunLog.Count(log.creatures, label == "open_button" ? "opened" : "hatching started");
                    return Tap(action, "creatures " + label);
                }
                var ad = a_taps.FirstOrDefault(t => t.node == egg.AdButton?.displayObject);
                if (ad != null && _m.watchAds && _creatureTries.Add(egg._id + ":ad"))
                {
                    RunLog.Count(log.creatures, "hatch-now ads");
                    return Tap(ad, "creatures hatch-now ad");
                }
            }
            // nothing more to do with it: a tap beside it puts it back
            _s.backend.QueueTap(new Vector2(w * 0.5f, h * 0.06f));
            Frames(0.6f);
            return new Act("tap", "creatures zoom out");
        }
        // an egg that shows it can start (the arrow) or open (the glow)
        foreach (var egg in screen._hatchCards)
        {
            if (!egg.hasEgg || !(egg.IsArrowShown || egg.IsReadyShown) || !_creatureTries.Add(egg._id + ":zoom")) continue;
            if (ScreenReader.CentreOf(egg.displayObject) is not { } at) continue;
            _s.backend.QueueTap(at);
            Frames(0.8f);
            return new Act("tap", "creatures egg " + egg._id);
        }
        var close = a_taps.FirstOrDefault(t => t.name == "CloseButton");
        if (close == null) { Frames(0.5f); return new Act("wait", "creature screen"); }
        return Tap(close, "creatures close");
    }

    /// <summary>Portals that could not be brought into view since the last play.</summary>
    private readonly HashSet<int> _outOfReach = new();

    private int NextPortal()
    {
        int land = Storage.CurrentLand;
        int highest = Storage.getHighestUnlockedScene(land);
        int gemAt = Storage.findRewardInPortals("item:gem_" + land, land);
        if (Storage.StarsForLand(land) >= 5 && gemAt >= 0 && gemAt <= highest && Storage.CountInventoryItem("gem_" + land, false) == 0
            && !_outOfReach.Contains(gemAt)) return gemAt;
        if (highest < 19 && Storage.isRewardInPortal(highest, RewardParser.RuneReward) && !_outOfReach.Contains(highest)) return highest;
        int best = -1;
        for (int p = 0; p <= highest; p++)
        {
            int plays = Storage.getScenePlays(p, land);
            if (Storage.IsPortalEmpty(p, land) || plays >= Storage.StarPoints[^1] || _outOfReach.Contains(p)) continue;
            if (best < 0 || plays < Storage.getScenePlays(best, land)) best = p;
        }
        return best >= 0 ? best : highest;
    }

    private void FinishPlay()
    {
        _awaitingReward = false;
        if (trace) Console.WriteLine(FormattableString.Invariant($"play {_plays} ended: {CountNodes()} nodes, {TweenManager.Live().Count} tweens, {GC.GetTotalMemory(false) / 1048576} MB"));
        _inv.CheckSaveRoundTrip(_plays);
        if (_plays % 20 == 0) _inv.SampleMemory();
        int land = Storage.CurrentLand;
        log.plays.Add(new PlayRow(_plays, _day, _playLand, _playPortal, _playWon,
            Math.Round(Time.unscaledTime - _playStartedAt, 1), Storage.Coins, Storage.Energy, Storage.StarsForLand(land), _pendingReward));
        _pendingReward = "";
    }

    private static int CountNodes()
    {
        int n = 0;
        void Walk(DisplayObject a_o) { n++; foreach (var c in a_o.children) Walk(c); }
        foreach (var sc in SceneManager.AllScenes()) foreach (var r in sc.rootObjects) Walk(r);
        return n;
    }

    private Act EndSession()
    {
        _sessionPlays = 0;
        _sessionInDay++;
        // the window goes to the background until the next session (the game saves on pause)
        _s.backend.IsMinimized = true;
        Frames(0.2f);
        var gap = TimeSpan.FromHours(14.0 / _m.sessionsPerDay);
        if (_sessionInDay >= _m.sessionsPerDay)
        {
            _sessionInDay = 0;
            EndDay();
            var now = Clock.Now;
            gap = now.Date.AddDays(1).AddHours(9) - now; // tomorrow morning
        }
        Clock.Advance(gap);
        _s.backend.IsMinimized = false;
        Frames(6f); // the energy check runs every few seconds
        return new Act("session", "next session");
    }

    private void EndDay()
    {
        log.days.Add(new[] { Storage.Coins, Storage.Energy, TotalStars(), _plays - _playsPerDay });
        _playsPerDay = _plays;
        _day++;
    }

    private static int TotalStars()
    {
        int n = 0;
        for (int l = 0; l <= Storage.UnlockedLands; l++) n += Storage.StarsForLand(l);
        return n;
    }

    private Act WaitForEnergy()
    {
        int need = Storage.EnergyPerPlay - Storage.Energy;
        double minutes = Math.Max(1, need) + 1;
        log.energyWaits++;
        log.energyWaitMinutes += minutes;
        Clock.Advance(TimeSpan.FromMinutes(minutes));
        Frames(6f);
        return new Act("energy wait", "energy " + Storage.Energy);
    }

    // ---- the hidden-object play ----

    private Act ActHiddenObject(List<Tappable> a_taps)
    {
        var game = HiddenObjectGame.Inst;
        if (game == null || game.destroyed || game.readyAt < 0f) { Frames(0.3f); return new Act("wait", "loading"); }
        if (!ReferenceEquals(game, _game)) StartPlay(game);
        var hud = new[] { "PauseButton", "HelpButton", "RingHelpButton" };
        var overlay = a_taps.Where(t => t.path.StartsWith("GlobalUICanvas/", StringComparison.Ordinal)
            || (!t.path.StartsWith("GameCanvas/TopBar/", StringComparison.Ordinal) && !t.path.StartsWith("GameCanvas/BottomBar/", StringComparison.Ordinal)
                && !t.path.StartsWith("GameCanvas/RingPanel/", StringComparison.Ordinal) && !hud.Contains(t.name))).ToList();
        if (CoreGameData.LastGameWasWon) _playWon = true;
        if (game.LevelEndScreenController is { isShown: true } end)
        {
            var next = a_taps.FirstOrDefault(t => t.node == end.nextButton?.displayObject);
            if (next != null) return Tap(next, "level end next");
        }
        if (overlay.Count > 0 || GlobalUICanvas.AnyPanelsOpen)
        {
            var b = BestPopupButton(overlay);
            if (b != null) return Tap(b, "popup " + b.name);
            Frames(0.3f);
            return new Act("wait", "panel");
        }
        if (game.Intro != null && !game.Intro.destroyed) { Frames(0.3f); return new Act("wait", "intro"); }
        // the ring tutorial after a first find waits for the fire ring
        if (game.OnlyAllowFireRing)
        {
            var fire = a_taps.FirstOrDefault(t => t.name == "ring_fire");
            if (fire != null) { var a = Tap(fire, "ring"); Frames(2f); return a; }
        }
        if (RingController.Occupied) { Frames(0.3f); return new Act("wait", "ring"); }

        var panel = game.itemsPanelController;
        var scene = game.scene;
        if (panel == null || scene == null || CoreGameData.LastGameWasWon) { Frames(0.3f); return new Act("wait", "play"); }
        // the names (or pictures) listed at the bottom: those are what the player looks for
        var listed = panel.entries.Where(e => e.Value.activeInHierarchy && panel.currentSearchItems.TryGetValue(e.Key, out var i) && !i.isFound)
            .Select(e => panel.currentSearchItems[e.Key]).ToList();
        if (listed.Count == 0) { Frames(0.3f); return new Act("wait", "list refill"); }

        float stuckFor = Time.unscaledTime - _lastFindAt;
        if (_m.hintAfterSeconds > 0 && stuckFor > _m.hintAfterSeconds)
        {
            var ring = a_taps.FirstOrDefault(t => t.name.StartsWith("ring_", StringComparison.Ordinal) && int.TryParse(t.label, out int n) && n > 0);
            _lastFindAt = Time.unscaledTime;
            if (ring != null) { RunLog.Count(log.rewards, "hint:" + ring.name); return Tap(ring, "hint"); }
        }

        // looking takes the model's time; then a tap on the object, or beside it
        float look = (float)(_m.findSeconds * (0.5 + _rnd.NextDouble()));
        Frames(look);
        var cam = Camera.main!;
        // a point of the picture where the window shows it, not under the bars and buttons
        Vector2? OnScreen(Vector2 a_scenePoint)
        {
            var world = scene.displayObject.TransformPoint(new Vector2(a_scenePoint.X / 100f, (Item.SCENE_HEIGHT - a_scenePoint.Y) / 100f));
            var sp = cam.WorldToScreenPoint(new Vector3(world, 0));
            if (sp.X < 2 || sp.Y < 2 || sp.X >= _s.backend.ScreenWidth - 2 || sp.Y >= _s.backend.ScreenHeight - 2) return null;
            if (UIRaycaster.Raycast(new Vector2(sp.X, sp.Y)) != null) return null;
            return new Vector2(sp.X, _s.backend.ScreenHeight - sp.Y);
        }
        bool hit = _rnd.NextDouble() < _m.accuracy;
        Item? item = null;
        Vector2? tapAt = null;
        foreach (var candidate in listed.OrderBy(_ => _rnd.Next()))
        {
            var r = candidate.sceneRect;
            for (int k = 0; k < 6 && tapAt == null; k++)
            {
                var p = hit ? new Vector2(r.x + r.width * (0.25f + 0.5f * (float)_rnd.NextDouble()), r.y + r.height * (0.25f + 0.5f * (float)_rnd.NextDouble()))
                    : MissPoint(panel);
                tapAt = OnScreen(p);
            }
            if (tapAt != null) { item = candidate; break; }
        }
        if (item == null || tapAt == null)
        {
            Frames(0.3f);
            return new Act("wait", "listed objects hidden under the bars");
        }
        var tap = tapAt.Value;
        int foundBefore = panel.currentSearchItems.Values.Count(i => i.isFound);
        _s.backend.QueueTap(tap);
        Frames(0.25f);
        if (panel.currentSearchItems.Values.Count(i => i.isFound) > foundBefore || item.isFound) _lastFindAt = Time.unscaledTime;
        return new Act(hit ? "find" : "miss", item.id);
    }

    private Vector2 MissPoint(ItemsPanelController a_panel)
    {
        for (int i = 0; i < 20; i++)
        {
            var p = new Vector2(_rnd.Next(0, Item.SCENE_WIDTH), _rnd.Next(0, Item.SCENE_HEIGHT));
            if (!a_panel.currentSearchItems.Values.Any(it => it.sceneRectExtended.Contains(p))) return p;
        }
        return new Vector2(5, 5);
    }

    private HiddenObjectGame? _game;
    private bool _playWon;

    private void StartPlay(HiddenObjectGame a_game)
    {
        // a popup on the map (a mission's "Continue") started this play before the map came to rest:
        // the play before it ends here, with its save checked, instead of going uncounted
        if (_awaitingReward) FinishPlay();
        _game = a_game;
        _playWon = false;
        _miniPending = "";
        _miniScene = "";
        _playStartedAt = Time.unscaledTime;
        _lastFindAt = Time.unscaledTime;
        _playLand = Storage.CurrentLand;
        _plays++;
        _sessionPlays++;
        _stepsSincePlay = 0;
        _awaitingReward = true;
    }

    // ---- mini-games ----

    private const int MINI_STEP_CAP = 500;
    private string _miniScene = "";
    private string _digging = "";
    private int _miniSteps;
    /// <summary>The mini-game just left: a treasure chest on the next map is its win.</summary>
    private string _miniPending = "";

    private Act ActMiniGame(string a_scene, List<Tappable> a_taps)
    {
        if (a_scene != _miniScene)
        {
            _miniScene = a_scene;
            _miniSteps = 0;
            if (!log.miniGames.ContainsKey(a_scene)) log.miniGames[a_scene] = new int[2];
            log.miniGames[a_scene][0]++;
            _miniPending = a_scene;
        }
        _miniSteps++;
        _stepsSincePlay = Math.Min(_stepsSincePlay, MAX_STEPS_PER_PLAY);
        // a popup over the game (help, the result, a question) is answered first
        var popup = a_taps.Where(t => t.path.Contains("Popup", StringComparison.OrdinalIgnoreCase) || t.path.StartsWith("GlobalUICanvas/", StringComparison.Ordinal)
            || t.path.Contains("Help", StringComparison.OrdinalIgnoreCase)).ToList();
        if (popup.Count > 0 || GlobalUICanvas.AnyPanelsOpen)
        {
            // after long enough, a "play on" question is answered with leaving
            var leave = _miniSteps > MINI_STEP_CAP ? popup.FirstOrDefault(t => !t.name.Contains("Back", StringComparison.OrdinalIgnoreCase) && Score(t) > 0) : null;
            var b = leave ?? BestPopupButton(popup);
            if (b != null) return Tap(b, "mini " + b.name);
            var text = TapAnywhereText();
            if (text != null) { _s.backend.QueueTap(text.Value); Frames(0.5f); return new Act("tap", "mini tap to continue"); }
            if (_miniSteps > MINI_STEP_CAP * 2) throw new InvariantBroken($"a panel ({string.Join(",", GlobalUICanvas.OpenPanels)}) over {a_scene} could not be closed in {_miniSteps} steps");
            if (_miniSteps % 20 == 19) { _s.backend.QueueKey(KeyCode.Escape); Frames(0.5f); return new Act("tap", "mini back key over " + string.Join(",", GlobalUICanvas.OpenPanels)); }
            Frames(0.4f);
            return new Act("wait", a_scene + " panel " + string.Join(",", GlobalUICanvas.OpenPanels));
        }
        if (_miniSteps > MINI_STEP_CAP * 2) throw new InvariantBroken($"the mini-game {a_scene} could not be left after {_miniSteps} steps");
        if (_miniSteps > MINI_STEP_CAP)
        {
            var close = a_taps.FirstOrDefault(t => t.name.Contains("Close", StringComparison.OrdinalIgnoreCase) || t.name.Contains("Back", StringComparison.OrdinalIgnoreCase));
            if (close != null) return Tap(close, "mini leave " + close.name);
            _s.backend.QueueKey(KeyCode.Escape);
            Frames(0.5f);
            return new Act("tap", "mini back key");
        }
        if (Seekwood.Game.Match3.BoardController.Inst is { } board) return PlayMatch3(board);
        if (Seekwood.Game.MiniGames.FishBingo.FishGame.Inst is { } fish) return PlayFish(fish);
        var tiles = a_taps.Where(t => t.node?.GetComponent<Seekwood.Game.MiniGames.Digging.DigTile>() != null).ToList();
        if (tiles.Count > 0)
        {
            // a tile is dug until it is out, then the next one
            var tile = tiles.FirstOrDefault(t => t.path == _digging && t.node?.GetComponent<Seekwood.Game.MiniGames.Digging.DigTile>() is { done: false })
                ?? tiles[_rnd.Next(tiles.Count)];
            _digging = tile.path;
            _s.backend.QueueTap(tile.tapPoint);
            Frames(0.25f);
            return new Act("tap", "dig " + tile.name);
        }
        Frames(0.5f);
        return new Act("wait", a_scene);
    }

    /// <summary>Looks over the board for a swap that makes a line (the careless miss one) and taps its two pieces.</summary>
    private Act PlayMatch3(Seekwood.Game.Match3.BoardController a_board)
    {
        var cam = Camera.main;
        Seekwood.Game.Match3.Match3Logic? logic;
        try { logic = a_board.logic; } catch (InvalidOperationException) { logic = null; }
        if (cam == null || logic == null || GlobalUICanvas.AnyPanelsOpen) { Frames(0.4f); return new Act("wait", "board"); }
        var swaps = logic.possibleSwaps();
        if (swaps.Count == 0) { Frames(0.5f); return new Act("wait", "board settling"); }
        var (a, b) = swaps[_rnd.Next(swaps.Count)];
        Vector2? At(int a_id)
        {
            if (!a_board._pieces.TryGetValue(a_id, out var piece) || piece.destroyed || piece.IsBusy) return null;
            var sp = cam.WorldToScreenPoint(new Vector3(piece.displayObject.localToWorld.Translation, 0));
            var screen = new Vector2(sp.X, sp.Y);
            return a_board.PieceAtScreen(screen) == piece ? new Vector2(sp.X, _s.backend.ScreenHeight - sp.Y) : null;
        }
        var pa = At(a); var pb = At(b);
        if (pa == null || pb == null) { Frames(0.3f); return new Act("wait", "pieces moving"); }
        Frames((float)(_m.findSeconds * 0.3 * (0.5 + _rnd.NextDouble())));
        _s.backend.QueueTap(pa.Value);
        _s.Frames(3);
        _s.backend.QueueTap(pb.Value);
        Frames(1.2f);
        return new Act("tap", "match3 swap");
    }

    /// <summary>Taps to let the hook down, then sweeps a finger across the water, left and right.</summary>
    private Act PlayFish(Seekwood.Game.MiniGames.FishBingo.FishGame a_fish)
    {
        int w = _s.backend.ScreenWidth, h = _s.backend.ScreenHeight;
        if (!a_fish.IsGameStarted)
        {
            _s.backend.QueueTap(new Vector2(w / 2f, h * 0.6f));
            Frames(0.5f);
            return new Act("tap", "fish start");
        }
        float y = h * (0.35f + 0.4f * (float)_rnd.NextDouble());
        bool right = _rnd.Next(2) == 0;
        Drag(new Vector2(right ? w * 0.1f : w * 0.9f, y), new Vector2(right ? w * 0.8f : -w * 0.8f, (float)(_rnd.NextDouble() - 0.5) * 200));
        return new Act("tap", "fish sweep"); // a sweep over coins takes them: it counts as a grant like a tap
    }

    // ---- popups and taps ----

    private static readonly string[] NEVER =
    {
        "exit", "quit", "feedback", "moregames", "more games", "privacy", "shareinstallid", "install id", "rate", "signin",
        "sign in", "login", "log in", "delete", "restart", "reset", "console", "cheat", "download",
    };

    /// <summary>
    /// The button a player takes to get on with the game: collect, next, ok, close; a real button
    /// before a tappable backdrop. When the screen stays the same after a tap, the next best is tried.
    /// </summary>
    private Tappable? BestPopupButton(List<Tappable> a_taps)
    {
        var ranked = a_taps.Select(t => (t, score: Score(t))).Where(x => x.score > 0)
            .OrderByDescending(x => x.score)
            .ThenByDescending(x => x.t.node?.GetComponent<Selectable>() != null)
            .ThenByDescending(x => x.t.path.Count(c => c == '/'))
            .Select(x => x.t).ToList();
        if (ranked.Count == 0) return null;
        return ranked[(_sameSig / 2) % ranked.Count];
    }

    private int Score(Tappable t)
    {
        string n = (t.name + " " + t.label).ToLowerInvariant();
        foreach (var no in NEVER) if (n.Contains(no)) return 0;
        bool ad = n.Contains("watch") || n.Contains(" ad") || n.Contains("video");
        if (ad) return _m.watchAds ? 95 : 0;
        if (n.Contains("buy") || t.label == "+" || n.Contains("shop")) return 0;
        if (n.Contains("potion")) return _m.usePotions ? 85 : 0;
        if (n.Contains("collect") || n.Contains("claim") || n.Contains("take")) return 100;
        if (n.Contains("next") || n.Contains("continue") || n.Contains(" ok") || n.StartsWith("ok") || n.Contains("got it")) return 90;
        if (n.Contains("start") || n.Contains("play") || n.Contains("open") || n.Contains("travel") || n.Contains("enter") || n.Contains("go")) return 70;
        if (n.Contains("close") || t.label == "X" || n.Contains("back") || n.Contains("later") || n.Contains("no thanks") || n.Contains("skip")) return 60;
        if (t.world) return 0;
        return 10;
    }

    private Act Tap(Tappable a_t, string a_what)
    {
        _s.backend.QueueTap(a_t.tapPoint);
        Frames(a_what == "portal" ? 1.2f : 0.6f);
        return new Act("tap", a_what + " " + a_t.path + (a_t.label.Length > 0 ? " \"" + a_t.label + "\"" : ""));
    }

    private void Drag(Vector2 a_from, Vector2 a_by)
    {
        _s.backend.QueueDown(a_from);
        for (int i = 1; i <= 8; i++) _s.backend.QueueMove(a_from + a_by * (i / 8f));
        _s.backend.QueueUp(a_from + a_by);
        Frames(0.6f);
    }

    private void Frames(float a_seconds) => _s.Frames(Math.Max(1, (int)MathF.Ceiling(a_seconds / _s.backend.FixedDelta)));
}

/// <summary>What a step did, for the ledger and the trace.</summary>
public readonly record struct Act(string kind, string what);
