using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>The dialog shown when a required data file is missing or damaged (the file name is passed).</summary>
public interface IMissingDataDialog
{
    void Show(string a_fileName);
}

/// <summary>
/// The one door to the missing-data dialog. The data layer calls <see cref="Show"/> when a required
/// data file is missing or damaged; the UI layer binds its restart dialog as <see cref="Dialog"/>
/// when it is built. Until then the file is logged and "corrupt_data" set, so the next start still
/// installs the content again.
/// </summary>
public static class MissingData
{
    public const string CORRUPT_DATA_KEY = "corrupt_data";

    /// <summary>What happens when a required file is missing or damaged.</summary>
    public static IMissingDataDialog Dialog { get; private set; } = new ReinstallOnNextStart();

    public static void Bind(IMissingDataDialog a_dialog) => Dialog = a_dialog;

    private static readonly List<string> _raisedFor = new();

    /// <summary>Whether the dialog path was taken since start (or the last <see cref="Reset"/>).</summary>
    public static bool raised => _raisedFor.Count > 0;

    /// <summary>The file names it was taken for, in order.</summary>
    public static IReadOnlyList<string> raisedFor => _raisedFor;

    public static void Show(string a_fileName)
    {
        _raisedFor.Add(a_fileName);
        Dialog.Show(a_fileName);
    }

    /// <summary>Before the UI layer exists: log, and mark the content for reinstalling on the next start.</summary>
    public sealed class ReinstallOnNextStart : IMissingDataDialog
    {
        public void Show(string a_fileName)
        {
        Log.Error("required data missing or damaged: " + a_fileName + "; content is reinstalled on the next start");
            PlayerPrefs.SetInt(CORRUPT_DATA_KEY, 1);
            PlayerPrefs.Save();
        }
    }

    public static void Reset()
    {
        Dialog = new ReinstallOnNextStart();
        _raisedFor.Clear();
    }
}
