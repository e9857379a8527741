namespace DevServer;

/// <summary>Where a socket server listens, as the client's transports take it: the scheme and host ("ws://127.0.0.1"), and the port.</summary>
public sealed record ServerAddress(string Host, int Port);
