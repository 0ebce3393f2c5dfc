namespace Seekwood.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>
/// The engine's log stream. Every line goes to the console and to <see cref="logMessageReceived"/>,
/// which is where the game's exception reporter listens.
/// </summary>
public static class Log
{
    /// <summary>message, stack trace, type</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string a_message) => Emit(a_message, "", LogType.Log);
    public static void Warning(string a_message) => Emit(a_message, "", LogType.Warning);
    public static void Error(string a_message) => Emit(a_message, Environment.StackTrace, LogType.Error);

    public static void Exception(Exception a_e) =>
        Emit(a_e.GetType().Name + ": " + a_e.Message, a_e.StackTrace ?? "", LogType.Exception);

    private static void Emit(string a_message, string a_stack, LogType a_type)
    {
        if (WriteToConsole)
        {
            var line = a_type switch
            {
                LogType.Log => a_message,
                LogType.Warning => "[warn] " + a_message,
                _ => "[" + a_type.ToString().ToLowerInvariant() + "] " + a_message,
            };
            if (a_type == LogType.Exception && a_stack.Length > 0) line += Environment.NewLine + a_stack;
            Console.Error.WriteLine(line);
        }
        try { logMessageReceived?.Invoke(a_message, a_stack, a_type); }
        catch (Exception e) when (a_type != LogType.Exception)
        {
            // a listener that throws must not take the log down with it
            Console.Error.WriteLine("[log listener failed] " + e.Message);
        }
        catch { }
    }

    internal static void Reset() => logMessageReceived = null;
}
