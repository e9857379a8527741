using System.Numerics;

namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent), a pivot, an
/// anchored position and a size delta. The rectangle is kept up to date eagerly when anything it
/// depends on changes, and children follow.
/// </summary>
public sealed class RectTransform : Transform
{
    private static readonly Stack<List<Behaviour>> s_DimensionListeners = new();

    /// <summary>
    /// A number that moves whenever any rectangle transform's world placement may have changed: code that reads
    /// placements can skip its work while the number it last saw is still current.
    /// </summary>
    public static int PlacementVersion => RectWorldVersion;

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchoredPosition;
    [SerializeField] private Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);

    private Rect m_Rect = new(-50f, -50f, 100f, 100f);

    internal RectTransform()
    {
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect => m_Rect;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set => Change(ref m_AnchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set => Change(ref m_AnchorMax, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set => Change(ref m_AnchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(m_AnchoredPosition, m_LocalPosition.Z);
        set
        {
            m_LocalPosition.Z = Finite(value.Z, m_LocalPosition.Z);
            Change(ref m_AnchoredPosition, new Vector2(value.X, value.Y));
            MarkWorldDirty();
        }
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => Change(ref m_SizeDelta, value);
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Change(ref m_Pivot, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var offset = value - OffsetMin;
            m_SizeDelta -= offset;
            Change(ref m_AnchoredPosition, m_AnchoredPosition + offset * (Vector2.One - m_Pivot));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var offset = value - OffsetMax;
            m_SizeDelta += offset;
            Change(ref m_AnchoredPosition, m_AnchoredPosition + offset * m_Pivot);
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().Size;
        var delta = m_SizeDelta;
        float anchorSpan = (i == 0 ? m_AnchorMax.X - m_AnchorMin.X : m_AnchorMax.Y - m_AnchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0)
            delta.X = size - anchorSpan;
        else
            delta.Y = size - anchorSpan;
        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one edge of the parent at an inset, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float anchor = fromMax ? 1f : 0f;
        var anchorMin = m_AnchorMin;
        var anchorMax = m_AnchorMax;
        var sizeDelta = m_SizeDelta;
        var position = m_AnchoredPosition;
        if (horizontal)
        {
            anchorMin.X = anchorMax.X = anchor;
            sizeDelta.X = size;
            position.X = fromMax ? -inset - size * (1f - m_Pivot.X) : inset + size * m_Pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = anchor;
            sizeDelta.Y = size;
            position.Y = fromMax ? -inset - size * (1f - m_Pivot.Y) : inset + size * m_Pivot.Y;
        }
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_SizeDelta = sizeDelta;
        m_AnchoredPosition = position;
        Recalculate();
    }

    /// <summary>The rectangle's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        corners[0] = new Vector3(m_Rect.XMin, m_Rect.YMin, 0f);
        corners[1] = new Vector3(m_Rect.XMin, m_Rect.YMax, 0f);
        corners[2] = new Vector3(m_Rect.XMax, m_Rect.YMax, 0f);
        corners[3] = new Vector3(m_Rect.XMax, m_Rect.YMin, 0f);
    }

    /// <summary>The rectangle's corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], matrix);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a rectangle transform.</summary>
    public Rect ParentRect() => Parent is RectTransform parent ? parent.m_Rect : Rect.Zero;

    /// <summary>Recomputes this rectangle and everything below it.</summary>
    public void ForceUpdateRectTransforms()
    {
        Recalculate();
        foreach (var child in Children)
        {
            if (child is RectTransform rect)
                rect.ForceUpdateRectTransforms();
        }
    }

    private protected override void AssignLocalPosition(Vector3 value)
    {
        m_LocalPosition = value;
        m_AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect());
        MarkWorldDirty();
    }

    internal override void OnParentRectChanged() => Recalculate();

    /// <summary>Sets the layout fields directly, for canvases that size their root to the screen.</summary>
    internal void SetScreenLayout(Vector2 size, Vector3 position, Quaternion rotation, float scale)
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.Zero;
        m_Pivot = new Vector2(0.5f, 0.5f);
        m_SizeDelta = size;
        if (LocalRotation != rotation)
            LocalRotation = rotation;
        if (LocalScale != new Vector3(scale))
            LocalScale = new Vector3(scale);
        m_AnchoredPosition = new Vector2(position.X, position.Y);
        m_LocalPosition.Z = position.Z;
        Recalculate();
    }

    private Vector2 AnchorReference(Rect parentRect) =>
        parentRect.Position + parentRect.Size * Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            return;
        field = value;
        Recalculate();
    }

    private void Recalculate()
    {
        var parentRect = ParentRect();
        var size = parentRect.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        var rect = new Rect(-m_Pivot * size, size);
        var reference = AnchorReference(parentRect);
        var local = new Vector3(reference + m_AnchoredPosition, m_LocalPosition.Z);
        if (local != m_LocalPosition)
        {
            m_LocalPosition = local;
            MarkWorldDirty();
        }
        if (rect == m_Rect)
            return;
        bool resized = rect.Size != m_Rect.Size;
        m_Rect = rect;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            children[i].OnParentRectChanged();
        if (resized)
            NotifyDimensionsChanged();
    }

    /// <summary>Tells the object's behaviours, from a snapshot (a callback may add or remove components); the snapshot lists are reused, one per level of nesting, so resizing allocates nothing.</summary>
    private void NotifyDimensionsChanged()
    {
        var behaviours = s_DimensionListeners.Count > 0 ? s_DimensionListeners.Pop() : new List<Behaviour>();
        try
        {
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour behaviour)
                    behaviours.Add(behaviour);
            }
            foreach (var behaviour in behaviours)
            {
                if (!behaviour.IsDestroyed && behaviour.IsActiveAndEnabled)
                    behaviour.NotifyDimensionsChanged();
            }
        }
        finally
        {
            behaviours.Clear();
            s_DimensionListeners.Push(behaviours);
        }
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
