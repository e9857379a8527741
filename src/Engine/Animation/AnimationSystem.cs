namespace Engine;

/// <summary>
/// The animation step of the frame, after the updates and their coroutines and before the late updates: every
/// enabled animation, animator and skeleton advances by the scaled frame time and poses its objects, so what
/// scripts changed in their update is seen in the same frame and late updates see the pose.
/// </summary>
internal static class AnimationSystem
{
    private static readonly List<IAnimationDriver> s_Drivers = new();
    private static IAnimationDriver[] s_Pass = new IAnimationDriver[16];

    public static int Count => s_Drivers.Count;

    public static void Register(IAnimationDriver driver)
    {
        if (!s_Drivers.Contains(driver))
            s_Drivers.Add(driver);
    }

    public static void Unregister(IAnimationDriver driver) => s_Drivers.Remove(driver);

    public static void Update(float deltaTime)
    {
        int count = s_Drivers.Count;
        if (count == 0)
            return;
        if (s_Pass.Length < count)
            s_Pass = new IAnimationDriver[Math.Max(count, s_Pass.Length * 2)];
        s_Drivers.CopyTo(s_Pass);
        for (int i = 0; i < count; i++)
        {
            var driver = s_Pass[i];
            s_Pass[i] = null!;
            // A driver disabled by an earlier one's event this pass is skipped.
            if (driver is Behaviour { IsActiveAndEnabled: false })
                continue;
            try
            {
                driver.Animate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, driver as EngineObject);
            }
        }
    }

    public static void Reset()
    {
        s_Drivers.Clear();
        Array.Clear(s_Pass);
        AnimationEventDispatcher.Reset();
    }
}
