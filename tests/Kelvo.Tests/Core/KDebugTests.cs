/*
 * Checks how KDebug stamps, filters and formats log lines. KDebugStampTests calls the stamp
 * function directly with fixed times, so it needs no engine. KDebugTests writes through the static
 * KDebug methods and reads the entries back from the log sink of a FrameworkScope opened for the
 * test.
 */
using System.Globalization;
using Engine;
using TestSupport;

namespace Kelvo.Tests.Core;

public sealed class KDebugStampTests
{
    /// <summary>
    /// In a .NET format string ':' stands for the culture's own time separator, so a stamp made
    /// with the current culture could differ between machines.
    /// </summary>
    [Theory]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    [InlineData("de-DE")]
    [InlineData("")]
    public void AMessageIsStampedWithTheInvariantTimeWhateverTheCulture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal("[09:05:03.042] hello", KDebug.Stamp(new DateTime(2024, 3, 7, 9, 5, 3, 42), "hello"));
            Assert.Equal("[21:00:00.000] x", KDebug.Stamp(new DateTime(2024, 3, 7, 21, 0, 0), "x"));
        }
        finally
        {
            // Put back even when an assertion fails, or later tests on this thread would run under
            // the wrong culture.
            CultureInfo.CurrentCulture = previous;
        }
    }
}

[Collection(EngineCollection.Name)]
public sealed class KDebugTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// The level is a threshold: WARNING drops plain logs and keeps the three kinds above it.
    /// </summary>
    [Theory]
    [InlineData(KDebug.Level.LOG, "log warning error exception")]
    [InlineData(KDebug.Level.WARNING, "warning error exception")]
    [InlineData(KDebug.Level.ERROR, "error exception")]
    [InlineData(KDebug.Level.EXCEPTION, "exception")]
    [InlineData(KDebug.Level.DISABLE, "")]
    public void TheLevelDropsWhatIsBelowIt(KDebug.Level level, string expected)
    {
        KDebug.LogLevel = level;
        KDebug.Log("log");
        KDebug.LogWarning("warning");
        KDebug.LogError("error");
        KDebug.LogException(new InvalidOperationException("exception"));
        var written = m_Scope.Logs.Entries.Select(e => e.Type switch
        {
            LogType.Log => "log",
            LogType.Warning => "warning",
            LogType.Error => "error",
            _ => "exception",
        });
        Assert.Equal(expected, string.Join(" ", written));
    }

    [Fact]
    public void LinesCarryTheStampAndTheFormattedMessage()
    {
        KDebug.Log("{0} of {1:0.0}", 3, 2.5);
        KDebug.LogError((object)null!);
        // A broken format string must not throw: the raw text is logged with the arguments after
        // it, giving "{0} bad { 1".
        KDebug.Log("{0} bad {", 1);
        var messages = m_Scope.Logs.Messages().ToArray();
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d\d\d\] 3 of 2\.5$", messages[0]);
        Assert.EndsWith("] Null", messages[1]);
        Assert.EndsWith("] {0} bad { 1", messages[2]);
    }

    [Fact]
    public void ExceptionsPassThroughUnchanged()
    {
        var context = new SceneObject("ctx");
        KDebug.LogException(new InvalidOperationException("boom"), context);
        var entry = Assert.Single(m_Scope.Logs.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        // Unlike the other lines, an exception carries no time stamp.
        Assert.Equal("InvalidOperationException: boom", entry.Message);
        Assert.Same(context, entry.Context);
    }
}
