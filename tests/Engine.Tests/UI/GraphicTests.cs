/*
 * Tests how UI graphics become recorded draws: their quads and UVs, how graphics are merged by
 * texture without breaking the overlap order, and when a canvas rebuilds its batch. A test adds
 * graphics through UiFixture, steps a frame and reads the device's draws, with Positions turning
 * vertices into screen points. Tests of kept geometry also watch the batch's BuildCount, which
 * tells a rebuild from a rewrite in place. The private graphics at the end give control over
 * vertices and log the order of the canvas update.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class GraphicTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    private static Vector2[] Positions(RecordedDraw draw) => UiFixture.ScreenPositions(draw);

    [Fact]
    public void APlainImageIsOneQuadOverItsRectangleInItsColour()
    {
        var image = m_Ui.Add<Image>("plain", 10, 20, 100, 50);
        image.Color = new Color(1, 0, 0, 0.5f);
        m_Ui.Step();

        var draw = Assert.Single(m_Ui.Device.Draws);
        // Corners start at the smallest x and y, go along y first and then round the rectangle.
        // Other tests rely on this: vertex 0 is the placed corner and vertex 2 the opposite one.
        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(10, 70), new Vector2(110, 70), new Vector2(110, 20) }, Positions(draw));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, draw.Indices);
        // An alpha of 0.5 is 127.5 out of 255 and is rounded up to 128.
        Assert.All(draw.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 128), v.Color));
        Assert.Same(Texture2D.WhiteTexture, draw.Texture);
        Assert.Equal(Shader.DefaultName, draw.ShaderName);
    }

    [Fact]
    public void ASimpleSpriteImageUsesTheSpritesOuterUvs()
    {
        var texture = UiFixture.Texture(200, 100);
        var image = m_Ui.Add<Image>("simple", 0, 0, 40, 40);
        image.Sprite = Sprite.Create(texture, new Rect(50, 0, 100, 50), new Vector2(0.5f, 0.5f));
        m_Ui.Step();

        var draw = Assert.Single(m_Ui.Device.Draws);
        Assert.Same(texture, draw.Texture);
        // The sprite's pixels as fractions of the 200 by 100 texture: u runs from 50/200 to
        // 150/200 and v from 0 to 50/100.
        Assert.Equal(new[] { new Vector2(0.25f, 0), new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0) },
            draw.Vertices.Select(v => v.Uv));
    }

    [Fact]
    public void ASlicedImageDrawsNineCellsAndScalesBordersThatDoNotFit()
    {
        var texture = UiFixture.Texture(30, 30);
        var image = m_Ui.Add<Image>("sliced", 0, 0, 40, 100);
        // The side borders of 10 and 30 together take the image's whole width of 40.
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 30, 10));
        image.ImageType = Image.Type.Sliced;
        m_Ui.Step();

        var draw = Assert.Single(m_Ui.Device.Draws);
        // Nine cells of four vertices. The middle column has no width here, yet its cells are
        // still counted.
        Assert.Equal(36, draw.Vertices.Length);
        var xs = Positions(draw).Select(v => v.X).Distinct().OrderBy(x => x).ToArray();
        var ys = Positions(draw).Select(v => v.Y).Distinct().OrderBy(y => y).ToArray();
        // With no width left between the side borders, both inner edges fall on x 10. Vertically
        // 80 units remain, from 10 to 90.
        Assert.Equal(new[] { 0f, 10f, 40f }, xs);
        Assert.Equal(new[] { 0f, 10f, 90f, 100f }, ys);

        image.FillCenter = false;
        m_Ui.Step();
        // Without the centre cell, eight cells of four vertices remain.
        Assert.Equal(32, Assert.Single(m_Ui.Device.Draws).Vertices.Length);
    }

    [Fact]
    public void ARawImageShowsItsUvRectangle()
    {
        var target = new RenderTexture(64, 64);
        var raw = m_Ui.Add<RawImage>("raw", 0, 0, 10, 10);
        raw.Texture = target;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.25f);
        m_Ui.Step();

        var draw = Assert.Single(m_Ui.Device.Draws);
        Assert.Same(target, draw.Texture);
        Assert.Equal(new Vector2(0.5f, 0), draw.Vertices[0].Uv);
        // The far corner is the rectangle's origin plus its size: 0.5 + 0.5 and 0 + 0.25.
        Assert.Equal(new Vector2(1f, 0.25f), draw.Vertices[2].Uv);
    }

    [Fact]
    public void AZeroSizeRectangleDrawsNothing()
    {
        // One side of zero is enough to leave the image out, whatever the other side is.
        m_Ui.Add<Image>("empty", 0, 0, 0, 50);
        m_Ui.Step();
        Assert.Empty(m_Ui.Device.Draws);
    }

    [Fact]
    public void TheCanvasScaleFactorMapsCanvasUnitsToPixels()
    {
        m_Ui.Canvas.ScaleFactor = 2f;
        m_Ui.Add<Image>("scaled", 10, 10, 20, 20);
        m_Ui.Step();

        var draw = Assert.Single(m_Ui.Device.Draws);
        // The far corner is at 10 + 20 = 30 canvas units, which a factor of 2 makes 60 pixels.
        Assert.Equal(new Vector2(60, 60), Positions(draw)[2]);
    }

    [Fact]
    public void SiblingsSharingMaterialAndTextureDrawInOneCall()
    {
        var a = UiFixture.Texture(name: "a");
        var b = UiFixture.Texture(name: "b");
        for (int i = 0; i < 10; i++)
            m_Ui.Add<Image>("same" + i, i * 10, 0, 10, 10).Sprite = Sprite.Create(a);
        m_Ui.Step();
        var draw = Assert.Single(m_Ui.Device.Draws);
        Assert.Equal(40, draw.Vertices.Length);

        m_Ui.Add<Image>("other", 0, 50, 10, 10).Sprite = Sprite.Create(b);
        // This image only touches the edge of "other" at y 60. Touching is not overlapping, so it
        // may join the first draw although it comes later in the hierarchy.
        var back = m_Ui.Add<Image>("back", 0, 60, 10, 10);
        back.Sprite = Sprite.Create(a);
        m_Ui.Step();
        Assert.Equal(new[] { a, b }, m_Ui.Device.Draws.Select(d => d.Texture));

        // Over the other texture's draw, the third image must come after it: the other texture goes first, and the
        // images that overlap nothing of it join the third in one draw after it.
        back.RectTransform.AnchoredPosition = new Vector2(5, 55);
        m_Ui.Step();
        Assert.Equal(new[] { b, a }, m_Ui.Device.Draws.Select(d => d.Texture));
        // Ten images come first in the merged draw with 40 vertices, so index 40 is the first
        // corner of the moved one.
        Assert.Equal(new Vector2(5, 55), Positions(m_Ui.Device.Draws[1])[40]);
    }

    [Fact]
    public void RowsOfIconAndLabelOverABackgroundCostADrawPerTexture()
    {
        var panel = UiFixture.Texture(name: "panel");
        var icons = UiFixture.Texture(name: "icons");
        var glyphs = UiFixture.Texture(name: "glyphs");
        for (int row = 0; row < 8; row++)
        {
            // Rows are 30 apart and 28 high, so no row overlaps another. That lets the backgrounds
            // of the eight rows go first in one draw, before the icons and labels that lie on
            // them.
            var background = m_Ui.Add<Image>("row" + row, 0, row * 30, 200, 28);
            background.Sprite = Sprite.Create(panel);
            m_Ui.Add<Image>("icon" + row, 2, 2, 24, 24, background.Transform).Sprite = Sprite.Create(icons);
            m_Ui.Add<Image>("label" + row, 30, 4, 160, 20, background.Transform).Sprite = Sprite.Create(glyphs);
        }
        m_Ui.Step();
        Assert.Equal(new[] { "panel", "icons", "glyphs" }, m_Ui.Device.Draws.Select(d => d.Texture.Name));
        Assert.Equal(8 * 4, m_Ui.Device.Draws[1].Vertices.Length);
    }

    [Fact]
    public void ChildrenDrawAfterTheirParentInHierarchyOrder()
    {
        // The three images overlap at the origin and have different textures, so batching can
        // neither merge nor reorder them and the draws show the plain hierarchy order.
        var parent = m_Ui.Add<Image>("parent", 0, 0, 100, 100);
        parent.Sprite = Sprite.Create(UiFixture.Texture(name: "p"));
        var child = m_Ui.Add<Image>("child", 0, 0, 10, 10, parent.Transform);
        child.Sprite = Sprite.Create(UiFixture.Texture(name: "c"));
        var sibling = m_Ui.Add<Image>("sibling", 0, 0, 10, 10);
        sibling.Sprite = Sprite.Create(UiFixture.Texture(name: "s"));
        m_Ui.Step();
        Assert.Equal(new[] { "p", "c", "s" }, m_Ui.Device.Draws.Select(d => d.Texture.Name));
        Assert.Equal((0, 1, 2), (parent.Depth, child.Depth, sibling.Depth));

        // Moving the sibling to the front also puts it before the parent's child, because a
        // parent's subtree is drawn as a whole before the next sibling.
        sibling.Transform.SetAsFirstSibling();
        m_Ui.Step();
        Assert.Equal(new[] { "s", "p", "c" }, m_Ui.Device.Draws.Select(d => d.Texture.Name));
    }

    [Fact]
    public void AStaticCanvasIsNotRebuiltAndAChangeRebuildsIt()
    {
        var image = m_Ui.Add<Image>("still", 0, 0, 10, 10);
        m_Ui.Step();
        var batch = CanvasRenderPass.BatchFor(m_Ui.Canvas);
        // The count is compared relative to this value, so it does not matter how many builds the
        // first frame took.
        int builds = batch.BuildCount;
        m_Ui.Engine.RunFrames(5);
        Assert.Equal(builds, batch.BuildCount);
        // The draw is still issued in a frame without a rebuild.
        Assert.Single(m_Ui.Device.Draws);

        image.RectTransform.AnchoredPosition = new Vector2(30, 0);
        m_Ui.Step();
        Assert.Equal(builds + 1, batch.BuildCount);
        Assert.Equal(30, Positions(m_Ui.Device.Draws[0])[0].X);

        // The renderer's colour is set apart from the image's own colour and must reach the
        // vertices as well.
        image.CanvasRenderer.SetColor(new Color(1, 1, 1, 0.5f));
        m_Ui.Step();
        Assert.Equal(128, m_Ui.Device.Draws[0].Vertices[0].Color.A);
    }

    [Fact]
    public void VerticesMovedOverTheSameTrianglesAreRewrittenInPlaceUntilTheDrawOrderMustChange()
    {
        var a = UiFixture.Texture(name: "a");
        var b = UiFixture.Texture(name: "b");
        var first = m_Ui.Add<Shifting>("first", 0, 0, 10, 10);
        first.Texture = a;
        // Lies between the two shifting graphics both in the hierarchy and on the screen, but
        // overlaps neither, so they can share the first draw.
        m_Ui.Add<Image>("between", 50, 0, 10, 10).Sprite = Sprite.Create(b);
        var moving = m_Ui.Add<Shifting>("moving", 100, 0, 10, 10);
        moving.Texture = a;
        m_Ui.Step();
        var batch = CanvasRenderPass.BatchFor(m_Ui.Canvas);
        int builds = batch.BuildCount;
        // Clears the range recorded by the first build, so that the check below sees only what the
        // move changed.
        batch.Geometry.TakeChangedVertices();
        Assert.Equal(new[] { "a", "b" }, m_Ui.Device.Draws.Select(d => d.Texture.Name));

        // Apart from the other texture, the quad moves where it lies in the kept geometry.
        moving.Offset = new Vector2(20, 5);
        m_Ui.Step();
        Assert.Equal(builds, batch.BuildCount);
        Assert.Equal(new[] { "a", "b" }, m_Ui.Device.Draws.Select(d => d.Texture.Name));
        // The moving quad comes second in the draw, so its vertices start at index 4: 100 + 20 =
        // 120.
        Assert.Equal(new Vector2(120, 5), Positions(m_Ui.Device.Draws[0])[4]);
        // Start and count: only the moved quad's four vertices are marked, not those of the first.
        Assert.Equal((4, 4), batch.Geometry.ChangedVertices);

        // Over the other texture's draw, it must come after it: the list is rebuilt, the other texture first.
        moving.Offset = new Vector2(-45, 2);
        m_Ui.Step();
        Assert.Equal(builds + 1, batch.BuildCount);
        Assert.Equal(new[] { "b", "a" }, m_Ui.Device.Draws.Select(d => d.Texture.Name));
        Assert.Equal(new Vector2(55, 2), Positions(m_Ui.Device.Draws[1])[4]);

        // Another number of vertices is another structure.
        first.Quads = 2;
        m_Ui.Step();
        Assert.Equal(builds + 2, batch.BuildCount);
        // Two quads of the first graphic and one of the moving one: 8 + 4 = 12.
        Assert.Equal(12, m_Ui.Device.Draws[1].Vertices.Length);
    }

    [Fact]
    public void AQuadSwingingInPlaceOverADrawOfAnotherTextureRebuildsTheListOnlyOnce()
    {
        var a = UiFixture.Texture(name: "a");
        var swinging = m_Ui.Add<Shifting>("swinging", 0, 0, 10, 10);
        swinging.Texture = a;
        // Spans x 25 to 35, so it overlaps the swinging quad only when that is shifted to 20 to
        // 30.
        m_Ui.Add<Image>("over", 25, 0, 10, 10).Sprite = Sprite.Create(UiFixture.Texture(name: "b"));
        m_Ui.Add<Shifting>("far", 100, 0, 10, 10).Texture = a;
        m_Ui.Step();
        var batch = CanvasRenderPass.BatchFor(m_Ui.Canvas);
        int builds = batch.BuildCount;

        // Over the other texture's quad every second frame: once its order is worked out for the whole swing, it holds.
        for (int frame = 1; frame <= 6; frame++)
        {
            // Odd frames shift by 20 and even frames by 0, since the remainder is taken before the
            // multiplication.
            swinging.Offset = new Vector2(frame % 2 * 20, 0);
            m_Ui.Step();
            Assert.Equal(new[] { "a", "b" }, m_Ui.Device.Draws.Select(d => d.Texture.Name));
            Assert.Equal(new Vector2(frame % 2 * 20, 0), Positions(m_Ui.Device.Draws[0])[0]);
        }
        // One rebuild for six frames: the first overlap causes it, and neither swinging back nor
        // overlapping again causes another.
        Assert.Equal(builds + 1, batch.BuildCount);
    }

    [Fact]
    public void PlacedVerticesMoveByTheirOffsetAndKeepEveryColourAndUvBit()
    {
        // Seven vertices: a block of four moved together and three moved one by one. A colour whose bytes read as
        // the float -0 (alpha 128, the rest 0) must come through unchanged, as must the UVs.
        var fan = m_Ui.Add<Fan>("fan", 30, 40, 10, 10);
        fan.Count = 7;
        m_Ui.Step();
        var draw = Assert.Single(m_Ui.Device.Draws);
        var local = Fan.Vertices(7);
        // The fan's vertices do not depend on its rectangle's size, so the screen position is the
        // local one plus the placement at (30, 40).
        Assert.Equal(local.Select(v => new Vector2(v.Position.X + 30, v.Position.Y + 40)), Positions(draw));
        Assert.Equal(local.Select(v => (v.Color, v.Uv0)), draw.Vertices.Select(v => (v.Color, v.Uv)));

        // Rewritten where they lie, the same holds.
        fan.Shift = 2;
        m_Ui.Step();
        draw = Assert.Single(m_Ui.Device.Draws);
        // The placement and the shift add up along x: 30 + 2 = 32.
        Assert.Equal(local.Select(v => new Vector2(v.Position.X + 32, v.Position.Y + 40)), Positions(draw));
        Assert.Equal(local.Select(v => (v.Color, v.Uv0)), draw.Vertices.Select(v => (v.Color, v.Uv)));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesAndOverlayCanvasesSortByOrder()
    {
        var group = m_Ui.Root.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        m_Ui.Add<Image>("faded", 0, 0, 10, 10);
        var top = new SceneObject("Top");
        var topCanvas = top.AddComponent<Canvas>();
        topCanvas.SortingOrder = 5;
        // The lower order is drawn first, so the canvas named "Top" with order 5 comes before the
        // fixture's with 10.
        m_Ui.Canvas.SortingOrder = 10;
        var onTop = SceneObject.CreateUI("img", top.Transform).AddComponent<Image>();
        onTop.Color = Color.Red;
        m_Ui.Step();

        Assert.Equal(2, m_Ui.Device.Draws.Count);
        Assert.Equal(255, m_Ui.Device.Draws[0].Vertices[0].Color.R);
        Assert.Equal(0, m_Ui.Device.Draws[0].Vertices[0].Color.G);
        // The group sits on the fixture's root, so its 0.5 halves the alpha of the white image
        // there; the check of the red one covers only its colour.
        Assert.Equal(128, m_Ui.Device.Draws[1].Vertices[0].Color.A);
    }

    [Fact]
    public void LayoutIsRebuiltBeforeGraphicsInTheCanvasUpdate()
    {
        var order = new List<string>();
        var graphic = m_Ui.Add<Probe>("probe", 0, 0, 10, 10);
        graphic.Log = order;
        graphic.SceneObject.AddComponent<ProbeLayout>().Log = order;
        m_Ui.Step();
        // Drops what the first frame logged, so that only the update caused by SetAllDirty is
        // compared.
        order.Clear();

        graphic.SetAllDirty();
        m_Ui.Step();
        Assert.Equal(new[] { "layout", "populate" }, order);
    }

    private sealed class Probe : MaskableGraphic
    {
        public List<string>? Log { get; set; }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Logged before the base class fills the mesh. The log is null until a test sets it,
            // and then nothing is recorded.
            Log?.Add("populate");
            base.OnPopulateMesh(vh);
        }
    }

    /// <summary>Quads over its rectangle, moved by an offset, drawn from a texture of its own.</summary>
    private sealed class Shifting : MaskableGraphic
    {
        private Vector2 m_Offset;
        private int m_Quads = 1;

        public Texture? Texture { get; set; }

        /// <summary>
        /// Graphics with the same texture can be merged, so this choice decides which draw the
        /// graphic may join. Without a texture of its own it uses the base class's.
        /// </summary>
        public override Texture MainTexture => Texture ?? base.MainTexture;

        public Vector2 Offset
        {
            get => m_Offset;
            set
            {
                m_Offset = value;
                // Marks the vertices dirty even when the value is unchanged; without this the new
                // offset would not be asked for in the next canvas update.
                SetVerticesDirty();
            }
        }

        public int Quads
        {
            get => m_Quads;
            set
            {
                m_Quads = value;
                SetVerticesDirty();
            }
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = RectTransform.Rect;
            // The quads lie on top of one another: the index does not enter the position, so the
            // count changes only the number of vertices.
            for (int q = 0; q < m_Quads; q++)
            {
                var min = new Vector3(r.XMin + m_Offset.X, r.YMin + m_Offset.Y, 0);
                // Same corner order as a plain image, so the first vertex of a quad is its
                // smallest x and y, which the tests compare.
                vh.AddUIVertexQuad(new[]
                {
                    new UIVertex(min, Color32.White, Vector2.Zero), new UIVertex(min + new Vector3(0, r.Height, 0), Color32.White, Vector2.UnitY),
                    new UIVertex(min + new Vector3(r.Width, r.Height, 0), Color32.White, Vector2.One), new UIVertex(min + new Vector3(r.Width, 0, 0), Color32.White, Vector2.UnitX),
                });
            }
        }
    }

    /// <summary>A triangle fan of <see cref="Count"/> vertices, each of its own colour and UV, moved right by <see cref="Shift"/>.</summary>
    private sealed class Fan : MaskableGraphic
    {
        private int m_Count = 3;
        private float m_Shift;

        public int Count
        {
            get => m_Count;
            set
            {
                m_Count = value;
                SetVerticesDirty();
            }
        }

        public float Shift
        {
            get => m_Shift;
            set
            {
                m_Shift = value;
                SetVerticesDirty();
            }
        }

        /// <summary>
        /// Steps such as 1.5, 2.25 and 0.0625 are exact in binary floats, so tests can compare
        /// without a tolerance. With the count of 7 in use, the highest colour values are 222, 255,
        /// 66 and 206, which fit a byte.
        /// </summary>
        public static UIVertex[] Vertices(int count) => Enumerable.Range(0, count).Select(i => new UIVertex(
            new Vector3(i * 1.5f, i % 3 * 2.25f, 0),
            i == 1 ? new Color32(0, 0, 0, 128) : new Color32((byte)(i * 37), (byte)(255 - i), (byte)(i * 11), (byte)(200 + i)),
            new Vector2(i * 0.125f, 1f - i * 0.0625f))).ToArray();

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            // Only the position takes the shift; colour and UV go in as they are, so a test can
            // compare them with the unshifted list.
            foreach (var v in Vertices(m_Count))
                vh.AddVert(v.Position + new Vector3(m_Shift, 0, 0), v.Color, v.Uv0);
            // Triangles share vertex 0: seven vertices give five triangles, and fewer than three
            // give none.
            for (int i = 1; i + 1 < m_Count; i++)
                vh.AddTriangle(0, i, i + 1);
        }
    }

    private sealed class ProbeLayout : Behaviour, ILayoutSelfController
    {
        public List<string>? Log { get; set; }

        /// <summary>
        /// Only the horizontal pass is logged, so one layout rebuild leaves a single entry.
        /// </summary>
        public void SetLayoutHorizontal() => Log?.Add("layout");

        public void SetLayoutVertical() { }
    }
}
