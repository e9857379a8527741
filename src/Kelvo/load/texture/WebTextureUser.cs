using Engine;

namespace Kelvo;

/// <summary>Marks an image that shows a shared web picture; it lets go of the picture when it shows another one or is destroyed.</summary>
[DisallowMultipleComponent]
public sealed class WebTextureUser : Behaviour
{
    private WebTextureCache? m_Cache;
    private string m_Path = string.Empty;

    public string Path => m_Path;

    /// <summary>Records the picture now shown and lets go of the one before.</summary>
    public void Use(WebTextureCache cache, string path)
    {
        Release();
        m_Cache = cache;
        m_Path = path;
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (m_Path.Length > 0)
            m_Cache?.Release(m_Path);
        m_Cache = null;
        m_Path = string.Empty;
    }
}
