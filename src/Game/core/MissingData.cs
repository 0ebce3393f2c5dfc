using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// The one door to the missing-data dialog. The data layer calls <see cref="Show"/> when a required
/// data file is missing or damaged; the UI shell binds <see cref="handler"/> to its restart dialog.
/// Until then the default handler logs and sets "corrupt_data", so the next start still installs
/// the content again.
/// </summary>
public static class MissingData
{
    public const string CORRUPT_DATA_KEY = "corrupt_data";

    /// <summary>What happens when a required file is missing or damaged (the file name is passed).</summary>
    public static Action<string> handler = DefaultHandler;

    private static readonly List<string> _raisedFor = new();

    /// <summary>Whether the dialog path was taken since start (or the last <see cref="Reset"/>).</summary>
    public static bool raised => _raisedFor.Count > 0;

    /// <summary>The file names it was taken for, in order.</summary>
    public static IReadOnlyList<string> raisedFor => _raisedFor;

    public static void Show(string a_fileName)
    {
        _raisedFor.Add(a_fileName);
        handler(a_fileName);
    }

    private static void DefaultHandler(string a_fileName)
    {
        Log.Error("required data missing or damaged: " + a_fileName + "; content is reinstalled on the next start");
        PlayerPrefs.SetInt(CORRUPT_DATA_KEY, 1);
        PlayerPrefs.Save();
    }

    public static void Reset()
    {
        handler = DefaultHandler;
        _raisedFor.Clear();
    }
}
