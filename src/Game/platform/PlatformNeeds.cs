namespace Seekwood.Game.Platform;

/// <summary>What the web forms report about the game they are sent from.</summary>
public interface IReportContext
{
    /// <summary>Exceptions go to the exception form (else to analytics).</summary>
    bool ExceptionsToForm { get; }
    /// <summary>The player record as text, or "" when none is loaded; a report never loads one.</summary>
    string RecordText();
    /// <summary>The app identifier the forms and the store page use.</summary>
    string AppIdentifier { get; }
}

/// <summary>What the outside-service layer is given by the game; bound by the composition root.</summary>
public static class PlatformNeeds
{
    public static IReportContext Report { get; private set; } = null!;

    public static void Bind(IReportContext? report = null)
    {
        Report = report ?? Report;
    }
}
