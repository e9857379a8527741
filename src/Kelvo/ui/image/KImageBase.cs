using Engine;

namespace Kelvo.UI;

/// <summary>
/// The base of the framework's sprite graphics: the sprite is named, and the name goes to the atlas module
/// (through <see cref="KelvoUI"/>), which answers with the sprite and the material to draw it with. The
/// image holds one atlas reference from its first wake to its destruction. An image that has not woken
/// (it lies in a part of a panel that was never shown) holds none, even once it has a sprite: the engine
/// never calls the destroy of a component that never woke, so a reference held then would never come
/// back. It takes its reference when it wakes, and a sprite whose atlas went meanwhile is looked up again.
/// It is not a raycast target unless switched on.
/// </summary>
public abstract class KImageBase : KMaskableGraphic, ImageInterface
{
    [SerializeField] protected Sprite? m_Sprite;
    [SerializeField] protected string m_SpriteName = string.Empty;
    [SerializeField] protected bool m_UseBlur;
    [SerializeField] protected bool m_UseSpritePacker;

    private string m_HeldAtlas = string.Empty;
    private bool m_Awoken;

    protected KImageBase()
    {
        RaycastTarget = false;
    }

    /// <summary>The shown sprite.</summary>
    public Sprite? sprite => m_Sprite.IsAlive() ? m_Sprite : null;

    public string SpriteName
    {
        get => m_SpriteName;
        set => m_SpriteName = value ?? string.Empty;
    }

    public bool UseBlur
    {
        get => m_UseBlur;
        set => m_UseBlur = value;
    }

    public bool UseSpritePacker
    {
        get => m_UseSpritePacker;
        set => m_UseSpritePacker = value;
    }

    string ImageInterface.HeldAtlas
    {
        get => m_HeldAtlas;
        set => m_HeldAtlas = value ?? string.Empty;
    }

    /// <summary>The sprite's texture, else the own material's main texture, else white.</summary>
    public override Texture MainTexture =>
        sprite?.Texture ?? (m_Material.IsAlive() && m_Material.MainTexture is { } texture ? texture : Texture2D.WhiteTexture);

    public string GetSpriteName() => m_SpriteName;

    public bool IsBlur() => m_UseBlur;

    /// <summary>The own material only (none when the default is used).</summary>
    public Material? GetMaterial() => m_Material;

    public void SetMaterial(Material? material) => Material = material!;

    /// <summary>Asks the atlas module for the sprite of that name; nothing outside play mode.</summary>
    public void SetSpriteName(string spriteName)
    {
        if (!Application.IsPlaying)
            return;
        var action = KelvoUI.SetSpriteAction;
        if (action == null)
        {
            Log.Error($"[sprite] no atlas service is registered; sprite not set: {spriteName}", this);
            return;
        }
        action(this, spriteName ?? string.Empty);
    }

    /// <summary>
    /// The atlas module's answer. A new sprite takes the name and the material; the same sprite still takes
    /// a different material (blur switched), so the image never draws with the wrong one.
    /// </summary>
    public virtual void SetSprite(string spriteName, Sprite? sprite, Material? material)
    {
        if (!m_Awoken)
            ReleaseAtlasRef();
        bool newSprite = !ReferenceEquals(sprite, m_Sprite);
        if (!newSprite && ReferenceEquals(material, m_Material))
            return;
        m_SpriteName = spriteName ?? string.Empty;
        if (!ReferenceEquals(material, m_Material))
            Material = material!;
        if (!newSprite)
            return;
        m_Sprite = sprite;
        SetAllDirty();
    }

    protected override void Awake()
    {
        base.Awake();
        m_Awoken = true;
        if (sprite == null && m_SpriteName.Length > 0 && KelvoUI.SetSpriteAction != null && Application.IsPlaying)
            KelvoUI.SetSpriteAction(this, m_SpriteName);
        else
            KelvoUI.AddAtlasRefAction?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        ReleaseAtlasRef();
        base.OnDestroy();
    }

    /// <summary>Gives back the atlas reference the image holds, if any.</summary>
    protected void ReleaseAtlasRef()
    {
        if (m_HeldAtlas.Length > 0)
            KelvoUI.LoseAtlasRefAction?.Invoke(this);
    }
}
