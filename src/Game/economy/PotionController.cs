/*
 * Shows one potion in use: its picture, its time left and whether the slot is raised. Init hands
 * over the potion and starts a one-second repeat of refresh, which redraws the time and sets
 * IsActive to false once the potion has expired. Setting IsActive swaps the slot's pictures and
 * tweens its height, while Update sets its rotation from a swing that dies away.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;

namespace Seekwood.Game.Economy;

/// <summary>One slot of the potion bar.</summary>
public sealed class PotionController : Component
{
    /// <summary>
    /// Degrees lost per second: a swing of 20 is over in two seconds.
    /// </summary>
    public const float SWING_DECAY = 10f;


    public Text? Time;
    public Image? Image, Outline, Background;
    public float ActiveY = 0f, PassiveY = -40f;
    /// <summary>The slot's angle at rest; the bar's art hangs its slots upside down.</summary>
    public float restAngle = -180f;

    private Potion? _potion;
    private bool _isActive;
    private float _swing;
    private DelayedCall? _refresh;

    public Potion? potion => _potion;
    public float swingAngle => _swing;

    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            Time?.displayObject.SetActive(value);
            Image?.displayObject.SetActive(value);
            Outline?.displayObject.SetActive(!value);
            if (Background != null) Background.fillAmount = value ? 1f : 0.75f;
            var rt = RectTransform.Of(displayObject);
            // An earlier move of this slot is dropped first, or two tweens would pull it towards
            // different heights.
            TweenManager.Kill(rt);
            Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(rt.anchoredPosition.X, value ? ActiveY : PassiveY), 0.5f)
                .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(rt);
        }
    }

    public void Init(Potion a_potion)
    {
        _potion = a_potion;
        if (Image != null && ItemsInAtlas.Inst?.ItemSpriteOrStandIn(a_potion.id, false) is { } picture) Image.sprite = picture;
        refresh();
        // A slot is used again for later potions, so the old repeat is stopped and one timer is
        // left.
        _refresh?.Kill();
        _refresh = DelayedCall.Repeat(1f, () => { if (!destroyed) refresh(); }, true);
        _refresh.SetTarget(displayObject);
    }

    protected override void OnDestroy() => _refresh?.Kill();

    public void refresh()
    {
        if (_potion == null) return;
        if (Time != null) Time.text = _potion.FormattedTimeRemaining;
        // Checking _isActive keeps a spent potion from restarting the move at each tick.
        if (_potion.hasExpired() && _isActive) IsActive = false;
    }

    public void onClick()
    {
        if (GlobalUICanvas.AnyPanelsOpen && !GlobalUICanvas.IsPanelOpen("shop")) return;
        if (!_isActive || _potion == null) EconomyNeeds.Shop.Open("energy", "potion");
        else EconomyNeeds.Shop.OpenItemDetail(_potion.id);
    }

    public void Swing(float a_angle) => _swing = a_angle;

    public void DoAddingAnimation()
    {
        IsActive = true;
        if (Image == null) return;
        var img = Image.displayObject;
        Tween.Scale(img, 1.2f, 0.15f).SetEase(Ease.InOutCirc).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void Update()
    {
        if (_swing > 0f)
        {
            // The swing is both angle and amplitude: at 20 the offset is cos(20°) times 20, about
            // 18.8, which with a restAngle of -180 gives -161.2.
            float rad = _swing * MathF.PI / 180f;
            displayObject.rotation = MathF.Cos(rad) * _swing + restAngle;
            _swing = MathF.Max(0f, _swing - SWING_DECAY * Engine.Time.unscaledDeltaTime);
        }
        else displayObject.rotation = restAngle;
    }
}
