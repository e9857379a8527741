/*
 * Fixes the integer keys under which LuaModule registers script functions and later calls them; a
 * number changed here must change in the scripts too, or the host's call misses its function.
 */
namespace Kelvo;

/// <summary>The ids of the Lua module's call table, shared with the scripts.</summary>
public static class LuaEventDefine
{
    /// <summary>
    /// GetI18nLabel goes through InvokeFunc, since it needs the text the script function returns.
    /// </summary>
    public const int I18N_LANGUAGE = 0;
    public const int UPDATE = 1;
    /// <summary>
    /// Sent by OnAndroidBack with its JSON string as the one argument.
    /// </summary>
    public const int ESCAPE = 2;
    public const int APP_FOCUS = 3;
    public const int APP_PAUSE = 4;
    public const int NATIVE_CB = 5;
    public const int NETWORK_RECEIVE_PB = 101;
    public const int NETWORK_RECEIVE_JSON = 102;
    public const int NETWORK_GAME_CONNECTED = 103;
    public const int NETWORK_GAME_DISCONNECT = 104;
    public const int NETWORK_GAME_ERROR = 105;
    public const int NETWORK_GAME_HEART_OVER = 106;
    public const int NETWORK_GAME_BREAK = 107;
    public const int NETWORK_BATTLE_BREAK = 108;
    public const int LOAD_PROGRESS = 201;
    public const int SCENE_PROGRESS = 202;
    /// <summary>
    /// AniEvent2Lua passes two arguments here, the scene object and then the message.
    /// </summary>
    public const int ANIMATION_CALLBACK = 203;
}
