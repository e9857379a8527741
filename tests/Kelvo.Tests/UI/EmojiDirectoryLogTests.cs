/*
 * Builds an EmojiDirectory from mixed names and checks that bad ones are skipped and logged while
 * the rest stay usable.
 */
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

/// <summary>Watches the engine log, which is process-wide, so it runs with the engine tests.</summary>
[Collection(EngineCollection.Name)]
public sealed class EmojiDirectoryLogTests
{
    [Fact]
    public void NamesThatAreNotCodePointsAreSkippedWithALogLine()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // The name smile is not hex, and d83d is hex but half of a surrogate pair, so neither
            // is a code point.
            var directory = new EmojiDirectory(new[] { "smile", "1f600", "d83d", "1f601" });
            Assert.Equal(new[] { "1f600", "1f601" }, directory.Rects.Values.OrderBy(v => v));
            Assert.True(sink.Contains("smile"));
            Assert.True(sink.Contains("d83d"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
