using System.Text;
using Engine;
using Kelvo.Module;
using Kelvo.Native;
using Kelvo.Network;
using Kelvo.Tests.Native;
using TestSupport;
using Version;

namespace Kelvo.Tests.Version;

/// <summary>
/// Starts the client as the desktop host does, headless, against the development portal: the game scene with
/// a release configuration, a persistent folder that lasts across starts (so a second start sees what the first
/// left), and a package with the localisation table and an entry script of the installed version.
/// </summary>
public sealed class StartupHarness : IDisposable
{
    public const string INSTALLED_VERSION = "1.0.0";
    public const string MAIN_LOG = "[test] the package's main ran";
    public const string PACKAGE_MAIN = "function main() update_marker = 'package'; KDebug.Log(\"" + MAIN_LOG + "\") end";

    /// <summary>The default-language texts of the package ("zh").</summary>
    public const string TEXTS = """
        loading_c_1,正在加载资源...
        loading_c_3,正在检查更新
        loading_c_4,更新中 {1}/{0} ({2}/s)
        loading_c_5,请安装新版本
        loading_c_6,确定
        loading_c_7,更新失败
        loading_c_8,网络错误
        common_c_3,提示
        login_b_5,取消
        login_b_7,重试
        """;

    private readonly TempFolder m_Persistent = new("persistent");
    private readonly TempFolder m_Package = new("package");
    private HeadlessHost? m_Host;

    public StartupHarness(PortalFixture server)
    {
        Server = server;
        File.WriteAllText(Path.Combine(m_Package.Sub("i18n"), "zh.csv"), TEXTS.Replace("\r\n", "\n"));
        Native.PackageFiles["i18n/zh.csv"] = Encoding.UTF8.GetBytes(TEXTS.Replace("\r\n", "\n"));
        Native.PackageFiles["lua/" + KelvoConfig.LUA_PACKAGE + "/main"] = Encoding.UTF8.GetBytes(PACKAGE_MAIN);
        VersionEnvironment.QueryTimeout = 15f;
        FileDownloader.IdleTimeout = 30f;
    }

    public PortalFixture Server { get; }

    public RecordingNativePlatform Native { get; } = new();

    public CapturingLogSink Logs { get; private set; } = new();

    public string PersistentPath => m_Persistent.Path;

    public HeadlessHost Host => m_Host ?? throw new InvalidOperationException("not started");

    public GameMain? Main { get; private set; }

    public VersionManager Manager => VersionManager.Instance;

    /// <summary>Starts the client (after ending any earlier start), and runs the launch frames.</summary>
    /// <param name="beforeLaunch">Runs once the engine (and so the persistent folder's paths and preferences) is up, before the framework launches.</param>
    public void Start(int decompressTime = 0, bool develop = false, bool hotfix = false, Action? beforeLaunch = null)
    {
        Stop();
        KelvoFrame.Reset();
        m_Host = new HeadlessHost(m_Persistent.Path, dataPath: m_Package.Path);
        Logs = new CapturingLogSink();
        Log.AddSink(Logs);
        KelvoNative.Platform = Native;
        if (hotfix)
            PlayerPrefsHelper.SetBool(PlayerPrefsConst.HOTFIX_REPLACE, true);
        beforeLaunch?.Invoke();
        Main = GameSceneBuilder.Build(new ConfigData
        {
            develop = develop,
            ombrel = false,
            version = INSTALLED_VERSION,
            portalUrl = Server.PortalUrl,
            decompressTime = decompressTime,
        });
        m_Host.RunFrames(2);
    }

    /// <summary>Steps frames until the condition holds; fails the test with <paramref name="what"/> otherwise.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 20_000)
    {
        if (!Host.RunUntil(condition, maxFrames))
            Assert.Fail($"gave up waiting for {what} after {maxFrames} frames; the last {Math.Min(30, Logs.Entries.Count)} of {Logs.Entries.Count} log lines:\n" + string.Join("\n", Logs.Messages().TakeLast(30)));
    }

    /// <summary>Runs until the flow has handed over to the game.</summary>
    public void RunToHandOver() => RunUntil(() => !Manager.IsWork, "the hand-over");

    /// <summary>Runs until a pop-up is open and answers it.</summary>
    public VersionPopView RunToPopUp()
    {
        RunUntil(() => Manager.FindView<VersionPopView>() != null, "a pop-up");
        return Manager.FindView<VersionPopView>()!;
    }

    public VersionView? Loading => Manager.FindView<VersionView>();

    public UpdateResourceManager ResourceStep => (UpdateResourceManager)Manager.GetStep(VersionState.RESOURCE_UPDATE)!;

    /// <summary>The installed-version record of a section ("bundle" or "lua").</summary>
    public Dictionary<string, string> Record(string key)
    {
        string text = PlayerPrefsHelper.GetString(key, string.Empty);
        return string.IsNullOrEmpty(text) ? new() : System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
    }

    /// <summary>The marker the entry script that ran has set.</summary>
    public string? ScriptMarker() => LuaModule.Instance?.State?.DoString("return update_marker")?[0] as string;

    public void Stop()
    {
        if (m_Host == null)
            return;
        m_Host.Dispose();
        Log.RemoveSink(Logs);
        KelvoFrame.Reset();
        m_Host = null;
    }

    public void Dispose()
    {
        Stop();
        m_Persistent.Dispose();
        m_Package.Dispose();
    }
}
