/*
 * Supplies the classes that the script binding tests expose to Lua, with one small member for each
 * kind of value, call or failure. Results are chosen so that a script can tell which member ran
 * and what reached it. The static members keep their values between tests, so a test must set them
 * before reading.
 */
using System.Numerics;

namespace Kelvo.Tests.Lua;

/// <summary>A static helper class as scripts see them.</summary>
public static class ScriptHelper
{
    public const int LIMIT = 10;
    public static readonly string Greeting = "hi";

    public static int Counter { get; set; }

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// Takes a whole number beyond 2^53, which would lose its last digit if it passed through a
    /// double.
    /// </summary>
    public static long Wide(long value) => value;

    public static double Half(double value) => value / 2;

    public static string Concat(string a, string b) => a + b;

    public static byte[] Reverse(byte[] bytes) => bytes.Reverse().ToArray();

    public static bool IsNull(object? value) => value == null;

    public static void Throw() => throw new InvalidOperationException("helper failed");

    public static int ThrowInt() => throw new InvalidOperationException("helper failed");

    /// <summary>
    /// The three overloads differ only in parameter type, and the result names the one chosen.
    /// </summary>
    public static string Pick(int value) => "int";

    public static string Pick(string value) => "string";

    public static string Pick(Widget widget) => "widget " + widget.Name;

    public static float Scale(float value, float factor = 2) => value * factor;

    public static int Apply(Func<int, int> function, int value) => function(value);

    /// <summary>
    /// Holds the script function after the storing call has returned, so C# can call it later.
    /// </summary>
    public static Action? Stored { get; private set; }

    public static void Store(Action action) => Stored = action;

    public static Widget.Kind KindOf(Widget widget) => widget.Type;

    public static float Length(Vector3 v) => v.Length();

    public static Vector3 Up() => Vector3.UnitY;

    public static int Sum(int[] values) => values.Sum();

    public static List<string> Names() => new() { "a", "b" };

    public static Widget? Nothing() => null;

    /// <summary>
    /// Its result is a Type, and scripts see this member as nil although the export does not
    /// exclude it by name.
    /// </summary>
    public static Type TypeOf(object value) => value.GetType();

    public static string Secret() => "hidden";
}

/// <summary>An instance class as scripts see them.</summary>
public class Widget
{
    public enum Kind
    {
        Plain = 0,
        /// <summary>
        /// The value 3 differs from the position 1, so a test can tell which of them crossed over.
        /// </summary>
        Fancy = 3,
    }

    public string Tag = "none";

    public Widget(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>
    /// Scripts can read this but not write it, because the setter is private.
    /// </summary>
    public int Size { get; private set; } = 1;

    public Kind Type { get; set; }

    /// <summary>
    /// Returns the same object, which lets scripts chain calls and compare identity.
    /// </summary>
    public Widget Grow(int by)
    {
        Size += by;
        return this;
    }

    public override string ToString() => "Widget " + Name;
}

public sealed class FancyWidget : Widget
{
    public FancyWidget() : base("fancy")
    {
        Type = Kind.Fancy;
    }

    public string Shine() => "shiny " + Name;
}

/// <summary>A class that is not exposed; its objects reach scripts only as opaque handles.</summary>
public sealed class Unexposed
{
    public string Peek() => "peeked";
}

public static class UnexposedSource
{
    /// <summary>
    /// Exposed itself, so that scripts can obtain an object whose class is not.
    /// </summary>
    public static Unexposed Make() => new();
}
