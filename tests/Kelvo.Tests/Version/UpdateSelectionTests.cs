/*
 * These tests check which files UpdateResource picks for download from an environment answer. Each
 * test builds the answer with Environment, hands it to Select, and reads the resulting list and
 * totals. A test that needs an installed record or a file on disk must put it there before Select,
 * because Start compares the manifest against them. The manifest has two sections, bundle and lua,
 * and the same rules are tried on both.
 */
using System.Text.Json.Nodes;
using Kelvo.Timer;
using TestSupport;
using Version;

namespace Kelvo.Tests.Version;

/// <summary>
/// The tests write static state such as PlayerPrefsHelper and KelvoTimer; xUnit runs classes of one
/// collection one after another, so they don't disturb each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UpdateSelectionTests : IDisposable
{
    private const string CODE_A = "0CC175B9C0F1B6A831C399E269772661";
    private const string CODE_B = "92EB5FFEE6AE2FEC3AD71C777531578F";
    private readonly FrameworkScope m_Scope = new();

    public UpdateSelectionTests() => KelvoTimer.Init();

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// Both arguments are pasted in as raw JSON and must be whole objects, or Parse throws; leaving
    /// out lua gives an empty section.
    /// </summary>
    private static JsonObject Environment(string bundles, string lua = "{}") =>
        JsonNode.Parse($"{{\"updateUrl\":\"http://127.0.0.1:9/res/\",\"manifest\":{{\"bundle\":{bundles},\"lua\":{lua}}}}}")!.AsObject();

    private static UpdateResource Select(JsonObject data, int lanes = 4)
    {
        var update = new UpdateResource();
        update.Start(data, lanes);
        // Only the selection matters here, so downloads are stopped at once; the list and totals
        // stay readable afterwards.
        update.StopAllDownload();
        return update;
    }

    [Fact]
    public void OnlyPlainNamesWithACodeAndALengthAreSelected()
    {
        string longest = new('n', Engine.FileNames.MaxLength);
        var update = Select(Environment($$$"""
            {"ok.ab":{"c":"{{{CODE_A}}}","l":1},"../up":{"c":"X","l":1},"a/b":{"c":"X","l":1},"a\\b":{"c":"X","l":1},
             "..":{"c":"X","l":1},"x.download":{"c":"X","l":1},"file_list.txt":{"c":"X","l":1},"sp ace":{"c":"X","l":1},
             "nocode":{"l":1},"badlength":{"c":"X","l":-1},"textlength":{"c":"X","l":"1"},
             "{{{longest}}}":{"c":"X","l":4},"{{{new string('m', 300)}}}":{"c":"X","l":1},"{{{new string('k', 5000)}}}":{"c":"X","l":1}}
            """, $$$"""{"main":{"c":"{{{CODE_B}}}","l":2}}"""));
        // The entry with the longest name also has code "X", so the refused ones fail on their
        // name, a missing code or their length, not on that code. The sizes add up to 1 + 4 + 2 =
        // 7.
        Assert.Equal(new[] { (UpdateResource.FolderType.Bundle, "ok.ab"), (UpdateResource.FolderType.Bundle, longest), (UpdateResource.FolderType.Script, "main") },
            update.DownloadList.Select(i => (i.fType, i.name!)));
        Assert.Equal((3, 7L), (update.AllCount, update.DownloadAllSize));
        Assert.Contains(m_Scope.Logs.Messages(Engine.LogType.Error), m => m.Contains("... (300 characters)': not a plain file name of at most 128 characters"));
        // The log line must stay under 400 characters although the name has 5000, so the name is
        // cut.
        Assert.Contains(m_Scope.Logs.Messages(Engine.LogType.Error), m => m.Contains("... (5000 characters)'") && m.Length < 400);
        Assert.Equal("http://127.0.0.1:9/res/bundle/ok.ab", update.UrlOf(UpdateResource.FolderType.Bundle, "ok.ab"));
        Assert.Equal($"http://127.0.0.1:9/res/{KelvoConfig.LUA_PACKAGE}/main", update.UrlOf(UpdateResource.FolderType.Script, "main"));
    }

    [Fact]
    public void AFileIsSkippedOnlyWhenItsRecordMatchesAndItsCopyIsWhole()
    {
        Directory.CreateDirectory(KelvoConfig.PATH_UPDATE_BUNDLE);
        File.WriteAllText(UpdateResource.TargetOf(UpdateResource.FolderType.Bundle, "same.ab"), "a");
        File.WriteAllText(UpdateResource.TargetOf(UpdateResource.FolderType.Bundle, "short.ab"), "");
        // Only same.ab passes both checks: short.ab has 0 bytes instead of 1, missing.ab has no
        // file, and changed.ab is recorded with another code.
        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_BUNDLE,
            $"{{\"same.ab\":\"{CODE_A}\",\"short.ab\":\"{CODE_A}\",\"missing.ab\":\"{CODE_A}\",\"changed.ab\":\"{CODE_B}\"}}");
        var update = Select(Environment($$$"""
            {"same.ab":{"c":"{{{CODE_A}}}","l":1},"short.ab":{"c":"{{{CODE_A}}}","l":1},"missing.ab":{"c":"{{{CODE_A}}}","l":1},"changed.ab":{"c":"{{{CODE_A}}}","l":1}}
            """));
        Assert.Equal(new[] { "short.ab", "missing.ab", "changed.ab" }, update.DownloadList.Select(i => i.name));
    }

    [Fact]
    public void TheSameNameInBothSectionsKeepsEachLength()
    {
        var update = Select(Environment($$$"""{"main":{"c":"{{{CODE_A}}}","l":5}}""", $$$"""{"main":{"c":"{{{CODE_B}}}","l":7}}"""));
        Assert.Equal(new[] { UpdateResource.FolderType.Bundle, UpdateResource.FolderType.Script }, update.DownloadList.Select(i => i.fType));
        // 5 + 7 = 12 holds only if lengths are kept per section; keyed by name alone, one would
        // replace the other.
        Assert.Equal(12L, update.DownloadAllSize);
    }

    [Fact]
    public void NothingChangedMeansNothingSelected()
    {
        var update = Select(Environment("{}"));
        Assert.Equal((0, 0L, 0L), (update.AllCount, update.DownloadAllSize, update.GetCurrentDownloadSize()));
    }

    [Fact]
    public void AnUnreadableRecordCountsAsEmpty()
    {
        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_BUNDLE, "{not json");
        // A broken record is logged and the file is selected as if never installed.
        Assert.Single(Select(Environment($$$"""{"a.ab":{"c":"{{{CODE_A}}}","l":1}}""")).DownloadList);
        Assert.True(m_Scope.Logs.Contains("is not readable"));
    }
}
