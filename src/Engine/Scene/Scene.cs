/*
 * Keeps the ordered list of a scene's root objects and, when one is added, points that object back
 * at the scene.
 */
namespace Engine;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_Roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>
    /// This is the live list, so code that destroys roots while looping must copy it first.
    /// </summary>
    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    public int RootCount => m_Roots.Count;

    internal void AddRoot(SceneObject obj)
    {
        if (!m_Roots.Contains(obj))
            m_Roots.Add(obj);
        obj.SetScene(this);
    }

    internal void RemoveRoot(SceneObject obj) => m_Roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => m_Roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!m_Roots.Remove(obj))
            return;
        // The index counts after removal: with A, B, C, moving A to 2 or 9 gives B, C, A.
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), obj);
    }

    public override string ToString() => $"Scene '{Name}'";
}
