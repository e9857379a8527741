/*
 * Checks where the framework looks for its folders and how it reads its configuration file. A
 * temporary folder plays the engine's package folder, and the constructor hands it to the
 * FrameworkScope, so the paths can be compared with known roots. Dispose closes the scope before
 * it deletes that folder.
 */
using Engine;
using TestSupport;

namespace Kelvo.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class KelvoConfigTests : IDisposable
{
    private readonly TempFolder m_Package = new("package");
    private readonly FrameworkScope m_Scope;

    public KelvoConfigTests() => m_Scope = new FrameworkScope(dataPath: m_Package.Path);

    public void Dispose()
    {
        m_Scope.Dispose();
        m_Package.Dispose();
    }

    [Fact]
    public void FoldersFollowTheEnginesPackageAndPersistentFolders()
    {
        // KelvoConfig's paths use forward slashes, so the expected roots are converted to match on
        // Windows too.
        string persistent = m_Scope.PersistentPath.Replace('\\', '/');
        string package = m_Package.Path.Replace('\\', '/');
        // The Lua folder depends on whether the process is 64-bit, not on the operating system.
        string lua = Environment.Is64BitProcess ? "lua64" : "lua32";
        Assert.Equal(lua, KelvoConfig.LUA_PACKAGE);
        Assert.Equal(package, KelvoConfig.PATH_PACKAGE);
        Assert.Equal(package + "/bundle", KelvoConfig.PATH_PACKAGE_BUNDLE);
        Assert.Equal(package + "/lua/" + lua, KelvoConfig.PATH_PACKAGE_LUA);
        Assert.Equal(persistent + "/update/bundle", KelvoConfig.PATH_UPDATE_BUNDLE);
        Assert.Equal(persistent + "/update/lua", KelvoConfig.PATH_UPDATE_LUA);
        Assert.Equal(persistent + "/update/i18n", KelvoConfig.PATH_UPDATE_I18N);
        Assert.Equal(persistent + "/download/texture", KelvoConfig.PATH_DOWNLOAD_TEXTURE);
        Assert.Equal(persistent + "/temp_res/" + lua, KelvoConfig.PATH_ANDROID_PACKAGE_TEMP_LUA);
        Assert.Equal(new[] { persistent + "/update/bundle" }, KelvoConfig.ASSETS_PATHS);
        Assert.False(KelvoConfig.AssetBundleEnable);
    }

    [Fact]
    public void TheConfigurationFileIsReadFromThePackage()
    {
        // The unknown key is ignored, and missing keys keep their defaults: ombrel stays true and
        // version stays empty.
        File.WriteAllText(m_Package.File(ConfigData.FILE_NAME), """{ "portalUrl": "http://p", "decompressTime": 3, "develop": false, "extra": 1 }""");
        var data = ConfigData.LoadFromPackage();
        Assert.NotNull(data);
        Assert.Equal("http://p", data.portalUrl);
        Assert.Equal(3, data.decompressTime);
        Assert.False(data.develop);
        Assert.True(data.ombrel);
        Assert.Equal(string.Empty, data.version);

        // Malformed JSON gives null and a logged error instead of an exception, so callers have to
        // handle null.
        File.WriteAllText(m_Package.File(ConfigData.FILE_NAME), "{ broken");
        Assert.Null(ConfigData.LoadFromPackage());
        Assert.True(m_Scope.Logs.Contains("could not be read", LogType.Error));
    }
}
