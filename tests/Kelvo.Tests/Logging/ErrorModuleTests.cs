/*
 * Checks how the error module turns engine log lines into an error panel and a report to the
 * native side. The tests write to the engine log and read the outcome from the module's view and
 * its last message, without calling the module in between. The engine scope must exist before the
 * canvas, and the config is set up before the module.
 */
using Engine;
using Kelvo.Module;
using Kelvo.Tests.Native;
using TestSupport;

namespace Kelvo.Tests.Logging;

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
        // The module goes first, while the engine it listens to still exists.
        m_Module.Dispose();
        m_Scope.Dispose();
    }

    [Fact]
    public void TheSameErrorShowsOnceAndANewOneWaitsUntilThePanelCloses()
    {
        Engine.Log.Write(LogType.Error, "first", stackTrace: "at A");
        var view = m_Module.View!;
        Assert.True(view.IsVisible);
        Assert.Equal("first\nat A", view.Info);

        view.Close();
        // The same text and trace again must not reopen the closed panel.
        Engine.Log.Write(LogType.Error, "first", stackTrace: "at A");
        Assert.False(view.IsVisible);

        Engine.Log.Write(LogType.Exception, "second", stackTrace: "at B");
        Assert.Equal("second\nat B", view.Info);
        // "second" is still on show, so the panel keeps it and "third" is only remembered as the
        // last message.
        Engine.Log.Write(LogType.Assert, "third", stackTrace: "at C");
        Assert.Equal("second\nat B", view.Info);
        Assert.Equal("third\nat C", m_Module.LastErrorMsg);
    }

    [Fact]
    public void AnErrorWithoutAStackTraceIsShownAndErrorsDifferingOnlyInTheMessageCount()
    {
        // Message and trace are joined by a line break, which stays when the trace is empty. With
        // equal traces, the message alone must make the second error count as new.
        Engine.Log.Write(LogType.Error, "no stack", stackTrace: string.Empty);
        Assert.Equal("no stack\n", m_Module.View!.Info);
        m_Module.View.Close();
        Engine.Log.Write(LogType.Error, "other message", stackTrace: string.Empty);
        Assert.Equal("other message\n", m_Module.View.Info);
    }

    [Fact]
    public void WarningsAreIgnoredAndWithoutThePanelErrorsAreOnlyRemembered()
    {
        Engine.Log.Warning("just a warning");
        Assert.Null(m_Module.LastErrorMsg);
        // The switch is read from the config when an error comes in, so no view is created
        // although the module is already running.
        m_Config.ShowErrorPanel = false;
        Engine.Log.Write(LogType.Error, "hidden", stackTrace: "at H");
        Assert.Null(m_Module.View);
        Assert.Equal("hidden\nat H", m_Module.LastErrorMsg);
    }

    [Fact]
    public void ThePanelSitsOnTopOfTheMainUiWithItsWidgets()
    {
        // Without a sibling, the check for the last child position would prove little.
        SceneObject.CreateUI("Other", m_Config.MainUI!.Transform);
        Engine.Log.Write(LogType.Error, "x", stackTrace: "y");
        var view = m_Module.View!;
        Assert.Same(m_Config.MainUI.Transform, view.Panel.Transform.Parent);
        Assert.Equal(m_Config.MainUI.Transform.ChildCount - 1, view.Panel.Transform.GetSiblingIndex());
        Assert.Equal("TxtInfo", view.TextObject!.Name);
        Assert.Equal("BtnClose", view.CloseObject!.Name);
        Assert.True(view.Panel.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void TheReportGoesToTheNativeSide()
    {
        // The recording platform catches the request, which must be a single one with message,
        // trace, system version and device model on separate lines.
        var native = new RecordingNativePlatform();
        Kelvo.Native.KelvoNative.Platform = native;
        ErrorModule.ReportError("boom", "at Z");
        Assert.Equal(Kelvo.Native.NativeMessage.ReportGameError($"boom\nat Z\n{AppConfig.SystemVersion}\n{AppConfig.DeviceModel}"), Assert.Single(native.Requests));
    }
}
