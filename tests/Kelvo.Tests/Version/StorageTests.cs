/*
 * Starts the client on a persistent folder seeded with an earlier run's files and records, then
 * checks what survives a changed first-run counter, a repair and a cache clear. The seeding goes
 * through the harness's beforeLaunch callback, because it needs the engine's paths and preferences
 * but must be in place before the framework reads them. The timer test uses the running client
 * only as a source of frames, and drives a step of its own through exit, rerun and finish.
 */
using Engine;
using Kelvo.Timer;
using TestSupport;
using Version;

namespace Kelvo.Tests.Version;

[Collection(EngineCollection.Name)]
public sealed class StorageTests : IClassFixture<PortalFixture>, IDisposable
{
    private readonly StartupHarness m_Client;

    public StorageTests(PortalFixture server)
    {
        // The fixture is shared by the tests of this class, so the portal is put back to a known
        // state before each client is built.
        server.Reset();
        server.Portal.LoadStore(null);
        m_Client = new StartupHarness(server);
    }

    public void Dispose() => m_Client.Dispose();

    /// <summary>
    /// Worked out on each access, because the update path depends on the persistent folder and is
    /// only valid once the harness has started the engine.
    /// </summary>
    private static string UpdateMarker => KelvoConfig.PATH_UPDATE_BUNDLE + "/stale.ab";

    private static string DownloadMarker => KelvoConfig.PATH_DOWNLOAD_TEXTURE + "/picture.png";

    /// <summary>An earlier run's state: files in the update and download folders, records, and a stored first-run counter.</summary>
    private static void Leave(int firstDecompress)
    {
        Directory.CreateDirectory(KelvoConfig.PATH_UPDATE_BUNDLE);
        Directory.CreateDirectory(KelvoConfig.PATH_DOWNLOAD_TEXTURE);
        File.WriteAllText(UpdateMarker, "old");
        File.WriteAllText(DownloadMarker, "old");
        PlayerPrefsHelper.SetInt(PlayerPrefsConst.FIRST_DECOMPRESS, firstDecompress);
        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_BUNDLE, "{\"stale.ab\":\"C\"}");
        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_LUA, "{\"main\":\"C\"}");
    }

    /// <summary>
    /// A stored 3 against a configured 3 keeps everything. A stored 3 against 4 wipes both folders
    /// and the records, then stores 4, so the next start with 4 would keep its files.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, true)]
    [InlineData(0, 0, false)]
    public void ANewFirstRunCounterWipesTheStoresAndTheRecords(int stored, int decompressTime, bool wiped)
    {
        m_Client.Start(decompressTime: decompressTime, beforeLaunch: () => Leave(stored));
        Assert.Equal(!wiped, File.Exists(UpdateMarker));
        Assert.Equal(!wiped, File.Exists(DownloadMarker));
        Assert.Equal(wiped ? "" : "{\"main\":\"C\"}", PlayerPrefsHelper.GetString(PlayerPrefsConst.PREFS_LUA, ""));
        Assert.Equal(decompressTime, PlayerPrefsHelper.GetInt(PlayerPrefsConst.FIRST_DECOMPRESS, -1));
        // The folders have to exist after either outcome, so a wipe must leave empty folders
        // behind rather than none.
        foreach (string folder in new[] { KelvoConfig.PATH_UPDATE_BUNDLE, KelvoConfig.PATH_UPDATE_LUA, KelvoConfig.PATH_UPDATE_I18N, KelvoConfig.PATH_DOWNLOAD_LUA })
            Assert.True(Directory.Exists(folder), folder);
    }

    [Fact]
    public void RepairForgetsTheRecordsAndRemovesTheUpdateStoreEvenWithoutAFirstRunCounter()
    {
        m_Client.Start(beforeLaunch: () => Leave(0));
        VersionManager.DoRepair();
        Assert.False(File.Exists(UpdateMarker));
        // The fallback "x" would come back for a missing key, so getting an empty string shows
        // that repair leaves the record present but blank.
        Assert.Equal("", PlayerPrefsHelper.GetString(PlayerPrefsConst.PREFS_BUNDLE, "x"));
        Assert.Equal("", PlayerPrefsHelper.GetString(PlayerPrefsConst.PREFS_I18N, "x"));
        Assert.Equal(0, PlayerPrefsHelper.GetInt(PlayerPrefsConst.FIRST_DECOMPRESS, -1));
        // Repair drops only what the updater installed; the downloaded picture is left to
        // DoClearCache, which in turn leaves the update folder alone.
        Assert.True(File.Exists(DownloadMarker));
    }

    [Fact]
    public void ClearingTheCacheEmptiesTheDownloadFolderAndTheAlbum()
    {
        m_Client.Start(beforeLaunch: () => Leave(0));
        string album = m_Client.PersistentPath + "/" + VersionManager.ALBUM_FOLDER;
        Directory.CreateDirectory(album);
        VersionManager.DoClearCache();
        Assert.False(File.Exists(DownloadMarker));
        Assert.True(Directory.Exists(KelvoConfig.PATH_DOWNLOAD_TEXTURE));
        Assert.False(Directory.Exists(album));
        Assert.True(File.Exists(UpdateMarker));
    }

    private sealed class TickingStep : VersionStepBase
    {
        public int Ticks { get; private set; }

        /// <summary>
        /// The clock is registered with the step as its owner, so the timers of a first and a
        /// second run share one owner and a late cleanup for the first could remove both.
        /// </summary>
        public override void Start() => KelvoTimer.AddClock(this, _ => Ticks++, 0.1f, false);
    }

    [Fact]
    public void ARetryWithinThePauseKeepsTheNewRunsTimers()
    {
        m_Client.Start(develop: true);
        var step = new TickingStep();
        int finished = 0;
        step.Init(() => finished++);
        step.Run();
        step.ExitStep();
        m_Client.Host.RunFrames(6);
        // Six frames fall inside the pause that follows ExitStep, so the first run's ending is
        // still pending when the second run adds its clock.
        step.Run();
        int before = step.Ticks;
        m_Client.Host.RunFrames(120);
        // Fifteen ticks of 0.1 seconds stand for about 1.5 seconds of clock time, long enough for
        // a leftover cleanup to have stopped the clock early.
        Assert.True(step.Ticks >= before + 15, $"the new run's clock stopped after {step.Ticks - before} ticks");
        step.FinishStep();
        step.FinishStep();
        m_Client.Host.RunFrames(40);
        // The count spans the whole test: the abandoned first run must not report, and the doubled
        // FinishStep must report once.
        Assert.Equal(1, finished);
    }
}
