/*
 * Checks the back key, the focus and pause messages and the stored device identifier. Input is
 * scripted through the scope's backend, while focus and pause are sent directly through
 * Application.
 */
using TestSupport;

namespace Engine.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly EngineScope m_Engine;

    public ApplicationTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Input = m_Input });
    }

    public void Dispose() => m_Engine.Dispose();

    private sealed class Listener : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnApplicationFocus(bool focus) => Events.Add("focus " + focus);
        protected override void OnApplicationPause(bool pause) => Events.Add("pause " + pause);
    }

    [Fact]
    public void EscapeIsTheBackKeyOncePerPress()
    {
        int backs = 0;
        Application.BackPressed += () => backs++;
        m_Input.Press(KeyCode.Escape);
        // Escape stays down for three frames but counts once; the second count needs a release and
        // a new press.
        m_Engine.RunFrames(3);
        m_Input.Release(KeyCode.Escape);
        m_Engine.Step();
        m_Input.Press(KeyCode.Escape);
        m_Engine.Step();
        Assert.Equal(2, backs);
    }

    [Fact]
    public void FocusAndPauseReachEnabledBehavioursOnlyWhenTheyChange()
    {
        var listener = new SceneObject("l").AddComponent<Listener>();
        // Logs nothing, as the application already counts as focused.
        Application.NotifyFocus(true);
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        // A disabled behaviour misses the pause change that follows.
        listener.Enabled = false;
        Application.NotifyPause(false);
        Assert.Equal(new[] { "focus False", "pause True" }, listener.Events);
    }

    [Fact]
    public void TheDeviceIdentifierIsMadeOnceAndKept()
    {
        string first = SystemInfo.DeviceUniqueIdentifier;
        // Reset makes the next read go back to the stored file, so an equal value shows it was
        // saved.
        SystemInfo.Reset();
        Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
        File.WriteAllText(Path.Combine(m_Engine.PersistentPath, "device_id"), "garbage");
        SystemInfo.Reset();
        Assert.NotEqual(first, SystemInfo.DeviceUniqueIdentifier);
        // The damaged file's text is rejected, and a new identifier of 32 characters takes its
        // place.
        Assert.Equal(32, SystemInfo.DeviceUniqueIdentifier.Length);
    }
}
