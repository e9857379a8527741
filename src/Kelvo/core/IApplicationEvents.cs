namespace Kelvo;

/// <summary>
/// What the entry component forwards to the scripts' module: focus, pause, native callbacks and the
/// back key. The script module (registered under <see cref="GameMain.LUA_MODULE_NAME"/>) implements it.
/// </summary>
public interface IApplicationEvents
{
    void OnApplicationFocus(bool focus);

    void OnApplicationPause(bool pause);

    void OnNativeCallBack(string json);

    void OnAndroidBack(string json);
}
