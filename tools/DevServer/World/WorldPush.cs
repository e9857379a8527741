using DevServer.Proto;
using Google.Protobuf;

namespace DevServer;

/// <summary>A change of the world for the game server to push: to one player (by key), or to every logged-in connection when none is named.</summary>
public readonly record struct WorldPush(string? PlayerKey, Command Command, IMessage Message);
