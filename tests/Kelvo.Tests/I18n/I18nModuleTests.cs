/*
 * Checks I18nModule lookups against CSV tables the tests write themselves: package tables in an
 * i18n folder under a temporary data path, update tables under KelvoConfig.PATH_UPDATE_I18N. The
 * constructor sets the data path before Init, and tests add tables afterwards, which works because
 * a table is read when its language is needed and then kept.
 */
using Engine;
using Kelvo.Module;
using TestSupport;

namespace Kelvo.Tests.I18n;

[Collection(EngineCollection.Name)]
public sealed class I18nModuleTests : IDisposable
{
    private readonly TempFolder m_Package = new("package");
    private readonly FrameworkScope m_Scope;
    private readonly I18nModule m_I18n = new();

    public I18nModuleTests()
    {
        m_Scope = new FrameworkScope(dataPath: m_Package.Path);
        m_I18n.Init();
    }

    public void Dispose()
    {
        m_Scope.Dispose();
        m_Package.Dispose();
    }

    private void WritePackage(string language, string content) => File.WriteAllText(Path.Combine(m_Package.Sub("i18n"), language + ".csv"), content);

    private static void WriteUpdate(string language, string content)
    {
        Directory.CreateDirectory(KelvoConfig.PATH_UPDATE_I18N);
        File.WriteAllText(KelvoConfig.PATH_UPDATE_I18N + "/" + language + ".csv", content);
    }

    [Fact]
    public void LookupsReadTheUpdateStoreBeforeThePackageAndStarMissingKeys()
    {
        WritePackage("zh", "title,包里的\nonly_package,包\n");
        WriteUpdate("zh", "title,更新的\n");
        Assert.Equal("更新的", m_I18n.GetValue("title", "zh"));
        // The update table replaces the package table as a whole: the key exists in the package,
        // yet it comes back starred because the update lacks it.
        Assert.Equal("*only_package", m_I18n.GetValue("only_package", "zh"));
        Assert.Equal("*absent", m_I18n.GetValue("absent", "zh"));
        WritePackage("en", "title,from the package\n");
        Assert.Equal("from the package", m_I18n.GetValue("title", "en"));
    }

    [Fact]
    public void TheDefaultLanguageServesLookupsWithoutOneAndTablesAreNotReloaded()
    {
        WritePackage("ja", "k,日本語\n");
        WritePackage("zh", "k,中文\n");
        Assert.Equal("ja", m_I18n.DefaultLanguage);
        Assert.Equal("日本語", m_I18n.GetValue("k"));
        m_I18n.SetDefaultLanguage("zh");
        // An empty language and a null one both fall back to the default.
        Assert.Equal("中文", m_I18n.GetValue("k", ""));
        Assert.Equal("中文", m_I18n.GetValue("k", null));

        // The file changes after zh was read, so switching away and back must still give the old
        // text.
        WritePackage("zh", "k,changed\n");
        m_I18n.SetDefaultLanguage("ja");
        m_I18n.SetDefaultLanguage("zh");
        Assert.Equal("中文", m_I18n.GetValue("k"));
    }

    [Fact]
    public void AMissingTableIsReportedOnceAndEveryKeyShowsStarred()
    {
        Assert.Equal("*k", m_I18n.GetValue("k", "fr"));
        Assert.Equal("*j", m_I18n.GetValue("j", "fr"));
        // Two lookups but one error, so the failed load is remembered as well.
        Assert.Single(m_Scope.Logs.Messages(LogType.Error), m => m.Contains("fr.csv", StringComparison.Ordinal));
    }

    [Fact]
    public void ALanguageNameCannotLeaveTheTablesFolder()
    {
        // The file really exists one level above the tables, so a starred key proves the name was
        // refused and not merely missing.
        File.WriteAllText(Path.Combine(m_Package.Path, "secret.csv"), "k,leaked\n");
        Assert.Equal("*k", m_I18n.GetValue("k", "../secret"));
        Assert.True(m_Scope.Logs.Contains("refused the language name", LogType.Error));
    }

    [Fact]
    public void ASkippedRecordIsLoggedWithItsLine()
    {
        WritePackage("zh", "a,1\nbroken\nb,2\n");
        Assert.Equal("2", m_I18n.GetValue("b", "zh"));
        // Lines count from 1, and the record after the skipped one still loads.
        Assert.True(m_Scope.Logs.Contains("zh.csv line 2 skipped: no comma", LogType.Warning));
    }
}
