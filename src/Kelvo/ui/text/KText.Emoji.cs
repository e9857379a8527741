using System.Numerics;
using Engine;

namespace Kelvo.UI;

// Emoji: placeholders in the text and an image over each one, placed once the mesh is final.
public partial class KText
{
    private readonly List<KImage> m_EmojiImages = new();
    private UIBehaviourPool<KImage>? m_EmojiPool;
    private readonly List<EmojiTuple> m_EmojiTuples = new();

    /// <summary>The emoji images now shown.</summary>
    public IReadOnlyList<KImage> EmojiImages => m_EmojiImages;

    public IReadOnlyList<EmojiTuple> EmojiTuples => m_EmojiTuples;

    internal int EmojiPoolCount => m_EmojiPool?.Count ?? 0;

    /// <summary>
    /// The text with every emoji that has a sprite replaced by a placeholder and recorded; other emoji units
    /// dropped. A text left without emoji gives its images back.
    /// </summary>
    public string ParseEmoji(string label)
    {
        var directory = KelvoUI.EmojiDirectory;
        string parsed = EmojiParser.Parse(label, directory, m_EmojiTuples);
        if (directory != null && m_EmojiTuples.Count == 0)
            ClearEmoji();
        return parsed;
    }

    /// <summary>Puts an image over each placeholder: at its glyph's lower-left corner; hidden when the glyph is not drawn.</summary>
    public void BuildEmoji()
    {
        if (m_EmojiTuples.Count == 0)
            return;
        SpawnEmoji(m_EmojiTuples.Count);
        LocatePlaceholders();
        var generator = cachedTextGenerator.VertexCount > 0 ? cachedTextGenerator : cachedTextGeneratorForLayout;
        var vertices = generator.VertexSpan;
        float scale = ScreenScale();
        for (int i = 0; i < m_EmojiTuples.Count && i < m_EmojiImages.Count; i++)
        {
            var image = m_EmojiImages[i];
            int first = generator.GetFirstVertex(m_EmojiTuples[i].pos);
            bool drawn = first >= 0 && first + 3 < vertices.Length;
            image.SceneObject.SetActive(drawn);
            if (!drawn)
                continue;
            var corner = LowerLeft(vertices.Slice(first, 4));
            image.Transform.LocalPosition = new Vector3(corner.X * scale, corner.Y * scale, 0f);
        }
    }

    /// <summary>Brings the images to <paramref name="count"/> (from the pool, or back to it) and names their sprites.</summary>
    public void SpawnEmoji(int count)
    {
        if (count <= 0)
        {
            ClearEmoji();
            return;
        }
        m_EmojiPool ??= new UIBehaviourPool<KImage>();
        while (m_EmojiImages.Count < count)
            m_EmojiImages.Add(NewEmojiImage());
        if (m_EmojiImages.Count > count)
            m_EmojiPool.Release(m_EmojiImages, m_EmojiImages.Count - count);
        var rects = KelvoUI.EmojiRects;
        for (int i = 0; i < count && i < m_EmojiTuples.Count; i++)
        {
            if (rects != null && rects.TryGetValue(m_EmojiTuples[i].emoji, out var spriteName))
                m_EmojiImages[i].SetSpriteName(spriteName);
        }
    }

    public void ClearEmoji() => m_EmojiPool?.Release(m_EmojiImages);

    private KImage NewEmojiImage()
    {
        var image = m_EmojiPool!.Create(Transform);
        var rt = image.RectTransform;
        rt.SizeDelta = new Vector2(fontSize, fontSize);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 0.16f);
        rt.LocalScale = Vector3.One;
        return image;
    }

    /// <summary>
    /// Points each tuple at its placeholder in the drawn text, in logical order: left to right, or, for
    /// right-to-left text, each line from its right end, lines from the top.
    /// </summary>
    private void LocatePlaceholders()
    {
        string drawn = m_ResultText;
        int k = 0;
        int lineStart = 0;
        while (lineStart <= drawn.Length && k < m_EmojiTuples.Count)
        {
            int lineEnd = drawn.IndexOf(ConstChar.NEW_LINE, lineStart);
            if (lineEnd < 0)
                lineEnd = drawn.Length;
            for (int n = 0; n < lineEnd - lineStart && k < m_EmojiTuples.Count; n++)
            {
                int i = m_CurrentIsRTL ? lineEnd - 1 - n : lineStart + n;
                if (drawn[i] == ConstChar.EMOJI_SPACE)
                    m_EmojiTuples[k++].SetPos(i);
            }
            lineStart = lineEnd + 1;
        }
    }

    private static Vector2 LowerLeft(ReadOnlySpan<Vertex> quad)
    {
        var min = new Vector2(float.PositiveInfinity);
        foreach (var v in quad)
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
        return min;
    }

    /// <summary>
    /// Canvas units per screen pixel: the root canvas's width over the screen's. Worked out at each placement,
    /// so a resized window or a rescaled canvas is followed at once.
    /// </summary>
    private float ScreenScale()
    {
        var canvas = Canvas;
        float canvasWidth = canvas != null ? canvas.RootCanvas.RectTransform.Rect.Width : 0f;
        if (canvasWidth > 0f && Screen.Width > 0)
            return canvasWidth / Screen.Width;
        float ppu = pixelsPerUnit;
        return ppu > 0f ? 1f / ppu : 1f;
    }
}
