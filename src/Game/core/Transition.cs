using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Core;

/// <summary>
/// The animated swap between two engine scenes: a cover fills the screen, the old scene goes, the
/// new one comes in underneath, and the cover empties again. The cover lives in its own additive
/// scene, "Transition".
/// </summary>
public static class Transition
{
    public const string SCENE = "Transition";

    private static string _nextScene = "map";
    private static string _currentScene = "";

    public static string NextScene => _nextScene;
    public static string CurrentScene => _currentScene;

    public static void LoadScene(string a_scene)
    {
        _nextScene = a_scene;
        _currentScene = SceneManager.GetActiveScene()?.name ?? "";
        SceneManager.LoadScene(SCENE, LoadSceneMode.Additive);
    }

    public static void Reset()
    {
        _nextScene = "map";
        _currentScene = "";
    }
}

/// <summary>The cover of <see cref="Transition"/>: a full-screen filler image driven 0..1.</summary>
public sealed class TransitionScreen : Component
{
    public const float FILL_SECONDS = 0.5f;
    public const float EMPTY_DELAY = 0.5f;
    public const float EMPTY_SECONDS = 1f;

    /// <summary>How much of the screen the cover hides, 0 to 1.</summary>
    public readonly ShellBar filler = new();

    /// <summary>Where the swap is: filling, then the scenes are swapped, then emptying.</summary>
    public bool swapped { get; private set; }
    public bool finished { get; private set; }

    protected override void Start()
    {
        filler.fillAmount = 0f;
        // real time: the cover must finish even while the game is paused
        Tween.Value(0f, 1f, FILL_SECONDS, v => filler.fillAmount = v).SetEase(Ease.Linear).SetUpdate(true);
        SoundController.playSound("woosh");
        DelayedCall.Run(FILL_SECONDS, Swap, true);
    }

    private void Swap()
    {
        swapped = true;
        var current = Transition.CurrentScene;
        var next = Transition.NextScene;
        if (current.Length > 0 && current != Transition.SCENE) SceneManager.UnloadSceneAsync(current);
        SceneManager.sceneLoaded += MakeActive;
        SceneManager.LoadScene(next, LoadSceneMode.Additive);
        Tween.Value(1f, 0f, EMPTY_SECONDS, v => filler.fillAmount = v).SetEase(Ease.Linear).SetDelay(EMPTY_DELAY).SetUpdate(true)
            .OnComplete(() =>
            {
                finished = true;
                SceneManager.UnloadScene(Transition.SCENE);
            });
    }

    // objects the new scene creates later belong to it, not to the cover that is about to go
    private static void MakeActive(EngineScene a_scene, LoadSceneMode a_mode)
    {
        if (a_scene.name != Transition.NextScene) return;
        SceneManager.sceneLoaded -= MakeActive;
        SceneManager.SetActiveScene(a_scene);
    }
}
