using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.UI;

/// <summary>
/// The shell's screens as display objects: the process-wide UI layer with its popups, and the
/// cover of the scene transition. Each screen is made of its logic component and, under it, the
/// panel, texts and buttons the player sees.
/// </summary>
public static partial class ShellScreens
{
    public static DisplayObject BuildGlobalUICanvas()
    {
        var root = new DisplayObject(GlobalUICanvasLoader.TEMPLATE_NAME);
        root.AddComponent<GlobalUICanvas>();
        root.AddComponent<SoftKeys>();

        var tutorial = Popup<TutorialPopup>(root, "TutorialPopup");
        tutorial.popupEffect = tutorial.GetComponent<PopupEffect>();

        var small = Popup<TutorialPopupSmall>(root, "TutorialPopupSmall");
        small.popupEffect = small.GetComponent<PopupEffect>();
        small.MaskWithHole = new DisplayObject("MaskWithHole", small.displayObject);

        var message = Popup<MessagePopup>(root, "MessagePopup");
        message.popupEffect = message.GetComponent<PopupEffect>();

        var feedback = Popup<FeedbackScreen>(root, "Feedback");
        feedback.popupEffect = feedback.GetComponent<PopupEffect>();

        var settings = Popup<SettingsScreen>(root, "Settings");
        settings.popupEffect = settings.GetComponent<PopupEffect>();
        settings.FeedBackScreen = feedback;
        settings.SignOutButton = new DisplayObject("SignOutButton", settings.displayObject);
        settings.GPGSignout = new DisplayObject("GPGSignout", root);
        settings.GPGSignout.SetActive(false);

        var restart = Popup<RestartHandler>(root, "Restart");
        restart.popupEffect = restart.GetComponent<PopupEffect>();

        new DisplayObject("MiniCoinShop", root).SetActive(false);
        new DisplayObject("HelpScreen", root).SetActive(false);

        BuildViews(root, tutorial, small, message, feedback, settings, restart);
        return root;
    }

    /// <summary>A popup's object, hidden until shown, with its logic and its popup effect.</summary>
    private static T Popup<T>(DisplayObject a_parent, string a_name) where T : Component, new()
    {
        var obj = new DisplayObject(a_name, a_parent);
        obj.SetActive(false);
        obj.AddComponent<PopupEffect>();
        return obj.AddComponent<T>();
    }

    /// <summary>The "Transition" scene: the cover that hides a scene swap.</summary>
    public static void BuildTransition(EngineScene a_scene)
    {
        var root = new DisplayObject("TransitionCanvas");
        var screen = root.AddComponent<TransitionScreen>();
        BuildTransitionView(root, screen);
    }

    static partial void BuildViews(DisplayObject a_root, TutorialPopup a_tutorial, TutorialPopupSmall a_small,
        MessagePopup a_message, FeedbackScreen a_feedback, SettingsScreen a_settings, RestartHandler a_restart);

    static partial void BuildTransitionView(DisplayObject a_root, TransitionScreen a_screen);
}

public static partial class ShellScreens
{
    internal static void BuildMapView(DisplayObject a_root, PlaceholderMap a_map) => BuildMapViewCore(a_root, a_map);

    static partial void BuildMapViewCore(DisplayObject a_root, PlaceholderMap a_map);
}
