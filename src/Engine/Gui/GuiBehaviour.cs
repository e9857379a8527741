namespace Engine;

/// <summary>
/// A component that draws immediate-mode GUI. While enabled, its <see cref="OnGUI"/> runs twice each
/// frame after the canvases are drawn: once to lay out (<see cref="GUI.EventType"/> is Layout), once to
/// draw and take clicks (Repaint). Behaviours draw in the order they were enabled; GUI coordinates are
/// pixels from the top-left corner of the screen, Y down.
/// </summary>
public abstract class GuiBehaviour : Behaviour
{
    private static readonly List<GuiBehaviour> s_Enabled = new();

    internal static IReadOnlyList<GuiBehaviour> AllEnabled => s_Enabled;

    /// <summary>Draws this behaviour's GUI with the static <see cref="GUI"/> and <see cref="GUILayout"/> calls.</summary>
    protected abstract void OnGUI();

    internal void RunOnGUI() => OnGUI();

    protected override void OnEnable()
    {
        if (!s_Enabled.Contains(this))
            s_Enabled.Add(this);
    }

    protected override void OnDisable() => s_Enabled.Remove(this);

    internal static void ResetRegistry() => s_Enabled.Clear();
}
