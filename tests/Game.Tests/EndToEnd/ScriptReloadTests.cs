using DemoScene;
using DevServer;
using Engine;
using Kelvo;
using Kelvo.Module;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The script development loop: the demo reads its scripts from a source folder, a script is edited while
/// it runs, and a reload restarts the scripts in place; the edit is seen in the lobby, and what the first
/// run made and held (panels, bundle references, connections) is given back, not stacked on the second.
/// A script broken on the way stops the game until the next reload, and the client goes on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptReloadTests : IAsyncLifetime
{
    private readonly TempFolder m_Data = new("e2e-reload");
    private readonly TempFolder m_Scripts = new("e2e-reload-scripts");
    private DevServerHost m_Server = null!;

    public async Task InitializeAsync() => m_Server = await DemoSession.StartServerAsync();

    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        m_Data.Dispose();
        m_Scripts.Dispose();
    }

    private static SortedDictionary<string, (int References, int Dependents)> LoaderCounts() =>
        new(LoadModule.Instance!.GetAllLoader().ToDictionary(p => p.Key, p => (p.Value.RefCount, p.Value.DependCount)), StringComparer.Ordinal);

    private static int UiObjects() => AppConfig.Instance!.MainUIRoot!.SceneObject.GetComponentsInChildren<Transform>(true).Length;

    private int LobbiesReady(DemoSession game) => game.DemoLines().Count(l => l.Contains("lobby ready", StringComparison.Ordinal));

    [Fact]
    public void AnEditedScriptIsSeenAfterAReloadAndTheReferencesComeBackToWhatTheyWere()
    {
        CopyFolder(Path.Combine(UIScene.GameSource.Find(), "lua"), m_Scripts.Path);
        using var game = DemoSession.Start(m_Server, m_Data.Path, scriptsFolder: m_Scripts.Path);
        game.RunUntilLog("[demo] lobby ready");
        game.RunFor(TimeSpan.FromSeconds(1));
        Assert.EndsWith("的城市", game.Text("CityPanel", "TxtTitle"));
        var counts = LoaderCounts();
        int objects = UiObjects();
        var camera = AppConfig.Instance!.UICamera!;
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        Assert.Contains(counts.Values, c => c.References > 0);

        // A script that does not compile stops the game, as at start-up, and the client goes on running.
        string main = Path.Combine(m_Scripts.Path, "main.lua");
        string mainSource = File.ReadAllText(main);
        File.WriteAllText(main, mainSource + "\nthis is not lua\n");
        LuaModule.Instance!.RequestReload();
        game.RunFor(TimeSpan.FromSeconds(0.5));
        var teardown = LuaModule.Instance!.LastReload!;
        Assert.False(LuaModule.Instance.Started || teardown.Started);
        Assert.True(teardown.Destroyed > 0 && teardown.Released > 0, $"{teardown.Destroyed} objects taken down, {teardown.Released} references given back");
        Assert.Null(game.Panel("CityPanel"));
        // The city scene had the UI camera draw over it; with the scene gone the camera clears the screen again.
        Assert.Equal((CameraClearFlags.Skybox, -1), (camera.ClearFlags, camera.CullingMask));
        Assert.Contains(game.Logs.Messages(LogType.Error), m => m.Contains("main", StringComparison.Ordinal));

        File.WriteAllText(main, mainSource);
        string zh = Path.Combine(m_Scripts.Path, "lang", "zh.lua");
        File.WriteAllText(zh, File.ReadAllText(zh).Replace("city_title = \"{1}的城市\"", "city_title = \"{1}的新城\"", StringComparison.Ordinal));
        LuaModule.Instance!.RequestReload();
        game.RunUntil(() => LobbiesReady(game) == 2, "the lobby after the reload");
        game.RunFor(TimeSpan.FromSeconds(1));

        Assert.EndsWith("的新城", game.Text("CityPanel", "TxtTitle"));
        Assert.True(LuaModule.Instance!.LastReload!.Started);
        var after = LoaderCounts();
        Assert.True(counts.SequenceEqual(after), "references (bundle: before -> after): " + string.Join(", ",
            counts.Keys.Union(after.Keys).Where(k => counts.GetValueOrDefault(k) != after.GetValueOrDefault(k))
                .Select(k => $"{k}: {counts.GetValueOrDefault(k)} -> {after.GetValueOrDefault(k)}")));
        Assert.Equal(objects, UiObjects());
        Assert.Equal(2, game.DemoLines().Count(l => l.Contains("main started", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.Logs.Entries, e => e.Type == LogType.Exception);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*.lua", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
