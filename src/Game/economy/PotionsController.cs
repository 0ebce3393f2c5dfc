/*
 * Runs the bar that holds the potion slots. Start fills the slots from the stored potions, puts
 * the bar away and subscribes to panel openings, each of which hides it again. addItem brings the
 * bar back, records the new potion and gives it to a slot that is not active. Show, Hide and
 * Toggle share _shown, and MoveTo does the sliding for them.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>The potion bar of the map: three slots showing the potions in use and their time left.</summary>
public sealed class PotionsController : Component
{
    public static PotionsController? Inst { get; private set; }

    public float TopYPos = -120f, BottomYPos = 160f;
    public PotionController[] Potions = [];

    private bool _shown;
    private GlobalUICanvas.PanelEventHandler? _onPanel;

    public bool isShown => _shown;

    protected override void Awake() => Inst = this;

    protected override void Start()
    {
        for (int i = 0; i < Potions.Length; i++)
        {
            // Slot i shows stored potion i; a slot with no potion is set inactive, which also
            // lowers it.
            var p = Storage.getActivePotion(i);
            if (p != null) { Potions[i].Init(p); Potions[i].IsActive = true; }
            else Potions[i].IsActive = false;
        }
        Hide(true);
        // The handler is kept in a field because OnDestroy must remove the same delegate from the
        // static event, which would otherwise keep calling a destroyed bar.
        _onPanel = _ => Hide(true);
        GlobalUICanvas.onPanelOpened += _onPanel;
    }

    protected override void OnDestroy()
    {
        if (_onPanel != null) GlobalUICanvas.onPanelOpened -= _onPanel;
        // Cleared only while it still points here, so a newer bar that has taken over Inst is left
        // alone.
        if (Inst == this) Inst = null;
    }

    /// <summary>A potion used from the shop: it starts now and flies into the first free slot.</summary>
    public void addItem(CollectionItem a_item, DisplayObject? a_imageObject)
    {
        Show();
        // The potion is recorded before a slot is looked for, so its use does not depend on a free
        // slot or on the animation.
        var potion = Storage.addActivePotion(new Potion(a_item.id, PotionRules.DurationFor(a_item)));
        SoundController.playSound("potion");
        var slot = Potions.FirstOrDefault(p => !p.IsActive);
        if (slot == null)
        {
            Log.Warning("This shouldn't happen");
            return;
        }
        slot.Init(potion);
        if (a_imageObject == null) { slot.DoAddingAnimation(); return; }
        // The slot turns active when the picture lands, as DoAddingAnimation is what sets
        // IsActive.
        Tween.Move(a_imageObject, slot.displayObject.position, 0.7f).SetEase(Ease.InExpo).SetUpdate(true)
            .OnComplete(() => { DisplayObject.Destroy(a_imageObject); slot.DoAddingAnimation(); });
        Tween.Scale(a_imageObject, a_imageObject.localScale.X * 0.5f, 0.7f).SetEase(Ease.InCirc).SetUpdate(true);
    }

    public void Show()
    {
        _shown = true;
        MoveTo(TopYPos, 0.5f, Ease.OutBounce);
        TutorialPopup.show("tutorial_first_potions", null, true);
        Clank(0.3f, 0f, 0.1f);
        foreach (var p in Potions) p.Swing(Rand.Range(10f, 25f));
    }

    public void Hide(bool a_force)
    {
        _shown = false;
        MoveTo(BottomYPos, a_force ? 0f : 0.2f, Ease.InCirc);
        if (!a_force) Clank(0.3f, 0.1f, 0f);
    }

    public void Toggle()
    {
        if (_shown) Hide(false); else Show();
    }

    private void MoveTo(float a_y, float a_seconds, Ease a_ease)
    {
        var rt = RectTransform.Of(displayObject);
        TweenManager.Kill(rt);
        // A forced hide passes zero seconds and jumps; the tween killed above would otherwise
        // carry the bar away from this position.
        if (a_seconds <= 0f) { rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, a_y); return; }
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(rt.anchoredPosition.X, a_y), a_seconds)
            .SetEase(a_ease).SetUpdate(true).SetTarget(rt);
    }

    private static void Clank(float a_first, float a_second, float a_third)
    {
        SoundController.playSound("clank", 1, -1, 0, a_first, 1f);
        SoundController.playSound("clank", 1, -1, 0, a_second, 1.2f);
        SoundController.playSound("clank", 1, -1, 0, a_third, 0.8f);
    }
}
