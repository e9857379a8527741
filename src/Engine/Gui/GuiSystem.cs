namespace Engine;

/// <summary>Runs the GUI behaviours each frame (layout pass, then repaint pass, for each) and draws what they produced over everything else.</summary>
internal static class GuiSystem
{
    // A copy of the enabled behaviours, so that one enabling or disabling another does not upset the pass.
    private static readonly List<GuiBehaviour> s_Running = new();

    public static void Frame(IGraphicsDevice device)
    {
        if (GuiBehaviour.AllEnabled.Count == 0)
        {
            GUI.EndFrame();
            return;
        }
        s_Running.Clear();
        s_Running.AddRange(GuiBehaviour.AllEnabled);
        GUI.Frame = Time.FrameCount;
        GUI.Input.Capture();
        GUI.DrawList.Clear();
        GUI.DrawList.ScreenHeight = Screen.Height;
        foreach (var behaviour in s_Running)
        {
            if (behaviour.IsDestroyed || !behaviour.IsActiveAndEnabled)
                continue;
            Pass(behaviour, GuiEventType.Layout);
            Pass(behaviour, GuiEventType.Repaint);
        }
        if (GUI.Input.Released || !GUI.Input.Held)
            GUI.HotControl = 0;
        s_Running.Clear();
        GUI.EndFrame();
        GUI.DrawList.Submit(device, Material.UiDefault, Screen.Width, Screen.Height);
        GuiText.EndFrame(GUI.Frame);
    }

    public static void Reset()
    {
        GUI.Reset();
        GuiText.Reset();
        GuiBehaviour.ResetRegistry();
        GUISkin.Reset();
    }

    private static void Pass(GuiBehaviour behaviour, GuiEventType type)
    {
        GUI.BeginPass(type);
        GUI.Layout.Begin(behaviour);
        try
        {
            behaviour.RunOnGUI();
        }
        catch (Exception e)
        {
            Log.Exception(e, behaviour);
        }
        finally
        {
            GUI.Layout.End();
        }
    }
}
