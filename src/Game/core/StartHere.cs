using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// The "cloud" scene: the sign-in prompt when the map asked for it, the cloud-record loader when a
/// conflict was found, and otherwise a background fetch while the game goes straight on to "update".
/// </summary>
public sealed class StartHere : Component
{
    public const string SCENE = "cloud";

    public static bool IsCalledFromMap;
    public static bool ResolveConflict;

    /// <summary>The sign-in prompt.</summary>
    public DisplayObject? Authentication;
    /// <summary>The cloud-record loader.</summary>
    public DisplayObject? LoadData;

    protected override void Start()
    {
        if (IsCalledFromMap)
        {
            IsCalledFromMap = false;
            Authentication?.SetActive(true);
            Log.Info("Authenticate");
            return;
        }
        if (ResolveConflict)
        {
            ResolveConflict = false;
            LoadData?.SetActive(true);
            Log.Info("LoadData");
            return;
        }
        // the fetch answers later; the game does not wait for it
        CoreNeeds.Cloud.Fetch();
        SceneManager.LoadScene("update");
    }

    public static void Reset()
    {
        IsCalledFromMap = false;
        ResolveConflict = false;
    }
}
