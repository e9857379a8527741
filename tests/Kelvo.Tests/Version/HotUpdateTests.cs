/*
 * Runs the client's startup update against a local server and checks what is downloaded, installed
 * and recorded. Each test prepares the server, often with a fault, starts the client and runs it
 * to hand-over or to a pop-up, then compares the files on disk, the saved records and the server's
 * request log. Clearing that log between two starts makes the second start's downloads countable.
 * AssertEverythingInstalled is the common end state, and several tests reach it after a failure, a
 * stop or damaged files.
 */
using System.Security.Cryptography;
using DevServer;
using Engine;
using Kelvo.Network;
using TestSupport;
using Version;

namespace Kelvo.Tests.Version;

[Collection(EngineCollection.Name)]
public sealed class HotUpdateTests : IClassFixture<PortalFixture>, IDisposable
{
    private const string ONE_BUNDLE = "bundle_007.ab";
    private readonly PortalFixture m_Server;
    private readonly StartupHarness m_Client;

    public HotUpdateTests(PortalFixture server)
    {
        m_Server = server;
        // The fixture is shared by the whole class, and tests set faults, change its update
        // address or load another store, so it is reset before the client is built on it.
        m_Server.Reset();
        m_Client = new StartupHarness(server);
    }

    public void Dispose() => m_Client.Dispose();

    private static string BundlePath(string name) => KelvoConfig.PATH_UPDATE_BUNDLE + "/" + name;

    /// <summary>
    /// Gives upper-case hexadecimal, the form in which the records are compared.
    /// </summary>
    private static string Md5(string path) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Ties three things together for each bundle: the server's bytes, the recorded code and the
    /// hash of the installed file. Scripts are compared byte for byte. Equal counts rule out
    /// records for files the server doesn't have.
    /// </summary>
    private void AssertEverythingInstalled()
    {
        var bundles = m_Client.Record(PlayerPrefsConst.PREFS_BUNDLE);
        var lua = m_Client.Record(PlayerPrefsConst.PREFS_LUA);
        Assert.Equal(m_Server.Bundles.Count, bundles.Count);
        Assert.Equal(m_Server.Scripts.Count, lua.Count);
        foreach (var (name, bytes) in m_Server.Bundles)
        {
            Assert.Equal(UpdateStoreWriter.ContentCode(bytes), bundles[name]);
            Assert.Equal(bundles[name], Md5(BundlePath(name)));
        }
        foreach (var (name, bytes) in m_Server.Scripts)
            Assert.Equal(bytes, File.ReadAllBytes(KelvoConfig.PATH_UPDATE_LUA + "/" + name));
        // The trailing star also catches names that continue after ".download", so nothing
        // temporary may remain.
        Assert.Empty(Directory.EnumerateFiles(KelvoConfig.PATH_UPDATE, "*.download*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AFullUpdateInstallsVerifiedFilesAndASecondStartDownloadsNothing()
    {
        m_Client.Start();
        m_Client.RunToHandOver();
        AssertEverythingInstalled();
        Assert.Equal(m_Server.FileCount, m_Server.FileRequests.Count());
        // An empty range means the whole file was asked for, as expected when nothing was on disk
        // before.
        Assert.All(m_Server.FileRequests, r => Assert.Equal("", r.Range));
        Assert.Contains(m_Server.FileRequests, r => r.Target == "/res/" + KelvoConfig.LUA_PACKAGE + "/main");
        Assert.Equal("updated 1.0.1", m_Client.ScriptMarker());

        // From here the log holds only the second start, which must find every file in place and
        // request none.
        m_Server.Portal.ClearRequests();
        m_Client.Start();
        m_Client.RunToHandOver();
        Assert.Empty(m_Server.FileRequests);
        Assert.Equal("updated 1.0.1", m_Client.ScriptMarker());
    }

    /// <summary>
    /// Drives UpdateResource directly, without the client harness. With a single lane, all files
    /// must follow one another while no frame is run, which the final frame count of 0 confirms.
    /// </summary>
    [Fact]
    public async Task ALaneGoesOnToItsNextFileWithoutWaitingForAFrame()
    {
        using var scope = new FrameworkScope();
        Kelvo.Timer.KelvoTimer.Init();
        using var http = new HttpClient();
        string answer = await http.GetStringAsync(m_Server.PortalUrl + "/env/init?os=2&version=" + StartupHarness.INSTALLED_VERSION);
        Assert.True(EnvironmentAnswer.TryParse(answer, out var environment, out string problem), problem);
        var update = new UpdateResource();

        update.Start(environment!.Data, threadCount: 1);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The wait ends after 60 seconds at the latest, so a lane that stalls fails the assertions
        // below instead of hanging the run.
        while (update.FinishCount < update.AllCount && waited.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(5);
        update.StopAllDownload();

        Assert.Equal(m_Server.FileCount, update.AllCount);
        Assert.Equal(update.AllCount, update.FinishCount);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void ProgressAndSizesAreShownWhileDownloading()
    {
        // Trickling the large bundle keeps the download going long enough for a progress tip to be
        // caught.
        m_Server.Portal.Faults.Set(PortalFault.Trickle, true, "/res/bundle/" + PortalFixture.LARGE_BUNDLE);
        m_Client.Start();
        m_Client.RunUntil(() => m_Client.Loading?.Tip.StartsWith("更新中", StringComparison.Ordinal) == true, "a progress tip");
        // The view is kept in a local so that its final progress can still be read after
        // hand-over.
        var loading = m_Client.Loading!;
        long total = m_Server.Bundles.Values.Sum(b => (long)b.Length) + m_Server.Scripts.Values.Sum(s => (long)s.Length);
        // The tip reads like "更新中 1.50MB/total (200.00KB/s)". The dots in the formatted total are
        // escaped so that they match only themselves.
        Assert.Matches(@"^更新中 \d+\.\d\dM?K?B/" + SizeText.Format(total).Replace(".", "\\.") + @" \(\d+\.\d\d[KM]?B/s\)$", loading.Tip);
        Assert.InRange(loading.Progress, 0.01f, 0.999f);
        m_Client.RunToHandOver();
        Assert.Equal(1f, loading.Progress);
    }

    [Theory]
    [InlineData(PortalFault.Status404)]
    [InlineData(PortalFault.Status500)]
    [InlineData(PortalFault.Reset)]
    [InlineData(PortalFault.ShortBody)]
    [InlineData(PortalFault.ContentChanged)]
    [InlineData(PortalFault.Stall)]
    public void AFailedFileStopsTheUpdateAtItsPopUpAndRetryFinishesWithoutRedownloading(PortalFault fault)
    {
        // A stalled transfer is given up after one second, which keeps the Stall case short.
        FileDownloader.IdleTimeout = 1f;
        string path = "/res/bundle/" + ONE_BUNDLE;
        m_Server.Portal.Faults.Set(fault, true, path);
        m_Client.Start();
        var pop = m_Client.RunToPopUp();
        Assert.Equal(("提示", "更新失败", "重试"), (pop.Title, pop.Content, pop.ConfirmText));
        // The failed bundle must be in neither the record nor its final place, since either would
        // make a later start treat it as installed.
        Assert.DoesNotContain(ONE_BUNDLE, m_Client.Record(PlayerPrefsConst.PREFS_BUNDLE).Keys);
        Assert.False(File.Exists(BundlePath(ONE_BUNDLE)));
        Assert.Empty(Directory.EnumerateFiles(KelvoConfig.PATH_UPDATE, "*.download", SearchOption.AllDirectories));
        Assert.True(m_Client.Logs.Contains("[Download] ", LogType.Error));
        // Files finished before the failure stay recorded. If 12 of 20 were recorded, the retry
        // may request only the other 8.
        int recorded = m_Client.Record(PlayerPrefsConst.PREFS_BUNDLE).Count + m_Client.Record(PlayerPrefsConst.PREFS_LUA).Count;

        // The fault has to be lifted before the confirm click, which is the retry, or the same
        // file would fail again.
        m_Server.Portal.Faults.ResetAll();
        m_Server.Portal.ClearRequests();
        pop.OnConfirmClick();
        m_Client.RunToHandOver();
        AssertEverythingInstalled();
        Assert.Equal(m_Server.FileCount - recorded, m_Server.FileRequests.Count());
        Assert.Contains(m_Server.FileRequests, r => r.Target == path);
    }

    [Fact]
    public void AnUpdateStoppedMidwayResumesFromItsTemporaryFiles()
    {
        string path = "/res/bundle/" + PortalFixture.LARGE_BUNDLE;
        m_Server.Portal.Faults.Set(PortalFault.Trickle, true, path);
        m_Client.Start();
        string temp = BundlePath(PortalFixture.LARGE_BUNDLE) + ResumableFile.TEMP_SUFFIX;
        // Waits until more than 50,000 bytes are on disk, so there is a real part to resume from.
        m_Client.RunUntil(() => File.Exists(temp) && new FileInfo(temp).Length > 50_000, "part of the large bundle on disk");
        // The client quits before the file is measured, because the length must no longer change
        // when it is compared with the requested range.
        Application.Quit();
        long kept = new FileInfo(temp).Length;
        int recorded = m_Client.Record(PlayerPrefsConst.PREFS_BUNDLE).Count + m_Client.Record(PlayerPrefsConst.PREFS_LUA).Count;
        // At least one file must be finished and at least one open, otherwise the count of resumed
        // requests would prove nothing.
        Assert.InRange(recorded, 1, m_Server.FileCount - 1);
        Assert.InRange(kept, 50_001, 600_000 - 1);

        m_Server.Portal.Faults.ResetAll();
        m_Server.Portal.ClearRequests();
        m_Client.Start();
        m_Client.RunToHandOver();
        AssertEverythingInstalled();
        var resumed = Assert.Single(m_Server.FileRequests, r => r.Target == path);
        // Offsets start at 0, so the number of bytes kept is also the first one missing: with
        // 60,000 on disk the request is "bytes=60000-". Asking from anywhere else would corrupt
        // the joined file.
        Assert.Equal($"bytes={kept}-", resumed.Range);
        Assert.Equal(m_Server.FileCount - recorded, m_Server.FileRequests.Count());
    }

    /// <summary>Leaves a temporary file of <paramref name="have"/> bytes of a bundle, tied to <paramref name="code"/>.</summary>
    private void LeaveTemporary(string name, byte[] bytes, string code)
    {
        // Runs before launch, when the folder may not exist yet. The bytes and the code go in
        // separate files beside the bundle's final path, and the code says which content the bytes
        // belong to.
        Directory.CreateDirectory(KelvoConfig.PATH_UPDATE_BUNDLE);
        File.WriteAllBytes(BundlePath(name) + ResumableFile.TEMP_SUFFIX, bytes);
        File.WriteAllText(BundlePath(name) + ResumableFile.CODE_SUFFIX, code);
    }

    [Fact]
    public async Task AFreshInstall_TakesItsFilesFromTheUpdateUrl_APlainStaticServerWithRanges()
    {
        await using var files = await StaticFileServer.StartAsync(m_Server.StorePath);
        // With an update address set, files come from there and the portal must see no file
        // request. The paths lack "/res" because the static server serves the store folder as its
        // root.
        m_Server.Portal.UpdateUrl = files.Url + "/";
        var large = m_Server.Bundles[PortalFixture.LARGE_BUNDLE];
        // The first 1000 bytes are offsets 0 to 999, hence the expected "bytes=1000-".
        m_Client.Start(beforeLaunch: () => LeaveTemporary(PortalFixture.LARGE_BUNDLE, large[..1000], UpdateStoreWriter.ContentCode(large)));
        m_Client.RunToHandOver();
        AssertEverythingInstalled();
        Assert.Equal("updated 1.0.1", m_Client.ScriptMarker());
        Assert.Empty(m_Server.FileRequests);
        Assert.Equal(m_Server.FileCount, files.Requests.Count);
        Assert.Contains(("/bundle/" + PortalFixture.LARGE_BUNDLE, "bytes=1000-"), files.Requests);
        Assert.Contains(("/" + KelvoConfig.LUA_PACKAGE + "/main", ""), files.Requests);
    }

    [Fact]
    public void TemporaryFilesAreResumedOnlyForTheirOwnVersion()
    {
        var whole = m_Server.Bundles["bundle_001.ab"];
        var other = m_Server.Bundles["bundle_002.ab"];
        var resumed = m_Server.Bundles[PortalFixture.LARGE_BUNDLE];
        // Three leftovers cover the cases: a complete file with its own code needs no request,
        // half a file under a different code is fetched whole, and 1000 bytes with the right code
        // are continued.
        m_Client.Start(beforeLaunch: () =>
        {
            LeaveTemporary("bundle_001.ab", whole, UpdateStoreWriter.ContentCode(whole));
            LeaveTemporary("bundle_002.ab", new byte[other.Length / 2], "00000000000000000000000000000000");
            LeaveTemporary(PortalFixture.LARGE_BUNDLE, resumed[..1000], UpdateStoreWriter.ContentCode(resumed));
        });
        // The server ignores the range for this bundle, so the whole file arrives although only
        // the rest was asked for. The installed file must still match, so the 1000 old bytes can't
        // simply be kept in front.
        m_Server.Portal.Faults.Set(PortalFault.RangeIgnored, true, "/res/bundle/" + PortalFixture.LARGE_BUNDLE);
        m_Client.RunToHandOver();
        AssertEverythingInstalled();
        Assert.DoesNotContain(m_Server.FileRequests, r => r.Target == "/res/bundle/bundle_001.ab");
        Assert.Equal("", Assert.Single(m_Server.FileRequests, r => r.Target == "/res/bundle/bundle_002.ab").Range);
        Assert.Equal("bytes=1000-", Assert.Single(m_Server.FileRequests, r => r.Target == "/res/bundle/" + PortalFixture.LARGE_BUNDLE).Range);
    }

    [Fact]
    public void ARecordedFileWhoseCopyIsMissingOrDamagedIsDownloadedAgain()
    {
        m_Client.Start();
        m_Client.RunToHandOver();
        // Both files remain in the record, so the second start can notice the loss only by looking
        // at the disk.
        File.Delete(BundlePath("bundle_003.ab"));
        File.WriteAllBytes(BundlePath("bundle_004.ab"), [1, 2, 3]);
        m_Server.Portal.ClearRequests();
        m_Client.Start();
        m_Client.RunToHandOver();
        // Sorted before comparing, so the test doesn't depend on the order of the requests.
        Assert.Equal(new[] { "/res/bundle/bundle_003.ab", "/res/bundle/bundle_004.ab" }, m_Server.FileRequests.Select(r => r.Target).Order());
        AssertEverythingInstalled();
    }

    [Fact]
    public void ATamperedFileIsNeverInstalledNorRecorded()
    {
        m_Client.Start();
        m_Client.RunToHandOver();
        var before = File.ReadAllBytes(BundlePath(ONE_BUNDLE));
        // A copy of the dictionary is changed, which leaves the shared fixture's bundles as they
        // were.
        var changed = m_Server.Bundles.ToDictionary(p => p.Key, p => p.Value);
        changed[ONE_BUNDLE] = [.. before, 42];
        using var newer = new TempFolder("store2");
        UpdateStoreWriter.Write(newer.Path, "1.0.2", changed, m_Server.Scripts);
        m_Server.Portal.LoadStore(newer.Path);
        // No path is given here, unlike in the other tests, so the fault isn't tied to one file.
        m_Server.Portal.Faults.Set(PortalFault.ContentChanged, true);

        m_Client.Start();
        m_Client.RunToPopUp();
        // The rejected download must leave the earlier version whole: the old bytes on disk and
        // the old code in the record still agree with each other.
        Assert.Equal(before, File.ReadAllBytes(BundlePath(ONE_BUNDLE)));
        Assert.Equal(UpdateStoreWriter.ContentCode(before), m_Client.Record(PlayerPrefsConst.PREFS_BUNDLE)[ONE_BUNDLE]);
        Assert.True(m_Client.Logs.Contains("MD5", LogType.Error));
    }
}
