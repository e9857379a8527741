/*
 * Tests the token computed from a text and the translation address that contains it. Both depend
 * on static settings of GoogleUtil, so each test sets the key and salt before calling, and Dispose
 * puts the settings back to empty and zero for the next test.
 */
using Engine;
using TestSupport;

namespace Kelvo.Tests.Device;

[Collection(EngineCollection.Name)]
public sealed class GoogleUtilTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose()
    {
        GoogleUtil.ServiceUrl = string.Empty;
        GoogleUtil.TokenKey = 0;
        GoogleUtil.TokenSalt = 0;
        m_Engine.Dispose();
    }

    /// <summary>Tokens the service's web client routine gives for these texts with the parameters 123456 and 3000000000.</summary>
    [Theory]
    [InlineData("", "926622.1032670")]
    [InlineData("hello world", "690774.747542")]
    [InlineData("你好，世界", "104922.31642")]
    [InlineData("\ud83d\ude00a", "67200.58560")]
    [InlineData("a\"b & c?", "629737.555433")]
    public void TheTokenMatchesTheWebClientsRoutine(string text, string token)
    {
        GoogleUtil.TokenKey = 123456;
        GoogleUtil.TokenSalt = 3000000000;
        Assert.Equal(token, GoogleUtil.GetTK(text));
    }

    [Fact]
    public void ALoneSurrogateCountsAsTheThreeBytesOfItsCode()
    {
        GoogleUtil.TokenKey = 123456;
        GoogleUtil.TokenSalt = 3000000000;
        // The first character is half of a surrogate pair. Its code D800 is encoded as the three
        // bytes ED A0 80, whereas .NET's default UTF-8 encoder would put the replacement character
        // there and give another token.
        Assert.Equal("648435.526003", GoogleUtil.GetTK(new string(new[] { '\ud800', 'x' })));
    }

    [Fact]
    public void TheAddressHasTheQueryInOrderAndTheTextStaysOutOfTheLog()
    {
        GoogleUtil.ServiceUrl = "https://translate.example.test/";
        GoogleUtil.TokenKey = 123456;
        GoogleUtil.TokenSalt = 3000000000;
        string url = GoogleUtil.TranslateGoogle("hello world", "zh");
        // The slash that ends ServiceUrl is not doubled, the space becomes %20, and tk is the
        // token the test above expects for the same text.
        Assert.Equal("https://translate.example.test/translate_a/single?source=btn&dt=t&tsel=0&ssel=0&q=hello%20world&oe=UTF-8&tk=690774.747542&tl=zh&kc=0&client=t&sl=auto&ie=UTF-8", url);
        // The log may hold the length of the text, 11 for "hello world", but not the text itself.
        Assert.DoesNotContain(m_Engine.Logs.Messages(), m => m.Contains("hello"));
        Assert.True(m_Engine.Logs.Contains("11 characters"));
    }
}
