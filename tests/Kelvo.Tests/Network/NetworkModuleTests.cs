/*
 * Drives the network module through Lua scripts against a development server and checks what the
 * scripts are told. The constructor starts the modules and loads MAIN, whose callbacks append
 * lines to the Lua table "seen"; the Seen property reads that table back. Frame passes an exact
 * delta to the modules, while Until and Settle run zero-length frames to wait for real traffic
 * without moving the heartbeat clocks. The server is shared by the tests of the class, so its
 * faults are reset before each one and its event handler is removed afterwards.
 */
using System.Text;
using DevServer;
using DevServer.Proto;
using Google.Protobuf;
using Engine;
using Kelvo.Module;
using Kelvo.Network;
using TestSupport;

namespace Kelvo.Tests.Network;

/// <summary>
/// The network module end to end: a real Lua state running a script that registers every network
/// callback and writes down what it is given, the real development server on loopback, and frames
/// stepped by hand with exact delta times.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NetworkModuleTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// Lines start with the callback's number: 101 for PB, 102 for JSON, 103 connected, 105 error,
    /// 106 silence, 107 break. Connection events add the connection id, so "103 2" is the game
    /// connection opening. The extra parentheses in hex keep only the first result of gsub, which
    /// also returns a count.
    /// </summary>
    private const string MAIN = """
        seen = {}
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        local function note(line) seen[#seen + 1] = line end
        function main()
          local E = LuaEventDefine
          KelvoLuaHelper.RegisterFunc(E.NETWORK_RECEIVE_PB, function(cmd, body) note('101 ' .. cmd .. ' ' .. hex(body)) end)
          KelvoLuaHelper.RegisterFunc(E.NETWORK_RECEIVE_JSON, function(cmd, text) note('102 ' .. cmd .. ' ' .. text) end)
          for _, id in ipairs({ E.NETWORK_GAME_CONNECTED, E.NETWORK_GAME_DISCONNECT, E.NETWORK_GAME_ERROR, E.NETWORK_GAME_BREAK, E.NETWORK_BATTLE_BREAK }) do
            KelvoLuaHelper.RegisterFunc(id, function(connectId) note(id .. ' ' .. connectId) end)
          end
          KelvoLuaHelper.RegisterFunc(E.NETWORK_GAME_HEART_OVER, function() note('106') end)
        end
        """;

    private readonly DevServerHost m_Server;
    private readonly FrameworkScope m_Scope = new();
    private readonly NetworkModule m_Network;
    private readonly LuaModule m_Lua;
    private readonly KelvoLoom m_Loom;
    /// <summary>
    /// Changed through Interlocked and read through Volatile, so the count holds even when the
    /// server raises FrameReceived on another thread.
    /// </summary>
    private int m_Heartbeats;

    public NetworkModuleTests(DevServerFixture fixture)
    {
        m_Server = fixture.Host;
        // A fault set by an earlier test, such as a muted heartbeat, would otherwise still be in
        // force here.
        m_Server.Faults.ResetAll();
        KelvoFrame.AddModule<KelvoLoom>();
        KelvoFrame.AddModule<NetworkModule>();
        KelvoFrame.Launch();
        KelvoFrame.AddModule<LuaModule>();
        m_Loom = KelvoLoom.Instance!;
        m_Network = NetworkModule.Instance!;
        m_Lua = LuaModule.Instance!;
        // Must be set before Init, since the reader is what supplies the "main" script; other
        // names get null.
        m_Lua.ScriptReader = name => name == "main" ? Encoding.UTF8.GetBytes(MAIN) : null;
        m_Lua.Init();
        m_Server.Game.FrameReceived += CountHeartbeats;
    }

    public void Dispose()
    {
        // The server outlives this instance and would otherwise keep calling it during later
        // tests.
        m_Server.Game.FrameReceived -= CountHeartbeats;
        KelvoFrame.Dispose();
        m_Lua.CloseState();
        m_Scope.Dispose();
    }

    /// <summary>
    /// Joins the table inside Lua and splits it here, so a noted line must not contain '|'. An
    /// empty table gives an empty string, which RemoveEmptyEntries turns into an empty array
    /// instead of one blank line.
    /// </summary>
    private string[] Seen => ((string)Lua("return table.concat(seen, '|')")!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Gives the first result of the chunk, or null when it returns none.
    /// </summary>
    private object? Lua(string code) => m_Lua.State!.DoString(code) is { Length: > 0 } results ? results[0] : null;

    private void Run(string code) => m_Lua.State!.DoString(code);

    private int Heartbeats => Volatile.Read(ref m_Heartbeats);

    private void CountHeartbeats(SocketSession session, SocketFrame frame)
    {
        // Counts heartbeats as the server receives them, so muting its answers does not affect the
        // count.
        if (frame.Command == DevCommands.HEART)
            Interlocked.Increment(ref m_Heartbeats);
    }

    /// <summary>One module pass with the given delta, as the framework runs it.</summary>
    private void Frame(float dt = 0f)
    {
        // The main-thread queue runs first, so what is already waiting there is handled before the
        // network module counts this frame's time.
        m_Loom.Update(dt);
        m_Network.Update(dt);
        m_Lua.Update(dt);
    }

    private void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + NetworkHarness.Wait;
        while (true)
        {
            // Real time passes but the delta is zero, so waiting cannot trigger a heartbeat or a
            // silence report by itself. A frame runs before the first check of the condition.
            Frame();
            if (condition())
                return;
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; scripts saw: {string.Join(" | ", Seen)}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames without time passing for a moment, so that what is on its way arrives.</summary>
    private void Settle()
    {
        // Used where a test shows that something did not happen, which leaves no condition to wait
        // for.
        var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(100);
        while (DateTime.UtcNow < until)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    private void ConnectGame()
    {
        Run($"NetworkLuaHelper.GameConnect('{DevServerHost.SOCKET_HOST}', {m_Server.Game.Port})");
        // Looks for the line anywhere in the history. On a second connect the older line already
        // satisfies it, so that test has to count the lines itself.
        Until(() => Seen.Contains("103 2"), "the game connection");
    }

    [Fact]
    public void Scripts_connect_and_exchange_binary_bodies_intact()
    {
        // The state is 1 before connecting and 3 once connected; id 3 yields -1.
        Assert.Equal(1L, Lua("return NetworkLuaHelper.GetNetState(2)"));
        ConnectGame();
        Assert.Equal(3L, Lua("return NetworkLuaHelper.GetNetState(2)"));
        Assert.Equal(-1L, Lua("return NetworkLuaHelper.GetNetState(3)"));

        // The body holds zero bytes and 255, which would be cut short or altered if it were
        // handled as terminated or decoded text. It is 4 + 5000 + 3 bytes long.
        Run("NetworkLuaHelper.GameSend(100, '\\0\\1\\2\\255' .. string.rep('\\0', 5000) .. 'end')");
        Run("NetworkLuaHelper.GameSend(100)");
        // The connection line plus two echoes makes three.
        Until(() => Seen.Length == 3, "two echoes");
        // The send without a body comes back with empty hex, hence the trailing space in the last
        // entry.
        Assert.Equal(["103 2", "101 100 000102FF" + string.Concat(Enumerable.Repeat("00", 5000)) + "656E64", "101 100 "], Seen);
        Assert.Empty(m_Scope.Logs.Messages(LogType.Error));
    }

    [Fact]
    public void Chat_lines_reach_every_chat_client_under_id_4()
    {
        Run($"NetworkLuaHelper.ConnectChat('{DevServerHost.SOCKET_HOST}', {m_Server.Chat.Port})");
        Until(() => Seen.Contains("103 4"), "the chat connection");
        SendChat(DevCommands.CHAT_JOIN, new ChatJoinRequest { Ticket = Ticket("Lua") });
        Until(() => Seen.Any(s => s.StartsWith("101 202 ", StringComparison.Ordinal)), "the join reply");
        using var other = new RawChatPeer(m_Server.Chat.Port, Ticket("Peer"));
        // Both clients must be members before lines are exchanged, or one could miss the other's.
        Until(() => m_Server.Chat.MemberCount == 2, "the second chat client");

        // A chat line's text is field 3 of its ChatMessage: 1A, the length, the UTF-8 bytes.
        SendChat(DevCommands.CHAT_SEND, new ChatSendRequest { Text = "hi" });
        Until(() => Seen.Any(s => s.StartsWith("101 201 ", StringComparison.Ordinal) && s.Contains("1A026869", StringComparison.Ordinal)), "our own chat line");
        other.Say("yo");
        Until(() => Seen.Any(s => s.StartsWith("101 201 ", StringComparison.Ordinal) && s.Contains("1A02796F", StringComparison.Ordinal)), "the other client's chat line");
        Assert.Equal(3L, Lua("return NetworkLuaHelper.GetNetState(4)"));
    }

    /// <summary>The chat ticket of a game login of <paramref name="name"/>.</summary>
    private string Ticket(string name) => m_Server.Data.World.Login(name, null, out _).ChatTicket;

    /// <summary>
    /// Protobuf bytes cannot be pasted into Lua source as they are, so they travel as hex and are
    /// rebuilt there: 0A becomes string.char(10). The outer parentheses stop gsub's replacement
    /// count from being passed as a further argument.
    /// </summary>
    private void SendChat(int command, IMessage body) =>
        Run($"NetworkLuaHelper.GameChatSend({command}, (('{Convert.ToHexString(body.ToByteArray())}'):gsub('..', function(x) return string.char(tonumber(x, 16)) end)))");

    [Fact]
    public void A_heartbeat_goes_out_after_the_interval_and_silence_is_reported_on_every_update()
    {
        ConnectGame();
        // The server still receives heartbeats but does not answer, so the silence keeps growing
        // through the whole test.
        m_Server.Game.SetFault(SocketFault.HeartbeatMute, true);
        Run("NetworkLuaHelper.StartHeart(5, 15)");

        // 4.75 s is short of the 5 s interval; the next 0.5 s brings it to 5.25 and sends the
        // first heartbeat. The deltas are multiples of 0.25, which floats hold exactly.
        Frame(4.75f);
        Frame(0.5f);
        Until(() => Heartbeats == 1, "the first heartbeat");
        Frame(4.75f);
        Settle();
        Assert.Equal(1, Heartbeats); // the 0.25 s beyond the first interval were dropped
        // Reaches exactly 5 s since the last heartbeat, which is enough to send.
        Frame(0.25f);
        Until(() => Heartbeats == 2, "the second heartbeat");

        // The silence is now 10.25 + 4.5 = 14.75 s, just under the limit of 15. The next 0.25 s
        // reaches it, and the zero-length frame after that reports it again.
        Frame(4.5f);
        Assert.DoesNotContain("106", Seen);
        Frame(0.25f);
        Frame(0f);
        Assert.Equal(2, Seen.Count(s => s == "106"));

        Run("NetworkLuaHelper.StopHeart()");
        Frame(100f);
        Assert.Equal(2, Seen.Count(s => s == "106"));
        Run("NetworkLuaHelper.StartHeart(5, 15)");
        // Stopping suppresses the reports but starting again does not clear the silence, so even a
        // frame of no length reports at once.
        Frame(0f);
        Assert.Equal(3, Seen.Count(s => s == "106"));
    }

    [Fact]
    public void Json_does_not_end_the_silence_and_a_heartbeat_answer_does_without_reaching_the_scripts()
    {
        const string JSON = "102 300 {\"é\":1}";
        m_Server.Game.Handle(300, (session, _) => session.Send(300, "{\"é\":1}"u8.ToArray(), Protocol.PROTOCOL_JSON));
        ConnectGame();
        m_Server.Game.SetFault(SocketFault.HeartbeatMute, true);
        Run("NetworkLuaHelper.StartHeart(1, 3)");
        // Silence stands at 2.9 of 3 s. If the JSON answer counted as a sign of life, the
        // following 0.1 s could not produce the report.
        Frame(2.9f);
        Run("NetworkLuaHelper.GameSend(300)");
        Until(() => Seen.Contains(JSON), "the JSON answer");
        Frame(0.1f);
        Assert.Single(Seen, "106");

        m_Server.Game.SetFault(SocketFault.HeartbeatMute, false);
        // Sends a heartbeat that will be answered, but the silence is already 4 s, so this frame
        // still reports.
        Frame(1f);
        Assert.Equal(2, Seen.Count(s => s == "106"));
        // The server answers in order, so once the second JSON answer is in, the heartbeat answer is too.
        Run("NetworkLuaHelper.GameSend(300)");
        Until(() => Seen.Count(s => s == JSON) == 2, "the second JSON answer");
        // Taken afresh because the zero-length frames in Until may have added reports before the
        // heartbeat answer arrived.
        int reported = Seen.Count(s => s == "106");
        // With the silence cleared by the answer, 2.9 s stays under the limit; otherwise this
        // frame would report again.
        Frame(2.9f);
        Assert.Equal(reported, Seen.Count(s => s == "106"));
        Assert.DoesNotContain(Seen, s => s.StartsWith("101 998", StringComparison.Ordinal));
    }

    [Fact]
    public void Failures_reach_the_scripts_as_error_and_break_callbacks()
    {
        m_Server.Game.SetFault(SocketFault.Refuse, true);
        Run($"NetworkLuaHelper.GameConnect('{DevServerHost.SOCKET_HOST}', {m_Server.Game.Port})");
        Until(() => Seen.Contains("105 2"), "the refused connection");

        // The refusal must be lifted before connecting; the abort is set only once the connection
        // is up, so it shows as a break and not as an error.
        m_Server.Game.SetFault(SocketFault.Refuse, false);
        ConnectGame();
        m_Server.Game.SetFault(SocketFault.Abort, true);
        Until(() => Seen.Contains("107 2"), "the break");
        // The exact list also proves that neither failure raised a second callback.
        Assert.Equal(["105 2", "103 2", "107 2"], Seen);
        Assert.Equal(1L, Lua("return NetworkLuaHelper.GetNetState(2)"));
    }

    [Fact]
    public void Connecting_again_closes_the_earlier_connection_quietly_and_closing_raises_nothing()
    {
        ConnectGame();
        Until(() => m_Server.Game.ConnectionCount == 1, "one server connection");
        ConnectGame();
        // ConnectGame may return on the first connection's line, so this waits for two such lines
        // and for the server to be down to one connection.
        Until(() => m_Server.Game.ConnectionCount == 1 && Seen.Count(s => s == "103 2") == 2, "the first connection to end");

        Run("NetworkLuaHelper.CloseGameConnect()");
        Until(() => m_Server.Game.ConnectionCount == 0, "the server to see the close");
        // One more pass, so that a callback queued by the close would show in the list below.
        Frame();
        Assert.Equal(["103 2", "103 2"], Seen);
        Assert.Equal(1L, Lua("return NetworkLuaHelper.GetNetState(2)"));
        // Sending on a closed connection must not raise an error in the script; an exception here
        // would fail the test.
        Run("NetworkLuaHelper.GameSend(100, 'x')");
    }

    /// <summary>Another chat client, speaking raw frames: it joins with a ticket, then says lines.</summary>
    private sealed class RawChatPeer : IDisposable
    {
        private readonly System.Net.WebSockets.ClientWebSocket m_Socket = new();

        public RawChatPeer(int port, string ticket)
        {
            // Blocks until connected, because the join frame can only be sent on an open socket.
            m_Socket.ConnectAsync(new Uri($"{DevServerHost.SOCKET_HOST}:{port}"), CancellationToken.None).Wait(NetworkHarness.Wait);
            Send(DevCommands.CHAT_JOIN, new ChatJoinRequest { Ticket = ticket });
        }

        public void Say(string text) => Send(DevCommands.CHAT_SEND, new ChatSendRequest { Text = text });

        /// <summary>
        /// Sends each frame as one complete binary message, encoded the same way as the module's
        /// own.
        /// </summary>
        private void Send(int command, IMessage body) =>
            m_Socket.SendAsync(SocketHandler.Encode(command, body.ToByteArray(), Protocol.PROTOCOL_PB),
                System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None).Wait(NetworkHarness.Wait);

        public void Dispose()
        {
            // Drops the connection without a closing handshake, so disposal does not wait for the
            // server.
            m_Socket.Abort();
            m_Socket.Dispose();
        }
    }
}
