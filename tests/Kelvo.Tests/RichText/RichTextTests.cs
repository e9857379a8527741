/*
 * Checks rich text in a simulated scene: markup and mesh layout, the typewriter, link clicks,
 * localised labels, input fields and world text. Text builds a label on an inactive object, so
 * that its components find font, size and text in place when they first wake. Tests then advance
 * the scene, 0.05 seconds a step, and read the outcome from TextInfo or the mesh colours. Click
 * positions and widths follow from the fixed font, where each character is 10 units wide.
 */
using System.Numerics;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.Tests.UI;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.RichText;

[Collection(EngineCollection.Name)]
public sealed class RichTextTests : IDisposable
{
    private readonly ControlScene m_Scene = new(delta: 0.05f);

    public void Dispose() => m_Scene.Dispose();

    /// <summary>A rich text 300 × 60 at (100, 100), 10 units per character (the fixed test font at size 20).</summary>
    private T Text<T>(string text, bool active = true) where T : RichTextUI
    {
        var obj = m_Scene.Object("Rich", 100, 100, 300, 60);
        // Stays inactive until all is set; with active: false the caller can also add a typewriter
        // before the first wake.
        obj.SetActive(false);
        var label = obj.AddComponent<T>();
        label.Font = ProbeText.TestFont;
        label.FontSize = 20;
        label.Text = text;
        obj.SetActive(active);
        return label;
    }

    /// <summary>The alpha of each character's first vertex, for characters that draw.</summary>
    private static byte[] Alphas(RichTextUI text) =>
        text.TextInfo.CharacterInfo.Where(c => c.IsVisible).Select(c => text.TextInfo.MeshInfo[0].Colors32[c.VertexIndex].A).ToArray();

    [Fact]
    public void TheLayoutListsCharactersWithoutMarkupAndTheirVertices()
    {
        var text = Text<RichTextUI>("<b>a</b> <color=#FF000080>b</color>\nc");
        text.ForceMeshUpdate();
        var info = text.TextInfo;
        Assert.Equal("a b\nc", new string(info.CharacterInfo.Select(c => c.Character).ToArray()));
        Assert.Equal(new[] { true, false, true, false, true }, info.CharacterInfo.Select(c => c.IsVisible));
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, info.CharacterInfo.Select(c => c.LineNumber));
        Assert.Equal(2, info.LineCount);
        // Hex 80 in the colour tag is alpha 128.
        Assert.Equal(new Color32(255, 0, 0, 128), info.MeshInfo[0].Colors32[info.CharacterInfo[2].VertexIndex]);
        // The first two vertices of a character span its width.
        Assert.Equal(10f, info.MeshInfo[0].Vertices[info.CharacterInfo[2].VertexIndex + 1].X - info.MeshInfo[0].Vertices[info.CharacterInfo[2].VertexIndex].X, 3);
    }

    [Fact]
    public void TheTextIsLaidOutAtThePixelSizeItIsDrawnAt()
    {
        var text = Text<RichTextUI>("ab");
        m_Scene.Step();
        float width = text.TextInfo.MeshInfo[0].Vertices[1].X - text.TextInfo.MeshInfo[0].Vertices[0].X;
        m_Scene.Canvas.ScaleFactor = 2f;
        m_Scene.Step();
        m_Scene.Step();
        Assert.Equal(2f, text.PixelsPerUnit);
        Assert.Equal(width, text.TextInfo.MeshInfo[0].Vertices[1].X - text.TextInfo.MeshInfo[0].Vertices[0].X, 3);
        // At scale 2 the generator works in pixels, 10 units × 2 = 20 per character, while the
        // mesh stays in canvas units and keeps its width.
        Assert.Equal(20f, text.TextGenerator.Characters[1].CursorPos.X - text.TextGenerator.Characters[0].CursorPos.X, 3);
    }

    [Fact]
    public void TheTypewriterRevealsOneCharacterAnIntervalWithItsAuthoredAlpha()
    {
        var text = Text<KTextUIPro>("<color=#FFFFFF80>ab</color> c", active: false);
        var typer = text.SceneObject.AddComponent<KTextUITyperPro>();
        text.SceneObject.SetActive(true);
        m_Scene.Step();
        // Characters still to come are laid out with alpha 0 and get their authored alpha when
        // revealed: 128 for a and b, 255 for c.
        Assert.Equal(new byte[] { 128, 0, 0 }, Alphas(text));
        m_Scene.Step();
        Assert.Equal(new byte[] { 128, 128, 0 }, Alphas(text));
        m_Scene.Step();
        // This step reveals the space, which takes an interval of its own but draws nothing.
        Assert.Equal(new byte[] { 128, 128, 0 }, Alphas(text));
        m_Scene.Step();
        Assert.Equal(new byte[] { 128, 128, 255 }, Alphas(text));

        typer.SceneObject.SetActive(false);
        typer.SceneObject.SetActive(true);
        // Waking again restarts the effect at once: the first character shows before any step.
        Assert.Equal(new byte[] { 128, 0, 0 }, Alphas(text));
        typer.Show();
        Assert.Equal(new byte[] { 128, 128, 255 }, Alphas(text));
        // Show also ends the effect, so later frames must not hide anything again.
        m_Scene.RunFrames(5);
        Assert.Equal(new byte[] { 128, 128, 255 }, Alphas(text));
    }

    [Fact]
    public void FiveCharactersAFiftiethApartShowTheLastAfterAFifthOfASecond()
    {
        var text = Text<KTextUIPro>("abcde", active: false);
        text.SceneObject.AddComponent<KTextUITyperPro>();
        text.SceneObject.SetActive(true);
        m_Scene.Step();
        var shownAt = new List<int>();
        for (int frame = 0; frame < 6; frame++)
        {
            // Counted before each step, so the first entry is the state one step after waking. The
            // fifth character follows four steps later, 4 × 0.05 = 0.2 seconds.
            shownAt.Add(Alphas(text).Count(a => a > 0));
            m_Scene.Step();
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5 }, shownAt);
    }

    [Fact]
    public void AnIntervalOfZeroShowsEverythingAtOnce()
    {
        var text = Text<KTextUIPro>("abc", active: false);
        text.SceneObject.AddComponent<KTextUITyperPro>().interval = 0f;
        text.SceneObject.SetActive(true);
        m_Scene.Step();
        Assert.Equal(new byte[] { 255, 255, 255 }, Alphas(text));
    }

    [Fact]
    public void AClickOnALinkReportsItsIdAndAClickBesideItNothing()
    {
        var text = Text<RichTextUI>("go <link=\"shop\">shop</link> now <link=gate>x</link>");
        var ids = new List<string>();
        RichTextExtends.AddClickListener(text, id => ids.Add("first " + id));
        // Replaces the listener above, or ids would also hold "first shop"; both calls share one
        // clicker component.
        RichTextExtends.AddClickListener(text, ids.Add);
        Assert.Single(text.SceneObject.GetComponents<KRichTextClicker>());
        Assert.True(text.RaycastTarget);
        m_Scene.Step();
        Assert.Equal(new[] { "shop", "gate" }, text.TextInfo.LinkInfo.Select(l => l.Id));

        // A height 8 units under the label's top edge, inside the first line. The visible text is
        // "go shop now x", so shop covers 30 to 70 and x covers 120 to 130: clicks at 45 and 125
        // hit the links and 5 hits the g. The last click is level with shop but far below the
        // line.
        float baseline = 100 + 60 - 8;
        m_Scene.Click(new Vector2(100 + 45, baseline));
        m_Scene.Click(new Vector2(100 + 5, baseline));
        m_Scene.Click(new Vector2(100 + 125, baseline));
        m_Scene.Click(new Vector2(100 + 45, 100 + 5));
        Assert.Equal(new[] { "shop", "gate" }, ids);
    }

    [Fact]
    public void LabelsTakeTheirLocalisedTextWhenTheyFirstWake()
    {
        KelvoUI.RegisterGetI18nLabelAction(key => "T:" + key);
        var obj = m_Scene.Object("Pro", 0, 0, 100, 20);
        obj.SetActive(false);
        var keyed = obj.AddComponent<KTextUIPro>();
        keyed.Text = "authored";
        // The key has to be set before the object wakes: waking replaces the authored text, while
        // a key set later leaves the text as it is.
        keyed.SetI18nLabelKey("loading_c_1");
        obj.SetActive(true);
        Assert.Equal("T:loading_c_1", keyed.Text);
        keyed.SetI18nLabelKey("other");
        Assert.Equal("T:loading_c_1", keyed.Text);

        var plain = m_Scene.Add<KTextUIPro>("Plain", 0, 0, 100, 20);
        plain.SetText("as is");
        Assert.Equal("as is", plain.Text);
        var world = new SceneObject("World").AddComponent<KTextPro>();
        Assert.False(world.RaycastTarget);
    }

    [Fact]
    public void FieldListenersReplaceEveryEarlierOneAndTypingReachesTheField()
    {
        var obj = m_Scene.Object("Input", 100, 300, 300, 40);
        // Gives the field a raycast target under the click at (150, 320).
        obj.AddComponent<KImage>().RaycastTarget = true;
        var field = obj.AddComponent<RichInputField>();
        var label = m_Scene.Add<RichTextUI>("Text", 0, 0, 300, 40, obj.Transform);
        label.Font = ProbeText.TestFont;
        label.FontSize = 20;
        field.TextComponent = label;
        var calls = new List<string>();
        // Added to the event directly, yet the helper calls below remove it as well.
        field.OnValueChanged.AddListener(v => calls.Add("authored " + v));
        RichTextExtends.AddOnValueChangedListener(field, v => calls.Add("first " + v));
        RichTextExtends.AddOnValueChangedListener(field, v => calls.Add("second " + v));
        RichTextExtends.AddOnEndEditListener(field, () => calls.Add("end"));
        m_Scene.Step();

        // SetText raises the change event too, hence the first "second a". The click then focuses
        // the field, and End puts the caret behind the a before b is typed.
        RichTextExtends.SetText(field, "a");
        m_Scene.Click(new Vector2(150, 320));
        m_Scene.Key(KeyCode.End);
        m_Scene.Type("b");
        m_Scene.Key(KeyCode.Backspace);
        m_Scene.Key(KeyCode.Return);
        Assert.Equal(new[] { "second a", "second ab", "second a", "end" }, calls);
        Assert.Equal("a", RichTextExtends.GetText(field));
        Assert.Equal("a", label.Text);
    }

    [Fact]
    public void AWorldTextFollowsTheCameraZoomToStayCrisp()
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var obj = new SceneObject("Sign");
        var sign = obj.AddComponent<RichTextMesh>();
        sign.Font = ProbeText.TestFont;
        sign.Text = "<link=door>door</link>";
        m_Scene.Step();
        float far = sign.PixelsPerEm;
        // Half the distance doubles the sign's size on screen, so the pixels per em must double
        // too, within 5 percent.
        cameraObject.Transform.Position = new Vector3(0f, 0f, -5f);
        m_Scene.Step();
        Assert.InRange(sign.PixelsPerEm / far, 1.9f, 2.1f);
        Assert.Equal(4, sign.TextInfo.CharacterCount);
        // The sign stands at the origin, so the projected origin falls on its only link, index 0.
        // The pattern always matches and just names the projected point.
        Assert.Equal(0, sign.FindIntersectingLink(camera.WorldToScreenPoint(Vector3.Zero) is var p ? new Vector2(p.X, p.Y) : default, camera));
    }
}
