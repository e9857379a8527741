using System.Text.Json;
using Engine;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// Keeps the server's state in "game_state.json" under its data folder. Saving is asked for after
/// every change and done by a background loop a moment later (many changes, one write), and once
/// more when the store is disposed; each write replaces the file atomically, so a crash leaves the
/// old state or the new, never a part. A file that cannot be read, or parts of which fail the
/// checks, is kept beside it as "game_state.broken-TIME.json" before anything overwrites it.
/// </summary>
public sealed class StateStore : IAsyncDisposable
{
    public const string FILE_NAME = "game_state.json";

    /// <summary>A larger file is not read: the server never writes one.</summary>
    public const long MAX_FILE_BYTES = 64L << 20;

    /// <summary>How the file is written: snake_case names, enums by name, indented (the contract is generated at build time).</summary>
    public static JsonSerializerOptions JsonOptions => SavedStateJson.Default.Options;

    private readonly string m_Folder;
    private readonly ILogger m_Logger;
    private readonly TimeSpan m_Delay;
    private readonly SemaphoreSlim m_Requested = new(0, 1);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly object m_WriteLock = new();
    private Func<SavedState>? m_Snapshot;
    private Task m_Loop = Task.CompletedTask;
    private int m_Dirty;
    private volatile bool m_Disabled;

    public StateStore(string folder, ILogger logger, TimeSpan delay)
    {
        m_Folder = Path.GetFullPath(folder);
        m_Logger = logger;
        m_Delay = delay;
    }

    public string FilePath => Path.Combine(m_Folder, FILE_NAME);

    /// <summary>The saved state, or null when there is none or it could not be read (the file is then kept aside).</summary>
    public SavedState? Load()
    {
        if (!File.Exists(FilePath))
            return null;
        try
        {
            if (new FileInfo(FilePath).Length > MAX_FILE_BYTES)
                throw new InvalidDataException("the file is larger than " + MAX_FILE_BYTES + " bytes");
            var state = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), SavedStateJson.Default.SavedState)
                ?? throw new InvalidDataException("the file holds null");
            if (state.Version != SavedState.CURRENT_VERSION)
                throw new InvalidDataException("the file has version " + state.Version + ", not " + SavedState.CURRENT_VERSION);
            state.Players ??= new();
            state.Chat ??= new();
            return state;
        }
        catch (Exception error) when (error is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            m_Logger.LogError("the saved state {File} cannot be read ({Message}); starting afresh", FilePath, error.Message);
            KeepAside(move: true);
            return null;
        }
    }

    /// <summary>Keeps a copy of the file as it is now, because parts of it were not taken in.</summary>
    public void KeepAside() => KeepAside(move: false);

    /// <summary>Starts saving: <paramref name="snapshot"/> is called (on the saving thread) for what to write.</summary>
    public void Start(Func<SavedState> snapshot)
    {
        m_Snapshot = snapshot;
        m_Loop = Task.Run(SaveLoopAsync);
    }

    /// <summary>Asks for a save soon; cheap, and safe from any thread.</summary>
    public void RequestSave()
    {
        Volatile.Write(ref m_Dirty, 1);
        try
        {
            if (m_Requested.CurrentCount == 0)
                m_Requested.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already requested.
        }
    }

    /// <summary>Writes now if anything changed since the last write; false when the write failed or saving is off (logged).</summary>
    public bool SaveNow()
    {
        lock (m_WriteLock)
        {
            if (m_Disabled)
                return false;
            if (m_Snapshot == null || Interlocked.Exchange(ref m_Dirty, 0) == 0)
                return true;
            try
            {
                byte[] json = JsonSerializer.SerializeToUtf8Bytes(m_Snapshot(), SavedStateJson.Default.SavedState);
                AtomicFile.WriteAllBytes(FilePath, json);
                return true;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Volatile.Write(ref m_Dirty, 1);
                m_Logger.LogError("saving the state to {File} failed: {Message}", FilePath, error.Message);
                return false;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_Stop.Cancel();
        await m_Loop;
        SaveNow();
        m_Stop.Dispose();
        m_Requested.Dispose();
    }

    private async Task SaveLoopAsync()
    {
        try
        {
            while (true)
            {
                await m_Requested.WaitAsync(m_Stop.Token);
                await Task.Delay(m_Delay, m_Stop.Token);
                SaveNow();
            }
        }
        catch (OperationCanceledException)
        {
            // Disposal writes what is left.
        }
    }

    private void KeepAside(bool move)
    {
        string aside = Path.Combine(m_Folder, "game_state.broken-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".json");
        try
        {
            if (move)
                File.Move(FilePath, aside);
            else
                File.Copy(FilePath, aside);
            m_Logger.LogWarning("the saved state was kept as {Aside}", aside);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Writing over a file that could be neither read nor kept would lose it.
            m_Disabled = true;
            m_Logger.LogError("the saved state {File} could not be kept aside ({Message}); the state will not be saved", FilePath, error.Message);
        }
    }
}
