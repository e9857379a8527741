namespace Kelvo.Network;

/// <summary>
/// Whether what one connection queued for the main thread may still be delivered. The owner's
/// <c>Close()</c> shuts it, so that events and frames raised before the close but run after it reach
/// no listener; a connection that ends by itself leaves it open, so its last frames and its event arrive.
/// </summary>
internal sealed class ConnectionGate
{
    private volatile bool m_Shut;

    /// <summary>A gate nobody shuts, for a handler used on its own.</summary>
    public static readonly ConnectionGate AlwaysOpen = new();

    public bool IsOpen => !m_Shut;

    public void Shut() => m_Shut = true;
}
