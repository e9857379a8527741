using DevServer;

namespace Kelvo.Tests.Network;

/// <summary>One development server for a test class; every test starts with all faults off.</summary>
public sealed class DevServerFixture : IDisposable
{
    public DevServerFixture()
    {
        Host = DevServerHost.StartAsync().GetAwaiter().GetResult();
    }

    public DevServerHost Host { get; }

    public void Dispose() => Host.StopAsync().GetAwaiter().GetResult();
}
