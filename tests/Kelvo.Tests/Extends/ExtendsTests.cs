/*
 * Checks small string, angle, interpolation and property helpers against fixed values. The tests
 * call static or extension methods with plain arguments, share no state and need no engine scope,
 * so they can run in any order.
 */
using System.Numerics;
using Engine;

namespace Kelvo.Tests.Extends;

public sealed class ExtendsTests
{
    [Theory]
    [InlineData(@"Data\UI\Panel\VersionPanel", "versionpanel")]
    [InlineData("data/ui/atlas_tp/Common.png", "common.png")]
    [InlineData("plain", "plain")]
    [InlineData("trailing/", "")]
    public void FileNamesAreTheLowerCasedLastComponent(string path, string name) => Assert.Equal(name, path.GetFileName());

    [Theory]
    [InlineData("name.abpack", ".", "name")]
    [InlineData("name", ".", "name")]
    [InlineData("a::b::c", "::", "a")]
    public void SubstringToCutsBeforeTheFirstOccurrence(string source, string value, string expected) =>
        Assert.Equal(expected, source.SubstringTo(value));

    /// <summary>
    /// The difference is taken the short way round and added to the start, without wrapping the
    /// result: 350 to 10 is +20, so half way gives 360, and 0 to 270 ends at -90. A factor of 2
    /// counts as 1.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 270f, 1f, -90f)]
    public void AnglesInterpolateTheShortWay(float a, float b, float t, float expected) => Assert.Equal(expected, KMathf.LerpAngle(a, b, t), 4);

    [Fact]
    public void APositionLerpOverNoTimeGivesTheEnd()
    {
        // The last two arguments act as elapsed and total time: 1 of 2 gives the midpoint, while a
        // total of zero or less gives the end.
        var end = new Vector3(4, 5, 6);
        Assert.Equal(end, KMathf.Lerp(Vector3.Zero, end, 1f, 0f));
        Assert.Equal(end, KMathf.Lerp(Vector3.Zero, end, 0f, -1f));
        Assert.Equal(new Vector3(2, 2.5f, 3), KMathf.Lerp(Vector3.Zero, end, 1f, 2f));
        Assert.Equal(end, KMathf.LerpAngle(Vector3.Zero, end, 3f, 0f));
        Assert.Equal(Color.White, KMathf.Lerp(Color.Black, Color.White, 1f, 0f));
        Assert.Equal(3f, KMathf.Repeat(13f, 5f));
        Assert.Equal(-2, KMathf.Clamp(-5, -2, 2));
    }

    [Fact]
    public void SetValueActsOnlyOnAChange()
    {
        int field = 3;
        Assert.False(SetProperty.SetValue(ref field, 3));
        Assert.True(SetProperty.SetValue(ref field, 4));
        Assert.Equal(4, field);
        string? text = null;
        Assert.False(SetProperty.SetValue(ref text, null));
    }
}
