/*
 * Checks that key transitions arriving between two frames are reported one per frame, in order,
 * before the platform's own held state shows again. Each test records transitions first and then
 * calls Next once per simulated frame. A press and release within one frame, "du,-", thus reads as
 * held for one frame and then released.
 */
using Engine;

namespace Engine.Tests.Input;

public sealed class PendingTransitionsTests
{
    /// <summary>Per frame: the transitions recorded before it ("d" down, "u" up), the held state the platform reports, and what is reported held.</summary>
    [Theory]
    [InlineData("du,-|-,-|-,-", "1,0,0")]
    [InlineData("d,1|-,1|u,0", "1,1,0")]
    [InlineData("dudu,-|-,-|-,-|-,-|-,-", "1,0,1,0,0")]
    [InlineData("ud,1|-,1", "1,1")]
    [InlineData("-,1|-,0|du,0|-,0", "1,0,1,0")]
    [InlineData("dd,1|u,0", "1,0")]
    public void EachFrameReportsOneTransitionInOrderThenThePlatformsState(string frames, string reported)
    {
        var pending = new PendingTransitions();
        var seen = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var parts = frame.Split(',');
            // A transition to the state the key already has takes no frame: "dd,1|u,0" reads 1,0
            // and "ud,1|-,1" reads 1,1.
            foreach (char transition in parts[0].Where(c => c != '-'))
                pending.Record(KeyCode.Mouse0, transition == 'd');
            seen.Add(pending.Next(KeyCode.Mouse0, parts[1] == "1") ? "1" : "0");
        }
        Assert.Equal(reported, string.Join(",", seen));
    }

    [Fact]
    public void TransitionsOfAKeyAreBounded_SoThePlatformsStateComesBackSoon()
    {
        var pending = new PendingTransitions();
        for (int i = 0; i < 10_000; i++)
            pending.Record(KeyCode.A, i % 2 == 0);
        var reported = Enumerable.Range(0, 3 * PendingTransitions.MAX_PENDING).Select(_ => pending.Next(KeyCode.A, false)).ToList();
        Assert.Contains(true, reported);
        Assert.All(reported.Skip(PendingTransitions.MAX_PENDING), held => Assert.False(held));
    }
}
