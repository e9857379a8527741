using System.Numerics;

namespace Engine;

/// <summary>
/// A shader found by name: one or more passes, each a GLSL program with its render state, and the
/// default values of its properties. The registry starts with the engine's built-in shaders; an
/// unknown name is logged and answered with the default UI shader, never with nothing.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string DefaultName = "UI/Default";

    private static readonly Dictionary<string, Shader> s_Registry = new(StringComparer.Ordinal);
    private static bool s_BuiltinsRegistered;

    private readonly ShaderPass[] m_Passes;
    private readonly Dictionary<string, Vector4> m_Defaults = new(StringComparer.Ordinal);

    /// <summary>A shader known only by name: its passes draw with the default UI program.</summary>
    public Shader(string name, int passCount = 1)
    {
        Name = name;
        m_Passes = new ShaderPass[Math.Max(1, passCount)];
        for (int i = 0; i < m_Passes.Length; i++)
            m_Passes[i] = new ShaderPass("Pass" + i, null, null, RenderState.Transparent);
    }

    public Shader(string name, IReadOnlyList<ShaderPass> passes)
    {
        if (passes.Count == 0)
            throw new ArgumentException("A shader has at least one pass.", nameof(passes));
        Name = name;
        m_Passes = passes.ToArray();
    }

    public int PassCount => m_Passes.Length;

    public IReadOnlyList<ShaderPass> Passes => m_Passes;

    /// <summary>Device data kept with the shader by whoever draws it.</summary>
    public object? Program { get; set; }

    public static Shader Default => Find(DefaultName);

    /// <summary>The pass of that index, clamped into range.</summary>
    public ShaderPass GetPass(int index) => m_Passes[Math.Clamp(index, 0, m_Passes.Length - 1)];

    /// <summary>Declares the value a property has in a material that never set it.</summary>
    public Shader WithDefault(string property, Vector4 value)
    {
        m_Defaults[property] = value;
        return this;
    }

    public bool TryGetDefault(string property, out Vector4 value) => m_Defaults.TryGetValue(property, out value);

    public IReadOnlyDictionary<string, Vector4> Defaults => m_Defaults;

    internal Dictionary<string, Vector4> DefaultTable => m_Defaults;

    /// <summary>The shader of that name; the default UI shader, with an error logged, when there is none.</summary>
    public static Shader Find(string name)
    {
        lock (s_Registry)
        {
            EnsureBuiltins();
            if (name != null && s_Registry.TryGetValue(name, out var shader))
                return shader;
            Log.Error($"Shader '{name}' not found; using {DefaultName}.");
            return s_Registry[DefaultName];
        }
    }

    /// <summary>The shader of that name, or none (nothing is logged).</summary>
    public static Shader? TryFind(string name)
    {
        lock (s_Registry)
        {
            EnsureBuiltins();
            return s_Registry.GetValueOrDefault(name);
        }
    }

    public static bool Exists(string name)
    {
        lock (s_Registry)
        {
            EnsureBuiltins();
            return s_Registry.ContainsKey(name);
        }
    }

    /// <summary>Adds or replaces a shader in the registry.</summary>
    public static void Register(Shader shader)
    {
        lock (s_Registry)
        {
            EnsureBuiltins();
            s_Registry[shader.Name] = shader;
        }
    }

    /// <summary>Every registered shader, for devices that compile ahead.</summary>
    public static IReadOnlyList<Shader> All
    {
        get
        {
            lock (s_Registry)
            {
                EnsureBuiltins();
                return s_Registry.Values.ToArray();
            }
        }
    }

    private static void EnsureBuiltins()
    {
        if (s_BuiltinsRegistered)
            return;
        s_BuiltinsRegistered = true;
        foreach (var shader in BuiltinShaders.Create())
            s_Registry[shader.Name] = shader;
    }

    private protected override void DestroyNow()
    {
        foreach (var pass in m_Passes)
        {
            pass.DeviceProgram?.Dispose();
            pass.DeviceProgram = null;
        }
        MarkDestroyed();
    }
}
