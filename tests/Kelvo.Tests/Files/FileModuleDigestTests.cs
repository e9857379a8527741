/*
 * Checks the static digest and path helpers of FileModule, which need neither an engine scope nor
 * files on disk.
 */
using Kelvo.Module;

namespace Kelvo.Tests.Files;

public sealed class FileModuleDigestTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void DigestsAreThirtyTwoUpperCaseHexCharacters(string text, string digest)
    {
        // The string overload must agree with hashing the UTF-8 bytes; the Chinese row would
        // expose another encoding.
        Assert.Equal(digest, FileModule.GetMd5(text));
        Assert.Equal(digest, FileModule.GetMd5(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// A single part still gains a trailing slash, "a" to "a/", while two or more are only joined.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a" }, "a/")]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "/root", "x", "y.txt" }, "/root/x/y.txt")]
    public void PathsCombineWithSlashes(string[] parts, string combined) => Assert.Equal(combined, FileModule.CombinePaths(parts));
}
