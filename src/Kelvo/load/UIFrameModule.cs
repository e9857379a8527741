using Kelvo.UI;

namespace Kelvo.Module;

/// <summary>
/// Connects the atlas module to the UI layer's registry: at start its padding table and sprite
/// operations, at login load the emoji directory.
/// </summary>
public sealed class UIFrameModule : ModuleSingleton<UIFrameModule>
{
    public override void Init()
    {
        var atlas = AtlasModule.Instance;
        if (atlas == null)
        {
            KDebug.LogWarning("[ui] the atlas module is not registered; images cannot name sprites");
            return;
        }
        KelvoUI.RegisterPaddingConfig(atlas.GetUIPadding());
        KelvoUI.RegisterSetSpriteAction(atlas.SetSprite);
        KelvoUI.RegisterAddAtlasRef(atlas.AddRef);
        KelvoUI.RegisterLoseAtlasRef(atlas.LoseRef);
    }

    public override void LoginLoad()
    {
        if (AtlasModule.Instance?.GetEmojiLibrary() is { } emoji)
            KelvoUI.RegisterEmojiDirectory(emoji);
    }
}
