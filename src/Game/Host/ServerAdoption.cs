using Engine;

namespace Game.Host;

/// <summary>
/// The development server the host started beside the game while it comes up: taken into the engine loop's
/// ownership (stopped when the loop is disposed) as soon as its start has ended, checked once per frame, so
/// the game's own start never waits for it.
/// </summary>
internal sealed class ServerAdoption
{
    private readonly EngineLoop m_Loop;
    private DevServerRunner.Starting? m_Starting;
    private DevServerRunner? m_Server;

    public ServerAdoption(EngineLoop loop, DevServerRunner.Starting? starting)
    {
        m_Loop = loop;
        m_Starting = starting;
        if (starting != null)
            Log.Info("Development server on loopback: " + starting.Addresses);
    }

    /// <summary>Adopts the server if its start has ended; never waits.</summary>
    public void AdoptIfStarted()
    {
        if (m_Starting is { IsCompleted: true })
            Join();
    }

    /// <summary>Waits for the start to end and adopts the server; none when there is none or it could not start (logged).</summary>
    public DevServerRunner? Join()
    {
        if (m_Starting == null)
            return m_Server;
        m_Server = m_Starting.Join();
        m_Starting = null;
        if (m_Server != null)
            m_Loop.Own(m_Server);
        return m_Server;
    }
}
