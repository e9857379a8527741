namespace Engine;

/// <summary>The rectangle masks of the scene; each computes its clipping once per canvas update, after layout.</summary>
public static class ClipperRegistry
{
    private static readonly List<IClipper> s_Clippers = new();
    private static readonly List<IClipper> s_Running = new();

    public static void Register(IClipper clipper)
    {
        if (!s_Clippers.Contains(clipper))
            s_Clippers.Add(clipper);
    }

    public static void Unregister(IClipper clipper) => s_Clippers.Remove(clipper);

    public static void Cull()
    {
        // A copy: clipping may enable or disable masks.
        s_Running.Clear();
        s_Running.AddRange(s_Clippers);
        foreach (var clipper in s_Running)
        {
            try
            {
                clipper.PerformClipping();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_Running.Clear();
    }

    internal static void Reset() => s_Clippers.Clear();
}
