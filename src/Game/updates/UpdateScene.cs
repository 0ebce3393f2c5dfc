using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>Builds the "update" engine scene: the update logic, its server, the screen and the cancel dialog.</summary>
public static class UpdateScene
{
    public const string NAME = "update";

    public static void Register() => SceneManager.Register(NAME, Build);

    private static void Build(EngineScene a_scene)
    {
        var root = new DisplayObject("UpdateCanvas");
        var handler = root.AddComponent<UpdateHandler>();
        handler.Server = root.AddComponent<UpdateServer>();
        UpdateScreenView.Build(root, handler);
    }
}
