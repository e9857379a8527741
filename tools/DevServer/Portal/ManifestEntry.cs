namespace DevServer;

/// <summary>One file of the update manifest: its flat name, content code "c" and length "l".</summary>
public sealed record ManifestEntry(string Name, string Code, long Length);
