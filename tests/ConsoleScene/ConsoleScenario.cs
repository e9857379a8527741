/*
 * Drives the demo game through the console's screens and collects a Check for each thing a screen
 * must show. Run first brings the lobby to a view that holds still, then visits the FPS button,
 * the log, memory and profiler pages, and the closed console. Each step clicks at fixed GUI
 * positions, reads the console's own state, and counts pixels of a given colour in captured
 * frames. The steps share the session, the check list and the lobby frame, and each starts from
 * the page the one before it left open, so their order matters. A failed check is only recorded,
 * while a missing console or an unreachable toolbar page throws.
 */
using System.Numerics;
using DemoScene;
using Engine;
using Ombrel.Console;

namespace ConsoleScene;

/// <summary>
/// The console's screens over the lobby and what each must show. Places are GUI pixels from the top-left
/// corner of a 540x960 window, where the console takes its small layout: windows padded 8 / 20 at the top,
/// 5-pixel gaps, 50-pixel toolbars with 4-pixel margins, 90 x 40 toggles after the 100-pixel "Clear All".
/// </summary>
public sealed class ConsoleScenario
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;

    // Centre lines of the first, second and third toolbar rows, and of the log page's filter toggles.
    private const float ROOT_ROW = 54;
    /// <summary>
    /// Rows lie 63 pixels apart: a 50-pixel toolbar, its two 4-pixel margins and a 5-pixel gap, so
    /// 54 + 63 = 117.
    /// </summary>
    private const float SECOND_ROW = 117;
    private const float THIRD_ROW = 180;
    /// <summary>
    /// The middle of the 40-pixel toggles, which therefore span 92 to 132, the band LogPage samples
    /// for their counts.
    /// </summary>
    private const float FILTER_ROW = 112;
    /// <summary>
    /// Centres 94 pixels apart: a 90-pixel toggle and a 4-pixel margin.
    /// </summary>
    private static readonly float[] FilterColumns = [161, 255, 349, 443];

    private readonly DemoSession m_Game;
    private readonly string? m_Output;
    private readonly List<Check> m_Checks = new();
    /// <summary>
    /// Set by FpsButton before the console is opened; CloseConsole compares its last frame with it
    /// and needs it to be there.
    /// </summary>
    private Frame? m_Lobby;

    public ConsoleScenario(DemoSession game, string? output)
    {
        m_Game = game;
        m_Output = output;
    }

    /// <summary>
    /// Looked up again on each use.
    /// </summary>
    private static OmbConsoleWindow Console => ConsoleModule.Instance?.Window ?? throw new InvalidOperationException("the console is not on the game root");

    private static IConsoleWindowGroup Root => Console.Manager!.ConsoleWindowRoot;

    /// <summary>
    /// FpsButton opens the console that the three pages need, and MemoryPage selects the analysis
    /// group that ProfilerPage reads back from the root.
    /// </summary>
    public List<Check> Run()
    {
        m_Game.RunUntilLog("[demo] lobby ready");
        // The list of the buildings holds still under the console, as the city with its walking workers does not.
        m_Game.SkipGuide();
        m_Game.Click("CityPanel", "BtnList");
        m_Game.RunUntilLog("[demo] city view list");
        for (int i = 0; i < 4; i++)
            KDebugLine("a log line for the console " + i);
        FpsButton();
        LogPage();
        MemoryPage();
        ProfilerPage();
        CloseConsole();
        return m_Checks;
    }

    private static void KDebugLine(string text) => Kelvo.KDebug.Log(text);

    private void FpsButton()
    {
        var frame = m_Lobby = Shot("fps_button");
        var icon = Console.IconRect;
        m_Checks.Add(new Check("button: the FPS window sits at the left, half way down", icon.X == 10 && icon.Y == HEIGHT / 2, $"at {icon.X}, {icon.Y}"));
        int button = frame.Count((int)icon.X + 8, (int)icon.Y + 30, 100, 50, Grey);
        m_Checks.Add(Check.AtLeast("button: the button is drawn", button, 3000, "grey pixels in the button"));
        // The figure takes the colour of the worst line logged so far (white, or yellow after a warning...).
        m_Checks.Add(Check.AtLeast("button: the figure is written", frame.Count((int)icon.X + 8, (int)icon.Y + 30, 100, 50, Bright), 40, "bright pixels in the button"));
        m_Checks.Add(new Check("button: the FPS figure is measured", Console.Fps > 0, $"FPS {Console.Fps}"));
        // The centre of the 100 x 50 area sampled above: 8 + 50 across and 30 + 25 down from the
        // icon's corner.
        ClickGui(icon.X + 58, icon.Y + 55);
        m_Checks.Add(new Check("button: a click opens the console", Console.ShowFullWindow, "full window shown"));
    }

    private void LogPage()
    {
        var frame = Shot("console_log");
        m_Checks.Add(Check.AtLeast("log: the console covers the lobby", frame.Count(0, 300, WIDTH, 600, Dark), WIDTH * 600 * 6 / 10, "dark pixels below the filters"));
        m_Checks.Add(new Check("log: the log page is shown first", ReferenceEquals(Root.SelectedWindow, Console.LogWindow), "selected page"));
        // This count with all kinds shown is the baseline for the filtered list, which may keep at
        // most a quarter of it.
        int lines = frame.Count(0, 190, WIDTH, HEIGHT - 190, Frame.Light);
        m_Checks.Add(Check.AtLeast("log: the lines are listed", lines, 400, "light pixels in the list"));

        // A click flips a toggle, so this expects all four filters on at the start; the same loop
        // at the end turns them on again.
        foreach (float x in FilterColumns)
            ClickGui(x, FILTER_ROW);
        var log = Console.LogWindow;
        m_Checks.Add(new Check("log: the four kind filters are toggled off",
            !log.InfoFilter && !log.WarningFilter && !log.ErrorFilter && !log.FatalFilter, $"log {log.InfoFilter}, warnings {log.WarningFilter}, errors {log.ErrorFilter}, exceptions {log.FatalFilter}"));
        var filtered = Shot("console_log_filtered");
        int left = filtered.Count(0, 190, WIDTH, HEIGHT - 190, Frame.Light);
        m_Checks.Add(Check.AtMost("log: the filtered list is empty", left, lines / 4, $"light pixels in the list, {lines} before"));
        m_Checks.Add(Check.AtLeast("log: the toggles are drawn with their counts", filtered.Count(110, 92, 380, 40, Frame.Light), 150, "light pixels in the filter row"));
        foreach (float x in FilterColumns)
            ClickGui(x, FILTER_ROW);
    }

    private void MemoryPage()
    {
        Choose(Root, ROOT_ROW, 1);
        // The casts here double as assertions: a page of another type throws and ends the run.
        var analysis = (IConsoleWindowGroup)Root.SelectedWindow!;
        Choose(analysis, SECOND_ROW, 1);
        var memory = (IConsoleWindowGroup)analysis.SelectedWindow!;
        var all = (RunTimeMemoryWindow<EngineObject>)memory.SelectedWindow!;
        var prompt = Shot("memory_prompt");
        // Probes downwards in 8-pixel steps, from 215 to 335 at most, and stops at the first click
        // that takes a sample. If none does, the next check fails.
        for (float y = 215; y < 340 && !all.IsSampled; y += 8)
            ClickGui(WIDTH / 2, y);
        m_Checks.Add(new Check("memory: the button samples the live objects", all.IsSampled && all.Samples.Count > 100, $"{all.Samples.Count} objects sampled"));
        m_Checks.Add(new Check("memory: the objects add up", all.SampleSize > 1024 * 1024, MemorySizeText.Format(all.SampleSize)));
        var sampled = Shot("memory_sampled");
        int before = prompt.Count(0, 300, WIDTH, HEIGHT - 300, Frame.Light);
        int rows = sampled.Count(0, 300, WIDTH, HEIGHT - 300, Frame.Light);
        // Compared with the same region before sampling, so light pixels already there do not
        // count as rows.
        m_Checks.Add(Check.AtLeast("memory: the rows are listed", rows, before + 2000, $"light pixels below the button, {before} before sampling"));
    }

    private void ProfilerPage()
    {
        // How many frames the start took depends on the machine: the ring is filled here at the latest.
        for (int i = FrameTimes.Count; i < FrameTimes.Capacity; i++)
            m_Game.Step();
        // Still the analysis group chosen by MemoryPage; only its inner page changes here.
        var analysis = (IConsoleWindowGroup)Root.SelectedWindow!;
        Choose(analysis, SECOND_ROW, 0);
        m_Checks.Add(new Check("profiler: the profiler page is shown", analysis.SelectedWindow is ProfilerInfoWindow, "selected page"));
        m_Game.RunUntil(() => FrameTimes.Count == FrameTimes.Capacity, "a full graph of frame times");
        var frame = Shot("profiler");
        var profiler = (ProfilerInfoWindow)analysis.SelectedWindow!;
        m_Checks.Add(new Check("profiler: the Lua heap is measured", OmbConsoleWindow.luaMemorySize > 100, profiler.Values[6]));
        m_Checks.Add(new Check("profiler: 300 frames are recorded", FrameTimes.Count == FrameTimes.Capacity, $"{FrameTimes.Count} frames"));
        m_Checks.Add(Check.AtLeast("profiler: the graph shows update times", frame.Count(0, 150, WIDTH, HEIGHT - 150, UpdateGreen), 150, "green pixels"));
        m_Checks.Add(Check.AtLeast("profiler: the graph shows draw times", frame.Count(0, 150, WIDTH, HEIGHT - 150, DrawBlue), 150, "blue pixels"));
        m_Checks.Add(Check.AtLeast("profiler: the figures are written", frame.Count(0, 150, WIDTH, 300, Frame.Light), 800, "light pixels in the rows"));
    }

    private void CloseConsole()
    {
        // Goes from the right edge leftwards and stops once the console closes, so the last button
        // is reached before the page buttons, which would only switch pages.
        for (float x = WIDTH - 6; x > 0 && Console.ShowFullWindow; x -= 12)
            ClickGui(x, ROOT_ROW);
        m_Checks.Add(new Check("close: the last button of the toolbar closes the console", !Console.ShowFullWindow, "FPS button shown"));
        var frame = Shot("closed");
        var icon = Console.IconRect;
        m_Checks.Add(Check.AtLeast("close: the FPS button is back", frame.Count((int)icon.X + 8, (int)icon.Y + 30, 100, 50, Grey), 3000, "grey pixels in the button"));
        // The region starts at x = 150, right of the FPS button, whose sampled area ends at 118
        // when the icon is at 10. Up to 5% may differ: 10,500 of 210,000 pixels.
        m_Checks.Add(Check.AtMost("close: the lobby shows again as it was", frame.Differences(m_Lobby!, 150, 160, 350, 600), 350 * 600 / 20, "pixels unlike the lobby before the console opened"));
    }

    /// <summary>Clicks along a toolbar row from the left until the group shows the page at <paramref name="index"/>.</summary>
    private void Choose(IConsoleWindowGroup group, float row, int index)
    {
        // The index is tested before each click, so a page already selected gets none and the scan
        // stops at the first hit.
        for (float x = 14; x < WIDTH && group.SelectedIndex != index; x += 12)
            ClickGui(x, row);
        if (group.SelectedIndex != index)
            throw new InvalidOperationException($"no toolbar button at row {row} chose page {index}");
    }

    /// <summary>
    /// GUI y runs down from the top while the session's click y runs up from the bottom: row 54
    /// becomes 960 - 54 = 906.
    /// </summary>
    private void ClickGui(float x, float y) => m_Game.ClickAt(new Vector2(x, HEIGHT - y));

    private Frame Shot(string name)
    {
        // Lets the game run on before the capture, so the frame shows the result of the clicks
        // just made.
        m_Game.RunFor(TimeSpan.FromSeconds(0.6));
        var frame = new Frame(m_Game.Capture());
        if (m_Output != null)
            PngFile.Write(frame.Pixels, Path.Combine(m_Output, name + ".png"));
        return frame;
    }

    /// <summary>
    /// Tests the strongest channel alone, so a saturated yellow or red figure counts as well as a
    /// white one.
    /// </summary>
    private static bool Bright(Color32 c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 200;

    /// <summary>
    /// Mid-dark with nearly equal channels, blue having slightly more room: (90, 90, 100) passes,
    /// (90, 90, 110) does not.
    /// </summary>
    private static bool Grey(Color32 c) => c.R is > 60 and < 120 && Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 16;

    private static bool Dark(Color32 c) => c.R < 70 && c.G < 70 && c.B < 80;

    /// <summary>
    /// Green must also lead the other channels, which keeps white text out of the count: (80, 200,
    /// 120) passes, (255, 255, 255) does not.
    /// </summary>
    private static bool UpdateGreen(Color32 c) => c.G > 170 && c.G > c.R + 80 && c.G > c.B + 60;

    private static bool DrawBlue(Color32 c) => c.B > 200 && c.B > c.R + 100 && c.G is > 100 and < 180;
}
