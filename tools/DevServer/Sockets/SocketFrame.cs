namespace DevServer;

/// <summary>One decoded frame: its protocol byte, command and body.</summary>
public readonly record struct SocketFrame(byte Protocol, int Command, byte[] Body);
