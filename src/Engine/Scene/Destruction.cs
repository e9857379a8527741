namespace Engine;

/// <summary>Destruction requested while the loop plays, carried out at the end of the frame in request order.</summary>
internal static class Destruction
{
    private static List<EngineObject> s_Pending = new();
    private static List<EngineObject> s_Spare = new();

    public static void Defer(EngineObject obj)
    {
        if (!s_Pending.Contains(obj))
            s_Pending.Add(obj);
    }

    public static bool IsPending(EngineObject obj) => s_Pending.Contains(obj);

    /// <summary>Destroys what was requested; destruction requested by those teardowns runs in the same call.</summary>
    public static void Flush()
    {
        while (s_Pending.Count > 0)
        {
            var batch = s_Pending;
            s_Pending = s_Spare;
            s_Spare = batch;
            foreach (var obj in batch)
                EngineObject.DestroyImmediate(obj);
            batch.Clear();
        }
    }

    public static void Reset()
    {
        s_Pending.Clear();
        s_Spare.Clear();
    }
}
