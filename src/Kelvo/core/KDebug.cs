using System.Globalization;
using System.Numerics;
using Engine;

namespace Kelvo;

/// <summary>
/// The leveled logger of the framework and the scripts: every message is stamped "[HH:mm:ss.fff] "
/// with the local time and written to the engine log when the level lets it pass.
/// </summary>
public static class KDebug
{
    public enum Level
    {
        LOG = 0,
        WARNING = 1,
        ERROR = 2,
        EXCEPTION = 3,
        DISABLE = 4,
    }

    public static Level LogLevel { get; set; } = Level.LOG;

    public static void Log(string format, params object?[] args) => Write(Level.LOG, FormatMessage(format, args), null);
    public static void Log(string message) => Write(Level.LOG, message, null);
    public static void Log(object? message) => Write(Level.LOG, Text(message), null);
    public static void Log(object? message, EngineObject? context) => Write(Level.LOG, Text(message), context);

    public static void LogWarning(string format, params object?[] args) => Write(Level.WARNING, FormatMessage(format, args), null);
    public static void LogWarning(string message) => Write(Level.WARNING, message, null);
    public static void LogWarning(object? message) => Write(Level.WARNING, Text(message), null);
    public static void LogWarning(object? message, EngineObject? context) => Write(Level.WARNING, Text(message), context);

    public static void LogError(string format, params object?[] args) => Write(Level.ERROR, FormatMessage(format, args), null);
    public static void LogError(object? message) => Write(Level.ERROR, Text(message), null);
    public static void LogError(object? message, EngineObject? context) => Write(Level.ERROR, Text(message), context);

    /// <summary>Passes the exception to the engine log unchanged (no time stamp).</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        if (LogLevel <= Level.EXCEPTION)
            Engine.Log.Exception(exception, context);
    }

    /// <summary>
    /// A line in world space drawn by the cameras for <paramref name="duration"/> seconds (0: this frame), at
    /// every log level; in a development build only (<see cref="AppConfig.IsDevelopmentBuild"/>), else nothing.
    /// </summary>
    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.White, 0f, false);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) =>
        DebugLines.Add(start, end, color, duration, depthTest);

    public static void DrawRay(Vector3 start, Vector3 dir) => DrawRay(start, dir, Color.White, 0f, false);

    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration, bool depthTest) =>
        DrawLine(start, start + dir, color, duration, depthTest);

    /// <summary>The stamped line for a message written at <paramref name="time"/>.</summary>
    internal static string Stamp(DateTime time, string message) =>
        string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture), message);

    private static void Write(Level level, string message, EngineObject? context)
    {
        if (LogLevel > level)
            return;
        string line = Stamp(DateTime.Now, message);
        switch (level)
        {
            case Level.WARNING:
                Engine.Log.Warning(line, context);
                break;
            case Level.ERROR:
                Engine.Log.Error(line, context);
                break;
            default:
                Engine.Log.Info(line, context);
                break;
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    /// <summary>The format applied to its arguments; a malformed format is kept as it stands, followed by the arguments.</summary>
    private static string FormatMessage(string format, object?[]? args)
    {
        if (args == null || args.Length == 0)
            return format ?? "Null";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(", ", args);
        }
    }
}
