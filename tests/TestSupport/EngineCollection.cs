namespace TestSupport;

/// <summary>
/// The name of the collection for tests that run an engine loop: the engine keeps process-wide
/// state, so those tests run one at a time. Each test project declares the collection itself
/// (xunit only reads collection definitions from the test assembly).
/// </summary>
public static class EngineCollection
{
    public const string Name = "engine";
}
