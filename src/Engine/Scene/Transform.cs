/*
 * Holds one node of the scene tree: the stored local position, rotation and scale, the links to
 * parent and children, and a cached world matrix. Writes to local values end in MarkWorldDirty,
 * which flags the node and its descendants; a later matrix read recomputes it, going up through
 * the parents first. World setters convert through the parent and store the result as local
 * values. Changes of parent go through SetParent, which relinks both sides, optionally restores
 * the world placement, and only then runs component callbacks and the activation refresh. Static
 * counters let other code notice hierarchy or placement changes by comparing numbers.
 */
using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among its
/// siblings. World matrices are computed lazily and cached until something above changes.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// The saved state is local only; world values are derived from these three fields and the
    /// parents, so moving a parent needs no write to its children.
    /// </summary>
    [SerializeField] private protected Vector3 m_LocalPosition;
    [SerializeField] private Quaternion m_LocalRotation = Quaternion.Identity;
    [SerializeField] private Vector3 m_LocalScale = Vector3.One;

    /// <summary>Moves when any rectangle transform's world placement may have changed (UI batches are rebuilt then).</summary>
    internal static int RectWorldVersion;

    /// <summary>Moves when any parent or sibling order changes.</summary>
    internal static int HierarchyVersion;

    /// <summary>Moves when any transform's world placement may have changed (pointer hits are cast again then).</summary>
    internal static int WorldVersion;

    /// <summary>
    /// Mirrors m_Children: a transform with a parent must also stand in that parent's list, so code
    /// changing one side changes the other. Null means a root, whose order is kept by its scene.
    /// </summary>
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = new();
    private List<Renderer>? m_WorldRenderers;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read computes the matrix instead of returning the identity
    /// placeholder.
    /// </summary>
    private bool m_WorldDirty = true;

    protected internal Transform()
    {
    }

    /// <summary>Set whenever the transform changes; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    /// <summary>
    /// This is the live list, so a foreach over it throws if the loop adds, removes or reorders
    /// children; enumerating the transform itself walks a copy.
    /// </summary>
    public IReadOnlyList<Transform> Children => m_Children;

    public int ChildCount => m_Children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null)
                t = t.m_Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => m_Children[index];

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        // A vector with a NaN or infinite component is dropped as a whole and the current position
        // kept, because one such value would spread into the matrices of the descendants.
        set => AssignLocalPosition(SanitizeVector(value, m_LocalPosition));
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            m_LocalRotation = Quat.NormalizeSafe(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = SanitizeVector(value, m_LocalScale);
            MarkWorldDirty();
            OnLocalScaleChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(m_LocalRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // The world point is turned into the parent's space. With an unrotated parent at x = 3 and
        // scale 2, world x = 5 is stored as local x = (5 - 3) / 2 = 1.
        set => LocalPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            var rotation = m_LocalRotation;
            // In a quaternion product the right factor applies first, so each ancestor is
            // multiplied on the left while walking up.
            for (var p = m_Parent; p != null; p = p.m_Parent)
                rotation = p.m_LocalRotation * rotation;
            return rotation;
        }
        // Cancels the parent's rotation first: under a parent turned 30 degrees, a world angle of
        // 90 about the same axis is stored as 60.
        set => LocalRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent)
                scale *= p.m_LocalScale;
            return scale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: a point p in local space is at Vector3.Transform(p, LocalToWorldMatrix) in the world.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_WorldDirty)
            {
                var local = LocalMatrix;
                // With row vectors the left matrix applies first, hence local before parent.
                // Reading the parent's property cleans it too, and MarkWorldDirty builds on that.
                m_LocalToWorld = m_Parent == null ? local : local * m_Parent.LocalToWorldMatrix;
                m_WorldDirty = false;
            }
            return m_LocalToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale on an axis, yields the
    /// identity, so points then pass through unconverted.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);

    /// <summary>
    /// Points take scale, rotation and position; directions take rotation only; vectors take scale
    /// and rotation. Unrotated at x = 5 with scale 2, an input of x = 1 becomes 7, 1 and 2
    /// respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A step relative to itself is rotated but not scaled, so its length stays in world units even
    /// under a scaled parent.
    /// </summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var delta = Quat.Euler(eulerDegrees);
        // Multiplying on the right turns about the transform's own axes; on the left, as below,
        // about the world axes.
        if (relativeToSelf)
            LocalRotation = m_LocalRotation * delta;
        else
            Rotation = delta * Rotation;
    }

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>; nothing happens when they coincide.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        // The limit is on the squared length, so targets nearer than about 0.00001 units count as
        // coinciding and give no usable direction.
        if (direction.LengthSquared() < 1E-10f)
            return;
        Rotation = Quat.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>
    /// Counts the transform as its own child, which SetParent relies on to refuse parenting an
    /// object to itself. A null ancestor gives false.
    /// </summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t != null; t = t.m_Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>The direct child with that name, or the descendant at that path ("Animation/Angle").</summary>
    public Transform? Find(string nameOrPath)
    {
        var current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            // Empty parts are skipped, so "A//B" equals "A/B" and an empty string returns this
            // transform.
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var child in current.m_Children)
            {
                if (child.SceneObject.Name == part)
                {
                    // Only the first child with the name is followed. If two children are called
                    // "A" and just the second has a "B", "A/B" finds nothing.
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? SceneObject.OwnScene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_Parent == null)
        {
            SceneObject.OwnScene?.MoveRoot(SceneObject, index);
            return;
        }
        var siblings = m_Parent.m_Children;
        siblings.Remove(this);
        // The index counts positions after the removal: in A, B, C, moving A to 2 gives B, C, A.
        // Clamping lets int.MaxValue mean last.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        HierarchyVersion++;
        m_Parent.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the transform under another parent (none makes it a root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent)
            return;
        if (parent != null && parent.IsChildOf(this))
        {
            Log.Error($"Cannot make '{parent.Name}' the parent of its own ancestor '{Name}'.", this);
            return;
        }
        if (parent != null && parent.IsDestroyed)
        {
            Log.Error($"Cannot parent '{Name}' under a destroyed object.", this);
            return;
        }
        // World values and the scene must be read before unlinking, since both are found by
        // walking up the old parents.
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;
        var scene = SceneObject.Scene;
        var oldParent = m_Parent;
        HierarchyVersion++;
        Unlink(scene);
        m_Parent = parent;
        if (parent != null)
            parent.m_Children.Add(this);
        else
            (scene ?? SceneManager.ActiveScene).AddRoot(SceneObject);
        // Runs once the new parent is linked and before the world placement is restored, so a
        // layout recomputed here does not overwrite the restored position.
        OnParentRectChanged();
        if (worldPositionStays)
            RestoreWorld(worldPosition, worldRotation, worldScale);
        // Needed when the local values are kept, as the same numbers now mean another place in the
        // world.
        MarkWorldDirty();
        NotifyParentChanged(this);
        oldParent?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
        // Comes after the callbacks and uses the new parent: an object moved under an inactive one
        // is deactivated here, together with its descendants.
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Enumerates a copy, so a loop may reparent or destroy children as it goes, at the cost of a
    /// new list each time.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => m_Children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The caller attaches this transform to the scene object first and swaps it into the component
    /// list afterwards. Values, parent and children move over from the old transform.
    /// </summary>
    internal void TakeOver(Transform old)
    {
        m_LocalPosition = old.m_LocalPosition;
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        m_Parent = old.m_Parent;
        m_Children.AddRange(old.m_Children);
        foreach (var child in m_Children)
            child.m_Parent = this;
        // Writes into the old transform's slot instead of removing and adding, which keeps the
        // sibling index.
        if (m_Parent != null)
            m_Parent.m_Children[m_Parent.m_Children.IndexOf(old)] = this;
        // The old transform is left without links, so tearing it down afterwards does not involve
        // the parent or children that moved.
        old.m_Parent = null;
        old.m_Children.Clear();
        OnParentRectChanged();
        MarkWorldDirty();
    }

    internal void MarkReplaced() => TeardownAndMark();

    internal void DetachForDestroy()
    {
        var parent = m_Parent;
        // A root has no parent list to leave; SceneObject.DestroyNow takes it out of its scene.
        if (parent == null)
            return;
        parent.m_Children.Remove(this);
        m_Parent = null;
        HierarchyVersion++;
        parent.NotifyChildrenChanged();
    }

    /// <summary>Links a clone under a parent without callbacks; the cloner fixes up the rest.</summary>
    internal void LinkChildRaw(Transform child)
    {
        // The child must not be in another parent's list, because no old link is removed here and
        // no cycle is checked.
        child.m_Parent = this;
        m_Children.Add(child);
        HierarchyVersion++;
    }

    /// <summary>A world renderer on this object, told when the world placement changes.</summary>
    internal void AddWorldRenderer(Renderer renderer)
    {
        m_WorldRenderers ??= new List<Renderer>(1);
        if (!m_WorldRenderers.Contains(renderer))
            m_WorldRenderers.Add(renderer);
    }

    internal void RemoveWorldRenderer(Renderer renderer) => m_WorldRenderers?.Remove(renderer);

    internal void MarkWorldDirty()
    {
        // The flag and the renderers are handled before the early return, so repeated writes to an
        // already dirty transform still reach them.
        HasChanged = true;
        if (m_WorldRenderers != null)
        {
            foreach (var renderer in m_WorldRenderers)
                WorldScene.MarkDirty(renderer);
        }
        // A child's matrix is computed through this one, which cleans it. While this is still
        // dirty, the walk down from the earlier marking need not be repeated, so many writes
        // between reads cost one walk.
        if (m_WorldDirty)
            return;
        m_WorldDirty = true;
        WorldVersion++;
        if (this is RectTransform)
            RectWorldVersion++;
        foreach (var child in m_Children)
            child.MarkWorldDirty();
    }

    /// <summary>Sets the stored local position; rectangle transforms also derive their anchored position from it.</summary>
    private protected virtual void AssignLocalPosition(Vector3 value)
    {
        m_LocalPosition = value;
        MarkWorldDirty();
    }

    /// <summary>The parent's rectangle may have changed: rectangle transforms recompute their layout.</summary>
    internal virtual void OnParentRectChanged()
    {
    }

    private protected virtual void OnLocalScaleChanged()
    {
    }

    private void RestoreWorld(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Rotation = rotation;
        var parentScale = m_Parent?.LossyScale ?? Vector3.One;
        // Writes the field directly, so OnLocalScaleChanged does not run. A world scale of 6 under
        // a parent scale of 2 is stored as 3.
        m_LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        MarkWorldDirty();
        Position = position;
    }

    private void Unlink(Scene? scene)
    {
        if (m_Parent != null)
            m_Parent.m_Children.Remove(this);
        else
            (SceneObject.OwnScene ?? scene)?.RemoveRoot(SceneObject);
        SceneObject.SetScene(null);
    }

    private void NotifyChildrenChanged()
    {
        // A copy is walked because callbacks may change the component list; the check inside skips
        // components destroyed by an earlier callback.
        foreach (var component in SceneObject.Components.ToArray())
        {
            if (!component.IsDestroyed)
                component.OnChildrenChanged();
        }
    }

    private static void NotifyParentChanged(Transform transform)
    {
        foreach (var component in transform.SceneObject.Components.ToArray())
        {
            if (!component.IsDestroyed)
                component.OnParentChanged();
        }
        // Goes down the whole subtree, parents before children, so components far below also hear
        // that an ancestor has moved.
        foreach (var child in transform.m_Children.ToArray())
            NotifyParentChanged(child);
    }

    /// <summary>
    /// A divisor of nearly zero returns the dividend, so a parent flattened to scale 0 leaves 6 as
    /// 6 rather than infinity.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1E-12f ? a : a / b;

    private static Vector3 SanitizeVector(Vector3 value, Vector3 fallback) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : fallback;
}
