using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Starts the scene effect of a ring, one at a time. While an effect runs the ring panel is grey
/// and every further ring is refused, so the player keeps it.
/// </summary>
public sealed class RingController : Component
{
    public const string FIRE = "ring_fire", WATER = "ring_water", EARTH = "ring_earth", WIND = "ring_wind";

    public static RingController? Inst { get; private set; }

    public Rocks? Rocks;
    /// <summary>Makes a fresh tornado each time the wind ring is used.</summary>
    public Func<Tornado>? Tornado;
    public RingFireLow? ringFireLow;
    public RingWaterMedium? ringWaterMedium;
    public HiddenObjectGame? game;
    /// <summary>Sets up the effect objects over the fitted scene; run once when the play starts.</summary>
    public Action<RingController>? BuildEffects;

    private static bool _occupied;
    private bool _built;

    /// <summary>An effect is running. Setting it greys the ring panel; clearing it lifts the grey.</summary>
    public static bool Occupied
    {
        get => _occupied;
        set
        {
            _occupied = value;
            var panel = GameRingPanelController.Inst;
            if (panel == null) return;
            if (value) panel.grey_set();
            else panel.grey_remove();
        }
    }

    /// <summary>The tornado of the wind ring while it crosses the scene.</summary>
    public Tornado? activeTornado { get; private set; }

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
        // the static outlives the screen: the next play must not start with every ring refused
        _occupied = false;
    }

    internal static void ResetStatics() { Inst = null; _occupied = false; }

    /// <summary>Registers as the screen's ring controller; the effects are laid over the scene as it was fitted.</summary>
    public void Init()
    {
        Inst = this;
        if (_built) return;
        _built = true;
        BuildEffects?.Invoke(this);
    }

    public static string? EffectName(string a_id) => a_id switch
    {
        FIRE => "fire",
        WIND => "tornado",
        EARTH => "earthquake",
        WATER => "water",
        _ => null,
    };

    /// <summary>Uses a ring: true when its effect was accepted, and the ring is then used up.</summary>
    public bool ClickRing(string a_id)
    {
        if (_occupied) return false;
        // an unknown ring, or a fire ring with nothing left to mark, would use up a ring for nothing
        string? type = EffectName(a_id);
        if (type == null) return false;
        if (a_id == FIRE && (ringFireLow == null || RingEffect.ListedUnfound(game).Count == 0)) return false;

        Track.Event("ring", new Dictionary<string, string>
        {
            ["portal"] = Storage.CurrentLand.ToString(CultureInfo.InvariantCulture) + "-" + CoreGameData.CurrentScene.ToString(CultureInfo.InvariantCulture),
            ["type"] = type,
        });

        switch (a_id)
        {
            case FIRE:
                ringFireLow!.Init();
                break;
            case WIND:
                WithTutorial("ring_wind_tut", StartTornado);
                break;
            case EARTH:
                WithTutorial("ring_earth_tut", () => Rocks?.Init());
                break;
            case WATER:
                WithTutorial("ring_water_tut", () => ringWaterMedium?.Init());
                break;
        }
        return true;
    }

    private void WithTutorial(string a_tutorial, Action a_start)
    {
        // the popup may close after the screen is gone; a dead screen starts nothing
        void Start() { if (!destroyed && displayObject.activeInHierarchy) a_start(); }
        if (!TutorialPopup.show(a_tutorial, Start, true)) Start();
    }

    private void StartTornado()
    {
        if (Tornado == null || _occupied) return;
        activeTornado = Tornado();
        activeTornado.Init();
    }
}
