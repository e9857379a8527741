using System.Globalization;
using Engine;

namespace Ombrel.Console;

/// <summary>
/// Memory figures of the process (the .NET runtime's heap, what the system gave the process), the Lua
/// heap, and a plot of the last frames' update and draw times. The figures are read twice a second.
/// </summary>
public sealed class ProfilerInfoWindow : ScrollWindowBase
{
    public const float SAMPLE_INTERVAL = 0.5f;
    public const float GRAPH_HEIGHT = 160f;

    private static readonly Color UpdateColor = new(0.3f, 0.85f, 0.4f, 1f);
    private static readonly Color DrawColor = new(0.35f, 0.55f, 1f, 1f);

    private readonly string[] m_Values = new string[8];
    private float m_SampledAt = float.NegativeInfinity;
    private string m_GraphLegend = string.Empty;

    /// <summary>The texts of the rows, in order: runtime used, runtime heap, used heap, allocated, reserved, unused, Lua, Lua change.</summary>
    public IReadOnlyList<string> Values => m_Values;

    /// <summary>"{0:F3} MB" of a byte count.</summary>
    public static string Megabytes(double bytes) => string.Format(CultureInfo.InvariantCulture, "{0:F3} MB", bytes / 1048576d);

    /// <summary>Reads the figures now.</summary>
    public void Sample()
    {
        var memory = MemoryFigures.Sample();
        m_Values[0] = Megabytes(memory.ManagedUsed);
        m_Values[1] = Megabytes(memory.ManagedHeap);
        m_Values[2] = Megabytes(memory.Resident);
        m_Values[3] = Megabytes(memory.Allocated);
        m_Values[4] = Megabytes(memory.Reserved);
        m_Values[5] = Megabytes(memory.UnusedReserved);
        m_Values[6] = string.Format(CultureInfo.InvariantCulture, "{0:F3} MB", OmbConsoleWindow.luaMemorySize / 1024f);
        m_Values[7] = string.Format(CultureInfo.InvariantCulture, "{0} KB", (long)MathF.Round(OmbConsoleWindow.luaMemoryDelta));
        m_GraphLegend = string.Format(CultureInfo.InvariantCulture, "<color=#4dd966>update</color> / <color=#598cff>draw</color>, {0} frames, max {1:F1} ms",
            FrameTimes.Count, FrameTimes.MaxTotalMs());
        m_SampledAt = Time.RealtimeSinceStartup;
    }

    protected override void OnDrawScrollableWindow()
    {
        if (Time.RealtimeSinceStartup - m_SampledAt >= SAMPLE_INTERVAL || m_SampledAt > Time.RealtimeSinceStartup)
            Sample();
        var label = OmbConsoleWindow.LabelStyle;
        GUILayout.Label("<b>Engine Profiler</b>", label);
        GUILayout.BeginVertical("box");
        DrawItem(".NET使用内存:", m_Values[0]);
        DrawItem(".NET堆内存:", m_Values[1]);
        DrawItem("堆内存使用:", m_Values[2]);
        DrawItem("总内存分配:", m_Values[3]);
        DrawItem("总预留内存:", m_Values[4]);
        DrawItem("未使用内存:", m_Values[5]);
        GUILayout.EndVertical();
        GUILayout.Label("<b>Lua Profiler</b>", label);
        GUILayout.BeginVertical("box");
        DrawItem("Lua内存:", m_Values[6]);
        DrawItem("Lua内存(单位秒):", m_Values[7]);
        GUILayout.EndVertical();
        GUILayout.Label("<b>帧耗时</b>", label);
        GUILayout.Label(m_GraphLegend, label);
        GUILayout.Box(string.Empty, GUILayout.Height(GRAPH_HEIGHT));
        if (GUI.EventType == GuiEventType.Repaint)
            DrawGraph(GUILayoutUtility.GetLastRect());
    }

    /// <summary>One column per frame, oldest at the left: the update time at the bottom, the draw time stacked on it, scaled to the tallest frame.</summary>
    private static void DrawGraph(Rect area)
    {
        int count = FrameTimes.Count;
        if (count == 0 || area.Width <= 2f || area.Height <= 2f)
            return;
        float scale = (area.Height - 2f) / MathF.Max(1f, FrameTimes.MaxTotalMs());
        float column = (area.Width - 2f) / FrameTimes.Capacity;
        float left = area.XMax - 1f - count * column;
        float bottom = area.YMax - 1f;
        var tint = GUI.Color;
        for (int i = 0; i < count; i++)
        {
            float update = FrameTimes.UpdateMs(i) * scale;
            float draw = FrameTimes.DrawMs(i) * scale;
            float x = left + i * column;
            GUI.Color = UpdateColor;
            GUI.DrawTexture(new Rect(x, bottom - update, MathF.Max(1f, column), update), Texture2D.WhiteTexture);
            GUI.Color = DrawColor;
            GUI.DrawTexture(new Rect(x, bottom - update - draw, MathF.Max(1f, column), draw), Texture2D.WhiteTexture);
        }
        GUI.Color = tint;
    }
}
