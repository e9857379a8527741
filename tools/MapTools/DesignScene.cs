using Engine;

namespace MapTools;

/// <summary>
/// A headless engine for one tool run: the design scene is built in it, the tool's components start and run,
/// and every log line goes to the tool's output. The run fails when anything was logged as an error.
/// </summary>
public sealed class DesignScene : IDisposable, ILogSink
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "kelvo-maptools-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly TextWriter m_Output;
    private readonly HeadlessHost m_Host;
    private readonly object m_Lock = new();
    private int m_Errors;

    public DesignScene(TextWriter output)
    {
        m_Output = output;
        Directory.CreateDirectory(m_Folder);
        m_Host = new HeadlessHost(m_Folder);
        Log.AddSink(this);
    }

    /// <summary>How many error or exception lines were logged.</summary>
    public int Errors => Volatile.Read(ref m_Errors);

    /// <summary>One frame: components added since the last one start.</summary>
    public void Step() => m_Host.Step();

    public void Write(in LogEntry entry)
    {
        if (entry.Type is LogType.Error or LogType.Exception or LogType.Assert)
            Interlocked.Increment(ref m_Errors);
        lock (m_Lock)
            m_Output.WriteLine(entry.Type == LogType.Log ? entry.Message : $"{entry.Type}: {entry.Message}");
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        m_Host.Dispose();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
