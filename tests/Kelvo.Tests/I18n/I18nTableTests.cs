/*
 * Checks how I18nTable.Parse turns the UTF-8 bytes of a CSV table into a dictionary, and which
 * language names IsPlainName accepts.
 */
using Kelvo.Module;
using static System.Text.Encoding;

namespace Kelvo.Tests.I18n;

public sealed class I18nTableTests
{
    private static Dictionary<string, string> Parse(string content) => I18nTable.Parse(UTF8.GetBytes(content), "t.csv");

    /// <summary>
    /// In the escape cases the parser receives a backslash followed by a letter and has to decode
    /// the pair. The carriage return and the byte-order mark arrive as real characters and must be
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("k,line\\nbreak", "line\nbreak")]
    [InlineData("k,tab\\there", "tab\there")]
    [InlineData("k,back\\\\slash", "back\\slash")]
    [InlineData("k,\\u4e2d\\u6587", "中文")]
    [InlineData("k,first,second,third", "first")]
    [InlineData("k,", "")]
    [InlineData("k,ends with CR\r", "ends with CR")]
    [InlineData("\uFEFFk,after a byte-order mark", "after a byte-order mark")]
    public void ARecordGivesTheTextBetweenTheFirstAndSecondComma(string record, string text)
    {
        var table = Parse(record);
        Assert.Equal(text, Assert.Single(table).Value);
        Assert.Equal("k", table.Keys.Single());
    }

    [Fact]
    public void BadRecordsAreSkippedAndTheRestOfTheTableStays()
    {
        var table = Parse("a,1\n\nno comma here\nb,2\na,repeated\nc,bad \\q escape\n,empty key\nd,4\n");
        // The first value of a repeated key wins, so "a" stays "1". The unknown escape \q costs
        // the whole record c, but not d after it.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["d"] = "4" }, table);
    }

    /// <summary>
    /// A hyphen is allowed; separators, a colon, ".." and an empty name are not.
    /// </summary>
    [Theory]
    [InlineData("zh", true)]
    [InlineData("zh-Hant", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../secret", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    public void OnlyPlainLanguageNamesNameATable(string name, bool plain) => Assert.Equal(plain, I18nTable.IsPlainName(name));
}
