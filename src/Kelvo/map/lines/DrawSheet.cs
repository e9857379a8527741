using System.Numerics;
using Engine;
using Kelvo.UI;

namespace Kelvo.Map;

/// <summary>
/// A table grid as a user-interface graphic: the outer frame and the row and column lines, each a thick
/// segment, and optionally a background behind them. The graphic sizes itself to the grid and lays its child
/// cells out between the lines with a grid layout.
/// </summary>
public class DrawSheet : KMaskableGraphic
{
    private float thickness;
    private readonly List<int> triangles = new();
    private readonly List<Vector2> vert = new();
    private bool needDrawBg;
    private Color frameColor = Color.White;
    private Color bgColor = Color.Clear;
    private Vector2 mStartPos;

    /// <summary>The line thickness in canvas units at the last <c>Init</c> (the canvas scale included).</summary>
    public float Thickness => thickness;

    public Vector2 StartPosition => mStartPos;

    public int VertexCount => vert.Count;

    public int IndexCount => triangles.Count;

    /// <summary>A grid of <paramref name="row"/> × <paramref name="col"/> cells with a background.</summary>
    public void Init(int row, int col, float width, float height, float thickness, Color frameColor, Color bgColor) =>
        Build(row, col, width, height, thickness, frameColor, bgColor, withBackground: true);

    /// <summary>A grid of <paramref name="row"/> × <paramref name="col"/> cells without a background.</summary>
    public void Init(int row, int col, float width, float height, float thickness, Color frameColor) =>
        Build(row, col, width, height, thickness, frameColor, Color.Clear, withBackground: false);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (triangles.Count == 0)
            return;
        var frame = Color32.FromColor(frameColor);
        var background = Color32.FromColor(bgColor);
        for (int i = 0; i < vert.Count; i++)
            vh.AddVert(new Vector3(vert[i], 0f), needDrawBg && i < 4 ? background : frame, Vector2.Zero);
        for (int i = 0; i + 2 < triangles.Count; i += 3)
            vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    private void Build(int row, int col, float width, float height, float lineThickness, Color frame, Color background, bool withBackground)
    {
        row = Math.Max(0, row);
        col = Math.Max(0, col);
        float t = (Canvas?.ScaleFactor ?? 1f) * lineThickness;
        thickness = t;
        mStartPos = new Vector2(-(t + width) * col / 2f, -(t + height) * row / 2f);
        var size = new Vector2((t + width) * col - t, (t + height) * row - t);
        Layout(size, new Vector2(width, height), t);

        vert.Clear();
        triangles.Clear();
        needDrawBg = withBackground;
        frameColor = frame;
        bgColor = background;
        var origin = mStartPos;
        var far = origin + new Vector2(col * (width + t), row * (height + t));
        if (withBackground)
        {
            vert.AddRange(new[] { origin, new Vector2(origin.X, far.Y), far, new Vector2(far.X, origin.Y) });
            triangles.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        }
        for (int i = 0; i <= row; i++)
        {
            float y = origin.Y + i * (t + height);
            AddLine(new Vector2(origin.X, y), new Vector2(far.X, y), t);
        }
        for (int i = 0; i <= col; i++)
        {
            float x = origin.X + i * (t + width);
            AddLine(new Vector2(x, origin.Y), new Vector2(x, far.Y), t);
        }
        SetVerticesDirty();
    }

    private void Layout(Vector2 size, Vector2 cell, float spacing)
    {
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        var grid = GetComponent<GridLayoutGroup>() ?? SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(spacing, spacing);
        var element = GetComponent<LayoutElement>() ?? SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = size.X;
        element.PreferredHeight = size.Y;
    }

    private void AddLine(Vector2 start, Vector2 end, float t)
    {
        if (!CornerQuad.TryBuild(start, end, t, out var quad))
            return;
        int k = triangles.Count / 3 * 2;
        vert.AddRange(new[] { quad.StartLeft, quad.StartRight, quad.EndRight, quad.EndLeft });
        triangles.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
    }
}
