using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A radar (spider) chart: a fan of triangles from the centre to one point per value, the first straight up
/// and the rest clockwise, each at its value (0 … 1) of the radius. New data grows in from 0 with a UI tween.
/// </summary>
public class KRadarChart : KImageBase, RadarInterface
{
    public const string LOG_NO_SPRITE = "Sprite is null";

    [SerializeField] private List<float> m_CurrentData = new();
    [SerializeField] private float m_Percent = 0.1f;

    List<float> RadarInterface.CurrentData => m_CurrentData;

    SceneObject RadarInterface.SceneObject => SceneObject;

    /// <summary>Where across the sprite the centre takes its colour (0 … 1).</summary>
    public float Percent
    {
        get => m_Percent;
        set
        {
            m_Percent = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Grows every value from 0 to its entry of <paramref name="data"/> over <paramref name="time"/>, replacing a running growth.</summary>
    public void SetRadarData(float[]? data, float time) => UITween.RadarScale(this, data ?? Array.Empty<float>(), time);

    /// <summary>The values now drawn, which the caller may edit; the chart redraws.</summary>
    public List<float> GetCurrentList()
    {
        SetVerticesDirty();
        return m_CurrentData;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int n = m_CurrentData.Count;
        if (n <= 1)
            return;
        if (sprite is not { } shown)
        {
            KDebug.LogError(LOG_NO_SPRITE);
            return;
        }
        var rect = GetPixelAdjustedRect();
        float radius = MathF.Max(rect.Width, rect.Height) / 2f;
        var uv = shown.OuterUv;
        var color = Color32.FromColor(Color);
        vh.AddVert(Vector3.Zero, color, new Vector2(uv.X + m_Percent * (uv.Z - uv.X), (uv.Y + uv.W) / 2f));
        for (int i = 0; i < n; i++)
        {
            float angle = MathF.PI * 2f * i / n;
            float length = radius * m_CurrentData[i];
            var corner = new Vector3(length * MathF.Sin(angle), length * MathF.Cos(angle), 0f);
            vh.AddVert(corner, color, i % 2 == 1 ? new Vector2(uv.X, uv.W) : new Vector2(uv.X, uv.Y));
        }
        for (int i = 0; i < n - 1; i++)
            vh.AddTriangle(0, i + 1, i + 2);
        vh.AddTriangle(0, n, 1);
    }
}
