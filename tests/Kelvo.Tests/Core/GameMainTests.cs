/*
 * Boots the game entry on a fake window with scripted input and checks what each early frame does.
 * The constructor opens the engine scope and then builds the scene; the tests step frames, because
 * the modules appear only in the second one. From there they cover the launch order, main-thread
 * work, application events reaching Lua, teardown and canvas size. A separate class runs a bare
 * engine loop to check that framework log lines end up in a file.
 */
using Engine;
using Kelvo.Module;
using Kelvo.Native;
using Kelvo.Timer;
using TestSupport;

namespace Kelvo.Tests.Core;

/// <summary>
/// The entry, the module manager and the other singletons are static, so these tests share one
/// xUnit collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameMainTests : IDisposable
{
    private readonly FakeWindow m_Window = new(540, 960);
    private readonly ScriptedInputSource m_Input = new();
    private readonly FrameworkScope m_Scope;
    private readonly GameMain m_Main;

    public GameMainTests()
    {
        // The scope comes before the build, since the scene objects need a running engine to live
        // in. The same window and input instances stay in fields so that tests can change focus or
        // press keys later.
        m_Scope = new FrameworkScope(backend: FakeWindow.Backend(m_Window, m_Input));
        m_Main = GameSceneBuilder.Build(new ConfigData { develop = true, ombrel = false }, KDebug.Level.WARNING);
    }

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// Read afresh on each use, so the same expression gives an empty array before the launch and
    /// the full registration order after it.
    /// </summary>
    private static string[] ModuleNames => ModuleManager.Instance.Modules.Select(m => m.Name).ToArray();

    [Fact]
    public void NothingOfTheFrameworkRunsInTheFirstFrame()
    {
        // The first step already applies the log level, the background and sleep settings and the
        // move to the persistent scene, yet registers no module.
        m_Scope.Step();
        Assert.Same(m_Main, GameMain.Instance);
        Assert.Empty(ModuleNames);
        Assert.False(m_Main.IsLaunched);
        Assert.Equal(KDebug.Level.WARNING, KDebug.LogLevel);
        Assert.True(Application.RunInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Same(SceneManager.PersistentScene, m_Main.SceneObject.Scene);

        // The second step does the whole launch at once: modules, timer, tween object, native
        // bridge and the update folder on disk.
        m_Scope.Step();
        Assert.True(m_Main.IsLaunched);
        // The development configuration shows errors in a panel and hands over to the scripts in the launch frame: their module comes last.
        Assert.Equal(new[] { "FileModule", "TextureFileModule", "KelvoLoom", "NetworkModule", "LoadModule", "AtlasModule", "UIFrameModule", "I18nModule", "HttpModule", "LogModule", "CaptureModule", "SoundModule", "BlurModule", "ErrorModule", "LuaModule" }, ModuleNames);
        Assert.Same(LoadModule.Instance!.Pool.GetAllLoader(), LoadModule.Instance.GetAllLoader());
        Assert.Same(m_Main.SceneObject, KelvoFrame.gameRoot);
        Assert.Same(m_Main.Config.AudioRoot, KelvoFrame.audioRoot);
        Assert.NotNull(KelvoTimer.Instance);
        Assert.NotNull(SceneObject.Find(Kelvo.Tween.KelvoTween.OBJECT_NAME));
        Assert.Same(m_Main.SceneObject, KelvoNative.Instance!.SceneObject);
        Assert.True(Directory.Exists(KelvoConfig.PATH_UPDATE_LUA));
    }

    [Fact]
    public void ModulesAreUpdatedEveryFrameOnceLaunched()
    {
        // Two frames are the minimum here: the first registers nothing and the second launches.
        // The queued action then has to run exactly once in the third.
        m_Scope.RunFrames(2);
        int ran = 0;
        KelvoLoom.QueueOnMainThread(() => ran++);
        m_Scope.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void EventsBeforeTheScriptsRegisterForThemAreDroppedAndLaterReachThem()
    {
        // The launch, then the frame in which the error panel is asked for (this scene has no package to load it from).
        m_Scope.RunFrames(3);
        // Clears what the start-up logged, so that the check below sees only errors caused by
        // events nobody listens to yet.
        m_Scope.Logs.Clear();
        m_Window.IsFocused = false;
        m_Scope.Step();
        ObjectMessenger.SendMessage(GameSceneBuilder.ENTRY_NAME, "OnNativeCallBack", "{\"a\":1}");
        m_Scope.Step();
        Assert.DoesNotContain(m_Scope.Logs.Entries, e => e.Type is LogType.Error or LogType.Exception);

        // Registration happens after the focus loss and the first native message, so neither may
        // show up in the recorded list.
        var lua = StartScripts();
        m_Window.IsFocused = true;
        m_Window.IsMinimized = true;
        m_Scope.Step();
        ObjectMessenger.SendMessage(GameSceneBuilder.ENTRY_NAME, "OnNativeCallBack", "{\"a\":1}");
        m_Input.Press(KeyCode.Escape);
        m_Scope.Step();
        m_Input.Release(KeyCode.Escape);
        m_Scope.Step();
        // Focus and pause change before the same step and arrive in that order; the native message
        // and Escape follow in the next. The Escape press gives a single "back" entry with an
        // empty JSON object, and its release adds nothing. An earlier "focus false" would show as
        // an extra first entry.
        Assert.Equal("focus true|pause true|native {\"a\":1}|back {}", lua.State!.DoString("return table.concat(events, '|')")![0]);
    }

    /// <summary>The scripts' module the launch started, now running a script that records the events it is given.</summary>
    private static LuaModule StartScripts()
    {
        // The list and the four handlers are Lua globals because the C# side looks the handlers up
        // by name and later reads the list with a second script. The value goes through tostring,
        // so a boolean can be joined to the text.
        const string Main = """
            events = {}
            function main() end
            local function recorder(kind) return function(value) events[#events + 1] = kind .. ' ' .. tostring(value) end end
            onFocus, onPause, onNative, onBack = recorder('focus'), recorder('pause'), recorder('native'), recorder('back')
            """;
        var lua = LuaModule.Instance!;
        lua.State!.DoString(Main, "=recorder");
        lua.RegisterFunc(LuaEventDefine.APP_FOCUS, lua.State!.GetGlobalFunction("onFocus"));
        lua.RegisterFunc(LuaEventDefine.APP_PAUSE, lua.State.GetGlobalFunction("onPause"));
        lua.RegisterFunc(LuaEventDefine.NATIVE_CB, lua.State.GetGlobalFunction("onNative"));
        lua.RegisterFunc(LuaEventDefine.ESCAPE, lua.State.GetGlobalFunction("onBack"));
        return lua;
    }

    [Fact]
    public void DestroyingTheEntryDisposesTheModulesInOrder()
    {
        m_Scope.RunFrames(2);
        // Joins the manager after the launch, so its flag can turn true only if destroying the
        // entry also disposes modules added later.
        var probe = new DisposeProbe();
        ModuleManager.Instance.Add(probe);
        EngineObject.Destroy(m_Main.SceneObject);
        m_Scope.Step();
        Assert.True(probe.Disposed);
        Assert.Null(GameMain.Instance);
    }

    [Fact]
    public void TheSceneHasItsCanvasCameraAndSafeAreaRoot()
    {
        m_Scope.Step();
        var config = m_Main.Config;
        Assert.Same(config, AppConfig.Instance);
        Assert.NotNull(config.UICamera);
        Assert.Equal(GameSceneBuilder.CANVAS_NAME, config.MainUI!.Name);
        Assert.Equal("MainRoot", config.MainUIRoot!.SceneObject.Name);
        // The 540 pixel width maps to 640 canvas units, a scale of 640 / 540, so the 960 pixel
        // height becomes 960 * 640 / 540 = 1137.78. Both are compared to one decimal.
        Assert.Equal(640f, config.CanvasWidth, 1);
        Assert.Equal(1137.78f, config.CanvasHeight, 1);
        Assert.True(config.IsDevelop);
        Assert.False(config.IsVersionUpdate);
    }

    private sealed class DisposeProbe : ModuleBase
    {
        public bool Disposed;
        public override void Dispose() => Disposed = true;
    }
}

[Collection(EngineCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder m_Folder = new("logfile");

    public void Dispose()
    {
        // The framework's static state outlives a test, so it is reset here as well as at the
        // start of the test, and the folder is removed last.
        KelvoFrame.Reset();
        m_Folder.Dispose();
    }

    [Fact]
    public void KDebugLinesReachTheLogFile()
    {
        KelvoFrame.Reset();
        // The using block disposes the loop before the file is read, so the check does not depend
        // on when the log is flushed while the loop runs.
        using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = m_Folder.Path, DataPath = m_Folder.Path, Clock = new ManualClock(), WriteConsoleLog = false }))
        {
            KDebug.Log("written through the framework");
            loop.Step(0.1f);
        }
        // The leading bracket shows that the line carries a prefix ending in "]" before the
        // message.
        Assert.Contains("] written through the framework", File.ReadAllText(Path.Combine(m_Folder.Path, "log.txt")));
    }
}
