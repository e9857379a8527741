/*
 * Checks how KText swaps emoji for placeholder characters and lays pooled KImage objects over
 * them. SetText replaces each emoji listed in the registered directory with U+2001 and records a
 * tuple of position and emoji; after an engine step the images stand on the placeholder quads of
 * the text generator. The constructor registers the directory and a sprite action that both
 * records the name and sets the sprite, so it must run before any label is made. The expected
 * positions rest on the test font, whose characters are 10 units wide at size 20.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class KTextEmojiTests : IDisposable
{
    /// <summary>
    /// This emoji is a surrogate pair, two chars in the string, yet it leaves a single placeholder
    /// char; later positions therefore shift by one.
    /// </summary>
    private const string Grin = "\U0001F600";
    private const string Heart = "\u2764";
    private readonly UIFixture m_UI = new();
    private readonly List<string> m_Named = new();

    public KTextEmojiTests()
    {
        // The keys are the code points in lower-case hex, and they serve as the sprite names too.
        KelvoUI.RegisterEmojiDirectory(new[] { "1f600", "2764" });
        var sprites = new Dictionary<string, Sprite> { ["1f600"] = UIFixture.NewSprite("1f600", 8, 8), ["2764"] = UIFixture.NewSprite("2764", 8, 8) };
        KelvoUI.RegisterSetSpriteAction((image, name) =>
        {
            m_Named.Add(name);
            image.SetSprite(name, sprites[name], null);
        });
    }

    public void Dispose() => m_UI.Dispose();

    private ProbeText NewText(string text, float width = 300, float height = 100)
    {
        // Emoji support is switched on before the text is set, so that the text is parsed with it.
        var label = m_UI.Add<ProbeText>("label", width, height);
        label.font = ProbeText.TestFont;
        label.SupportEmoji(true);
        label.SetText(text);
        return label;
    }

    /// <summary>
    /// Images whose placeholder is not drawn stay in EmojiImages but are inactive, so tests that
    /// want the visible ones filter here.
    /// </summary>
    private List<KImage> ActiveImages(ProbeText label) => label.EmojiImages.Where(i => i.SceneObject.ActiveSelf).ToList();

    [Fact]
    public void AnEmojiBecomesAPlaceholderWithOneTuple()
    {
        var label = NewText("a" + Grin + "b");
        Assert.Equal("a\u2001b", label.GetText());
        var tuple = Assert.Single(label.EmojiTuples);
        Assert.Equal((1, Grin), (tuple.pos, tuple.emoji));
        // U+1F601 is not in the directory, so it is dropped and leaves no placeholder.
        Assert.Equal("ab", NewText("a\U0001F601b").GetText());
    }

    [Fact]
    public void ImagesSitOnTheLowerLeftCornerOfTheirPlaceholders()
    {
        var label = NewText("ab" + Grin + "c" + Heart);
        // Images are read only after a step, once the text has been laid out and they have been
        // placed.
        m_UI.Engine.Step();
        var images = ActiveImages(label);
        Assert.Equal(2, images.Count);
        var glyphs = label.cachedTextGenerator.VertexSpan;
        // The text becomes "ab", placeholder, "c", placeholder, so the first emoji is character 2
        // and the second is character 4.
        int first = label.cachedTextGenerator.GetFirstVertex(2);
        // Vertices 0 and 2 are opposite corners of the quad, so the smaller X is its left edge
        // whichever way the quad is wound.
        float left = MathF.Min(glyphs[first].Position.X, glyphs[first + 2].Position.X);
        Assert.Equal(left, images[0].Transform.LocalPosition.X, 3);
        // Two characters lie between the starts of the placeholders, the first placeholder and
        // "c", which makes 2 * 10 = 20 units.
        Assert.Equal(images[0].Transform.LocalPosition.X + 20f, images[1].Transform.LocalPosition.X, 3);
        Assert.Equal(new[] { "1f600", "2764" }, m_Named);
        Assert.Equal(new Vector2(20, 20), images[0].RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0f, 0.16f), images[0].RectTransform.Pivot);
    }

    [Fact]
    public void ThePlacementScaleFollowsTheCanvasAndTheScreen()
    {
        m_UI.Canvas.ScaleFactor = 2f;
        var label = NewText("ab" + Grin);
        m_UI.Engine.Step();
        var generator = label.cachedTextGenerator;
        var quad = generator.VertexSpan.Slice(generator.GetFirstVertex(2), 4).ToArray();
        // Generator positions are multiplied by canvas width over screen width to reach the local
        // units in which the images are placed.
        float scale = m_UI.Canvas.RectTransform.Rect.Width / Screen.Width;
        Assert.Equal(quad.Min(v => v.Position.X) * scale, ActiveImages(label)[0].Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void FewerEmojiReleaseTheSurplusAndMoreReuseTheLastReleasedFirst()
    {
        var label = NewText(string.Concat(Enumerable.Repeat(Grin, 5)));
        m_UI.Engine.Step();
        var five = label.EmojiImages.ToList();
        label.SetText(Grin + Heart);
        m_UI.Engine.Step();
        // The first two images stay with the label and keep their order; the other three are
        // deactivated and go to the pool.
        Assert.Equal(five.Take(2), label.EmojiImages);
        Assert.Equal(3, label.EmojiPoolCount);
        Assert.All(five.Skip(2), image => Assert.False(image.SceneObject.ActiveSelf));
        label.SetText(string.Concat(Enumerable.Repeat(Heart, 4)));
        m_UI.Engine.Step();
        // The surplus is released from the end, so five[2] enters the pool last and comes out
        // first, followed by five[3]. Only five[4] remains pooled.
        Assert.Equal(new[] { five[0], five[1], five[2], five[3] }, label.EmojiImages);
        Assert.Equal(1, label.EmojiPoolCount);
        Assert.All(label.EmojiImages, image => Assert.True(image.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ATextWithoutEmojiGivesItsImagesBack()
    {
        var label = NewText(Grin + Grin);
        m_UI.Engine.Step();
        // Images go back within SetText, with no step needed. The same holds below for a text
        // whose only emoji is unknown.
        label.SetText("plain");
        Assert.Empty(label.EmojiImages);
        label.SetText(Grin);
        m_UI.Engine.Step();
        label.SetText("x\U0001F601");
        Assert.Empty(label.EmojiImages);
    }

    [Fact]
    public void AnEmojiWhosePlaceholderIsNotDrawnIsHidden()
    {
        // A height of 25 has room for one line of size 20, so the second line gets no glyphs and
        // the heart has no quad to sit on.
        var label = NewText(Grin + "\n" + Heart, height: 25);
        m_UI.Engine.Step();
        Assert.True(label.EmojiImages[0].SceneObject.ActiveSelf);
        Assert.False(label.EmojiImages[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlaceholdersAreFoundInTheDrawnTextNotTheTaggedSource()
    {
        var label = NewText("<c=#FF0000>ab</c>" + Grin);
        label.SupportTab(true);
        // The text differs from the first one on purpose, since setting an equal text dirties
        // nothing.
        label.SetText("<c=#FF0000>ab</c>" + Heart);
        m_UI.Engine.Step();
        Assert.Equal("ab\u2001", label.ResultText);
        var generator = label.cachedTextGenerator;
        // In the tagged source the placeholder stands at index 17, after 11 + 2 + 4 chars of
        // markup and letters; in the drawn text it is at index 2, which is the one to look up.
        float expected = generator.VertexSpan.Slice(generator.GetFirstVertex(2), 4).ToArray().Min(v => v.Position.X);
        Assert.Equal(expected, label.EmojiImages[0].Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void RightToLeftPlaceholdersAreMatchedInLogicalOrder()
    {
        // Five characters need 50 units and the width of 35 holds three, so the text wraps with
        // one emoji on each line.
        var label = NewText("\u0628" + Grin + " \u0628" + Heart, width: 35);
        m_UI.Engine.Step();
        Assert.Contains('\n', label.ResultText);
        Assert.Equal(new[] { Grin, Heart }, label.EmojiTuples.Select(t => t.emoji));
        var lines = label.ResultText.Split('\n');
        int firstLine = lines[0].IndexOf('\u2001');
        Assert.Equal(firstLine, label.EmojiTuples[0].pos);
        // Positions count through the whole wrapped string, so the second one adds the length of
        // the first line and 1 for the line feed.
        Assert.Equal(lines[0].Length + 1 + lines[1].IndexOf('\u2001'), label.EmojiTuples[1].pos);
    }
}
