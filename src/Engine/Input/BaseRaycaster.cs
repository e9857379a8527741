using System.Numerics;

namespace Engine;

/// <summary>
/// Something the event system casts pointer positions through. Hits from different ray casters sort by
/// their camera's depth (higher first), then the caster's sort priorities, then the hits' sorting layer,
/// sorting order, depth and distance.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_All = new();

    /// <summary>The enabled ray casters, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> All => s_All;

    /// <summary>The camera whose view the casts go through; none for an overlay canvas.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Higher sorts first; overlay canvases use their sorting order, others the lowest value.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>Higher sorts first among equal sort priorities.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The outermost ray caster of the same kind above this one (depths only compare within it).</summary>
    public virtual BaseRaycaster RootRaycaster => this;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>
    /// Whether what this caster hits changes only with the engine's own versions (transforms, hierarchy, what is
    /// drawn, what is registered for ray casts), so an unmoved pointer over an unchanged scene needs no new cast.
    /// </summary>
    public virtual bool HitsFollowSceneVersions => false;

    /// <summary>
    /// Whether, among the transforms, only rectangle transforms (and the caster's camera) move what this caster
    /// hits; with <see cref="HitsFollowSceneVersions"/>, other transforms moving then costs it no new cast.
    /// </summary>
    public virtual bool HitsFollowRectTransforms => false;

    /// <summary>The hits of the last cast and what they were cast over.</summary>
    internal CastCache Cache { get; } = new();

    protected override void OnEnable()
    {
        if (!s_All.Contains(this))
            s_All.Add(this);
        GraphicRegistry.Version++;
    }

    protected override void OnDisable()
    {
        s_All.Remove(this);
        GraphicRegistry.Version++;
    }

    internal static void ResetRegistry() => s_All.Clear();

    /// <summary>Whether a screen point lies inside a camera's pixel rectangle (always true without a camera).</summary>
    protected static bool InsideCamera(Camera? camera, Vector2 screen)
    {
        if (camera == null)
            return true;
        var rect = camera.PixelRect;
        return screen.X >= rect.XMin && screen.X <= rect.XMax && screen.Y >= rect.YMin && screen.Y <= rect.YMax;
    }
}
