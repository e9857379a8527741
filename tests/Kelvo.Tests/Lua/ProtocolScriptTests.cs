/*
 * Plays a whole session between the Lua script in MAIN and a development server started for the
 * test. The test starts each step with Run, and the script's callbacks answer the server and leave
 * each reply in a global: login, collect or line. Until polls that global while it updates the
 * queue, network and Lua modules by hand, since no game loop runs here. The server reads its time
 * from m_Clock, so the test can move production ahead without waiting.
 */
using System.Text;
using DevServer;
using Engine;
using Kelvo.Module;
using Kelvo.Tests.Network;
using TestSupport;

namespace Kelvo.Tests.Lua;

/// <summary>
/// The demo's protocol script (game/lua/net/protocol.lua) as the game runs it: read through the
/// script reader under its flat name, with the descriptor set from the build beside it, driving a
/// real login, a collect and a chat line through NetworkLuaHelper against the development server.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ProtocolScriptTests : IDisposable
{
    /// <summary>
    /// The steps form a chain: connection 2 sends LOGIN, whose reply fills login; connection 4
    /// joins the chat with login.chat_ticket, so chat may connect only after that reply; the
    /// CHAT_JOIN reply sends the line, and CHAT_MESSAGE stores it in the global line. COLLECT waits
    /// for collect_now, because the test must move the clock first.
    /// </summary>
    private const string MAIN = """
        local protocol = require "net.protocol"
        seen = {}
        local function note(line) seen[#seen + 1] = line end

        function main()
          assert(protocol.load())
          local E = LuaEventDefine
          KelvoLuaHelper.RegisterFunc(E.NETWORK_GAME_CONNECTED, function(id)
            if id == 2 then assert(protocol.send_game("LOGIN", { name = "LuaHero" })) end
            if id == 4 then assert(protocol.send_chat("CHAT_JOIN", { ticket = login.chat_ticket })) end
          end)
          KelvoLuaHelper.RegisterFunc(E.NETWORK_RECEIVE_PB, function(cmd, body)
            local name, message = assert(protocol.decode(cmd, body))
            note(name .. " " .. tostring(message.result))
            if name == "LOGIN" then login = message end
            if name == "COLLECT" then collect = message end
            if name == "CHAT_JOIN" then assert(protocol.send_chat("CHAT_SEND", { text = "hello from Lua" })) end
            if name == "CHAT_MESSAGE" then line = message end
          end)
        end

        function collect_now() assert(protocol.send_game("COLLECT")) end
        """;

    private readonly FrameworkScope m_Scope = new();
    private readonly OffsetClock m_Clock = new();
    private readonly DevServerHost m_Server;
    private readonly LuaModule m_Lua;

    public ProtocolScriptTests()
    {
        // A constructor can't await, so it blocks until the server is up; its ports are needed for
        // the connections.
        m_Server = DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock }).GetAwaiter().GetResult();
        KelvoFrame.AddModule<KelvoLoom>();
        KelvoFrame.AddModule<NetworkModule>();
        KelvoFrame.Launch();
        KelvoFrame.AddModule<LuaModule>();
        m_Lua = LuaModule.Instance!;
        // Must be set before Init, which loads main and through it net.protocol.
        m_Lua.ScriptReader = Read;
        m_Lua.Init();
    }

    public void Dispose()
    {
        KelvoFrame.Dispose();
        m_Lua.CloseState();
        m_Scope.Dispose();
        // The server stops last, once the framework and the Lua state that talk to it are gone.
        m_Server.StopAsync().GetAwaiter().GetResult();
    }

    [Fact]
    public void The_script_logs_in_collects_and_chats_through_the_network_helper()
    {
        Run($"NetworkLuaHelper.GameConnect('{DevServerHost.SOCKET_HOST}', {m_Server.Game.Port})");
        Until("return login ~= nil", "the login reply");
        Assert.Equal(true, Lua("return login.result == 'RESULT_OK' and login.created and login.player.name == 'LuaHero' and login.player.resources.food == 1000 " +
            "and #login.player.buildings == 6 and login.player.buildings[2].type == 'BUILDING_FARM' and login.player.army.infantry == 20"));

        // Ten seconds of production must bring at least 10 food. The real time spent since login
        // counts as well, so the check is a lower bound, and the new total is compared with 1000
        // plus whatever was gained.
        m_Clock.Offset += TimeSpan.FromSeconds(10);
        Run("collect_now()");
        Until("return collect ~= nil", "the collect reply");
        Assert.Equal(true, Lua("return collect.result == 'RESULT_OK' and collect.gained.food >= 10 and collect.resources.food == 1000 + collect.gained.food"));

        Run($"NetworkLuaHelper.ConnectChat('{DevServerHost.SOCKET_HOST}', {m_Server.Chat.Port})");
        Until("return line ~= nil", "our chat line");
        Assert.Equal(true, Lua("return line.sender == 'LuaHero' and line.text == 'hello from Lua' and line.time > 0"));
        // Joins just the first three notes, because the chat message adds a fourth when it
        // arrives.
        Assert.Equal("LOGIN RESULT_OK|COLLECT RESULT_OK|CHAT_JOIN RESULT_OK", Lua("return table.concat(seen, '|', 1, 3)"));
        Assert.Empty(m_Scope.Logs.Messages(LogType.Error));
    }

    /// <summary>
    /// Only the entry script is the test's own; other names are read from the demo's scripts.
    /// </summary>
    private byte[]? Read(string name)
    {
        if (name.Equals("main", StringComparison.OrdinalIgnoreCase))
            return Encoding.UTF8.GetBytes(MAIN);
        return DemoScripts.Read(name);
    }

    private object? Lua(string code) => m_Lua.State!.DoString(code) is { Length: > 0 } results ? results[0] : null;

    private void Run(string code) => m_Lua.State!.DoString(code);

    /// <summary>
    /// Each pass updates the modules once and sleeps briefly. The deadline uses the real clock, so
    /// moving m_Clock doesn't shorten the wait. On a timeout the message lists what the scripts
    /// noted and the errors logged.
    /// </summary>
    private void Until(string condition, string what)
    {
        var deadline = DateTime.UtcNow + NetworkHarness.Wait;
        while (Lua(condition) is not true)
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; scripts saw: {Lua("return table.concat(seen, '|')")}; errors: {string.Join(" | ", m_Scope.Logs.Messages(LogType.Error))}");
            KelvoLoom.Instance!.Update(0f);
            NetworkModule.Instance!.Update(0f);
            m_Lua.Update(0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The system clock moved on by an offset the test sets, so that production can pile up without waiting.</summary>
    private sealed class OffsetClock : TimeProvider
    {
        /// <summary>
        /// Kept as a tick count because Interlocked works on a long and not on a TimeSpan; a server
        /// thread then reads a whole value while the test changes it.
        /// </summary>
        private long m_OffsetTicks;

        public TimeSpan Offset
        {
            get => TimeSpan.FromTicks(Interlocked.Read(ref m_OffsetTicks));
            set => Interlocked.Exchange(ref m_OffsetTicks, value.Ticks);
        }

        /// <summary>
        /// System here is the inherited TimeProvider.System, not the namespace.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
    }
}
