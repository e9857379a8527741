using Engine;

namespace Kelvo;

/// <summary>
/// The fixed table of names, folders and files of the client, and the storage hooks a host may
/// install. The folders are computed from the engine's data and persistent folders on first use.
/// </summary>
public static class KelvoConfig
{
    public const int SOUND_SOURCE_COUNT = 10;
    public const string NAME_DEFAULT_SOUND = "click";
    public const string NAME_MANIFEST = "bundle";
    public const string NAME_ASSETBUNDLE_MAP = "assetbundlemap";
    public const string ASSETS_ROOT = "assets";
    public const string PATH_ATLAS_TP = "data/ui/atlas_tp/";
    public const string PATH_UI_PANEL = "data/ui/panel/";
    public const string PATH_BUNDLE_ATLAS_TP = "data_ui_atlas_tp_";
    public const string PATH_ATLAS_CONFIG = "data/ui/atlasconfig";
    public const string NAME_EMOJI_LIBRARY = "emoji";
    public const string SUFFIX_SOUND = ".ogg";
    public const string SUFFIX_MUSIC = ".mp3";
    public const string SUFFIX_VIDEO = ".mp4";
    public const string SCENE_PACKAGE = "scene";
    public const string VOICE_PACKAGE = "voice";
    public const string SOUND_PACKAGE = "sound";
    public const string MUSIC_PACKAGE = "music";
    public const string VIDEO_PACKAGE = "video";
    public const string FONT_PACKAGE = "font";
    public const string LUA_PACKAGE_32 = "lua32";
    public const string LUA_PACKAGE_64 = "lua64";
    public const string BUNDLE_PACKAGE = "bundle";

    /// <summary>Seconds an unreferenced bundle stays open before the pool may release it.</summary>
    public const float TIME_BUNDLE_CACHE = 10;

    public const string TXT_FILE_LIST = "file_list.txt";
    public const string TXT_FILE_MANIFEST = "manifest.txt";

    private static Layout? s_Layout;
    private static string[]? s_AssetsPaths;

    /// <summary>Whether bundles are in use; false until the configuration is initialised.</summary>
    public static bool AssetBundleEnable { get; set; }

    /// <summary>Settable and not read by the client itself.</summary>
    public static string PATH_WX_WEBGL { get; set; } = string.Empty;

    public static bool Is64Bit => IntPtr.Size == 8;

    public static string LUA_PACKAGE => Is64Bit ? LUA_PACKAGE_64 : LUA_PACKAGE_32;

    /// <summary>
    /// The assets folder of the installed package. On the desktop the installed package is a folder
    /// (the engine's data folder) laid out as the assets folder of a phone package.
    /// </summary>
    public static string PATH_PACKAGE => Paths.Package;
    public static string PATH_PACKAGE_BUNDLE => Paths.Package + "/" + BUNDLE_PACKAGE;
    public static string PATH_PACKAGE_LUA => Paths.Package + "/lua/" + LUA_PACKAGE;
    public static string PATH_UPDATE => Paths.Persistent + "/update";
    public static string PATH_UPDATE_BUNDLE => PATH_UPDATE + "/" + BUNDLE_PACKAGE;
    public static string PATH_UPDATE_LUA => PATH_UPDATE + "/lua";
    public static string PATH_UPDATE_I18N => PATH_UPDATE + "/i18n";
    public static string PATH_DOWNLOAD => Paths.Persistent + "/download";
    public static string PATH_DOWNLOAD_LUA => Paths.Persistent + "/download/lua";
    public static string PATH_DOWNLOAD_BUNDLE => Paths.Persistent + "/download/bundle";
    public static string PATH_DOWNLOAD_TEXTURE => Paths.Persistent + "/download/texture";
    public static string PATH_ANDROID_PACKAGE_TEMP => Paths.Persistent + "/temp_res";
    public static string PATH_ANDROID_PACKAGE_TEMP_BUNDLE => PATH_ANDROID_PACKAGE_TEMP + "/" + BUNDLE_PACKAGE;
    public static string PATH_ANDROID_PACKAGE_TEMP_LUA => PATH_ANDROID_PACKAGE_TEMP + "/" + LUA_PACKAGE;

    /// <summary>The folders searched in order for a bundle file before the package; the update store by default.</summary>
    public static string[] ASSETS_PATHS
    {
        get => s_AssetsPaths ??= new[] { PATH_UPDATE_BUNDLE };
        set => s_AssetsPaths = value ?? Array.Empty<string>();
    }

    /// <summary>
    /// A folder of script sources ("game/lua") read before the update store and the package, so that a
    /// developer's edits are run as they are saved; none in a player's build.
    /// </summary>
    public static string? PATH_LUA_SOURCE { get; set; }

    /// <summary>Synchronous bundle file read replacing the engine's (path to bytes).</summary>
    public static Func<string, byte[]?>? WXResCallBack { get; set; }

    /// <summary>Asynchronous bundle file read replacing the engine's (path, continuation receiving the bytes).</summary>
    public static Action<string, Action<byte[]?>>? WXResCallBackAsync { get; set; }

    public static Func<string, float, float>? WXGetFloatPrefsFunc { get; set; }
    public static Func<string, int, int>? WXGetIntPrefsFunc { get; set; }
    public static Func<string, string, string>? WXGetStringPrefsFunc { get; set; }
    public static Action<string, float>? WXSetFloatPrefsFunc { get; set; }
    public static Action<string, int>? WXSetIntPrefsFunc { get; set; }
    public static Action<string, string>? WXSetStringPrefsFunc { get; set; }

    private static Layout Paths => s_Layout ??= new Layout(Normalise(Application.DataPath), Normalise(Application.PersistentDataPath));

    /// <summary>Forgets the computed folders and every setting, as before first use.</summary>
    internal static void Reset()
    {
        s_Layout = null;
        s_AssetsPaths = null;
        AssetBundleEnable = false;
        PATH_WX_WEBGL = string.Empty;
        PATH_LUA_SOURCE = null;
        WXResCallBack = null;
        WXResCallBackAsync = null;
        WXGetFloatPrefsFunc = null;
        WXGetIntPrefsFunc = null;
        WXGetStringPrefsFunc = null;
        WXSetFloatPrefsFunc = null;
        WXSetIntPrefsFunc = null;
        WXSetStringPrefsFunc = null;
    }

    /// <summary>A folder with "/" separators and no trailing separator.</summary>
    private static string Normalise(string folder) => folder.Replace('\\', '/').TrimEnd('/');

    private sealed record Layout(string Package, string Persistent);
}
