namespace Engine;

/// <summary>The rectangle masks of the scene; each computes its clipping once per canvas update, after layout.</summary>
public static class ClipperRegistry
{
    private static readonly List<IClipper> s_Clippers = new();

    public static void Register(IClipper clipper)
    {
        if (!s_Clippers.Contains(clipper))
            s_Clippers.Add(clipper);
    }

    public static void Unregister(IClipper clipper) => s_Clippers.Remove(clipper);

    public static void Cull()
    {
        foreach (var clipper in s_Clippers.ToArray())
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
    }

    internal static void Reset() => s_Clippers.Clear();
}
