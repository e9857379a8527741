using System.Collections.Concurrent;
using System.Net.WebSockets;
using Kelvo.Network;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DevServer;

/// <summary>
/// A WebSocket server speaking the client's frames, one frame per binary message: it answers heartbeats,
/// runs the handler registered for each command, and misbehaves as its fault switches say. The client's
/// URI is "ws://host:port" with no path, so every WebSocket request on the server's port is a client.
/// </summary>
public abstract class SocketServer : IDevService
{
    private static readonly TimeSpan s_StopWait = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<int, SocketSession> m_Sessions = new();
    private readonly ConcurrentDictionary<int, Action<SocketSession, SocketFrame>> m_Commands = new();
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly FaultSwitches m_Faults;
    private readonly int m_MaxBodyLength;
    private readonly int m_MaxConnections;
    private int m_LastId;
    private int m_Open;

    protected SocketServer(string name, int port, FaultSwitches faults, DevServerOptions options)
    {
        Name = name;
        RequestedPort = port;
        m_Faults = faults;
        m_MaxBodyLength = options.MaxBodyLength;
        m_MaxConnections = Math.Max(1, options.MaxConnections);
        Logger = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger("DevServer." + name);
        foreach (var fault in Enum.GetValues<SocketFault>())
            faults.Register(FaultName(fault), $"{name}: {SocketFaults.DescriptionOf(fault)}");
        faults.Changed += OnFaultChanged;
        Handle(DevCommands.HEART, AnswerHeartbeat);
    }

    public string Name { get; }

    public int RequestedPort { get; }

    /// <summary>The port the server listens on, once the host has started.</summary>
    public int Port { get; internal set; }

    public int ConnectionCount => m_Sessions.Count;

    public IReadOnlyCollection<SocketSession> Sessions => m_Sessions.Values.ToList();

    /// <summary>Raised for a connection that has just opened (on its thread).</summary>
    public event Action<SocketSession>? Connected;

    /// <summary>Raised for a connection that has ended (on its thread).</summary>
    public event Action<SocketSession>? Disconnected;

    /// <summary>Raised for every decoded frame, before its command's handler runs (on the connection's thread).</summary>
    public event Action<SocketSession, SocketFrame>? FrameReceived;

    protected ILogger Logger { get; }

    /// <summary>The switch name of a fault of this server: its name, a dot and the fault's name ("game.abort").</summary>
    public string FaultName(SocketFault fault) => Name + "." + SocketFaults.NameOf(fault);

    public bool IsOn(SocketFault fault) => m_Faults.IsOn(FaultName(fault));

    public void SetFault(SocketFault fault, bool on) => m_Faults.Set(FaultName(fault), on);

    /// <summary>Sets the handler of a command, replacing any earlier one. Handlers run on the connection's receive thread.</summary>
    public void Handle(int command, Action<SocketSession, SocketFrame> handler) => m_Commands[command] = handler;

    /// <summary>Queues a frame to every open connection.</summary>
    public void Broadcast(int command, byte[] body, byte protocol = Protocol.PROTOCOL_PB)
    {
        foreach (var session in m_Sessions.Values)
            session.Send(command, body, protocol);
    }

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (IsOn(SocketFault.Refuse) || m_Stopping.IsCancellationRequested)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (Interlocked.Increment(ref m_Open) > m_MaxConnections)
        {
            Interlocked.Decrement(ref m_Open);
            Logger.LogWarning("{Server} refused a connection from {Remote}: {Max} are open already", Name, context.Connection.RemoteIpAddress, m_MaxConnections);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        WebSocket socket;
        try
        {
            socket = await context.WebSockets.AcceptWebSocketAsync();
        }
        catch
        {
            Interlocked.Decrement(ref m_Open);
            throw;
        }
        using (socket)
            await ServeAsync(context, socket);
    }

    /// <summary>Runs an accepted connection; its slot is given back before it leaves <see cref="Sessions"/>.</summary>
    private async Task ServeAsync(HttpContext context, WebSocket socket)
    {
        var session = new SocketSession(Interlocked.Increment(ref m_LastId), socket, this, m_MaxBodyLength, Logger, m_Stopping.Token);
        m_Sessions[session.Id] = session;
        Logger.LogInformation("{Server} connection {Id} opened from {Remote}", Name, session.Id, context.Connection.RemoteIpAddress);
        try
        {
            Connected?.Invoke(session);
            ApplyConnectionFaults(session);
            await session.RunAsync();
        }
        finally
        {
            Interlocked.Decrement(ref m_Open);
            m_Sessions.TryRemove(session.Id, out _);
            Logger.LogInformation("{Server} connection {Id} ended", Name, session.Id);
            Disconnected?.Invoke(session);
        }
    }

    public async Task StopAsync()
    {
        m_Faults.Changed -= OnFaultChanged;
        m_Stopping.Cancel();
        foreach (var session in m_Sessions.Values)
            session.Abort();
        var deadline = DateTime.UtcNow + s_StopWait;
        while (!m_Sessions.IsEmpty && DateTime.UtcNow < deadline)
            await Task.Delay(10);
    }

    internal void Dispatch(SocketSession session, SocketFrame frame)
    {
        try
        {
            FrameReceived?.Invoke(session, frame);
            if (m_Commands.TryGetValue(frame.Command, out var handler))
                handler(session, frame);
            else
                OnUnknownCommand(session, frame);
        }
        catch (Exception error)
        {
            Logger.LogError(error, "{Server} connection {Id}: command {Command} failed", Name, session.Id, frame.Command);
        }
    }

    /// <summary>A frame of a command without a handler; the default logs it.</summary>
    protected virtual void OnUnknownCommand(SocketSession session, SocketFrame frame) =>
        Logger.LogDebug("{Server} connection {Id}: no handler for command {Command}", Name, session.Id, frame.Command);

    private void AnswerHeartbeat(SocketSession session, SocketFrame frame)
    {
        if (!IsOn(SocketFault.HeartbeatMute))
            session.Send(DevCommands.HEART_REPLY, Array.Empty<byte>());
    }

    private void ApplyConnectionFaults(SocketSession session)
    {
        if (IsOn(SocketFault.Abort))
            session.Abort();
        else if (IsOn(SocketFault.Close))
            session.Close();
    }

    private void OnFaultChanged(string name, bool on)
    {
        if (!on || (name != FaultName(SocketFault.Close) && name != FaultName(SocketFault.Abort)))
            return;
        foreach (var session in m_Sessions.Values)
            ApplyConnectionFaults(session);
    }
}
