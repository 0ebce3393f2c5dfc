/*
 * Puts one randomly chosen element into the hidden-object picture and credits it to the player
 * when tapped. TryCreate decides whether there is one at all, and Place then sets it up invisible
 * and inactive with a delayed call to Appear. Appear fades it in and schedules the fade-out, while
 * a tap reaches Collect, which ends that schedule and pays out. The delayed calls and fades all
 * carry the display object as their target, so Collect can cancel them with one Kill.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// An element that shows up somewhere in the picture for a few seconds; a tap collects it. Only
/// for players who collect creature cards.
/// </summary>
public sealed class IngameElement : Component, IWorldPointerHandler
{
    public static readonly string[] ELEMENTS = ["element_air", "element_earth", "element_fire", "element_void", "element_water"];
    public const string TUTORIAL = "tutorial_ingame_elements";

    public ParticleEmitter? Sparks, Win;
    public float duration = 5f;
    public string element_id = "";
    public bool _canTap = true;
    public SpriteRenderer? picture;
    public HiddenObjectGame? game;

    /// <summary>Adds the pickup to a scene when its conditions hold; the first time the elements tutorial shows.</summary>
    public static IngameElement? TryCreate(Scene a_scene, HiddenObjectGame? a_game)
    {
        if (!HiddenObjectNeeds.Elements.ShouldAppear) return null;
        if (!Storage.hasTutorialBeenShown(TUTORIAL))
        {
            Storage.tutorialShown(TUTORIAL);
            a_scene.ElementsTutorial?.SetActive(true);
        }
        var o = new DisplayObject("IngameElement", a_scene.displayObject);
        var e = o.AddComponent<IngameElement>();
        e.game = a_game;
        e.Place();
        return e;
    }

    private void Place()
    {
        element_id = ELEMENTS[Rand.Range(0, ELEMENTS.Length)];
        picture = displayObject.AddComponent<SpriteRenderer>();
        picture.sprite = ItemsInAtlas.Inst?.ItemSpriteOrStandIn(element_id, false);
        // Half the drawn size, since the object is scaled to 0.4; it keeps the whole picture
        // inside the 12 by 16.48 area. A sprite 2 units wide gives 0.4, so x lies between 0.4 and
        // 11.6.
        var half = picture.sprite != null ? picture.sprite.size * 0.4f / 2f : new Vector2(0.5f, 0.5f);
        displayObject.localScale = new Vector3(0.4f, 0.4f, 1f);
        displayObject.localPosition = new Vector3(Rand.Range(half.X, 12f - half.X), Rand.Range(half.Y, 16.48f - half.Y), -1f);
        var box = displayObject.AddComponent<BoxCollider>();
        // Unscaled size: the object's own scale shrinks the collider along with the picture.
        box.size = picture.sprite?.size ?? Vector2.One;
        picture.color = new Color(1, 1, 1, 0);
        displayObject.SetActive(false);
        float wait = Rand.Range(10, 40);
        DelayedCall.Run(wait, Appear, true).SetTarget(displayObject);
    }

    private void Appear()
    {
        if (destroyed) return;
        displayObject.SetActive(true);
        if (picture != null) Tween.Fade(picture, 0.9f, 1f).SetUpdate(true).SetTarget(displayObject);
        Sparks?.Play();
        // Counted from the start of the fade-in: with a duration of 5 the fade-out starts after 7
        // seconds, and the object is deactivated once it completes.
        DelayedCall.Run(duration + 2f, () =>
        {
            if (picture != null && !destroyed) Tween.Fade(picture, 0f, 1f).SetUpdate(true).SetTarget(displayObject).OnComplete(() => displayObject.SetActive(false));
        }, true).SetTarget(displayObject);
    }

    public void OnMouseUpAsButton() => Collect();

    public bool isShowing => displayObject.activeSelf;

    /// <summary>The player tapped the element.</summary>
    public void Collect()
    {
        if (!_canTap) return;
        // Cleared before anything is paid, so a second tap during the fly-off cannot add the
        // element again.
        _canTap = false;
        // Without this a pending fade-out could hide the object while it flies off.
        TweenManager.Kill(displayObject);
        if (Scene.Inst != null) Scene.Inst.IgnoreNextClick = true;
        SoundController.playSound("correct");
        Storage.AddElement(element_id, 1);
        Win?.Play();
        if (game != null) game.element_id_found = element_id;
        var box = displayObject.GetComponent<BoxCollider>();
        if (box != null) DisplayObject.Destroy(box);
        Scene.FlyOff(displayObject);
    }
}
