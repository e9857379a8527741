namespace Kelvo.Network;

/// <summary>Connection state of a transport. No transport sets <see cref="Connecting"/>.</summary>
public enum States
{
    Disconnected = 1,
    Connecting = 2,
    Connected = 3,
}
