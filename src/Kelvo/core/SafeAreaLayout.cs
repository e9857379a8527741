using System.Numerics;
using Engine;

namespace Kelvo;

/// <summary>
/// Lays out the safe-area root "MainRoot" under the main canvas, inset from the top and bottom, and
/// a dark "_notchPad" band over each inset. Laying out again updates the same three objects.
/// </summary>
public sealed class SafeAreaLayout
{
    public const string ROOT_NAME = "MainRoot";
    public const string PAD_NAME = "_notchPad";
    public static readonly Color32 PAD_COLOR = new(26, 26, 26, 255);

    private RectTransform? m_Root;
    private RectTransform? m_TopPad;
    private RectTransform? m_BottomPad;

    public RectTransform? TopPad => m_TopPad;

    public RectTransform? BottomPad => m_BottomPad;

    /// <summary>Places (creating when missing) the root and the two bands; returns the root.</summary>
    public Transform Apply(Transform parent, int topInset, int bottomInset)
    {
        m_Root = FindOrCreate(m_Root, parent, ROOT_NAME);
        m_Root.Pivot = new Vector2(0.5f, 0.5f);
        m_Root.AnchorMin = Vector2.Zero;
        m_Root.AnchorMax = Vector2.One;
        m_Root.OffsetMin = new Vector2(0f, bottomInset);
        m_Root.OffsetMax = new Vector2(0f, -topInset);

        m_TopPad = FindOrCreatePad(m_TopPad, parent);
        PlaceBand(m_TopPad, edge: 1f, topInset);
        m_BottomPad = FindOrCreatePad(m_BottomPad, parent);
        PlaceBand(m_BottomPad, edge: 0f, bottomInset);
        return m_Root;
    }

    /// <summary>A band: a dark image that catches pointer events, so nothing under the cut-out is touched.</summary>
    private static RectTransform FindOrCreatePad(RectTransform? current, Transform parent)
    {
        var pad = FindOrCreate(current, parent, PAD_NAME);
        var image = pad.SceneObject.GetComponent<Image>() ?? pad.SceneObject.AddComponent<Image>();
        image.RaycastTarget = true;
        image.Color = PAD_COLOR;
        return pad;
    }

    private static RectTransform FindOrCreate(RectTransform? current, Transform parent, string name)
    {
        if (current.IsAlive() && current.Parent == parent)
            return current;
        var created = SceneObject.CreateUI(name, parent).RectTransform!;
        ResetTransform(created);
        return created;
    }

    /// <summary>A band along the top (edge 1) or bottom (edge 0) of the parent, as high as the inset.</summary>
    private static void PlaceBand(RectTransform band, float edge, int height)
    {
        band.LocalScale = Vector3.One;
        band.Pivot = new Vector2(0.5f, edge);
        band.AnchorMin = new Vector2(0f, edge);
        band.AnchorMax = new Vector2(1f, edge);
        band.OffsetMin = Vector2.Zero;
        band.OffsetMax = Vector2.Zero;
        band.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }

    private static void ResetTransform(Transform transform)
    {
        transform.LocalScale = Vector3.One;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalEulerAngles = Vector3.Zero;
    }
}
