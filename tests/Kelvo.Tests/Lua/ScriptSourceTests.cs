/*
 * Checks the order in which LuaLoadManager looks for a script when KelvoConfig.PATH_LUA_SOURCE
 * names a source folder. The constructor builds that folder with one script inside and one beside
 * it, and puts a stub in place of the stored scripts, so the text that Read returns tells which
 * place answered.
 */
using System.Text;
using Kelvo.Load.Manager;
using TestSupport;

namespace Kelvo.Tests.Lua;

/// <summary>A source folder of scripts comes before the stored scripts, by the name a script asks for, and nothing outside it is read.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptSourceTests : IDisposable
{
    private readonly TempFolder m_Root = new("script-source");
    private readonly LuaLoadManager m_Loader;
    private readonly string m_Sources;

    public ScriptSourceTests()
    {
        KelvoFrame.Reset();
        m_Loader = LuaLoadManager.Instance;
        m_Sources = Path.Combine(m_Root.Path, "lua");
        Directory.CreateDirectory(Path.Combine(m_Sources, "core"));
        File.WriteAllText(Path.Combine(m_Sources, "core", "log.lua"), "return 'source'");
        File.WriteAllText(Path.Combine(m_Root.Path, "secret.lua"), "return 'outside'");
        // Answers any name and repeats it, so the result shows both that the stored scripts were
        // asked and the flattened name they got: "core/missing" arrives as "core_missing".
        m_Loader.ReadUpdateLua = name => Encoding.UTF8.GetBytes("stored " + name);
        m_Loader.ReadPackage = _ => null;
        KelvoConfig.PATH_LUA_SOURCE = m_Sources;
    }

    public void Dispose()
    {
        KelvoFrame.Reset();
        m_Root.Dispose();
    }

    private string? Read(string name) => m_Loader.LoadLua(name) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>
    /// The stub would answer any name, so null for the last three shows that the lookup ended
    /// before the stored scripts.
    /// </summary>
    [Theory]
    [InlineData("core/log", "return 'source'")]
    [InlineData("core/missing", "stored core_missing")]
    [InlineData("../secret", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("core/../../secret", null)]
    public void TheSourceFolderComesFirstAndNothingOutsideItIsRead(string name, string? text) => Assert.Equal(text, Read(name));

    [Fact]
    public void ALinkOutOfTheFolderIsRefused()
    {
        File.CreateSymbolicLink(Path.Combine(m_Sources, "core", "linked.lua"), Path.Combine(m_Root.Path, "secret.lua"));
        Assert.Null(LuaLoadManager.ReadSource(m_Sources, "core/linked"));
        // Unlike a name with "..", a refused link counts as missing from the source folder, and
        // the lookup goes on to the stored scripts.
        Assert.Equal("stored core_linked", Read("core/linked"));
    }

    [Fact]
    public void WithoutASourceFolderTheStoredScriptsAreRead()
    {
        // A null path turns the source folder off, even though core/log.lua is still on disk.
        KelvoConfig.PATH_LUA_SOURCE = null;
        Assert.Equal("stored core_log", Read("core/log"));
    }
}
