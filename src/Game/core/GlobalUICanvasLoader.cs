using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Core;

/// <summary>
/// Builds the process-wide UI layer once, at application start: the popups, the missing-data
/// dialog, settings and feedback, the coin shop and help screen slots. Its children are found by
/// name and their components become the process-wide instances. The layer survives every scene
/// change.
/// </summary>
public static class GlobalUICanvasLoader
{
    public const string TEMPLATE_NAME = "GlobalUICanvas";


    public static void Init()
    {
        Log.Info("Init Global UI Canvas Loader");
        if (GlobalUICanvas.Inst != null && !GlobalUICanvas.Inst.destroyed) return;

        var layer = ShellScreens.BuildGlobalUICanvas(); // the screens' look lives there
        layer.name = TEMPLATE_NAME;

        var tutorial = layer.FindDeep("TutorialPopup")?.GetComponent<TutorialPopup>();
        var restart = layer.FindDeep("Restart")?.GetComponent<RestartHandler>();
        var small = layer.FindDeep("TutorialPopupSmall")?.GetComponent<TutorialPopupSmall>();
        var message = layer.FindDeep("MessagePopup")?.GetComponent<MessagePopup>();
        var settings = layer.FindDeep("Settings")?.GetComponent<SettingsScreen>();
        if (tutorial == null || restart == null || small == null || message == null || settings == null)
            Log.Error("the UI layer template lacks one of its popups");
        TutorialPopup.Inst = tutorial;
        RestartHandler.Inst = restart;
        TutorialPopupSmall.Inst = small;
        MessagePopup.Inst = message;
        SettingsScreen.Inst = settings;
        var feedback = layer.FindDeep("Feedback")?.GetComponent<FeedbackScreen>();
        if (feedback != null) FeedbackScreen.Inst = feedback;
        small?.Init();
        settings?.Init();
        var coinShop = layer.FindDeep("MiniCoinShop");
        if (coinShop != null) CoreNeeds.Slots.InitMiniCoinShop(coinShop);
        var help = layer.FindDeep("HelpScreen");
        if (help != null) CoreNeeds.Slots.InitHelpScreen(help);

        MissingData.Bind(new RestartHandler.Dialog());
        DisplayObject.DontDestroyOnLoad(layer);
    }
}
