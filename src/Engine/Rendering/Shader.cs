namespace Engine;

/// <summary>
/// A shader found by name. The registry starts with the engine's built-in shaders; an unknown name
/// is logged and answered with the default UI shader, never with nothing.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string DefaultName = "UI/Default";

    private static readonly Dictionary<string, Shader> s_Registry = new(StringComparer.Ordinal);

    public Shader(string name, int passCount = 1)
    {
        Name = name;
        PassCount = Math.Max(1, passCount);
    }

    public int PassCount { get; }

    /// <summary>The device's program data for this shader (sources, compiled programs), owned by the rendering layer.</summary>
    public object? Program { get; set; }

    public static Shader Default => Find(DefaultName);

    /// <summary>The shader of that name; the default UI shader, with an error logged, when there is none.</summary>
    public static Shader Find(string name)
    {
        lock (s_Registry)
        {
            if (s_Registry.TryGetValue(name, out var shader))
                return shader;
            if (!s_Registry.TryGetValue(DefaultName, out var fallback))
            {
                fallback = new Shader(DefaultName);
                s_Registry[DefaultName] = fallback;
            }
            if (name != DefaultName)
                Log.Error($"Shader '{name}' not found; using {DefaultName}.");
            return fallback;
        }
    }

    public static bool Exists(string name)
    {
        lock (s_Registry)
            return s_Registry.ContainsKey(name);
    }

    /// <summary>Adds or replaces a shader in the registry.</summary>
    public static void Register(Shader shader)
    {
        lock (s_Registry)
            s_Registry[shader.Name] = shader;
    }

    private protected override void DestroyNow() => MarkDestroyed();
}
