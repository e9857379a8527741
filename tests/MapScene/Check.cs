namespace MapScene;

/// <summary>One thing the scene looked for, and what it saw.</summary>
public sealed record Check(string Name, bool Ok, string Detail)
{
    public override string ToString() => $"{(Ok ? "PASS" : "FAIL")} {Name}: {Detail}";
}
