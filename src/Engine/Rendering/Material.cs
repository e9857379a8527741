using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with named property values: floats, vectors, colours and textures. A property the
/// material never set reads as the shader's default. The stencil and colour-mask properties
/// ("_Stencil", "_StencilComp", "_StencilOp", "_StencilReadMask", "_StencilWriteMask", "_ColorMask")
/// override the render state of the shader's passes.
/// </summary>
public sealed class Material : EngineObject, IInstantiable
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";
    public const string StencilProperty = "_Stencil";
    public const string StencilCompProperty = "_StencilComp";
    public const string StencilOpProperty = "_StencilOp";
    public const string StencilReadMaskProperty = "_StencilReadMask";
    public const string StencilWriteMaskProperty = "_StencilWriteMask";
    public const string ColorMaskProperty = "_ColorMask";

    private static Material? s_UiDefault;

    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A material over the shader of that name (the default UI shader, with an error logged, when there is none).</summary>
    public Material(string shaderName) : this(Shader.Find(shaderName))
    {
    }

    /// <summary>A copy of another material: same shader and property values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>The object and an entry (name, value, hash slot) per property and keyword.</summary>
    public override long RuntimeMemorySize =>
        ObjectBytes + 48L * (m_Floats.Count + m_Vectors.Count + m_Colors.Count + m_Textures.Count + m_Keywords.Count);

    /// <summary>The shared material of the default UI shader: what graphics without a material of their own draw with.</summary>
    public static Material UiDefault => s_UiDefault is { IsDestroyed: false } material
        ? material
        : s_UiDefault = new Material(Shader.Default) { Name = "Default UI Material" };

    public Shader Shader
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            field = value;
            Version++;
        }
    }

    public int PassCount => Shader.PassCount;

    /// <summary>Order among transparent draws; lower draws first.</summary>
    public int RenderQueue { get; set; } = 3000;

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public IReadOnlyDictionary<string, float> Floats => m_Floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => m_Vectors;
    public IReadOnlyDictionary<string, Color> Colors => m_Colors;
    public IReadOnlyDictionary<string, Texture?> Textures => m_Textures;

    // The tables themselves, for devices that walk them every draw (their struct enumerators allocate nothing).
    internal Dictionary<string, float> FloatTable => m_Floats;
    internal Dictionary<string, Vector4> VectorTable => m_Vectors;
    internal Dictionary<string, Color> ColorTable => m_Colors;
    internal Dictionary<string, Texture?> TextureTable => m_Textures;

    /// <summary>Whether a texture other than the main one is set (devices bind those to further units).</summary>
    public bool HasExtraTextures => m_Textures.Count > (m_Textures.ContainsKey(MainTextureProperty) ? 1 : 0);

    /// <summary>Moves whenever a property changes, so batches built from this material can be checked.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) =>
        m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name) || m_Colors.ContainsKey(name) || m_Textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        m_Floats[name] = value;
        Version++;
    }

    public float GetFloat(string name)
    {
        if (m_Floats.TryGetValue(name, out float value))
            return value;
        return Shader.TryGetDefault(name, out var fallback) ? fallback.X : 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        m_Vectors[name] = value;
        Version++;
    }

    /// <summary>The vector of that name; for "X_TexelSize" with a texture X set, its texel size and pixel size.</summary>
    public Vector4 GetVector(string name)
    {
        if (m_Vectors.TryGetValue(name, out var value))
            return value;
        if (Shader.TryGetDefault(name, out var fallback))
            return fallback;
        const string suffix = "_TexelSize";
        if (name.EndsWith(suffix, StringComparison.Ordinal) && GetTexture(name[..^suffix.Length]) is { } texture)
            return new Vector4(texture.TexelSize, texture.Width, texture.Height);
        return Vector4.Zero;
    }

    public void SetColor(string name, Color value)
    {
        m_Colors[name] = value;
        Version++;
    }

    public Color GetColor(string name)
    {
        if (m_Colors.TryGetValue(name, out var value))
            return value;
        if (Shader.TryGetDefault(name, out var fallback))
            return new Color(fallback.X, fallback.Y, fallback.Z, fallback.W);
        return Color.White;
    }

    public void SetTexture(string name, Texture? value)
    {
        m_Textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var value) ? value : null;

    public void EnableKeyword(string keyword)
    {
        if (m_Keywords.Add(keyword))
            Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (m_Keywords.Remove(keyword))
            Version++;
    }

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>The state a pass of this material draws with: the pass's own, with the material's stencil and colour mask.</summary>
    public RenderState GetRenderState(int pass)
    {
        var state = Shader.GetPass(pass).State;
        if (m_Floats.ContainsKey(ColorMaskProperty))
            state = state with { ColorMask = (ColorWriteMask)(GetInt(ColorMaskProperty) & 15) };
        if (!m_Floats.ContainsKey(StencilCompProperty) && !m_Floats.ContainsKey(StencilProperty))
            return state;
        var compare = m_Floats.ContainsKey(StencilCompProperty) ? (CompareFunction)Math.Clamp(GetInt(StencilCompProperty), 0, 8) : CompareFunction.Always;
        var stencil = new StencilState(
            compare,
            GetInt(StencilProperty) & 255,
            m_Floats.ContainsKey(StencilReadMaskProperty) ? GetInt(StencilReadMaskProperty) & 255 : 255,
            m_Floats.ContainsKey(StencilWriteMaskProperty) ? GetInt(StencilWriteMaskProperty) & 255 : 255,
            (StencilOp)Math.Clamp(GetInt(StencilOpProperty), 0, 7));
        return state with { Stencil = stencil };
    }

    public void CopyPropertiesFrom(Material source)
    {
        Copy(source.m_Floats, m_Floats);
        Copy(source.m_Vectors, m_Vectors);
        Copy(source.m_Colors, m_Colors);
        Copy(source.m_Textures, m_Textures);
        m_Keywords.Clear();
        m_Keywords.UnionWith(source.m_Keywords);
        RenderQueue = source.RenderQueue;
        Version++;
    }

    public EngineObject CreateCopy() => new Material(this) { Name = Name };

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (var (key, value) in from)
            to[key] = value;
    }

    private protected override void DestroyNow() => MarkDestroyed();
}
