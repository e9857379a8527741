using Kelvo.Module;

namespace Kelvo.Tests.Core;

/// <summary>A stand-in for the scripts' module: registered under the same name, it records what reaches it.</summary>
public sealed class LuaModule : ModuleSingleton<LuaModule>, IApplicationEvents
{
    public List<string> Events { get; } = new();

    public void OnApplicationFocus(bool focus) => Events.Add("focus " + focus);

    public void OnApplicationPause(bool pause) => Events.Add("pause " + pause);

    public void OnNativeCallBack(string json) => Events.Add("native " + json);

    public void OnAndroidBack(string json) => Events.Add("back " + json);
}
