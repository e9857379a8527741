using System.Diagnostics;
using System.Text.Json;
using Engine;
using Kelvo.Native;
using TestSupport;

namespace Kelvo.Tests.Native;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. That matters here because the tests
/// touch static state: KelvoNative.Platform, Clipboard.Text and Application.IsQuitRequested.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DesktopNativePlatformTests : IDisposable
{
    private readonly TempFolder m_Root = new("native");
    private readonly FrameworkScope m_Scope = new();
    private readonly List<ProcessStartInfo> m_Started = new();
    private readonly DesktopNativePlatform m_Native;
    private readonly string m_Package;
    private readonly string m_Persistent;
    /// <summary>
    /// Only the path is made here. The album test lists this folder without creating it, so saving
    /// a picture has to create it.
    /// </summary>
    private readonly string m_Pictures;

    public DesktopNativePlatformTests()
    {
        m_Package = m_Root.Sub("package");
        m_Persistent = m_Root.Sub("persistent");
        m_Pictures = Path.Combine(m_Root.Path, "pictures");
        File.WriteAllText(m_Root.File("secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(m_Package, "lua", "lua64"));
        File.WriteAllText(Path.Combine(m_Package, "lua", "lua64", "main"), "print(1)");
        // The StartProcess stub records the start and reports success, so neither a browser nor a
        // second copy of the test process is launched.
        m_Native = new DesktopNativePlatform(m_Package, m_Persistent)
        {
            StartProcess = start =>
            {
                m_Started.Add(start);
                return true;
            },
            PicturesFolder = m_Pictures,
        };
    }

    public void Dispose()
    {
        m_Scope.Dispose();
        m_Root.Dispose();
    }

    /// <summary>
    /// The address must arrive as a single entry of ArgumentList in its escaped form: the first one
    /// ends in q=%22a%20b%22&amp;x=%C3%BC. With no shell and an empty Arguments string, nothing
    /// splits it at the blank or reads the quotes.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/help?q=\"a b\"&x=ü")]
    [InlineData("http://127.0.0.1:8080/notice")]
    public void WebAddressesOpenWithTheSystemOpenerAndNoShell(string url)
    {
        Assert.Equal(1, Result(m_Native.EngineNativeMethod(NativeMessage.OpenUrl(url))));
        var start = Assert.Single(m_Started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(start.ArgumentList));
        Assert.Empty(start.Arguments);
    }

    /// <summary>
    /// Only http and https addresses open in these tests. Other schemes, a bare path, text without
    /// a scheme and an empty string give 0, and no process may have been started.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com; rm -rf ~")]
    [InlineData("")]
    public void OtherAddressesAreRefused(string url)
    {
        Assert.Equal(0, Result(m_Native.EngineNativeMethod(NativeMessage.OpenUrl(url))));
        Assert.Empty(m_Started);
    }

    /// <summary>
    /// What counts is where the path ends up, not whether it contains dots: lua/../lua/lua64/main
    /// comes back inside and is read, while lua/../../secret.txt goes down one folder and up two,
    /// to a file that exists outside. A refused path and a missing file both give null.
    /// </summary>
    [Theory]
    [InlineData("lua/lua64/main", true)]
    [InlineData("lua/../lua/lua64/main", true)]
    [InlineData("lua/lua64/missing", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("lua/../../secret.txt", false)]
    [InlineData("", false)]
    public void PackageReadsStayInsideThePackage(string relative, bool found)
    {
        var bytes = m_Native.LoadFile(relative);
        Assert.Equal(found, bytes != null);
        if (found)
            Assert.Equal("print(1)", System.Text.Encoding.UTF8.GetString(bytes!));
    }

    [Fact]
    public void AbsolutePackagePathsAreRefusedEvenInsideThePackage()
    {
        Assert.Null(m_Native.LoadFile(Path.Combine(m_Package, "lua", "lua64", "main")));
        Assert.Null(m_Native.LoadFile(m_Root.File("secret.txt")));
    }

    /// <summary>
    /// Both ends of a copy are checked: the target must lie in the persistent folder and the source
    /// in the package. The first copy also has to create the folders above its target, since the
    /// test does not.
    /// </summary>
    [Fact]
    public void CopiesGoOnlyIntoThePersistentFolder()
    {
        string inside = Path.Combine(m_Persistent, "temp_res", "lua", "lua64", "main");
        Assert.True(m_Native.CopyFile("lua/lua64/main", inside));
        Assert.Equal("print(1)", File.ReadAllText(inside));
        Assert.False(m_Native.CopyFile("lua/lua64/main", m_Root.File("elsewhere")));
        Assert.False(File.Exists(m_Root.File("elsewhere")));
        Assert.False(m_Native.CopyFile("../secret.txt", Path.Combine(m_Persistent, "stolen")));
        // The static helper turns the refused copy into JSON, with result 0 and code 1.
        Assert.Equal("{\"result\":0, \"code\":1}", KelvoNativeWith(m_Native, () => IosHelper.CopyFile("../secret.txt", inside)));
    }

    [Fact]
    public void AlbumPicturesAreCopiedToThePicturesFolderAndNothingElseIs()
    {
        string album = Path.Combine(m_Persistent, DesktopNativePlatform.ALBUM_FOLDER);
        Directory.CreateDirectory(album);
        string shot = Path.Combine(album, "20240101_120000.png");
        File.WriteAllText(shot, "png");
        Assert.Equal(1, Result(m_Native.EngineNativeMethod(NativeMessage.SaveImageToAlbum(shot, "20240101_120000"))));
        // Saving under a name already taken must not overwrite: the second copy gets " (1)" before
        // the extension. It comes first in the sorted list because a blank sorts before a dot.
        Assert.Equal(1, Result(m_Native.EngineNativeMethod(NativeMessage.SaveImageToAlbum(shot, "20240101_120000"))));
        Assert.Equal(new[] { "20240101_120000 (1).png", "20240101_120000.png" }, Directory.GetFiles(m_Pictures).Select(Path.GetFileName).Order());

        Assert.Equal(0, Result(m_Native.EngineNativeMethod(NativeMessage.SaveImageToAlbum(m_Root.File("secret.txt"), "secret"))));
        // This path begins with the album folder as text but climbs out of it, so comparing the
        // unresolved prefix would let it through.
        Assert.Equal(0, Result(m_Native.EngineNativeMethod(NativeMessage.SaveImageToAlbum(Path.Combine(album, "..", "..", "secret.txt"), "x"))));
        Assert.Equal(2, Directory.GetFiles(m_Pictures).Length);
    }

    [Fact]
    public void SharesAndReportsAreLoggedAndRecorded()
    {
        string share = NativeMessage.ShareImgAndText("look", 2);
        string report = NativeMessage.ReportGameError("boom\nstack");
        Assert.Equal(1, Result(m_Native.EngineNativeMethod(share)));
        Assert.Equal(1, Result(m_Native.EngineNativeMethod(report)));
        string records = Path.Combine(m_Persistent, DesktopNativePlatform.RECORD_FOLDER);
        // The record must hold the request's JSON exactly as it was sent, so the same string is
        // both passed in and searched for.
        Assert.Contains(share, File.ReadAllText(Path.Combine(records, DesktopNativePlatform.SHARE_RECORD)));
        Assert.Contains(report, File.ReadAllText(Path.Combine(records, DesktopNativePlatform.ERROR_RECORD)));
        Assert.True(m_Scope.Logs.Contains("ShareImgAndText"));
    }

    [Fact]
    public void ClipboardDiskSpaceAndRestartAreAnswered()
    {
        Assert.Equal(1, Result(m_Native.EngineNativeMethod(NativeMessage.CopyClipboard("copied ✓"))));
        Assert.Equal("copied ✓", Clipboard.Text);
        Assert.True(Result(m_Native.EngineNativeMethod(NativeMessage.GetFreeDiskSpace())) > 0);

        // A restart is two steps: start the current executable again, then ask this process to
        // quit. The quit is only a flag, so the test run goes on.
        Assert.Equal(1, Result(m_Native.EngineNativeMethod(NativeMessage.ReStartGame())));
        var restart = Assert.Single(m_Started);
        Assert.False(restart.UseShellExecute);
        Assert.Equal(Environment.ProcessPath, restart.FileName);
        Assert.True(Application.IsQuitRequested);
    }

    /// <summary>
    /// Covers an unknown method, an object without a method, text that is not JSON, and valid JSON
    /// that is not an object. None may throw; each answer still carries a numeric result beside its
    /// error text.
    /// </summary>
    [Theory]
    [InlineData("{\"method\":\"Teleport\"}")]
    [InlineData("{\"url\":\"http://x\"}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void UnknownRequestsGetAnErrorAndALogLine(string json)
    {
        string answer = m_Native.EngineNativeMethod(json);
        Assert.Equal(0, Result(answer));
        using var document = JsonDocument.Parse(answer);
        Assert.False(string.IsNullOrEmpty(document.RootElement.GetProperty("error").GetString()));
        Assert.NotEmpty(m_Scope.Logs.Messages(LogType.Warning));
    }

    /// <summary>
    /// Text that is not JSON and an object without a result each log one exception and count as
    /// zero, hence two. The last answer is larger than an int can hold, so it also shows that the
    /// size is read as a long.
    /// </summary>
    [Fact]
    public void AnUnreadableDiskSpaceAnswerIsZeroWithTheExceptionLogged()
    {
        var fake = new RecordingNativePlatform { Answer = "no json" };
        KelvoNative.Platform = fake;
        Assert.Equal(0, KelvoNative.GetFreeDiskSpace());
        fake.Answer = "{\"other\":1}";
        Assert.Equal(0, KelvoNative.GetFreeDiskSpace());
        fake.Answer = "{\"result\":123456789012}";
        Assert.Equal(123456789012, KelvoNative.GetFreeDiskSpace());
        Assert.Equal(2, m_Scope.Logs.Messages(LogType.Exception).Count());
        Assert.Equal(NativeMessage.GetFreeDiskSpace(), fake.Requests[0]);
    }

    /// <summary>
    /// The platform is not put back here, so a test that goes through the static helpers sets its
    /// own first.
    /// </summary>
    private static string KelvoNativeWith(INativePlatform platform, Func<string> call)
    {
        KelvoNative.Platform = platform;
        return call();
    }

    /// <summary>
    /// Throws when the answer is not JSON or has no whole-number result, so each use also checks
    /// the shape of the answer.
    /// </summary>
    private static long Result(string answer)
    {
        using var document = JsonDocument.Parse(answer);
        return document.RootElement.GetProperty("result").GetInt64();
    }
}
