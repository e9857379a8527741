using System.Numerics;
using Engine;
using Kelvo.Load;
using Kelvo.Load.Manager;
using Kelvo.UI;

namespace Kelvo.Module;

/// <summary>
/// Gives UI images their sprites by name. The atlas configuration says which atlas holds each sprite (and
/// its padding); the module opens that atlas through the load module when needed, hands the sprite and the
/// atlas's normal or blurred material to the image, and counts one atlas reference per image, on the atlas
/// the image actually holds, so the loader pool releases an atlas once no image shows its sprites.
/// </summary>
public sealed class AtlasModule : ModuleSingleton<AtlasModule>
{
    public const string EMOJI_ATLAS = "emoji";
    public const string LOG_SPRITE_NOT_FOUND = "找不到 SpriteName错误:{0}";

    private readonly Dictionary<string, Vector4> m_Padding = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_AtlasConfig = new(StringComparer.Ordinal);
    private string[]? m_EmojiDirect;

    public override void Init() => InitAtlasConfig();

    public override void HotReload() => InitAtlasConfig();

    /// <summary>Sprite name to padding (left, bottom, right, top); the same map across reloads.</summary>
    public IReadOnlyDictionary<string, Vector4> GetUIPadding() => m_Padding;

    /// <summary>The sprite names of the "emoji" atlas in configuration order; none until one is configured.</summary>
    public string[]? GetEmojiLibrary() => m_EmojiDirect;

    /// <summary>The atlas that holds a sprite, or none.</summary>
    public string? GetAtlasName(string? spriteName) =>
        spriteName != null && m_AtlasConfig.TryGetValue(spriteName, out var atlas) ? atlas : null;

    /// <summary>Reads the configuration; a sprite listed twice belongs to the atlas listed later.</summary>
    public void InitAtlasConfig()
    {
        m_Padding.Clear();
        m_AtlasConfig.Clear();
        var config = AtlasLoadManager.Instance.LoadAtlasConfig();
        if (config == null)
        {
            KDebug.LogWarning("[atlas] no atlas configuration at {0}; no sprite can be named", AtlasLoadManager.ATLAS_CONFIG_PATH);
            return;
        }
        foreach (var item in config.atlasList)
        {
            if (item == null || string.IsNullOrEmpty(item.name))
                continue;
            bool emoji = string.Equals(item.name, EMOJI_ATLAS, StringComparison.Ordinal);
            var paddings = item.paddingList ?? new List<PaddingItem>();
            if (emoji)
                m_EmojiDirect = new string[paddings.Count];
            for (int i = 0; i < paddings.Count; i++)
            {
                string sprite = paddings[i].name ?? string.Empty;
                m_Padding[sprite] = paddings[i].padding;
                m_AtlasConfig[sprite] = item.name;
                if (emoji)
                    m_EmojiDirect![i] = sprite;
            }
        }
    }

    /// <summary>
    /// Gives the image the named sprite and its atlas's material (the blurred one for a blurred image). The
    /// image's reference moves to the new atlas. An unknown name, or an atlas that cannot be opened or lacks
    /// the sprite, leaves the image as it was (logged).
    /// </summary>
    public void SetSprite(ImageInterface image, string spriteName)
    {
        if (GetAtlasName(spriteName) is not { } atlasName)
        {
            KDebug.LogWarning(LOG_SPRITE_NOT_FOUND, spriteName);
            return;
        }
        var atlas = LoadModule.Instance?.LoadAtlasInfo(atlasName);
        if (atlas == null)
        {
            KDebug.LogWarning("[atlas] the atlas {0} of sprite {1} cannot be opened", atlasName, spriteName);
            return;
        }
        var sprite = atlas.GetSprite(spriteName);
        if (sprite == null)
        {
            KDebug.LogWarning("[atlas] the atlas {0} has no sprite {1}", atlasName, spriteName);
            LoadModule.Instance?.LoseAtlasRef(atlasName);
            return;
        }
        LoseRef(image);
        image.HeldAtlas = atlasName;
        image.SetSprite(spriteName, sprite, image.IsBlur() ? atlas.blurMaterial : atlas.material);
    }

    /// <summary>One reference on the atlas of the image's sprite, recorded on the image. Nothing while bundles are off or not playing.</summary>
    public void AddRef(ImageInterface image)
    {
        if (!IsCounting() || image.HeldAtlas.Length > 0 || GetAtlasName(image.GetSpriteName()) is not { } atlasName)
            return;
        if (LoadModule.Instance?.AddAtlasRef(atlasName) == true)
            image.HeldAtlas = atlasName;
    }

    /// <summary>Gives back the reference the image holds, whatever its sprite name has become since.</summary>
    public void LoseRef(ImageInterface image)
    {
        string held = image.HeldAtlas;
        if (!IsCounting() || held.Length == 0)
            return;
        image.HeldAtlas = string.Empty;
        LoadModule.Instance?.LoseAtlasRef(held);
    }

    /// <summary>The sprite and its atlas's normal material; the caller holds one atlas reference for it. None for an unknown name.</summary>
    public Sprite? LoadSprite(string spriteName, out Material? material)
    {
        material = null;
        if (GetAtlasName(spriteName) is not { } atlasName)
        {
            KDebug.LogWarning(LOG_SPRITE_NOT_FOUND, spriteName);
            return null;
        }
        var atlas = LoadModule.Instance?.LoadAtlasInfo(atlasName);
        if (atlas == null)
            return null;
        material = atlas.material;
        var sprite = atlas.GetSprite(spriteName);
        if (sprite == null)
            KDebug.LogWarning("[atlas] the atlas {0} has no sprite {1}", atlasName, spriteName);
        return sprite;
    }

    /// <summary><see cref="LoadSprite"/> for each name in order, with the materials alongside.</summary>
    public Sprite?[] LoadSpriteList(string[] spriteNameArray, out Material?[] material)
    {
        var sprites = new Sprite?[spriteNameArray.Length];
        material = new Material?[spriteNameArray.Length];
        for (int i = 0; i < spriteNameArray.Length; i++)
            sprites[i] = LoadSprite(spriteNameArray[i], out material[i]);
        return sprites;
    }

    private static bool IsCounting() => KelvoConfig.AssetBundleEnable && Application.IsPlaying;
}
