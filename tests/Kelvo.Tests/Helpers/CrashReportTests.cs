/*
 * Checks how script errors become files in the crash report folder. Report sends an error through
 * the Lua API and Reports lists the file names that result. One test follows a repeated error
 * through its counter, the other exceeds the file limit to see which reports are dropped.
 */
using TestSupport;

namespace Kelvo.Tests.Helpers;

[Collection(EngineCollection.Name)]
public sealed class CrashReportTests : IDisposable
{
    private readonly GameApiScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private string[] Reports() =>
        Directory.Exists(CrashReports.Folder) ? Directory.GetFiles(CrashReports.Folder).Select(f => Path.GetFileName(f)).ToArray() : Array.Empty<string>();

    /// <summary>
    /// Lua's long brackets carry the message unescaped, so it may contain quotes but not "]]". The
    /// doubled backslashes reach Lua as escapes, which it turns into a real newline and tab.
    /// </summary>
    private void Report(string message) =>
        m_Scene.Run($"GameLuaHelper.ReportException('LuaException', [[{message}]], 'stack traceback:\\n\\t[string \"city\"]:12: in function <update>')");

    [Fact]
    public void AScriptErrorIsLoggedAndKeptInOneFileThatCountsItsRepeats()
    {
        Report("attempt to index a nil value (field 'hero')");
        Report("attempt to index a nil value (field 'hero')");
        string file = Path.Combine(CrashReports.Folder, Assert.Single(Reports()));
        Assert.Equal(Path.Combine(m_Scene.PersistentPath, "crashReport"), Path.GetDirectoryName(file));
        string text = File.ReadAllText(file);
        Assert.Contains("name: LuaException", text);
        Assert.Contains("message: attempt to index a nil value (field 'hero')", text);
        Assert.Contains("[string \"city\"]:12: in function <update>", text);
        // The second report was logged at once but has not been written yet, so the file still
        // says 1.
        Assert.Contains("count: 1", text);
        Assert.Equal(2, m_Scene.Logs.Messages(Engine.LogType.Error).Count(m => m.Contains("[CrashReport] LuaException: attempt to index")));

        // 44 steps of 0.25 make 11 seconds. The next report then writes the full total, 3,
        // including the repeat held back.
        for (int i = 0; i < 44; i++)
            m_Scene.Step(0.25f);
        Report("attempt to index a nil value (field 'hero')");
        Assert.Contains("count: 3", File.ReadAllText(file));
    }

    [Fact]
    public void DistinctErrorsKeepTheirFilesUpToTheLimitDroppingTheOldest()
    {
        for (int i = 0; i < CrashReports.MAX_FILES + 3; i++)
        {
            Report("error " + i);
            // Stamps each file a minute later than the last, since files made in a quick loop
            // could share a time. FileOf must get the same text that Report sends.
            File.SetLastWriteTimeUtc(CrashReports.FileOf("LuaException", "error " + i, "stack traceback:\n\t[string \"city\"]:12: in function <update>"), DateTime.UtcNow.AddMinutes(i));
        }
        Assert.Equal(CrashReports.MAX_FILES, Reports().Length);
        string texts = string.Join("\n", Reports().Select(f => File.ReadAllText(Path.Combine(CrashReports.Folder, f))));
        // The newline keeps "error 2" from matching "error 20". Three reports over the limit means
        // 0, 1 and 2 are gone and 3 is the oldest left.
        Assert.DoesNotContain("message: error 2\n", texts);
        Assert.Contains("message: error 3\n", texts);
        Assert.Contains($"message: error {CrashReports.MAX_FILES + 2}\n", texts);
    }
}
