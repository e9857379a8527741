/*
 * Exercises the static Preferences store against a file in a temporary folder: typed reads,
 * saving, reloading, damaged files and file permissions. Load ties the store to the file and comes
 * before the Set and Save calls. A second Load on the same path reads the disk again, which is how
 * the tests tell saved entries from those held only in memory. The store outlives a test, so
 * Dispose resets it.
 */
using TestSupport;

namespace Engine.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder m_Folder = new("prefs");
    private readonly CapturingLogSink m_Logs = new();

    public PreferencesTests()
    {
        Log.AddSink(m_Logs);
    }

    public void Dispose()
    {
        // Resets the store while its folder still exists, so the next test does not start with
        // these entries.
        Preferences.Reset();
        Log.RemoveSink(m_Logs);
        m_Folder.Dispose();
    }

    private string PrefsFile => m_Folder.File("prefs.json");

    [Fact]
    public void SavesFromSeveralThreadsNeverLeaveAnOlderStoreOnDisk()
    {
        // Each thread saves right after setting its last key. If an older snapshot could be
        // written after a newer one, some thread's key 39 would be missing from the file and read
        // as -1.
        Preferences.Load(PrefsFile);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                Preferences.SetInt($"t{t}_{i}", i);
                Preferences.Save();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Preferences.Load(PrefsFile);
        for (int t = 0; t < 8; t++)
            Assert.Equal(39, Preferences.GetInt($"t{t}_39", -1));
    }

    [Fact]
    public void TheFileIsReadableByItsOwnerOnly()
    {
        // It holds the player's secret.
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(PrefsFile, "{}");
        // The file starts out readable by group and others, so Save has to narrow the mode and not
        // carry over the old one.
        File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Preferences.Load(PrefsFile);
        Preferences.SetString("token", "secret");
        Preferences.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsFile));
    }

    [Fact]
    public void ReadsGiveTheDefaultForMissingKeysAndKeysOfAnotherType()
    {
        Preferences.Load(PrefsFile);
        Preferences.SetInt("count", 3);
        Preferences.SetString("name", "Ada");
        Assert.Equal(3, Preferences.GetInt("count", 9));
        Assert.Equal(9, Preferences.GetInt("missing", 9));
        // The stored 3 is not converted: a read as another type gives the caller's default, here
        // 1.5.
        Assert.Equal(1.5f, Preferences.GetFloat("count", 1.5f));
        Assert.Equal("fallback", Preferences.GetString("count", "fallback"));
        // A key holds one type at a time, so the float replaces the integer and GetInt falls back
        // to 7.
        Preferences.SetFloat("count", 0.25f);
        Assert.Equal(7, Preferences.GetInt("count", 7));
        Assert.True(Preferences.HasKey("count"));
        Preferences.DeleteKey("count");
        Assert.False(Preferences.HasKey("count"));
    }

    [Fact]
    public void SavedEntriesSurviveAReloadWithTheirTypes()
    {
        Preferences.Load(PrefsFile);
        Preferences.SetInt("first_decompress", 2);
        Preferences.SetFloat("KEY_MUSIC_VOLUME", 0.75f);
        // Nested quotes and non-ASCII characters have to come back unchanged from the file's
        // escaping.
        Preferences.SetString("bundle", "{\"a\":\"\u4e2d\u6587 \\\"q\\\"\"}");
        Preferences.Save();

        Preferences.Load(PrefsFile);
        Assert.Equal(2, Preferences.GetInt("first_decompress"));
        Assert.Equal(0.75f, Preferences.GetFloat("KEY_MUSIC_VOLUME"));
        Assert.Equal("{\"a\":\"\u4e2d\u6587 \\\"q\\\"\"}", Preferences.GetString("bundle"));
    }

    [Fact]
    public void AnInterruptedSaveLeavesTheOldFileAndNoTempIsTakenForIt()
    {
        Preferences.Load(PrefsFile);
        Preferences.SetInt("good", 1);
        Preferences.Save();
        string before = File.ReadAllText(PrefsFile);
        // Stands for a save cut off midway: a partial temporary file beside the intact one, which
        // Load must ignore.
        File.WriteAllText(m_Folder.File(".prefs.json.123.deadbeef.tmp"), "{\"int\":{\"good\":");

        Preferences.Load(PrefsFile);
        Assert.Equal(1, Preferences.GetInt("good"));
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.Single(Directory.GetFiles(m_Folder.Path, "prefs.json"));
    }

    /// <summary>
    /// Three kinds of damage: JSON cut short, valid JSON of the wrong shape, and a value of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"good\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"x\":\"not a number\"}}")]
    public void ADamagedFileIsLoggedAndReadAsEmpty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Preferences.Load(PrefsFile);
        Assert.False(Preferences.HasKey("good"));
        Assert.False(Preferences.HasKey("x"));
        Assert.True(m_Logs.Contains("could not be read", LogType.Warning));
        // A damaged file must not block later saves, so a new entry has to survive a reload.
        Preferences.SetInt("after", 1);
        Preferences.Save();
        Preferences.Load(PrefsFile);
        Assert.Equal(1, Preferences.GetInt("after"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndNonFiniteFloatsAreRefused()
    {
        Preferences.Load(PrefsFile);
        Preferences.SetInt("a", 1);
        // JSON has no number for NaN; the entry is refused when set, not when saved.
        Preferences.SetFloat("nan", float.NaN);
        Assert.False(Preferences.HasKey("nan"));
        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Load(PrefsFile);
        Assert.False(Preferences.HasKey("a"));
    }
}
