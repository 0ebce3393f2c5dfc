using Microsoft.Extensions.Logging;

namespace Seekwood.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>
/// The engine's log stream. Every line goes to <see cref="logMessageReceived"/> (where the game's
/// exception reporter listens) and to the logger the host gave with <see cref="UseLogger"/>: the
/// desktop's log file and quiet console. Without one, lines go to the console as they are.
/// Debug lines (a native library's chatter) reach only the logger: nobody reacts to them.
/// </summary>
public static class Log
{
    /// <summary>message, stack trace, type</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    public static bool WriteToConsole { get; set; } = true;

    private static ILogger? _logger;

    /// <summary>Sends every line to this logger from now on (null: back to the plain console).</summary>
    public static void UseLogger(ILogger? a_logger) => _logger = a_logger;

    public static void Debug(string a_message)
    {
        var logger = _logger;
        if (logger == null) return;
        try { logger.Log(LogLevel.Debug, "{Line}", a_message); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public static void Info(string a_message) => Emit(a_message, "", LogType.Log);
    public static void Warning(string a_message) => Emit(a_message, "", LogType.Warning);
    public static void Error(string a_message) => Emit(a_message, Environment.StackTrace, LogType.Error);

    public static void Exception(Exception a_e) =>
        Emit(a_e.GetType().Name + ": " + a_e.Message, a_e.StackTrace ?? "", LogType.Exception);

    private static void Emit(string a_message, string a_stack, LogType a_type)
    {
        var logger = _logger;
        if (logger != null) Write(logger, a_message, a_stack, a_type);
        else if (WriteToConsole)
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
            // a listener that throws must not take the log down with it (nor hear of it again)
            if (logger != null) Write(logger, "[log listener failed] " + e.Message, "", LogType.Warning);
            else Console.Error.WriteLine("[log listener failed] " + e.Message);
        }
        catch { }
    }

    private static void Write(ILogger a_logger, string a_message, string a_stack, LogType a_type)
    {
        try
        {
            switch (a_type)
            {
                case LogType.Log: a_logger.Log(LogLevel.Information, "{Line}", a_message); break;
                case LogType.Warning: a_logger.Log(LogLevel.Warning, "{Line}", a_message); break;
                case LogType.Error: a_logger.Log(LogLevel.Error, "{Line}", a_message); break;
                default:
                    if (a_stack.Length > 0) a_logger.Log(LogLevel.Error, "{Line}\n{Stack}", a_message, a_stack);
                    else a_logger.Log(LogLevel.Error, "{Line}", a_message);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // a full disk or a closed log file must not stop the game
        }
    }

    internal static void Reset() => logMessageReceived = null;
}
