/*
 * Tests timed notices from the request text to the display. The first class checks the parts
 * alone: the schedule with times passed in as plain numbers, the JSON parser, and the command line
 * built for the system's notification client. The second runs the helper inside a headless engine,
 * where Frame moves a fake clock and the engine together and a recording display keeps what was
 * shown. Toasts are checked there too, against a real canvas.
 */
using System.Diagnostics;
using Engine;
using Kelvo.Timer;
using TestSupport;

namespace Kelvo.Tests.Device;

public sealed class NotificationScheduleTests
{
    [Fact]
    public void AOneShotNoticeFiresOnceAndALoopingOneEveryInterval()
    {
        // Times are absolute seconds given by the caller, so adding at 0 makes "once" due at 10
        // and "loop" due at 5, 10, 15 and so on.
        var schedule = new NotificationSchedule();
        Assert.True(schedule.Add(new NotificationRequest("once", 10, false), 0));
        Assert.True(schedule.Add(new NotificationRequest("loop", 5, true), 0));
        Assert.Empty(schedule.TakeDue(4.9));
        Assert.Equal(new[] { "loop" }, schedule.TakeDue(5));
        // Both fall due at 10 and come back in the order they were added.
        Assert.Equal(new[] { "once", "loop" }, schedule.TakeDue(10));
        Assert.Empty(schedule.TakeDue(14));
        // The loop missed 15, 20, 25 and 30, yet a late call returns it a single time. Its next
        // turn keeps to the original grid: 35, as the following line shows, and not 31 + 5 = 36.
        Assert.Equal(new[] { "loop" }, schedule.TakeDue(31));
        Assert.Equal(new[] { "loop" }, schedule.TakeDue(35));
        // The one-shot request left the schedule when it fired, so the loop is what remains.
        Assert.Equal(1, schedule.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ALoopWithoutAPositiveTimeIsRefused(long time)
    {
        var schedule = new NotificationSchedule();
        Assert.False(schedule.Add(new NotificationRequest("spam", time, true), 0));
        Assert.Equal(0, schedule.Count);
    }

    /// <summary>
    /// A key of the wrong type is treated like a missing one: a numeric content gives the empty
    /// string and a textual time gives 0, without rejecting the request.
    /// </summary>
    [Theory]
    [InlineData("{}", "", 0L, false)]
    [InlineData("{\"content\":\"Troops are back\",\"time\":60,\"loop\":true}", "Troops are back", 60L, true)]
    [InlineData("{\"content\":5,\"time\":\"soon\"}", "", 0L, false)]
    public void RequestsReadTheirKeysAndDefaultTheMissingOnes(string json, string content, long time, bool loop)
    {
        Assert.Equal(new NotificationRequest(content, time, loop), NotificationRequest.Parse(json));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void TextThatIsNoObjectIsNoRequest(string json) => Assert.Null(NotificationRequest.Parse(json));

    [Fact]
    public void TheSystemServiceGetsAnArgumentListSoTheTextIsNeverAnOption()
    {
        var started = new List<ProcessStartInfo>();
        // Replacing StartProcess captures the start info, so no process runs. Returning true
        // reports a successful start.
        var display = new SystemNoticeDisplay("/usr/bin/notify-send", "Kelvo") { StartProcess = s => { started.Add(s); return true; } };
        display.Show("--help; rm -rf ~");
        var start = Assert.Single(started);
        Assert.Equal("/usr/bin/notify-send", start.FileName);
        Assert.False(start.UseShellExecute);
        // The "--" ends the options, so a text beginning with dashes is read as the message body.
        // As one list entry without a shell, its semicolon and spaces stay plain characters.
        Assert.Equal(new[] { "--expire-time=8000", "--", "Kelvo", "--help; rm -rf ~" }, start.ArgumentList);
    }

    [Fact]
    public void TheClientIsFoundOnTheSearchPathOnly()
    {
        using var folder = new TempFolder("path");
        Assert.Null(SystemNoticeDisplay.FindClient(folder.Path));
        File.WriteAllText(folder.File(SystemNoticeDisplay.CLIENT), "");
        // A directory that does not exist is passed over and the search goes on to the next entry.
        Assert.Equal(folder.File(SystemNoticeDisplay.CLIENT), SystemNoticeDisplay.FindClient("/nonexistent" + Path.PathSeparator + folder.Path));
    }
}

[Collection(EngineCollection.Name)]
public sealed class DesktopNotificationTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    /// <summary>
    /// Clock in seconds that the helpers read through a lambda, so it must be advanced by Frame and
    /// not by stepping the scope alone.
    /// </summary>
    private double m_Now;

    /// <summary>
    /// Field initialisers run before this body, so the fresh framework already exists when the
    /// timer starts on it.
    /// </summary>
    public DesktopNotificationTests() => KelvoTimer.Init();

    public void Dispose()
    {
        // Implementation is static and would otherwise carry this test's display and clock into
        // the next test.
        NotificationHelper.Implementation = null;
        m_Scope.Dispose();
    }

    private sealed class RecordingDisplay : INoticeDisplay
    {
        public List<string> Shown { get; } = new();
        public int Clears { get; private set; }
        public void Show(string content) => Shown.Add(content);
        public void Clear() => Clears++;
    }

    private void Frame(double seconds)
    {
        // The clock moves first, so code that runs during the step already sees the new time.
        m_Now += seconds;
        m_Scope.Step((float)seconds);
    }

    [Fact]
    public void ScheduledNoticesShowWhenDueAndClearingCancelsThemAll()
    {
        var display = new RecordingDisplay();
        NotificationHelper.Implementation = new DesktopNotificationHelper(display, () => m_Now);
        NotificationHelper.Start();
        NotificationHelper.AddNotice("{\"content\":\"Harvest ready\",\"time\":2}");
        NotificationHelper.AddNotice("{\"content\":\"Shield up\",\"time\":1,\"loop\":true}");
        Frame(1.01);
        Assert.Equal(new[] { "Shield up" }, display.Shown);
        // At 2.02 seconds the one-shot (2) and the second turn of the loop (1 + 1) are both due,
        // and the one added first is shown first.
        Frame(1.01);
        Assert.Equal(new[] { "Shield up", "Harvest ready", "Shield up" }, display.Shown);

        NotificationHelper.ClearNotices();
        Assert.Equal(1, display.Clears);
        // Five more seconds would bring the loop round again, so a count still at 3 proves that
        // clearing emptied the schedule as well as the display.
        Frame(5);
        Assert.Equal(3, display.Shown.Count);
    }

    [Fact]
    public void ALoopingNoticeWithoutTimeIsRefusedWithALogLine()
    {
        var helper = new DesktopNotificationHelper(new RecordingDisplay(), () => m_Now);
        helper.AddNotice("{\"content\":\"spam\",\"time\":0,\"loop\":true}");
        Assert.Equal(0, helper.ScheduledCount);
        Assert.True(m_Scope.Logs.Contains("needs a time above 0", LogType.Error));
    }

    [Fact]
    public void ToastsShowInTheWindowAboveEverythingAndGoAway()
    {
        var main = SceneObject.CreateUI("MainCanvas");
        main.AddComponent<Canvas>().SortingLayerName = "UI";
        new AppConfig { MainUI = main }.Init();
        var toasts = new ToastNoticeDisplay();
        toasts.Show("Your march arrived");
        toasts.Show("Chat: hello");
        Assert.Equal(2, toasts.Shown.Count);
        // The toast layer is looked up as a child of the main canvas and must override sorting
        // while using that canvas's own layer name, "UI".
        var layer = main.Transform.Find(ToastNoticeDisplay.ROOT_NAME)!.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal((true, "UI"), (layer.OverrideSorting, layer.SortingLayerName));
        Assert.Equal("Your march arrived", toasts.Shown[0].GetComponentInChildren<Kelvo.UI.KText>()!.text);
        Assert.True(toasts.Shown[0].RectTransform!.AnchoredPosition.Y < toasts.Shown[1].RectTransform!.AnchoredPosition.Y);

        // Fifty steps of 0.1 make five seconds, enough for both toasts to expire.
        for (int i = 0; i < 50; i++)
            m_Scope.Step(0.1f);
        Assert.Empty(toasts.Shown);

        toasts.Show("again");
        var shown = toasts.Shown[0];
        toasts.Clear();
        // Destruction is checked after a further step, so Clear need not destroy the toast at
        // once.
        m_Scope.Step();
        Assert.True(shown.IsDestroyed);
    }
}
