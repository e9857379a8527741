/*
 * Checks that a short Lua string read twice comes back as one .NET object, and that thousands of
 * different strings still come back with the right text.
 */
using Kelvo.Scripting;

namespace Kelvo.Tests.Lua;

public sealed class LuaStringCacheTests
{
    [Fact]
    public void ShortStringsReadAgainAreTheSameStringAndManyDifferentOnesStayRight()
    {
        using var lua = new TestLua();
        var first = lua.Eval<string>("return 'medium'");
        // The text is joined at run time, and Assert.Same compares references, so equal text alone
        // wouldn't pass.
        Assert.Same(first, lua.Eval<string>("return 'med' .. 'ium'"));
        var words = lua.Host.DoString("local t = {} for i = 1, 3000 do t[i] = 'item' .. i end return table.unpack(t, 1, 3000)")!;
        Assert.Equal(Enumerable.Range(1, 3000).Select(i => "item" + i), words.Cast<string>());
        // Reads the 3,000 words again in reverse, after all of them have passed through once.
        var again = lua.Host.DoString("local t = {} for i = 3000, 1, -1 do t[#t + 1] = 'item' .. i end return table.unpack(t)")!;
        Assert.Equal(Enumerable.Range(1, 3000).Reverse().Select(i => "item" + i), again.Cast<string>());
        Assert.Equal("", lua.Eval<string>("return ''"));
        Assert.Equal(new string('x', 40) + "é", lua.Eval<string>("return string.rep('x', 40) .. 'é'"));
    }
}
