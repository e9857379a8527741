namespace Engine;

/// <summary>The enabled graphics of each canvas (the nearest canvas above them), for ray casting.</summary>
public static class GraphicRegistry
{
    /// <summary>Moves when what ray casts can hit changes: graphics registered or unregistered, their raycast settings, the ray casters.</summary>
    internal static int Version;

    private static readonly Dictionary<Canvas, List<Graphic>> s_Graphics = new();
    private static readonly List<Graphic> s_Empty = new();

    public static void RegisterGraphicForCanvas(Canvas? canvas, Graphic graphic)
    {
        if (canvas == null)
            return;
        if (!s_Graphics.TryGetValue(canvas, out var list))
            s_Graphics[canvas] = list = new List<Graphic>();
        if (!list.Contains(graphic))
        {
            list.Add(graphic);
            Version++;
        }
    }

    public static void UnregisterGraphicForCanvas(Canvas? canvas, Graphic graphic)
    {
        if (canvas == null || !s_Graphics.TryGetValue(canvas, out var list))
            return;
        if (list.Remove(graphic))
            Version++;
        if (list.Count == 0)
            s_Graphics.Remove(canvas);
    }

    /// <summary>
    /// Returns the live list, not a copy: registering or unregistering on this canvas while
    /// enumerating it breaks the loop.
    /// </summary>
    public static IReadOnlyList<Graphic> GetGraphicsForCanvas(Canvas canvas) =>
        s_Graphics.TryGetValue(canvas, out var list) ? list : s_Empty;

    internal static void Reset() => s_Graphics.Clear();
}
