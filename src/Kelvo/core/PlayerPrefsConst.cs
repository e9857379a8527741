/*
 * Names the string keys under which preferences are stored, as constants with no logic of their
 * own.
 */
namespace Kelvo;

/// <summary>Preference keys of the game side; the client's own code reads only some of them.</summary>
public static class PlayerPrefsConst
{
    public const string FIRST_OPEN_APP = "FIRST_OPEN_APP";
    public const string USERSET_FRAMERATE = "USERSET_FRAMERATE";
    public const string DEVELOP_CHEAT = "DEVELOP_CHEAT";
    public const string FIRST_AGREEMENT = "FIRST_AGREEMENT";
    public const string HOTFIX_REPLACE = "HOTFIX_REPLACE";
    public const string FIRST_CGSHOW = "FIRST_CGSHOW";
    /// <summary>
    /// From here on the stored keys are lower case and differ from the constant names; editing a
    /// string loses touch with values saved under the old key.
    /// </summary>
    public const string FIRST_DECOMPRESS = "first_decompress";
    public const string PREFS_VERSION = "version";
    public const string PREFS_BUNDLE = "bundle";
    public const string PREFS_LUA = "lua";
    public const string PREFS_I18N = "i18n";
    public const string PREFS_DECOMPRESS_BUNDLE = "decompress_bundle";
    public const string PREFS_DECOMPRESS_LUA = "decompress_lua";
}
