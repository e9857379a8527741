using Engine;

namespace Kelvo.UI;

/// <summary>
/// The text components of every font, so that when a font's glyph atlas is rebuilt each of its texts
/// rebuilds too. Subscribed to the engine's notification while at least one font is tracked.
/// </summary>
public static class KFontUpdateTracker
{
    private static readonly Dictionary<Font, List<KText>> m_Tracked = new();

    internal static int TrackedFontCount => m_Tracked.Count;

    public static void TrackText(KText t)
    {
        var font = t.font;
        if (font == null)
            return;
        if (!m_Tracked.TryGetValue(font, out var texts))
        {
            if (m_Tracked.Count == 0)
                Font.TextureRebuilt += RebuildForFont;
            texts = new List<KText>();
            m_Tracked.Add(font, texts);
        }
        if (!texts.Contains(t))
            texts.Add(t);
    }

    public static void UntrackText(KText t)
    {
        var font = t.font;
        if (font == null || !m_Tracked.TryGetValue(font, out var texts))
            return;
        texts.Remove(t);
        if (texts.Count > 0)
            return;
        m_Tracked.Remove(font);
        if (m_Tracked.Count == 0)
            Font.TextureRebuilt -= RebuildForFont;
    }

    /// <summary>Tells every text of the font; over a copy, since a text that is gone untracks itself meanwhile.</summary>
    public static void RebuildForFont(Font f)
    {
        if (!m_Tracked.TryGetValue(f, out var texts))
            return;
        foreach (var text in texts.ToArray())
            text.FontTextureChanged();
    }
}
