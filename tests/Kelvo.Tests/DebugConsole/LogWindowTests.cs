/*
 * Checks the console's log list: how lines are captured, counted, limited and filtered. Lines are
 * fed in through Capture without an engine. Tests call RefreshCounters before reading counts or
 * the worst colour, as those are worked out there and not on each capture. The filters affect only
 * what IsShown answers, not what is stored.
 */
using Engine;
using Ombrel.Console;

namespace Kelvo.Tests.DebugConsole;

public sealed class LogWindowTests
{
    private readonly LogWindow m_Window = new();

    /// <summary>
    /// Applies the window's own filter to the stored lines, giving the messages in list order.
    /// </summary>
    private string[] Shown() => m_Window.Logs.Where(m_Window.IsShown).Select(n => n.m_LogMessage).ToArray();

    [Fact]
    public void CaptureStopsForGoodAfterTheEleventhErrorAndClearAllDoesNotRestartIt()
    {
        m_Window.Capture("start", "", LogType.Log);
        // Even numbers are errors and odd ones exceptions, five of each. The assert after them is
        // the eleventh and is still kept; everything later is dropped, plain lines included.
        for (int i = 0; i < 10; i++)
            m_Window.Capture("error " + i, "", i % 2 == 0 ? LogType.Error : LogType.Exception);
        m_Window.Capture("assert", "", LogType.Assert);
        m_Window.Capture("dropped error", "", LogType.Error);
        m_Window.Capture("dropped log", "", LogType.Log);

        // One plain line, ten errors and the assert make 12.
        Assert.Equal(12, m_Window.Logs.Count);
        Assert.Equal(LogType.Error, m_Window.Logs.Last().m_LogType);
        Assert.Equal("assert", m_Window.Logs.Last().m_LogMessage);
        m_Window.RefreshCounters();
        // The assert is stored as an error, so there are 5 + 1 = 6 errors, and the five exceptions
        // count as fatal.
        Assert.Equal((1, 6, 5), (m_Window.InfoCount, m_Window.ErrorCount, m_Window.FatalCount));

        // Clearing empties the list but leaves the error count at 11, so capture stays off.
        m_Window.ClearAll();
        m_Window.Capture("after clear", "", LogType.Log);
        Assert.Empty(m_Window.Logs);
        Assert.Equal(11, m_Window.CapturedErrors);
    }

    [Fact]
    public void TheListKeepsTheLastThreeHundredLines()
    {
        for (int i = 0; i < 305; i++)
            m_Window.Capture("line " + i, "", i % 3 == 0 ? LogType.Warning : LogType.Log);
        Assert.Equal(300, m_Window.Logs.Count);
        Assert.Equal("line 5", m_Window.Logs.First().m_LogMessage);
    }

    [Fact]
    public void MineShowsOnlyPlainLinesThatMentionWhiteOnceTheOtherKindsAreOff()
    {
        m_Window.Capture("A White Horse", "", LogType.Log);
        m_Window.Capture("a grey horse", "", LogType.Log);
        m_Window.Capture("white warning", "", LogType.Warning);
        m_Window.Capture("white error", "", LogType.Error);
        m_Window.RefreshCounters();
        // The count ignores case and kind: the plain line, the warning and the error mention
        // white, the grey horse does not.
        Assert.Equal(3, m_Window.RgyCount);

        // All filters on at start: "mine" gives way to the kinds, and every line shows.
        m_Window.SetKindFilters(info: true, warning: true, error: true, fatal: true);
        Assert.False(m_Window.RgyFilter);
        Assert.Equal(4, Shown().Length);

        m_Window.SetKindFilters(info: false, warning: false, error: false, fatal: false);
        // Switching "mine" on also switches the info filter on, which is why plain lines remain
        // after it is switched off again.
        m_Window.SetRgyFilter(true);
        Assert.True(m_Window.InfoFilter);
        Assert.Equal(new[] { "A White Horse" }, Shown());

        m_Window.SetRgyFilter(false);
        Assert.Equal(new[] { "A White Horse", "a grey horse" }, Shown());
        m_Window.SetKindFilters(info: true, warning: true, error: false, fatal: false);
        Assert.Equal(new[] { "A White Horse", "a grey horse", "white warning" }, Shown());
    }

    [Fact]
    public void TheFpsButtonTakesTheColourOfTheWorstKindOfLine()
    {
        // With no lines captured the colour is white.
        m_Window.RefreshCounters();
        Assert.Equal("<color=#ffffffff><b>FPS: 60</b></color>", OmbConsoleWindow.FpsText(60, m_Window.WorstColor));
        m_Window.Capture("careful", "", LogType.Warning);
        m_Window.Capture("broken", "", LogType.Error);
        m_Window.RefreshCounters();
        Assert.Equal("<color=#ff0000ff><b>FPS: 59</b></color>", OmbConsoleWindow.FpsText(59, m_Window.WorstColor));
        m_Window.Capture("thrown", "", LogType.Exception);
        m_Window.RefreshCounters();
        // The expected hex digits go through the same Color to Color32 conversion, so the test
        // does not fix how 0.7 * 255 = 178.5 is rounded. The fatal colour must win over the
        // earlier error and warning.
        Color32 fatal = new Color(0.7f, 0.2f, 0.2f, 1f);
        Assert.Equal($"<color=#{fatal.R:x2}{fatal.G:x2}{fatal.B:x2}ff><b>FPS: 7</b></color>", OmbConsoleWindow.FpsText(7, m_Window.WorstColor));
    }
}
