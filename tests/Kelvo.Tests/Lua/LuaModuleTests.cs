/*
 * Runs LuaModule inside KelvoFrame and checks its effects through Lua globals, the log and its
 * return values. Most tests put script texts in m_Scripts, let Start configure and initialise the
 * module, drive it with Update, CallFunc or a lifecycle call, and then read globals back through
 * Eval. FrameworkScope records the log, and Errors picks the error lines from it. KelvoFrame,
 * LuaModule.Instance and LuaLoadManager.Instance are reached statically, so the tests share one
 * collection, which keeps them from running in parallel. The two update-store tests use
 * LuaLoadManager over temporary folders instead of m_Scripts.
 */
using System.Text;
using Engine;
using Kelvo.Load.Manager;
using Kelvo.Module;
using Kelvo.Scripting;
using TestSupport;

namespace Kelvo.Tests.Lua;

[Collection(EngineCollection.Name)]
public sealed class LuaModuleTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    /// <summary>
    /// Script source by exact, case-sensitive name. The reader looks here at each call, so a test
    /// can add scripts after Start and the module finds them on the next load.
    /// </summary>
    private readonly Dictionary<string, string> m_Scripts = new();

    public LuaModuleTests() => KelvoFrame.AddModule<FileModule>();

    public void Dispose()
    {
        // The Lua state is closed while the framework scope still exists. The null check covers a
        // test that works with LuaLoadManager alone and adds no LuaModule.
        KelvoFrame.GetModule<LuaModule>()?.CloseState();
        m_Scope.Dispose();
    }

    /// <summary>
    /// Sets the reader and the socket switch before Init, because Init already opens the libraries
    /// and runs the entry script. A script that fails there doesn't throw out of Start; the failure
    /// shows up in Errors.
    /// </summary>
    private LuaModule Start(string main, bool sockets = true)
    {
        m_Scripts["main"] = main;
        KelvoFrame.AddModule<LuaModule>();
        var module = LuaModule.Instance!;
        // An unknown name answers null instead of throwing, and the module takes null as a missing
        // script.
        module.ScriptReader = name => m_Scripts.TryGetValue(name, out var code) ? Encoding.UTF8.GetBytes(code) : null;
        module.EnableSockets = sockets;
        module.Init();
        return module;
    }

    /// <summary>
    /// Hands back just the first result, so a chunk that returns nothing and one that returns nil
    /// both give null. Lua integers arrive as long and floats as double, which is why the expected
    /// values are written 1L or 0.75.
    /// </summary>
    private object? Eval(LuaModule module, string code)
    {
        var results = module.State!.DoString(code);
        return results is { Length: > 0 } ? results[0] : null;
    }

    /// <summary>
    /// Asks the log again at each use, so an assertion sees the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => m_Scope.Logs.Messages(LogType.Error);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Init_OpensTheLibraries_RunsMain_AndCallsItsMainOnce(bool sockets)
    {
        // Both counters are globals, so Eval can read them, and "or 0" starts them from nil. ran
        // counts runs of the chunk and called counts calls of main, which tells a chunk run twice
        // from a main called twice.
        var module = Start("ran = (ran or 0) + 1 function main() called = (called or 0) + 1 end", sockets);
        Assert.Equal(true, Eval(module, "return package.loaded.cjson ~= nil and package.loaded['cjson.safe'] ~= nil and package.loaded.cjson ~= package.loaded['cjson.safe']"));
        Assert.Equal(true, Eval(module, "return package.loaded.struct ~= nil and package.loaded.pb ~= nil and package.loaded.lpeg ~= nil"));
        Assert.Equal(sockets, Eval(module, "return package.preload['socket.core'] ~= nil and package.preload['mime.core'] ~= nil"));
        // With sockets off there is no preload entry, and the reader has no script of that name
        // either, so require raises an error and pcall gives false.
        Assert.Equal(sockets, Eval(module, "return (pcall(require, 'socket.core'))"));
        Assert.Equal(1L, Eval(module, "return ran"));
        Assert.Equal(1L, Eval(module, "return called"));
        // A second Init must not call main again: called stays at 1.
        module.Init();
        Assert.Equal(1L, Eval(module, "return called"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The empty script runs but leaves no global main, while the second has a syntax error and
    /// never runs. Each must give its own message.
    /// </summary>
    [Theory]
    [InlineData("", "the entry script defines no global function 'main'")]
    [InlineData("function main( end", "the entry script 'main' could not be run")]
    public void Init_WithoutAWorkingMain_SaysWhy(string main, string message)
    {
        Start(main);
        Assert.Contains(Errors, e => e.Contains(message));
    }

    [Fact]
    public void TheDemoMain_RegistersItsFunctions_AndSaysItStarted()
    {
        // Keys are paths below game/lua without the four characters of ".lua", flattened:
        // "net/protocol.lua" becomes "net_protocol". Lookups pass through Flat too, so letter case
        // and separators don't matter.
        string scripts = Path.Combine(RepositoryRoot(), "game", "lua");
        var files = Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .ToDictionary(path => Flat(Path.GetRelativePath(scripts, path)[..^4]), File.ReadAllBytes);
        // The descriptor set comes from the build output, not the script folder, and keeps its
        // extension: "proto/game.pb" flattens to this key.
        files["proto_game.pb"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "proto", "game.pb"));
        KelvoFrame.AddModule<LuaModule>();
        var module = LuaModule.Instance!;
        module.ScriptReader = name => files.GetValueOrDefault(Flat(name));
        module.Init();
        Assert.Contains(m_Scope.Logs.Messages(LogType.Log), m => m.EndsWith("[demo] main started", StringComparison.Ordinal));
        Assert.NotNull(module.GetFunc(LuaEventDefine.UPDATE));
        // The star comes from the demo's scripts; when no function is registered for labels, the
        // result is null, as the call table test shows.
        Assert.Equal("*key", module.GetI18nLabel("key"));
        KelvoFrame.Update();
        module.OnApplicationFocus(false);
        Assert.Contains(m_Scope.Logs.Messages(LogType.Log), m => m.EndsWith("[demo] focus false", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void CallTable_FirstRegistrationWins_AndEmptyIdsAreSilent()
    {
        var module = Start("""
            function main()
              KelvoLuaHelper.RegisterFunc(LuaEventDefine.UPDATE, function(dt) first = (first or 0) + dt end)
              KelvoLuaHelper.RegisterFunc(LuaEventDefine.UPDATE, function(dt) second = true end)
            end
            """);
        // 0.5 + 0.25 gives 0.75 exactly in both float and double, so plain equality holds. If the
        // second registration had replaced the first, first would be nil and second true.
        module.Update(0.5f);
        module.Update(0.25f);
        Assert.Equal(0.75, Eval(module, "return first"));
        Assert.Null(Eval(module, "return second"));
        // Nothing is registered under 77. CallFunc then does nothing, and InvokeFunc returns the
        // default of its last type argument: null for string, 0 for int.
        module.CallFunc(77);
        module.CallFunc(77, 1, "two", true, 4.0);
        Assert.Null(module.InvokeFunc<string>(77));
        Assert.Equal(0, module.InvokeFunc<string, int>(77, "x"));
        Assert.Null(module.GetI18nLabel("key"));
        module.Clear();
        // Clear emptied the call table, so this frame reaches no function and the sum stays at
        // 0.75.
        module.Update(1);
        Assert.Equal(0.75, Eval(module, "return first"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheBuildsBudgetAndHeapCap_BoundTheFrameFunction_AndTheNextFrameRuns()
    {
        // The bounds must be in the configuration before Start, since the module creates its state
        // there. 16 MiB is 16 << 20, or 16,777,216 bytes.
        new AppConfig { configData = new ConfigData { luaCallBudget = 0.2, luaHeapMiB = 16 } }.Init();
        // Frame 1 loops until the call budget stops it. Frame 2 keeps a new 1 MiB string on each
        // pass, so it meets the 16 MiB cap within about sixteen passes. Later frames do nothing
        // more. The counter rises before the failure, so failed frames are counted too.
        var module = Start("""
            function main()
              KelvoLuaHelper.RegisterFunc(LuaEventDefine.UPDATE, function(dt)
                frames = (frames or 0) + 1
                if frames == 1 then while true do end end
                if frames == 2 then local t = {} while true do t[#t + 1] = string.rep('x', 1 << 20) end end
              end)
            end
            """);
        Assert.Equal(16L << 20, module.State!.HeapCap);
        module.Update(0.1f);
        Assert.Contains(Errors, e => e.Contains("script ran too long"));
        module.Update(0.1f);
        Assert.Contains(Errors, e => e.Contains("script ran out of memory"));
        module.Update(0.1f);
        // A count of 3 shows that the same state outlived both errors and still runs the
        // registered function.
        Assert.Equal(3L, Eval(module, "return frames"));

        // A reload makes a new state: it has the same bounds.
        module.ReloadScripts();
        Assert.Equal(16L << 20, module.State!.HeapCap);
        // In the new state frames starts from nil again, so this update is its first frame and
        // runs into the endless loop, giving the second "ran too long" error.
        module.Update(0.1f);
        Assert.Equal(2, Errors.Count(e => e.Contains("script ran too long")));
    }

    [Fact]
    public void AFrameBeforeAnyRegistration_CallsNothing()
    {
        var module = Start("function main() end");
        module.Update(0.1f);
        module.OnApplicationPause(true);
        module.OnAndroidBack("{}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void AScriptErrorInACallTableFunction_IsLogged_AndTheRestOfTheFrameRuns()
    {
        // The handler fails for command 13 alone. The error call is on the third line of this
        // text, and the body sent with 13 has two bytes, which together give "main:3: bad message
        // 2".
        var module = Start("""
            function main()
              KelvoLuaHelper.RegisterFunc(LuaEventDefine.NETWORK_RECEIVE_PB, function(cmd, body)
                if cmd == 13 then error('bad message ' .. #body) end
                received = (received or 0) + 1
              end)
            end
            """);
        KelvoFrame.AddModule<KelvoLoom>();
        KelvoLoom.QueueOnMainThread(() => module.CallFunc(LuaEventDefine.NETWORK_RECEIVE_PB, 12, new byte[] { 1 }));
        KelvoLoom.QueueOnMainThread(() => module.CallFunc(LuaEventDefine.NETWORK_RECEIVE_PB, 13, new byte[] { 1, 2 }));
        KelvoLoom.QueueOnMainThread(() => module.CallFunc(LuaEventDefine.NETWORK_RECEIVE_PB, 14, new byte[] { 1 }));
        // One update runs the three queued calls in turn. The error in the middle one must stay
        // inside its own call, so 12 and 14 are both counted and received ends at 2.
        KelvoLoom.Instance!.Update(0);
        Assert.Equal(2L, Eval(module, "return received"));
        var line = Assert.Single(m_Scope.Logs.Entries, e => e.Type == LogType.Error);
        Assert.Contains("main:3: bad message 2", line.Message);
        Assert.Contains("stack traceback:", line.StackTrace);
    }

    [Fact]
    public void DoFile_LogsItsFixedTexts()
    {
        // The module is added but not initialised, so there is no state to run a file in; DoFile
        // answers null and logs a fixed text.
        KelvoFrame.AddModule<LuaModule>();
        Assert.Null(LuaModule.Instance!.DoFile("x"));
        Assert.Contains("Lua虚拟机未启动.", Errors);
        var module = Start("function main() end");
        m_Scripts["number"] = "return 5";
        m_Scripts["nothing"] = "local x = 1";
        m_Scripts["table"] = "return { a = 1 }";
        // Drops the "not started" error logged above, so the next check for an empty error log
        // covers the file "number" alone.
        m_Scope.Logs.Clear();
        // A file that returns a value which isn't a table gives null without an error. A file that
        // returns nothing and a missing file share one error text.
        Assert.Null(module.DoFile("number"));
        Assert.Empty(Errors);
        Assert.Null(module.DoFile("nothing"));
        Assert.Contains("[Lua文件错误] nothing:路径错误或无返回值.", Errors);
        Assert.Null(module.DoFile("missing"));
        Assert.Contains("[Lua文件错误] missing:路径错误或无返回值.", Errors);
        using var table = module.DoFile("table");
        Assert.Equal(1, table!.Get<int>("a"));
    }

    [Fact]
    public void LuaBehaviours_RunTheirComponentFile_EachOnce_AndForwardLifecycle()
    {
        var module = Start("function main() end");
        // SetComponent("Door") reads "game/component/Door". The file's local table is new on each
        // run, so two behaviours running it get separate tables, and loads reaches 2.
        m_Scripts["game/component/Door"] = """
            loads = (loads or 0) + 1
            local Door = { events = {} }
            function Door:InitComponent(component) self.component = component events[#events + 1] = 'init ' .. component.Name end
            function Door.OnEnable() events[#events + 1] = 'enable' end
            function Door.OnDisable() events[#events + 1] = 'disable' end
            function Door.OnDestroy() events[#events + 1] = 'destroy' end
            return Door
            """;
        m_Scripts["game/component/Number"] = "return 3";
        // The events table must exist before the first SetComponent, because InitComponent appends
        // to it at once.
        module.State!.DoString("events = {}");
        var first = new SceneObject("first").AddComponent<LuaBehaviour>();
        var second = new SceneObject("second").AddComponent<LuaBehaviour>();
        first.SetComponent("Door", first.SceneObject.Transform);
        second.SetComponent("Door", second.SceneObject.Transform);
        Assert.Equal(2L, Eval(module, "return loads"));
        Assert.NotSame(first.luaTable, second.luaTable);
        // Only the first object changes from here on, so the second adds nothing but its init
        // entry. Destroying an active object disables it first, hence "disable" before "destroy".
        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal("init first,init second,disable,enable,disable,destroy", Eval(module, "return table.concat(events, ',')"));
        var number = new SceneObject("n").AddComponent<LuaBehaviour>();
        number.LuaClass = "Number";
        Assert.Null(number.luaTable);
        // Cuts a prefix of 15 characters from each log line, so that the rest can be compared as a
        // whole.
        Assert.Contains("请求lua:Door", m_Scope.Logs.Messages(LogType.Log).Select(m => m[15..]));
    }

    [Fact]
    public void LoadLua_ReadsTheUpdateStoreFirst_ThenThePackage()
    {
        using var package = new TempFolder("package");
        var manager = LuaLoadManager.Instance;
        manager.ReadPackage = relative => File.Exists(Path.Combine(package.Path, relative)) ? File.ReadAllBytes(Path.Combine(package.Path, relative)) : null;
        string update = KelvoConfig.PATH_UPDATE_LUA;
        Directory.CreateDirectory(update);
        Directory.CreateDirectory(Path.Combine(package.Path, "lua", LuaLoadManager.LuaPackage));
        // The loader flattens the name it is asked for: "Game/Component/Hero" is stored as
        // "game_component_hero", under lua/lua64 in the package.
        File.WriteAllText(Path.Combine(package.Path, "lua", LuaLoadManager.LuaPackage, "game_component_hero"), "package");
        Assert.Equal("package", Encoding.UTF8.GetString(manager.LoadLua("Game/Component/Hero")!));
        File.WriteAllText(Path.Combine(update, "game_component_hero"), "update");
        // The same name now gives the update's text, so the earlier answer from the package wasn't
        // kept. A name that is absent and one that leads outside both give null.
        Assert.Equal("update", Encoding.UTF8.GetString(manager.LoadLua("Game/Component/Hero")!));
        Assert.Null(manager.LoadLua("absent"));
        Assert.Null(manager.LoadLua("../../secret"));
        Assert.Equal("lua64", LuaLoadManager.LuaPackage);
    }

    [Fact]
    public void Require_AndRunByName_ReadTheUpdateStoreBeforeThePackage()
    {
        using var package = new TempFolder("package");
        LuaLoadManager.Instance.ReadPackage = relative => File.Exists(Path.Combine(package.Path, relative)) ? File.ReadAllBytes(Path.Combine(package.Path, relative)) : null;
        string packaged = Path.Combine(package.Path, "lua", LuaLoadManager.LuaPackage);
        string update = KelvoConfig.PATH_UPDATE_LUA;
        Directory.CreateDirectory(packaged);
        Directory.CreateDirectory(update);
        // main exists in the package alone, while game_util exists in both places with different
        // text, so the global from tells which copy was run. The dot in 'game.util' becomes "_" in
        // the file name.
        File.WriteAllText(Path.Combine(packaged, "main"), "require('game.util') function main() end");
        File.WriteAllText(Path.Combine(packaged, "game_util"), "from = 'package'");
        File.WriteAllText(Path.Combine(update, "game_util"), "from = 'update'");
        KelvoFrame.AddModule<LuaModule>();
        // No ScriptReader is set here, so the module falls back on reading through LuaLoadManager.
        LuaModule.Instance!.Init();
        Assert.Equal("update", Eval(LuaModule.Instance, "return from"));
    }

    /// <summary>A script's name as the packer stores it: lower case, "/" as "_".</summary>
    private static string Flat(string name) => name.Replace('\\', '/').ToLowerInvariant().Replace('/', '_');

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Kelvo.sln. Past the top of
    /// the drive Parent is null, which ends the loop and throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Kelvo.sln")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("no Kelvo.sln above " + AppContext.BaseDirectory);
    }
}
