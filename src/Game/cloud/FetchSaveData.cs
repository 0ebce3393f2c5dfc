using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Cloud;

/// <summary>
/// After a successful start-up sign-in: lists the player's saved games and, when records of other
/// installs are there, opens the "cloud" scene to compare them with the local one.
/// </summary>
public static class FetchSaveData
{
    /// <summary>A record's UUID is 36 characters; the service's other entries ("Autosaved") are not.</summary>
    public const int RECORD_NAME_LENGTH = 36;

    public static void Fetch()
    {
        Log.Info("Fetch");
        PlayService.SignIn(OnSignInSuccess, OnSignInError);
    }

    private static void OnSignInError() => Log.Info("Fetch - Sign in Error");

    private static void OnSignInSuccess()
    {
        Log.Info("Fetch - Sign in Success");
        PlayService.FetchSavedGames(OnFetchReady);
    }

    public static void OnFetchReady(List<string> a_names)
    {
        Log.Info("OnFetchReady. Entry count: " + a_names.Count);
        var names = new List<string>(a_names);
        names.Remove(PlayService.CloudSaveName);
        foreach (var n in names) Log.Info(n + " " + n.Length);
        foreach (var n in names.Where(n => n.Length != RECORD_NAME_LENGTH).ToList())
        {
            Log.Info("REMOVE: " + n);
            names.Remove(n);
        }
        Log.Info("Entry count after filtering: " + names.Count);
        if (names.Count == 0) return;
        StartHere.ResolveConflict = true;
        LoadData.FilesToTest = names.ToArray();
        SceneManager.LoadScene(StartHere.SCENE);
    }
}

/// <summary>The cloud as start-up and the save path see it, served by <see cref="PlayService"/>.</summary>
public sealed class PlayServiceCloud : ICloudSaves, Platform.ICloudSave
{
    public bool IsSignedIn => PlayService.IsAuthenticated;

    public void SignIn(Action a_onSignedIn) => PlayService.SignIn(a_onSignedIn, null);

    public void Fetch() => FetchSaveData.Fetch();

    public void SaveToCloud(Action a_onSaved) =>
        PlayService.SaveToCloud(e => Log.Info("cloud save skipped: " + e), ok => { if (ok) a_onSaved(); });
}
