using System.Numerics;

namespace Engine;

/// <summary>A shader with named property values: floats, vectors, colours and textures.</summary>
public sealed class Material : EngineObject, IInstantiable
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material: same shader and property values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public Shader Shader { get; set; }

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

    /// <summary>Moves whenever a property changes, so batches built from this material can be checked.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) =>
        m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name) || m_Colors.ContainsKey(name) || m_Textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        m_Floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => m_Floats.TryGetValue(name, out float value) ? value : 0f;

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

    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var value) ? value : Color.White;

    public void SetTexture(string name, Texture? value)
    {
        m_Textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var value) ? value : null;

    public void CopyPropertiesFrom(Material source)
    {
        Copy(source.m_Floats, m_Floats);
        Copy(source.m_Vectors, m_Vectors);
        Copy(source.m_Colors, m_Colors);
        Copy(source.m_Textures, m_Textures);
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
