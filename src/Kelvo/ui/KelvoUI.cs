using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The registry through which other subsystems plug their services into the UI components: the
/// right-to-left query, the label source, the atlas sprite operations and padding table, the web-picture
/// loader, the emoji directory, the click sound and the button settings. The components only call these
/// hooks, so the UI layer depends on none of the modules behind them. Each hook is replaced by its
/// <c>Register…</c> operation; nothing clears them.
/// </summary>
public static class KelvoUI
{
    public delegate bool DelRtl();

    public delegate string DelI18nLabel(string key);

    private static float m_ButtonScaleSize = 1.1f;
    private static float m_ButtonTweenTime = 0.1f;

    // Alpha 255 rather than 1: colours are clamped where they become bytes, so this draws opaque black.
    private static readonly Color m_ButtonDisabledColor = new(0f, 0f, 0f, 255f);

    public static DelRtl? IsRtlAction { get; private set; }

    public static Action<KImage, string>? DownloadUrlSpriteAction { get; private set; }

    public static EmojiDirectory? EmojiDirectory { get; private set; }

    /// <summary>Emoji key text to sprite name; none until the emoji directory is registered.</summary>
    public static IReadOnlyDictionary<string, string>? EmojiRects => EmojiDirectory?.Rects;

    public static IReadOnlyDictionary<string, Vector4>? PaddingConfig { get; private set; }

    public static Action<ImageInterface, string>? SetSpriteAction { get; private set; }

    public static Action<ImageInterface>? AddAtlasRefAction { get; private set; }

    public static Action<ImageInterface>? LoseAtlasRefAction { get; private set; }

    public static Action<string>? PlaySoundAction { get; private set; }

    public static DelI18nLabel? I18NLabel { get; private set; }

    public static float ButtonScaleSize => m_ButtonScaleSize;

    public static float ButtonTweenTime => m_ButtonTweenTime;

    public static Color ButtonDisabledColor => m_ButtonDisabledColor;

    public static void RegisterIsRtlAction(DelRtl? action) => IsRtlAction = action;

    public static void RegisterDownloadUrlSpriteAction(Action<KImage, string>? action) => DownloadUrlSpriteAction = action;

    /// <summary>Replaces the emoji directory with one built from the sprite names of the "emoji" atlas.</summary>
    public static void RegisterEmojiDirectory(IEnumerable<string?>? names) => EmojiDirectory = new EmojiDirectory(names);

    public static void RegisterPaddingConfig(IReadOnlyDictionary<string, Vector4>? padding) => PaddingConfig = padding;

    public static void RegisterSetSpriteAction(Action<ImageInterface, string>? action) => SetSpriteAction = action;

    public static void RegisterAddAtlasRef(Action<ImageInterface>? action) => AddAtlasRefAction = action;

    public static void RegisterLoseAtlasRef(Action<ImageInterface>? action) => LoseAtlasRefAction = action;

    public static void RegisterButtonScaleTween(float scaleSize, float tweenTime)
    {
        m_ButtonScaleSize = scaleSize;
        m_ButtonTweenTime = tweenTime;
    }

    public static void RegisterGetI18nLabelAction(DelI18nLabel? action) => I18NLabel = action;

    public static void RegisterPlaySoundAction(Action<string>? action) => PlaySoundAction = action;

    /// <summary>Back to the state before any registration (tests only; nothing clears the hooks at run time).</summary>
    internal static void Reset()
    {
        IsRtlAction = null;
        DownloadUrlSpriteAction = null;
        EmojiDirectory = null;
        PaddingConfig = null;
        SetSpriteAction = null;
        AddAtlasRefAction = null;
        LoseAtlasRefAction = null;
        PlaySoundAction = null;
        I18NLabel = null;
        m_ButtonScaleSize = 1.1f;
        m_ButtonTweenTime = 0.1f;
    }
}
