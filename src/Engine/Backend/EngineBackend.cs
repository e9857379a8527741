namespace Engine;

/// <summary>The platform pieces a loop runs on; what is missing runs headless.</summary>
public sealed class EngineBackend
{
    public IWindow? Window { get; init; }
    public IGraphicsDevice Graphics { get; init; } = new NullGraphicsDevice();
    public IInputSource Input { get; init; } = new NullInputSource();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public IAudioDevice Audio { get; init; } = new NullAudioDevice();

    public static EngineBackend Headless() => new();
}
