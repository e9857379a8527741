/*
 * Checks the binding between C# classes and Lua scripts in both directions: scripts call exposed
 * members, and C# calls Lua functions through delegates and function references. Most tests start
 * from Bound(), which exposes the same set of helper classes to a new Lua state, and then evaluate
 * short scripts. The large tables repeat each script until its members have passed from
 * interpreted to compiled calls. ScriptHelper keeps its counter and stored delegate in static
 * members, so they outlive the Lua state of a test.
 */
using Kelvo.Scripting;

namespace Kelvo.Tests.Lua;

public class LuaBindingTests
{
    /// <summary>
    /// Every caller owns the returned state and must dispose it. With this export list,
    /// ScriptHelper.Secret is expected to read as nil.
    /// </summary>
    private static TestLua Bound() => new(new[]
    {
        new LuaExport(typeof(ScriptHelper), "Secret"),
        LuaExport.Of<Widget>(),
        LuaExport.Of<FancyWidget>(),
        LuaExport.Of<Widget.Kind>(),
        new LuaExport(typeof(UnexposedSource)),
    });

    /// <summary>
    /// The rows fix the conversion rules. 2.0 passes as an integer because it has a whole value,
    /// and 9007199254740993 is 2^53 + 1, which a double cannot hold, so it shows that integers do
    /// not travel as floating point. A Widget starts at size 1, hence 1 + 2 + 3 = 6 after two Grow
    /// calls. Grow(0) must hand back the same Lua object, or the table lookup by key would miss.
    /// </summary>
    [Theory]
    [InlineData("return ScriptHelper.Add(2, 3)", 5L)]
    [InlineData("return ScriptHelper.Add(2.0, 3)", 5L)]
    [InlineData("return ScriptHelper.Wide(9007199254740993)", 9007199254740993L)]
    [InlineData("return ScriptHelper.Half(3)", 1.5)]
    [InlineData("return ScriptHelper.Concat('a', 1)", "a1")]
    [InlineData("return ScriptHelper.IsNull(nil)", true)]
    [InlineData("return ScriptHelper.IsNull({})", false)]
    [InlineData("return ScriptHelper.Pick(1)", "int")]
    [InlineData("return ScriptHelper.Pick('x')", "string")]
    [InlineData("return ScriptHelper.Pick(Widget.New('w'))", "widget w")]
    [InlineData("return ScriptHelper.Scale(3)", 6.0)]
    [InlineData("return ScriptHelper.Scale(3, 3)", 9.0)]
    [InlineData("return ScriptHelper.Apply(function(v) return v * 10 end, 4)", 40L)]
    [InlineData("return ScriptHelper.Length({ x = 3, y = 4 })", 5.0)]
    [InlineData("return ScriptHelper.Length({ 3, 4, 0 })", 5.0)]
    [InlineData("return ScriptHelper.Up().y", 1.0)]
    [InlineData("return ScriptHelper.Sum({ 1, 2, 3 })", 6L)]
    [InlineData("return table.concat(ScriptHelper.Names(), ',')", "a,b")]
    [InlineData("return ScriptHelper.Nothing()", null)]
    [InlineData("return ScriptHelper.LIMIT", 10L)]
    [InlineData("return ScriptHelper.Greeting", "hi")]
    [InlineData("return ScriptHelper.Secret", null)]
    [InlineData("return ScriptHelper.TypeOf", null)]
    [InlineData("return ScriptHelper.GetType", null)]
    [InlineData("return Widget.Kind.Fancy", 3L)]
    [InlineData("return ScriptHelper.KindOf(FancyWidget.New())", 3L)]
    [InlineData("local w = Widget.New('a') w.Name = 'b' return w.Name", "b")]
    [InlineData("local w = Widget.New('a') w.Tag = 't' return w.Tag", "t")]
    [InlineData("return Widget.New('a'):Grow(2):Grow(3).Size", 6L)]
    [InlineData("return FancyWidget.New():Grow(1).Size", 2L)]
    [InlineData("return FancyWidget.New():Shine()", "shiny fancy")]
    [InlineData("return tostring(Widget.New('t'))", "Widget t")]
    [InlineData("local w = Widget.New('a') return w:Grow(1) == w", true)]
    [InlineData("local w = Widget.New('a') local t = { [w] = 1 } return t[w:Grow(0)]", 1L)]
    [InlineData("return getmetatable(Widget.New('a'))", "Widget")]
    public void ScriptsCallExposedMembers(string code, object? expected)
    {
        using var lua = Bound();
        // Past the call that compiles the members: the interpreted first calls and the compiled ones answer alike.
        for (int call = 0; call <= LazyInvoker.COMPILE_AT; call++)
            Assert.Equal(expected, lua.Eval(code));
        // A failed call can also answer null, so for the rows that expect null only the empty
        // error list shows that the call worked.
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// Counter is static and may hold a value from elsewhere, so the script sets it before the
    /// first read.
    /// </summary>
    [Fact]
    public void StaticProperties_ReadAndWrite()
    {
        using var lua = Bound();
        lua.Eval("ScriptHelper.Counter = 41");
        Assert.Equal(42L, lua.Eval("ScriptHelper.Counter = ScriptHelper.Counter + 1 return ScriptHelper.Counter"));
        Assert.Equal(42, ScriptHelper.Counter);
    }

    [Fact]
    public void Bytes_CrossBinarySafe()
    {
        using var lua = Bound();
        Assert.Equal("\u00ff\u0080\0a", lua.Eval<string>("return ScriptHelper.Reverse('a\\0\\128\\255')") == null ? null : Latin1(lua, "return ScriptHelper.Reverse('a\\0\\128\\255')"));
    }

    /// <summary>
    /// Evaluates the expression again inside a function whose result is taken as byte[], because a
    /// string result is decoded as UTF-8 and bytes such as 255 would not survive that. Latin-1 then
    /// maps each byte to the character of the same number, so the reversed bytes 255, 128, 0, 97
    /// compare as text.
    /// </summary>
    private static string Latin1(TestLua lua, string code)
    {
        // Cuts the seven characters of "return " off the front, so the code passed in has to start
        // with exactly that.
        using var wrap = (LuaFunctionRef)lua.Host.DoString("return function() return (" + code[7..] + ") end")![0]!;
        return System.Text.Encoding.Latin1.GetString(wrap.Invoke<byte[]>()!);
    }

    /// <summary>
    /// Each row gives the value the script receives after the mistake: zero for numbers, an empty
    /// string for strings, otherwise nil. 2^40 is refused although it is whole. Calling Grow with a
    /// dot instead of a colon puts the argument 1 where self belongs, which explains the "bad self"
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("return ScriptHelper.Add('x', 1)", 0L, "bad argument #1 to 'ScriptHelper.Add' (integer expected, got string)")]
    [InlineData("return ScriptHelper.Add(1.5, 1)", 0L, "bad argument #1 to 'ScriptHelper.Add' (integer expected, got number with no integer value)")]
    [InlineData("return ScriptHelper.Add(1)", 0L, "wrong number of arguments to 'ScriptHelper.Add' (1 given, 2 expected)")]
    [InlineData("return ScriptHelper.Add(1, 2, 3)", 0L, "wrong number of arguments to 'ScriptHelper.Add' (3 given, 2 expected)")]
    [InlineData("return ScriptHelper.Add(2^40, 1)", 0L, "bad argument #1 to 'ScriptHelper.Add' (integer expected")]
    [InlineData("return ScriptHelper.Concat({}, 'a')", "", "bad argument #1 to 'ScriptHelper.Concat' (string expected, got table)")]
    [InlineData("return ScriptHelper.Pick(true)", "", "bad argument #1 to 'ScriptHelper.Pick'")]
    [InlineData("return ScriptHelper.Apply(1, 1)", 0L, "bad argument #1 to 'ScriptHelper.Apply' (function expected, got number)")]
    [InlineData("return ScriptHelper.Sum({ 1, 'x' })", 0L, "bad argument #1 to 'ScriptHelper.Sum' (table expected, got table)")]
    [InlineData("return ScriptHelper.Length({ x = 1 })", 0.0, "bad argument #1 to 'ScriptHelper.Length'")]
    [InlineData("return ScriptHelper.ThrowInt()", 0L, "exception in 'ScriptHelper.ThrowInt': InvalidOperationException: helper failed")]
    [InlineData("return ScriptHelper.Throw()", null, "exception in 'ScriptHelper.Throw': InvalidOperationException: helper failed")]
    [InlineData("return Widget.Grow(1, 1)", null, "bad self for 'Widget:Grow' (Widget expected, got number)")]
    [InlineData("return Widget.New('a').Grow(1)", null, "bad self for 'Widget:Grow' (Widget expected, got number)")]
    [InlineData("return FancyWidget.Shine(Widget.New('a'))", "", "bad self for 'FancyWidget:Shine' (FancyWidget expected, got Widget)")]
    [InlineData("return ScriptHelper.Pick(UnexposedSource.Make())", "", "bad argument #1 to 'ScriptHelper.Pick'")]
    public void Mistakes_AreLoggedWithTraceback_AndAnsweredWithTheFailureValue(string code, object? failure, string message)
    {
        using var lua = Bound();
        // Running the code as a named script gives the log a position to show, "mistake:1:", which
        // is checked below.
        lua.Scripts["mistake"] = code;
        for (int call = 0; call <= LazyInvoker.COMPILE_AT; call++)
        {
            var results = lua.Host.DoFile("mistake");
            Assert.NotNull(results);
            // The script may also return no value at all, which counts as null here.
            Assert.Equal(failure, results.Length > 0 ? results[0] : null);
        }
        // The loop runs from 0 to COMPILE_AT inclusive, so one log line per call makes COMPILE_AT
        // + 1. A call that logged twice or stayed silent would break the count.
        Assert.Equal(LazyInvoker.COMPILE_AT + 1, lua.Lines.Count);
        Assert.All(lua.Lines, line =>
        {
            Assert.Contains(message, line.Message);
            Assert.Contains("mistake:1:", line.Trace + line.Message);
            Assert.Contains("stack traceback:", line.Trace);
        });
    }

    [Fact]
    public void UnknownMembers_AreNil_AndWritingThemRaisesInLua()
    {
        using var lua = Bound();
        Assert.Null(lua.Eval("return Widget.New('a').Nope"));
        var results = lua.Host.DoString("return pcall(function() Widget.New('a').Nope = 1 end)");
        Assert.Equal(false, results![0]);
        Assert.Contains("no writable member 'Nope' in Widget", (string)results[1]!);
        // Size can be read but not written, so assigning it raises like an unknown name does. The
        // extra parentheses cut the results of pcall down to the first.
        Assert.Equal(false, lua.Eval("return (pcall(function() Widget.New('a').Size = 3 end))"));
    }

    [Fact]
    public void UnexposedObjects_AreOpaque()
    {
        using var lua = Bound();
        Assert.Equal("userdata", lua.Eval("return type(UnexposedSource.Make())"));
        Assert.Equal(false, lua.Eval("return (pcall(function() return UnexposedSource.Make():Peek() end))"));
        Assert.Null(lua.Eval("return getmetatable(UnexposedSource.Make()).__gc"));
    }

    /// <summary>
    /// The second call raises after it has raised n, so n still reaches 3. The error goes to the
    /// log and not to the C# caller, or the second Stored call would end the test.
    /// </summary>
    [Fact]
    public void Delegates_CallBackIntoLua_AndSurviveErrors()
    {
        using var lua = Bound();
        lua.Eval("n = 0 ScriptHelper.Store(function() n = n + 1 if n == 2 then error('second call fails') end end)");
        ScriptHelper.Stored!();
        ScriptHelper.Stored!();
        ScriptHelper.Stored!();
        Assert.Equal(3L, lua.Eval("return n"));
        Assert.Contains(lua.Errors, m => m.Contains("second call fails"));
    }

    [Fact]
    public void TheSameFunctionHandedOverAgain_IsTheSameDelegate_AndAllocatesNothing()
    {
        using var lua = Bound();
        using var storeTwice = (LuaFunctionRef)lua.Host.DoString(
            "n = 0 f = function() n = n + 1 end return function() ScriptHelper.Store(f) ScriptHelper.Store(f) end")![0]!;
        // Warm-up: it takes the calls past their compilation and creates the delegate, so that the
        // measured rounds below see only the steady state.
        for (int i = 0; i < 1000; i++)
            storeTwice.Call();
        var first = ScriptHelper.Stored!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            storeTwice.Call();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, ScriptHelper.Stored);

        lua.Eval("ScriptHelper.Store(function() n = n + 10 end)");
        var other = ScriptHelper.Stored!;
        Assert.NotSame(first, other);
        // Thousands of functions later the remembered ones are gone from the cache, and their delegates still call them.
        lua.Eval("for i = 1, 5000 do ScriptHelper.Store(function() end) end f = nil");
        lua.Host.CollectGarbage();
        first();
        other();
        // Until now the functions were only stored and n stayed 0, so one call of each gives 1 +
        // 10 = 11.
        Assert.Equal(11L, lua.Eval("return n"));
    }

    /// <summary>
    /// The inner error makes the first Apply answer 0, and the script carries on to 0 + 10 = 10.
    /// Running it twice and then comparing the stack height shows that neither the failed nor the
    /// good callback leaves a value behind.
    /// </summary>
    [Fact]
    public void CallsBackIntoLua_FromInsideACall_LeaveTheStacksAsTheyFoundThem()
    {
        using var lua = Bound();
        using var run = (LuaFunctionRef)lua.Host.DoString(
            "return function() local failed = ScriptHelper.Apply(function(v) error('inner fails') end, 1) "
            + "return failed + ScriptHelper.Apply(function(v) return v * 10 end, 1) end")![0]!;

        Assert.Equal(10L, run.Invoke<long>());
        Assert.Equal(10L, run.Invoke<long>());
        Assert.Equal(2, lua.Errors.Count(m => m.Contains("inner fails")));
        Assert.Equal(LuaHost.REST_TOP, LuaNative.lua_gettop(lua.Host.State));
    }

    [Fact]
    public void Handles_AreReleasedWhenLuaForgetsThem()
    {
        using var lua = Bound();
        lua.Eval("for i = 1, 1000 do Widget.New('w' .. i) end");
        lua.Host.CollectGarbage();
        lua.Host.CollectGarbage();
        Assert.Equal(0, lua.Host.Handles.Count);
        // The global keeps this widget reachable, so the next collection has to leave its handle
        // alone.
        lua.Eval("keep = Widget.New('kept')");
        lua.Host.CollectGarbage();
        Assert.Equal(1, lua.Host.Handles.Count);
    }

    /// <summary>
    /// Starts from a state with no exports, where the name is nil, and shows that a class can be
    /// added while the state is in use.
    /// </summary>
    [Fact]
    public void AClassExposedLater_IsOneCall()
    {
        using var lua = new TestLua();
        Assert.Null(lua.Eval("return ScriptHelper"));
        lua.Host.Expose(new LuaExport(typeof(ScriptHelper)));
        Assert.Equal(3L, lua.Eval("return ScriptHelper.Add(1, 2)"));
    }
}
