using Engine;

namespace Kelvo;

/// <summary>
/// The decoded web pictures, one texture per file shared by every image that shows it, counted: the
/// texture is destroyed when the last image lets go of it.
/// </summary>
public sealed class WebTextureCache
{
    private readonly Dictionary<string, (Texture2D Texture, int Users)> m_Textures = new(StringComparer.Ordinal);

    public int Count => m_Textures.Count;

    public int UsersOf(string path) => m_Textures.TryGetValue(path, out var entry) ? entry.Users : 0;

    /// <summary>The texture of the file with one more user, decoding it first when needed; none (logged) when the file cannot be read or decoded.</summary>
    public Texture2D? Acquire(string path)
    {
        if (m_Textures.TryGetValue(path, out var entry) && entry.Texture.IsAlive())
        {
            m_Textures[path] = (entry.Texture, entry.Users + 1);
            return entry.Texture;
        }
        var texture = ReadFile(path);
        if (texture != null)
            m_Textures[path] = (texture, 1);
        return texture;
    }

    /// <summary>One user fewer; the last one destroys the texture.</summary>
    public void Release(string path)
    {
        if (!m_Textures.TryGetValue(path, out var entry))
            return;
        if (entry.Users > 1)
        {
            m_Textures[path] = (entry.Texture, entry.Users - 1);
            return;
        }
        m_Textures.Remove(path);
        EngineObject.DestroyImmediate(entry.Texture);
    }

    /// <summary>Destroys every texture (the module is going away).</summary>
    public void Clear()
    {
        foreach (var (texture, _) in m_Textures.Values)
            EngineObject.DestroyImmediate(texture);
        m_Textures.Clear();
    }

    /// <summary>A new texture of the picture in the file, sized by the decoder; none (logged) when it cannot be read or decoded.</summary>
    public static Texture2D? ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KDebug.LogError("[WebTexture] {0} could not be read: {1}", path, e.Message);
            return null;
        }
        var pixels = WebPictureDecoder.Decode(bytes, out string error);
        if (pixels == null)
        {
            KDebug.LogError("[WebTexture] {0}: {1}", path, error);
            return null;
        }
        return new Texture2D(pixels, Path.GetFileName(path)) { FilterMode = FilterMode.Bilinear };
    }
}
