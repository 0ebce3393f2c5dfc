/*
 * Shows the current land's gem, animates it and gates its tap. Start records the resting position
 * and picks the picture, or switches the gem's parent off when a further land is already unlocked.
 * Update then turns and bobs the gem around that resting position and begins the pulse once the
 * static HighLight is set. A tap opens the travel requirements only while the map is neither
 * locked nor panning and no panel is open.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;

namespace Seekwood.Game.Map;

/// <summary>The land gem above the last portal: spins and bobs, pulses once it can be picked up, and opens the travel screen when tapped.</summary>
public sealed class LandGemController : Component, IWorldPointerHandler
{
    public const int GEM_PICTURES = 11;

    private static LandGemController? _instance;
    /// <summary>
    /// A destroyed gem reads as null, so callers holding no reference of their own can use Inst?.
    /// at any time.
    /// </summary>
    public static LandGemController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }
    /// <summary>The gem is ready to be picked up (never cleared during the run).</summary>
    public static bool HighLight;

    public float rotYSpeed = 40f, rotZSpeed = 0f, aSpeed = 2f, dSize = 0.25f;
    public DisplayObject? ParticleSystem;
    public SpriteRenderer? model;
    public string _landGem = "";
    public Vector3 startPosition;
    private float _phase;
    private bool _pulsing;

    /// <summary>
    /// Land numbers wrap around the pictures: land 10 uses picture 10, land 11 uses picture 0
    /// again.
    /// </summary>
    public static string GemPictureFor(int a_land) => RewardParser.MakeGemItem(a_land % GEM_PICTURES);

    protected override void Awake() => Inst = this;
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    protected override void Start()
    {
        Inst = this;
        startPosition = displayObject.localPosition;
        _landGem = GemPictureFor(Storage.CurrentLand);
        if (Storage.CurrentLand < Storage.UnlockedLands)
        {
            displayObject.parent?.SetActive(false);
            return;
        }
        if (model != null) model.sprite = RewardParser.SpriteForReward(RewardParser.makeItemReward(_landGem), false);
    }

    public bool IsHidden => !displayObject.activeInHierarchy;

    protected override void Update()
    {
        // The loop runs without end, so _pulsing lets it start only once; otherwise each frame
        // would stack another tween on an already enlarged scale.
        if (HighLight && !_pulsing)
        {
            _pulsing = true;
            var s = displayObject.localScale;
            Tween.Scale(displayObject, s * 1.25f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        var e = displayObject.localEulerAngles;
        displayObject.localEulerAngles = new Vector3(e.X, (e.Y + rotYSpeed * Time.deltaTime) % 360f, (e.Z + rotZSpeed * Time.deltaTime) % 360f);
        // Wrapping at a full turn keeps the phase small without a jump, as cosine repeats there.
        _phase = (_phase + aSpeed * Time.deltaTime) % (2f * MathF.PI);
        var p = startPosition + new Vector3(0, MathF.Cos(_phase) * dSize, 0);
        displayObject.localPosition = p;
        if (ParticleSystem != null) ParticleSystem.localPosition = p;
    }

    public void OnMouseUpAsButton()
    {
        if (MapPanAndZoom.locked || (MapPanAndZoom.Inst?.isPanning() ?? false) || GlobalUICanvas.AnyPanelsOpen) return;
        TravelRequirements.Inst?.Show();
    }

    public void RemoveGem() => displayObject.parent?.SetActive(false);

    public static void Reset() { Inst = null; HighLight = false; }
}
