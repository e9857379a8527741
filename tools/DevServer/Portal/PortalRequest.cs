namespace DevServer;

/// <summary>One request line the portal received: method, path with query, and the Range header (empty when absent).</summary>
public sealed record PortalRequest(string Method, string Target, string Range)
{
    public override string ToString() => Range.Length == 0 ? $"{Method} {Target}" : $"{Method} {Target} Range: {Range}";
}
