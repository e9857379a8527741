using System.Diagnostics;

namespace Version;

/// <summary>
/// Writes installed-file records to the preferences and the preferences to disk, off the main thread, after
/// the records change: at most one save every <see cref="MIN_INTERVAL"/> (a save makes the disk take the
/// whole store, which would otherwise stall the update on every small file), the last change always included.
/// <see cref="Flush"/> writes at once and waits until every requested save is on disk. A process killed
/// between two saves loses only the records of the files completed in that interval; those files are
/// downloaded again, never taken as installed.
/// </summary>
internal sealed class RecordSaver
{
    public static readonly TimeSpan MIN_INTERVAL = TimeSpan.FromMilliseconds(200);

    private readonly Action m_WriteRecords;
    private readonly object m_Lock = new();
    private readonly CancellationTokenSource m_Hurry = new();
    private Task m_Last = Task.CompletedTask;
    private long m_LastSave = Stopwatch.GetTimestamp() - (long)(MIN_INTERVAL.TotalSeconds * Stopwatch.Frequency);
    private bool m_Waiting;

    /// <param name="writeRecords">Puts the current records into the preferences; runs on a worker, so it takes the records' own lock.</param>
    public RecordSaver(Action writeRecords) => m_WriteRecords = writeRecords;

    public void Request()
    {
        lock (m_Lock)
        {
            if (m_Waiting)
                return;
            m_Waiting = true;
            m_Last = m_Last.ContinueWith(_ => SaveAfterInterval(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    public void Flush()
    {
        Task last;
        lock (m_Lock)
            last = m_Last;
        m_Hurry.Cancel();
        last.GetAwaiter().GetResult();
    }

    private async Task SaveAfterInterval()
    {
        var wait = MIN_INTERVAL - Stopwatch.GetElapsedTime(Interlocked.Read(ref m_LastSave));
        if (wait > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(wait, m_Hurry.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        lock (m_Lock)
            m_Waiting = false;
        Interlocked.Exchange(ref m_LastSave, Stopwatch.GetTimestamp());
        try
        {
            m_WriteRecords();
            Kelvo.PlayerPrefsHelper.Save();
        }
        catch (Exception e)
        {
            Kelvo.KDebug.LogException(e);
        }
    }
}
