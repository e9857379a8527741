/*
 * Checks how ErrorModule handles log lines and reports. Each test gets a new framework scope, an
 * initialised AppConfig with a UI canvas and an initialised module, and then writes through
 * Engine.Log and reads what the module remembered. Work that waits for the loom runs only when a
 * test calls its Update.
 */
using Engine;
using Kelvo.Module;
using Kelvo.Tests.Native;
using TestSupport;

namespace Kelvo.Tests.Logging;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because these tests change
/// static state such as the native platform.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ErrorModuleTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    private readonly ErrorModule m_Module = new();
    private readonly AppConfig m_Config;

    public ErrorModuleTests()
    {
        m_Config = new AppConfig { MainUI = SceneObject.CreateUI("MainCanvas"), configData = new ConfigData { develop = true } };
        m_Config.Init();
        m_Module.Init();
    }

    public void Dispose()
    {
        m_Module.Dispose();
        m_Scope.Dispose();
    }

    [Fact]
    public void APanelThatCannotBeLoadedIsAskedForOnce_AndErrorsAreStillRemembered()
    {
        KelvoFrame.AddModule<KelvoLoom>();
        Engine.Log.Write(LogType.Error, "first", stackTrace: "at A");
        KelvoLoom.Instance!.Update(0f);
        Engine.Log.Write(LogType.Error, "second", stackTrace: "at B");
        // The loom runs after each error, so a second attempt to load the panel would have had its
        // chance to log; the single message below shows there was none.
        KelvoLoom.Instance.Update(0f);
        Assert.Null(m_Module.View);
        Assert.Single(m_Scope.Logs.Messages(LogType.Error), m => m.Contains("The error panel " + ErrorModule.PATH_VERSION_PANEL + " could not be loaded"));
        Assert.Equal("second\nat B", m_Module.LastErrorMsg);
    }

    [Fact]
    public void WarningsAreIgnoredAndWithoutThePanelErrorsAreOnlyRemembered()
    {
        Engine.Log.Warning("just a warning");
        Assert.Null(m_Module.LastErrorMsg);
        m_Config.ShowErrorPanel = false;
        Engine.Log.Write(LogType.Error, "hidden", stackTrace: "at H");
        Assert.Null(m_Module.View);
        // The remembered text is the message, a newline and the stack trace.
        Assert.Equal("hidden\nat H", m_Module.LastErrorMsg);
    }

    [Fact]
    public void TheReportGoesToTheNativeSide()
    {
        var native = new RecordingNativePlatform();
        Kelvo.Native.KelvoNative.Platform = native;
        ErrorModule.ReportError("boom", "at Z");
        Assert.Equal(Kelvo.Native.NativeMessage.ReportGameError($"boom\nat Z\n{AppConfig.SystemVersion}\n{AppConfig.DeviceModel}"), Assert.Single(native.Requests));
    }
}
