using System.Text;
using Kelvo.Network;

namespace Kelvo.Module;

/// <summary>
/// Owns the client's server connections (game, chat, and a battle slot nothing opens) and joins them to
/// the scripts: connection events, PB and JSON messages reach the script functions of the Lua module's
/// call table (ids 101 to 108), and the scripts drive the module through <see cref="NetworkLuaHelper"/>.
/// Any PB message resets the heartbeat; a heartbeat (999) goes out on the game connection after
/// <c>heartTime</c> seconds without one, and the scripts are told (106) on every update once
/// <c>overTime</c> seconds have passed without one. Everything here runs on the main thread except the
/// PACKET handler, which deserialises on the receive thread and queues the handlers' call.
/// </summary>
public sealed class NetworkModule : ModuleSingleton<NetworkModule>
{
    public const int CONNECT_GAME = 2;
    private SocketLayer? m_SocketGame;
    public const int CONNECT_BATTLE = 3;
    // Reserved for a battle connection; nothing opens it, and disposal closes whatever it holds.
    private SocketLayer? m_SocketBattle = null;
    public const int CONNECT_CHAT = 4;
    private SocketLayer? m_SocketChat;
    private bool m_StartHeart;
    private static readonly int m_HeartCommand = 999;
    private static readonly int m_ReceiveHeartCommand = 998;
    private float m_HeartTime;
    private float m_HeartOverTime;
    private float m_HeartDeltaTime;
    private float m_HeartReceiveDeltaTime;

    /// <summary>Sets the hub's listeners (forgotten again when the framework is reset) and the packet hook.</summary>
    public override void Init()
    {
        NetworkMessage.AddReceivePacketEvent(OnReceivePacket);
        NetworkMessage.AddReceivePBEvent(OnReceivePB);
        NetworkMessage.AddReceiveJSONEvent(OnReceiveJSON);
        NetworkMessage.AddEvent(NetworkDefine.CONNECT, id => CallScript(LuaEventDefine.NETWORK_GAME_CONNECTED, id));
        NetworkMessage.AddEvent(NetworkDefine.DISCONNECT, id => CallScript(LuaEventDefine.NETWORK_GAME_DISCONNECT, id));
        NetworkMessage.AddEvent(NetworkDefine.EXCEPTION, id => CallScript(LuaEventDefine.NETWORK_GAME_ERROR, id));
        NetworkMessage.AddEvent(NetworkDefine.BREAK, id => CallScript(LuaEventDefine.NETWORK_GAME_BREAK, id));
        NetworkMessage.AddEvent(NetworkDefine.UDP_EXCEPTION, id => CallScript(LuaEventDefine.NETWORK_BATTLE_BREAK, id));
        SingletonRegistry.Track(NetworkMessage.Clear);
        PacketProxy.Instance.RegisterPacket();
        m_HeartDeltaTime = 0f;
    }

    /// <summary>Opens the game connection; an earlier one is closed quietly first, so it can neither leak nor raise events under id 2.</summary>
    public void GameConnect(string host, int port)
    {
        CloseGameConnect();
        m_SocketGame = Open(CONNECT_GAME, host, port);
    }

    /// <summary>Opens the chat connection; an earlier one is closed quietly first.</summary>
    public void ConnectChat(string host, int port)
    {
        CloseChatConnect();
        m_SocketChat = Open(CONNECT_CHAT, host, port);
    }

    /// <summary>Sends a PB message on the game connection; an absent body sends a header-only frame.</summary>
    public void GameSend(int cmd, byte[]? buf) => m_SocketGame?.Write(cmd, buf, Protocol.PROTOCOL_PB);

    /// <summary>Sends a PB message on the chat connection.</summary>
    public void GameChatSend(int cmd, byte[]? buf) => m_SocketChat?.Write(cmd, buf, Protocol.PROTOCOL_PB);

    /// <summary>Closes and forgets the game connection; the scripts get no callback for it.</summary>
    public void CloseGameConnect()
    {
        m_SocketGame?.Close();
        m_SocketGame = null;
    }

    public void CloseChatConnect()
    {
        m_SocketChat?.Close();
        m_SocketChat = null;
    }

    /// <summary>The <see cref="States"/> value of the game (2) or chat (4) connection, 1 for an empty slot; -1 for any other id.</summary>
    public int GetNetState(int connectId) => connectId switch
    {
        CONNECT_GAME => (int)(m_SocketGame?.State ?? States.Disconnected),
        CONNECT_CHAT => (int)(m_SocketChat?.State ?? States.Disconnected),
        _ => -1,
    };

    /// <summary>Turns heartbeats on with these times in seconds; the accumulated times are kept.</summary>
    public void StartHeart(float heartTime, float overTime)
    {
        m_HeartTime = heartTime;
        m_HeartOverTime = overTime;
        m_StartHeart = true;
    }

    /// <summary>Turns heartbeats off; the accumulated times are kept.</summary>
    public void StopHeart() => m_StartHeart = false;

    public override void Update(float dt)
    {
        if (!m_StartHeart)
            return;
        m_HeartDeltaTime += dt;
        m_HeartReceiveDeltaTime += dt;
        if (m_HeartDeltaTime >= m_HeartTime)
        {
            m_HeartDeltaTime = 0f;
            if (m_SocketGame?.State == States.Connected)
                m_SocketGame.Write(m_HeartCommand, (byte[]?)null, Protocol.PROTOCOL_PB);
        }
        if (m_HeartReceiveDeltaTime >= m_HeartOverTime)
            CallScript(LuaEventDefine.NETWORK_GAME_HEART_OVER);
    }

    /// <summary>Closes the connections that exist; the slots are left as they are.</summary>
    public override void Dispose()
    {
        m_SocketGame?.Close();
        m_SocketBattle?.Close();
        m_SocketChat?.Close();
    }

    private static SocketLayer Open(int connectId, string host, int port)
    {
        var socket = new KWebSocket(connectId);
        socket.ConnectServer(host, port);
        return socket;
    }

    private void OnReceivePB(int cmd, byte[] body)
    {
        m_HeartDeltaTime = 0f;
        m_HeartReceiveDeltaTime = 0f;
        if (cmd == m_ReceiveHeartCommand)
            return;
        LuaModule.Instance?.CallFunc(LuaEventDefine.NETWORK_RECEIVE_PB, cmd, body);
    }

    private static void OnReceiveJSON(int cmd, byte[] body) =>
        LuaModule.Instance?.CallFunc(LuaEventDefine.NETWORK_RECEIVE_JSON, cmd, Encoding.UTF8.GetString(body));

    /// <summary>On the receive thread: the packet is read there, its handlers run on the main thread.</summary>
    private static void OnReceivePacket(int cmd, byte[] body)
    {
        var packet = PacketFactory.Deserialize(cmd, body);
        KelvoLoom.QueueOnMainThread(() => PacketProxy.Instance.CallCommand(cmd, packet));
    }

    private static void CallScript(int id) => LuaModule.Instance?.CallFunc(id);

    private static void CallScript(int id, int connectId) => LuaModule.Instance?.CallFunc(id, connectId);
}
