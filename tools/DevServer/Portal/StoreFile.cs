namespace DevServer;

/// <summary>One servable file of an update store: where it is, its length and its content code (upper-case hexadecimal MD5).</summary>
public sealed record StoreFile(string Path, long Length, string Code);
