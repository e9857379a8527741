using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine log. Sinks see every line at once on the writing thread; <see cref="MessageReceived"/>
/// is raised on the main thread only: lines written elsewhere are queued and raised at the next frame.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    private static ILogSink[] s_Sinks = Array.Empty<ILogSink>();
    private static readonly Queue<LogEntry> s_Pending = new();
    private const int MaxPending = 10_000;
    private static int s_Dropped;

    /// <summary>Raised on the main thread with the message, the stack trace and the line's type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>When false, nothing is written or raised.</summary>
    public static bool Enabled { get; set; } = true;

    public static void Info(object? message, EngineObject? context = null) => Write(LogType.Log, message, context, null);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context, null);
    public static void Error(object? message, EngineObject? context = null) => Write(LogType.Error, message, context, null);

    public static void Exception(Exception exception, EngineObject? context = null) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, context, exception.ToString());

    public static void Assert(bool condition, object? message, EngineObject? context = null)
    {
        if (!condition)
            Write(LogType.Assert, message, context, null);
    }

    public static void Write(LogType type, object? message, EngineObject? context = null, string? stackTrace = null)
    {
        if (!Enabled)
            return;
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Warning ? new StackTrace(2, false).ToString() : string.Empty;
        var entry = new LogEntry(type, message?.ToString() ?? "Null", stackTrace, DateTime.Now, context);
        foreach (var sink in Volatile.Read(ref s_Sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink must not take the logging thread down with it.
            }
        }
        if (MainThread.IsCurrent)
            Raise(entry);
        else
            Enqueue(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_Lock)
            s_Sinks = s_Sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Lock)
            s_Sinks = s_Sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Raises the queued lines of other threads; the engine loop calls it at the start of each frame.</summary>
    public static void FlushPending()
    {
        while (true)
        {
            LogEntry entry;
            int dropped;
            lock (s_Lock)
            {
                if (s_Pending.Count == 0)
                    return;
                entry = s_Pending.Dequeue();
                dropped = s_Dropped;
                s_Dropped = 0;
            }
            if (dropped > 0)
                Raise(new LogEntry(LogType.Warning, $"{dropped} log lines from other threads were dropped", string.Empty, DateTime.Now, null));
            Raise(entry);
        }
    }

    private static void Enqueue(in LogEntry entry)
    {
        lock (s_Lock)
        {
            if (s_Pending.Count >= MaxPending)
            {
                s_Dropped++;
                return;
            }
            s_Pending.Enqueue(entry);
        }
    }

    private static void Raise(in LogEntry entry)
    {
        var handlers = MessageReceived;
        if (handlers == null)
            return;
        foreach (Action<string, string, LogType> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(entry.Message, entry.StackTrace, entry.Type);
            }
            catch (Exception)
            {
                // Handlers that throw are skipped; logging their failure would recurse.
            }
        }
    }

    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Sinks = Array.Empty<ILogSink>();
            s_Pending.Clear();
            s_Dropped = 0;
        }
        MessageReceived = null;
        Enabled = true;
    }
}
