/*
 * Turns the panel made by PanelBuilder into a list of checks on its finished frame. Checks reads
 * the live label and coin, so it must run after the frames have been stepped and before the scene
 * is disposed. The pixel and ink checks it returns hold fixed coordinates and look at the captured
 * frame later, while the facts already carry their verdict. Text areas and emoji positions come
 * from the label's own layout, not from constants.
 */
using Engine;
using Kelvo.UI;

namespace UIScene;

/// <summary>The built panel, and what its finished frame must show (worked out from the live components).</summary>
public sealed class Panel
{
    private static readonly Color32 Background = PanelBuilder.Background;
    private readonly KText m_Label;
    private readonly KImage m_Coin;

    public Panel(KText label, KImage coin)
    {
        m_Label = label;
        m_Coin = coin;
    }

    /// <summary>
    /// The text and emoji iterators are lazy; AddRange runs them to the end here, while the
    /// components they read still exist.
    /// </summary>
    public List<Check> Checks()
    {
        // Coordinates follow from PanelBuilder's rectangles, with y upwards. The button spans x 30
        // to 330, so 37 and 323 lie just inside it and 345 outside. The coin's centre is (440,
        // 270) and its probes sit 25 pixels away on both axes; three quarters filled from the top
        // leave the upper-left one empty. The progress bar spans 280 to 510, so half ends at 395,
        // between 337 and 470. The square's centre moves from (300, 150) to (510, 150).
        var checks = new List<Check>
        {
            Check.Pixel("sliced button centre is blue", 180, 255, "blue", c => c.B > 150 && c.B > c.R + 40),
            Check.Pixel("sliced button left edge is drawn", 37, 255, "not the background", c => !Near(c, Background)),
            Check.Pixel("sliced button right edge is drawn", 323, 255, "not the background", c => !Near(c, Background)),
            Check.Pixel("beside the button is background", 345, 255, "the background", c => Near(c, Background)),
            Check.Pixel("radial fill: upper-left quarter is empty", 415, 295, "the background", c => Near(c, Background)),
            Check.Pixel("radial fill: lower-left quarter is gold", 415, 245, "gold", Gold),
            Check.Pixel("radial fill: upper-right quarter is gold", 465, 295, "gold", Gold),
            Check.Pixel("radial fill: lower-right quarter is gold", 465, 245, "gold", Gold),
            Fact("the fill tween ended at three quarters", Math.Abs(m_Coin.fillAmount - 0.75f) < 1e-4f, $"fill amount {m_Coin.fillAmount}"),
            Check.Pixel("tiled gem, first tile", 56, 65, "cyan", Cyan),
            Check.Pixel("tiled gem, third column second row", 160, 115, "cyan", Cyan),
            Check.Pixel("horizontal fill: left half is orange", 337, 80, "orange", c => c.R > 200 && c.G > 100 && c.B < 90),
            Check.Pixel("horizontal fill: right half is empty", 470, 80, "the background", c => Near(c, Background)),
            Check.Pixel("the tweened square reached its target", 510, 150, "white", c => c.R > 240 && c.G > 240 && c.B > 240),
            Check.Pixel("the tweened square left its start", 300, 150, "the background", c => Near(c, Background)),
        };
        string drawn = m_Label.ResultText;
        // Emoji placeholders and whitespace are left out, since they need no visible glyph from
        // the font.
        var missing = drawn.Where(c => c != ConstChar.EMOJI_SPACE && !char.IsWhiteSpace(c) && !m_Label.font!.HasCharacter(c)).ToList();
        checks.Add(Fact("the font has every drawn character", missing.Count == 0, missing.Count == 0 ? $"{drawn.Length} characters" : "missing " + string.Concat(missing)));
        checks.AddRange(TextChecks());
        checks.AddRange(EmojiChecks());
        return checks;
    }

    private IEnumerable<Check> TextChecks()
    {
        var generator = m_Label.cachedTextGenerator;
        string drawn = m_Label.ResultText;
        foreach (var (script, member) in new[] { ("Latin", (Func<char, bool>)(c => c is >= 'A' and <= 'z')), ("Chinese", c => c is >= '\u4E00' and <= '\u9FFF'), ("Arabic", c => ArabicFixer.IsRTL(c)) })
        {
            var indices = Enumerable.Range(0, drawn.Length).Where(i => member(drawn[i])).ToList();
            // Fails by name when a script is absent; Area reads indices[0] and could not take an
            // empty list.
            if (indices.Count == 0)
            {
                yield return Fact($"{script} text is drawn", false, $"no {script} character in the drawn text \"{drawn}\"");
                continue;
            }
            var area = Area(generator, indices);
            // The required ink grows with the text: four Chinese characters need at least 80
            // differing pixels.
            yield return Check.Ink($"{script} text is drawn", area, Background, indices.Count * 20);
        }
    }

    private IEnumerable<Check> EmojiChecks()
    {
        var images = m_Label.EmojiImages.ToList();
        int shown = images.Count(i => i.SceneObject.ActiveInHierarchy);
        // Three is the number of emoji PanelBuilder puts in the label; change both together.
        yield return Fact("three emoji images are shown", images.Count == 3 && shown == 3, $"{images.Count} images, {shown} shown");
        foreach (var image in images)
        {
            var corners = image.RectTransform.GetWorldCorners();
            // Corners 0 and 2 are diagonal opposites, so their average is the image's centre, used
            // directly as a frame pixel.
            int x = (int)((corners[0].X + corners[2].X) / 2), y = (int)((corners[0].Y + corners[2].Y) / 2);
            yield return Check.Pixel($"emoji {image.SpriteName} is drawn over its placeholder", x, y, "a warm emoji colour", c => c.R > 170 && c.B < 150);
        }
    }

    /// <summary>The screen rectangle of those characters' glyphs: their advances across, their line's height up.</summary>
    private RectInt Area(TextGenerator generator, List<int> indices)
    {
        var chars = generator.Characters;
        // Picks the line holding the first character. The indices must be ascending and on one
        // line, which holds because the label gives each script its own line.
        var line = generator.Lines.Last(l => l.StartCharIdx <= indices[0]);
        // Takes the extremes over all characters, because in right-to-left text the first index
        // need not be the leftmost.
        float left = indices.Min(i => chars[i].CursorPos.X), right = indices.Max(i => chars[i].CursorPos.X + chars[i].CharWidth);
        var origin = m_Label.RectTransform.GetWorldCorners()[0];
        float ppu = m_Label.pixelsPerUnit;
        // Dividing by pixelsPerUnit turns generator units into canvas units, which are then offset
        // from the label's bottom-left corner, also its pivot.
        int x0 = (int)(origin.X + left / ppu), x1 = (int)(origin.X + right / ppu);
        int top = (int)(origin.Y + line.TopY / ppu), bottom = (int)(origin.Y + (line.TopY - line.Height) / ppu);
        // At least one pixel each way, even when truncation makes the edges meet.
        return new RectInt(x0, bottom, Math.Max(1, x1 - x0), Math.Max(1, top - bottom));
    }

    /// <summary>A check of the scene's state, taken now while the scene still exists.</summary>
    private static Check Fact(string name, bool ok, string detail) => new(name, _ => (ok, detail));

    /// <summary>
    /// Compares the three colour channels and ignores alpha; a difference of 6 passes and 7 does
    /// not.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    /// <summary>
    /// The last condition demands a clear lead of red over blue: (200, 120, 130) meets the first
    /// three but leads by only 70.
    /// </summary>
    private static bool Gold(Color32 c) => c.R > 180 && c.G > 110 && c.B < 140 && c.R > c.B + 80;

    /// <summary>
    /// The limit on red is what rejects white.
    /// </summary>
    private static bool Cyan(Color32 c) => c.B > 170 && c.G > 140 && c.R < 160;
}
