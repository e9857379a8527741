/*
 * Checks the text side of KText: storing and dirtying, tag markup, right-to-left wrapping,
 * preferred size, gradient, localisation and font rebuilds. Most tests make a ProbeText through
 * NewText, call Build to fill a mesh without waiting for a frame, and then read ResultText, the
 * string given to the generator, or the vertices. Tests about what reaches the canvas renderer run
 * an engine step instead. Widths are chosen for the fixed-advance test font, which takes 10 units
 * per character, so a width of 55 holds five characters.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class KTextTests : IDisposable
{
    private const string Beh = "\u0628";
    private readonly UIFixture m_UI = new();

    public void Dispose() => m_UI.Dispose();

    private ProbeText NewText(float width = 300, float height = 100, string text = "")
    {
        var label = m_UI.Add<ProbeText>("label", width, height);
        label.font = ProbeText.TestFont;
        label.SetText(text);
        return label;
    }

    /// <summary>The glyphs (quads with ink) in drawing order, each as its lower-left corner and colour.</summary>
    private static List<(Vector2 Corner, Color32 Color)> Glyphs(List<UIVertex> vertices)
    {
        var glyphs = new List<(Vector2, Color32)>();
        // Each character takes four vertices; the bound i + 3 leaves out an incomplete quad at the
        // end.
        for (int i = 0; i + 3 < vertices.Count; i += 4)
        {
            var quad = vertices.Skip(i).Take(4).ToList();
            // Spaces and markup have quads without height, so they are skipped and the counts in
            // the tests cover visible letters only.
            if (quad.Max(v => v.Position.Y) - quad.Min(v => v.Position.Y) < 0.01f)
                continue;
            glyphs.Add((new Vector2(quad.Min(v => v.Position.X), quad.Min(v => v.Position.Y)), quad[0].Color));
        }
        return glyphs;
    }

    [Fact]
    public void SettingAnAbsentTextStoresEmptyAndAnEqualTextDirtiesNothing()
    {
        var label = NewText(text: "hello");
        int dirty = 0;
        // The callback is added after the first SetText, so the count starts with a label that
        // already holds "hello".
        label.RegisterDirtyVerticesCallback(() => dirty++);
        label.SetText("hello");
        Assert.Equal(0, dirty);
        label.SetText(null);
        Assert.Equal("", label.GetText());
        // Only the change from "hello" to the empty text counts; the equal text before it added
        // nothing.
        Assert.Equal(1, dirty);
    }

    [Fact]
    public void PlainTextIsDrawnAsItIsAndSnappedToCanvasUnits()
    {
        var label = NewText(text: "ab cd");
        var glyphs = Glyphs(label.Build());
        Assert.Equal("ab cd", label.ResultText);
        Assert.Equal(4, glyphs.Count);
        // The space takes the slot at 20 but has no ink, so "c" follows "b" at 30 and not at 20.
        Assert.Equal(new[] { 0f, 10f, 30f, 40f }, glyphs.Select(g => g.Corner.X - glyphs[0].Corner.X));
    }

    [Fact]
    public void TagModeGivesTheGeneratorItsMarkupAndColoursEachRun()
    {
        var label = NewText();
        label.SupportTab(true);
        label.Color = Color.White;
        label.SetText("<c=#FF0000>red</c> x<b>y</b>");
        var glyphs = Glyphs(label.Build());
        // The colour tag is handled by the label and removed, while the bold tag stays in the
        // string for the generator to interpret.
        Assert.Equal("red x<b>y</b>", label.ResultText);
        Assert.Equal(5, glyphs.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), glyphs[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), glyphs[2].Color);
        // After the closing tag the run falls back to the label's own colour, which is why that is
        // set to white above.
        Assert.Equal(new Color32(255, 255, 255, 255), glyphs[3].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), glyphs[4].Color);
    }

    [Fact]
    public void RightToLeftTextIsWrappedFromTheRightWithTheBeginningOnTheFirstLine()
    {
        // Four words of 1, 2, 2 and 2 letters. At five characters per line the first two words
        // take 4 and a third would make 7, so they break there; the last two take exactly 5.
        var words = Enumerable.Range(1, 4).Select(n => new string('\u0628', n == 1 ? 1 : 2)).ToArray();
        var label = NewText(width: 55, text: string.Join(" ", words));
        label.Build();
        var lines = label.ResultText.Split('\n');
        Assert.True(label.CurrentIsRTL);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.True(line.Trim().Split(' ').Length <= 2, line));
        // The first word (a single letter) is the logical beginning: at the right end of the first line.
        Assert.EndsWith(Beh, lines[0]);
    }

    [Fact]
    public void TheOwnWrapperRunsOnlyWhenLinesWrap()
    {
        var label = NewText(width: 30, text: $"{Beh}{Beh} {Beh}{Beh} {Beh}{Beh}");
        // The text needs 80 units and the width is 30, so it would wrap; the overflow mode alone
        // keeps the line feeds out.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.Build();
        Assert.DoesNotContain('\n', label.ResultText);
    }

    [Fact]
    public void TagModeRightToLeftRunsAreWrappedInStyle()
    {
        var label = NewText(width: 35);
        label.SupportTab(true);
        // Two words of two letters and a space make 50 units against a width of 35, so the break
        // falls between the coloured and the plain run.
        label.SetText($"<c=#00FF00>{Beh}{Beh}</c> {Beh}{Beh}");
        label.Build();
        Assert.Equal(2, label.ResultText.Split('\n').Length);
        Assert.DoesNotContain("<c", label.ResultText);
    }

    [Fact]
    public void ThePreferredWidthIsOneUnitMoreThanTheText()
    {
        var label = NewText(text: "abcd");
        // Four characters of 10 units plus the one extra unit make 41.
        Assert.Equal(41f, label.PreferredWidth, 3);
        Assert.True(label.PreferredHeight > 0f);
    }

    [Fact]
    public void TheGradientRunsFromTheStartColourAtTheTopToTheEndColourAtTheBottom()
    {
        var label = NewText(text: "ab\ncd");
        // Green is neither end of the gradient, so it would show up on any top or bottom vertex
        // that the gradient missed.
        label.Color = Color.Green;
        label.GradientStartColor = Color.Red;
        label.GradientEndColor = Color.Blue;
        label.GradientEnable = true;
        var vertices = label.Build();
        float top = vertices.Max(v => v.Position.Y), bottom = vertices.Min(v => v.Position.Y);
        // Exact float comparison works here because top was taken from these same vertices.
        Assert.All(vertices.Where(v => v.Position.Y == top), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.All(vertices.Where(v => v.Position.Y == bottom), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
    }

    [Fact]
    public void LoadedSizesAreBroughtIntoRange()
    {
        var data = new KFontData { m_FontSize = 500, m_MinSize = 400, m_MaxSize = 10 };
        data.ClampSizes();
        // The font size is capped first, 500 to 300; then the minimum may not exceed it, 400 to
        // 300, and the maximum may not be below it, 10 to 300.
        Assert.Equal((300, 300, 300), (data.m_FontSize, data.m_MinSize, data.m_MaxSize));
        data = new KFontData { m_FontSize = 30, m_MinSize = 40, m_MaxSize = 10 };
        data.ClampSizes();
        // The font size wins over both limits: 30 is in range and stays, and the minimum of 40 and
        // the maximum of 10 move to it.
        Assert.Equal((30, 30, 30), (data.m_FontSize, data.m_MinSize, data.m_MaxSize));
    }

    /// <summary>
    /// X runs from 0 at the left to 1 at the right and Y from 0 at the bottom to 1 at the top. A
    /// value outside the enum gives the zero pivot and does not throw.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    [InlineData((TextAnchor)42, 0f, 0f)]
    public void AnchorsHaveTheirPivots(TextAnchor anchor, float x, float y) =>
        Assert.Equal(new Vector2(x, y), KText.GetTextAnchorPivot(anchor));

    [Fact]
    public void WithoutAFontNothingIsDrawnAndThePreviousMeshStays()
    {
        var label = m_UI.Add<ProbeText>("label", 100, 20);
        label.SetText("abc");
        // A missing font gives an empty vertex list and, below, a preferred width of 0, with no
        // exception.
        Assert.Empty(label.Build());
        Assert.Equal(0f, label.PreferredWidth);
        label.font = ProbeText.TestFont;
        m_UI.Engine.Step();
        Assert.True(label.CanvasRenderer.VertexCount > 0);
        int drawn = label.CanvasRenderer.VertexCount;
        label.font = null;
        label.SetText("abcdef");
        m_UI.Engine.Step();
        // The new text is longer, so an equal count shows that the old mesh was neither cleared
        // nor rebuilt when the font went away.
        Assert.Equal(drawn, label.CanvasRenderer.VertexCount);
    }

    [Fact]
    public void TheLabelIsLocalisedOnFirstWake()
    {
        KelvoUI.RegisterGetI18nLabelAction(key => "*" + key);
        var obj = SceneObject.CreateUI("label", m_UI.CanvasObject.Transform);
        // The object is inactive until the key and the switch are set, because the label is looked
        // up on waking.
        obj.SetActive(false);
        var label = obj.AddComponent<ProbeText>();
        label.MultiLanguageEnable = true;
        label.LanguageKey = "common_c_3";
        obj.SetActive(true);
        Assert.Equal("*common_c_3", label.GetText());
    }

    [Fact]
    public void AFontRebuildReachesEveryTrackedTextEvenWhenOneIsGone()
    {
        var kept = NewText(text: "a");
        var gone = NewText(text: "b");
        EngineObject.DestroyImmediate(gone.SceneObject);
        // The text is tracked again after its object was destroyed, so the rebuild has a dead
        // entry to cope with and must still reach the other label.
        KFontUpdateTracker.TrackText(gone);
        int dirty = 0;
        kept.RegisterDirtyVerticesCallback(() => dirty++);
        KFontUpdateTracker.RebuildForFont(ProbeText.TestFont);
        Assert.Equal(1, dirty);
        KFontUpdateTracker.RebuildForFont(ProbeText.TestFont);
        // The second rebuild shows that the surviving label stays tracked after the first.
        Assert.Equal(2, dirty);
    }

    [Fact]
    public void TheContentSizeOfALabelIsAvailableAtOnce()
    {
        var label = NewText(text: "abcd");
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // No engine step has run, so the size is worked out within the call; 41 is the label's
        // preferred width.
        Assert.Equal(41f, ContentSizeImmediate.GetPreferredSize(label.SceneObject).X, 3);
        fitter.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        // MinSize asks for the minimum width, which is 0 for this label, although its preferred
        // width is still 41.
        Assert.Equal(0f, ContentSizeImmediate.GetPreferredSize(label.Transform).X);
    }
}
