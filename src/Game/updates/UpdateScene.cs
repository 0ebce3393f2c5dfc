using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>Builds the "update" engine scene: the update logic, its server, and the screen.</summary>
public static class UpdateScene
{
    public const string NAME = "update";

    public static void Register() => SceneManager.Register(NAME, Build);

    private static void Build(EngineScene a_scene)
    {
        var root = new DisplayObject("UpdateCanvas");
        var handler = root.AddComponent<UpdateHandler>();
        handler.Server = root.AddComponent<UpdateServer>();

        handler.NextButtonGO = new DisplayObject("NextButton", root);
        handler.CancelButtonGO = new DisplayObject("CancelButton", root);
        handler.Warning = new DisplayObject("Warning", root);
        handler.Warning.SetActive(false);

        var dialog = new DisplayObject("CancelDialog", root);
        handler.CancelHandler = dialog.AddComponent<CancelHandler>();
        handler.CancelHandler.SkìpButton = new DisplayObject("SkipButton", dialog);
        dialog.SetActive(false);
    }
}
