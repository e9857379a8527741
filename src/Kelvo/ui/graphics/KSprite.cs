using Engine;

namespace Kelvo.UI;

/// <summary>A world sprite named like a UI image: the atlas module gives the sprite renderer on the object its sprite by name.</summary>
public class KSprite : Behaviour, ImageInterface
{
    private SpriteRenderer? m_Renderer;
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private string m_SpriteName = string.Empty;
    [SerializeField] private Material? m_Material;

    public Sprite? sprite => m_Sprite.IsAlive() ? m_Sprite : null;

    public string SpriteName => m_SpriteName;

    public Material? material => m_Material;

    public string HeldAtlas { get; set; } = string.Empty;

    public SpriteRenderer? Renderer => m_Renderer ??= GetComponent<SpriteRenderer>();

    public string GetSpriteName() => m_SpriteName;

    /// <summary>Asks the atlas module for the sprite of that name (in and out of play mode).</summary>
    public void SetSpriteName(string name) => KelvoUI.SetSpriteAction?.Invoke(this, name ?? string.Empty);

    /// <summary>The atlas module's answer; applied to the renderer when the sprite changes.</summary>
    public void SetSprite(string spriteName, Sprite? sprite, Material? material)
    {
        if (ReferenceEquals(sprite, m_Sprite))
            return;
        m_SpriteName = spriteName ?? string.Empty;
        m_Sprite = sprite;
        if (!ReferenceEquals(material, m_Material))
            m_Material = material;
        if (Renderer is { } renderer)
        {
            renderer.Sprite = sprite;
            renderer.SharedMaterial = m_Material;
        }
    }

    public bool IsBlur() => false;

    public void SetColor(Color c)
    {
        if (Renderer is { } renderer)
            renderer.Color = c;
    }

    public void SetColor(float r, float g, float b, float a) => SetColor(new Color(r, g, b, a));

    public void SetColor32(byte r, byte g, byte b, byte a) => SetColor(Color.FromBytes(r, g, b, a));

    public void SetColorAlpha(float val)
    {
        if (Renderer is { } renderer)
            renderer.Color = renderer.Color.WithAlpha(val);
    }

    protected override void Awake() => KelvoUI.AddAtlasRefAction?.Invoke(this);

    protected override void OnDestroy()
    {
        if (m_SpriteName.Length > 0)
            KelvoUI.LoseAtlasRefAction?.Invoke(this);
    }
}
