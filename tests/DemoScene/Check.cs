namespace DemoScene;

/// <summary>One thing the window scenario looked for, and what it saw.</summary>
public sealed record Check(string Name, bool Ok, string Detail)
{
    /// <summary>At least <paramref name="minimum"/> of something.</summary>
    public static Check AtLeast(string name, int seen, int minimum, string what) =>
        new(name, seen >= minimum, $"{seen} {what}, expected at least {minimum}");

    /// <summary>At most <paramref name="maximum"/> of something.</summary>
    public static Check AtMost(string name, int seen, int maximum, string what) =>
        new(name, seen <= maximum, $"{seen} {what}, expected at most {maximum}");

    public override string ToString() => $"{(Ok ? "PASS" : "FAIL")} {Name}: {Detail}";
}
