using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Core;

/// <summary>
/// The entry scene. Drops every piece of loaded game state, so a restart (after the cloud record
/// replaced the local one) starts exactly like a cold start, then hands over to "update". On a cold
/// start nothing is loaded yet and only the flags are reset.
/// </summary>
public sealed class Preloader : Component
{
    public const string SCENE = "preloader";

    protected override void Start()
    {
        if (GlobalUICanvas.IsStorageInitialized) Storage.Dispose();
        Translations.Dispose();
        GameController.Dispose();
        CoreNeeds.Catalogue.Dispose();
        SceneManager.LoadSceneAsync("update", LoadSceneMode.Additive);
    }
}

/// <summary>
/// The "start" scene: the first initialisation of the game data, then the map.
/// </summary>
public sealed class StartScreenController : Component
{
    public const string SCENE = "start";

    protected override void Start()
    {
        Log.Info("StartScreen");
        GameController.Init();
        SceneManager.LoadScene("map");
    }
}

/// <summary>Loads "map" over frames and waits frame by frame until it is there.</summary>
public sealed class Loader : Component
{
    public AsyncOperation? operation;

    protected override void Start() => StartCoroutine(LoadMap());

    private System.Collections.IEnumerator LoadMap()
    {
        operation = SceneManager.LoadSceneAsync("map");
        while (!operation.isDone) yield return null;
    }
}
