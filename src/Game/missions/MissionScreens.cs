/*
 * Lays out the mission column and the mission dialog in code and hands the dialog's parts to
 * MissionPopup through its fields. Build only assembles: the title, progress, name and text labels
 * start empty, and the column stays empty and locked until its Init is called. The dialog's layers
 * are added from back to front, so moving a call can change what covers what. The caller gets both
 * components back.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>Builds the mission column and the mission dialog on the map's canvas.</summary>
public static class MissionScreens
{
    public static (MissionQueueController column, MissionPopup popup) Build(DisplayObject a_canvas)
    {
        var skin = PortalArt.Skin;

        // the column hangs from the right edge, under the top bar
        var columnObj = new DisplayObject("MissionQueue", a_canvas);
        var crt = RectTransform.Of(columnObj);
        crt.anchor = new Vector2(1f, 1f);
        crt.pivot = new Vector2(0.5f, 1f);
        crt.sizeDelta = new Vector2(140, 1200);
        // The column's Init takes this x as its resting place, so it has to be set before that
        // call: shown at -95, hidden at -95 + 120 = 25.
        crt.anchoredPosition = new Vector2(-95, -330);
        var column = columnObj.AddComponent<MissionQueueController>();

        // the dialog covers the screen; the map behind it is hidden while it is open
        var popupObj = ShellUI.Full(a_canvas, "MissionPopup");
        var popup = popupObj.AddComponent<MissionPopup>();
        var content = ShellUI.Full(popupObj, "Content");
        popup.content = content;
        // An opaque fill behind the picture: the backdrop is a fixed 1080 by 1920, so on a screen
        // of another shape this colour fills what the picture leaves bare.
        ShellUI.Img(content, new Color(0.1f, 0.12f, 0.1f, 1f));
        var backdropObj = ShellUI.Box(content, "Backdrop", new Vector2(1080, 1920), Vector2.Zero);
        popup.backdrop = ShellUI.Img(backdropObj, Color.white, null, false);
        // a soft darkening over the strip keeps the character and text in front
        ShellUI.Img(ShellUI.Full(content, "Shade"), new Color(0f, 0f, 0f, 0.28f), null, false);

        popup.MissionCharacterController = MissionCharacterController.Create(content, new Vector2(-190, 60));

        var top = ShellUI.Box(content, "Top", new Vector2(1080, 230), Vector2.Zero);
        var trt = RectTransform.Of(top);
        trt.anchor = new Vector2(0.5f, 1f);
        trt.pivot = new Vector2(0.5f, 1f);
        trt.anchoredPosition = new Vector2(0, 0);
        ShellUI.Img(top, Color.white, ShellUI.ParchmentSprite);
        popup.missionTitle = ShellUI.Label(top, "missionTitle", "", 64, ShellUI.INK, new Vector2(760, 110), new Vector2(-60, -10), TextAnchor.MiddleCenter, true);
        var progress = ShellUI.Box(top, "missionProgress", new Vector2(190, 100), new Vector2(400, -10));
        ShellUI.Img(progress, Color.white, skin["panel_inset"], false);
        popup.missionProgress = ShellUI.Label(progress, "Label", "", 54, ShellUI.INK, new Vector2(170, 90), Vector2.Zero, TextAnchor.MiddleCenter, true);
        // The plate is the label's parent, so hiding it takes the number along.
        popup.missionProgressHolder = progress;
        popup.top = top;

        var bottom = ShellUI.Box(content, "Bottom", new Vector2(1080, 600), Vector2.Zero);
        var brt = RectTransform.Of(bottom);
        brt.anchor = new Vector2(0.5f, 0f);
        brt.pivot = new Vector2(0.5f, 0f);
        brt.anchoredPosition = Vector2.Zero;
        ShellUI.Img(bottom, Color.white, ShellUI.ParchmentSprite);
        // Height 300 is the upper edge of the 600-high panel, so the plate straddles it. Its left
        // edge, -270 - 220 = -490, lines up with that of the text below, -170 - 320.
        var namePlate = ShellUI.Box(bottom, "NamePlate", new Vector2(440, 96), new Vector2(-270, 300));
        ShellUI.Img(namePlate, Color.white, skin["banner_ribbon"], false);
        popup.characterName = ShellUI.Label(namePlate, "characterName", "", 46, Color.white, new Vector2(380, 80), new Vector2(0, 4), TextAnchor.MiddleCenter, true);
        popup.text = ShellUI.Label(bottom, "text", "", 52, ShellUI.INK, new Vector2(640, 320), new Vector2(-170, 80), TextAnchor.UpperLeft);
        // Keeps the letters at size 52 whatever the length of the line.
        popup.text.resizeTextForBestFit = false;
        popup.text_textReveal = popup.text.displayObject.AddComponent<TextReveal>();
        popup.text_textReveal.target = popup.text;

        popup.RewardHolderController = RewardController.Create(bottom, "RewardHolder");
        // Stands to the right of the text, whose box ends at -170 + 320 = 150.
        RectTransform.Of(popup.RewardHolderController.displayObject).anchoredPosition = new Vector2(360, 120);
        popup.Banner = ShellUI.Box(bottom, "Banner", new Vector2(300, 80), new Vector2(360, 270));
        ShellUI.Img(popup.Banner, Color.white, skin["badge_check"], false).preserveAspect = true;

        popup.next = ShellUI.Btn(bottom, "next", "", new Vector2(360, 120), new Vector2(300, -200), () => popup.onNext(), skin["button_green"], 52);
        popup.nextButtonText = popup.next.ButtonLabel();
        // Takes the same place and size as the next button, so the two are alternatives: with both
        // showing, they would lie on top of each other.
        popup.details = ShellUI.Btn(bottom, "details", ShellText.Get("mission_screen_button_details", "Where?"), new Vector2(360, 120), new Vector2(300, -200),
            () => popup.onDetails(), skin["button_blue"], 48);
        // The popup gets the object rather than the label, since the wording is set here and
        // showing or hiding is what remains.
        popup.TapToContinue = ShellUI.Label(bottom, "TapToContinue", Translations.translate("mission_screen_tap_to_continue"), 42,
            new Color(0.45f, 0.33f, 0.2f), new Vector2(600, 70), new Vector2(-170, -210), TextAnchor.MiddleCenter).displayObject;
        popup.closeButton = ShellUI.Btn(content, "closeButton", "", new Vector2(110, 110), Vector2.Zero, () => popup.Close(), skin["button_close"]);
        var close = RectTransform.Of(popup.closeButton.displayObject);
        close.anchor = new Vector2(1f, 0f);
        // Measured from the lower right corner: 660 up puts the button just above the 600-high
        // panel, so it does not cover the reward or the buttons there.
        close.anchoredPosition = new Vector2(-80, 660);
        popup.bottom = bottom;
        return (column, popup);
    }
}
