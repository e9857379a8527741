/*
 * Runs the chat model script in a fresh Lua state per test and checks how its window of lines
 * grows and shrinks at both ends. The constructor loads a Lua prelude that makes test lines,
 * summarises the window and records the model's two events. The tests then drive the model by Lua
 * snippets and compare return values, summaries and recorded events.
 */
using Kelvo.Scripting;

namespace Kelvo.Tests.Lua;

/// <summary>The demo's chat model (game/lua/model/chat.lua) in a real Lua state: the lines it keeps as pages come in front and new lines at the end.</summary>
public sealed class ChatModelScriptTests : IDisposable
{
    /// <summary>
    /// span() gives count:first-last, so 95 lines from 6 to 100 read "95:6-100". It indexes the
    /// first line and raises on an empty window.
    /// </summary>
    private const string SETUP = """
        chat = require "model.chat"
        function lines(first, last)
          local list = {}
          for id = first, last do list[#list + 1] = { id = id, sender = "Elder", text = "line " .. id, time = id } end
          return list
        end
        function ids()
          local list = {}
          for i, line in ipairs(chat.lines) do list[i] = line.id end
          return table.concat(list, ",")
        end
        function span() return #chat.lines .. ":" .. chat.lines[1].id .. "-" .. chat.lines[#chat.lines].id end
        events = {}
        chat.added:add(function(line, dropped) events[#events + 1] = "added " .. line.id .. " dropped " .. dropped end)
        chat.prepended:add(function(count) events[#events + 1] = "prepended " .. count end)
        """;

    private readonly TestLua m_Lua = new(LuaExports.All, reader: DemoScripts.Read);

    public ChatModelScriptTests() => m_Lua.Run(SETUP);

    public void Dispose() => m_Lua.Dispose();

    [Fact]
    public void A_page_goes_in_front_with_only_the_lines_older_than_the_first()
    {
        m_Lua.Run("chat.set_history(lines(51, 100), 'Me', true)");
        Assert.Equal(51L, m_Lua.Eval<long>("return chat.oldest_id()"));
        Assert.Equal(45L, m_Lua.Eval<long>("return chat.prepend(lines(6, 55), true)"));
        Assert.Equal("95:6-100", m_Lua.Eval<string>("return span()"));
        Assert.True(m_Lua.Eval<bool>("return chat.has_more"));
        Assert.Equal(0L, m_Lua.Eval<long>("return chat.prepend(lines(40, 60), false)"));
        Assert.False(m_Lua.Eval<bool>("return chat.has_more"));
        Assert.Equal("prepended 45 prepended 0", m_Lua.Eval<string>("return table.concat(events, ' ')"));
    }

    [Fact]
    public void At_500_lines_the_oldest_go_for_new_ones_and_a_page_takes_only_the_room_left()
    {
        m_Lua.Run("chat.set_history(lines(101, 150), 'Me', true)");
        Assert.Equal(50L, m_Lua.Eval<long>("return chat.prepend(lines(51, 100), true)"));
        m_Lua.Run("for id = 151, 548 do chat.add({ id = id, sender = 'Elder', text = 'new', time = id }) end");
        Assert.Equal("498:51-548", m_Lua.Eval<string>("return span()"));
        // The window holds 498 lines, so only 49 and 50 fit. has_more then turns false although
        // true was passed, because there is no room for another page.
        Assert.Equal(2L, m_Lua.Eval<long>("return chat.prepend(lines(1, 50), true)"));
        Assert.Equal("500:49-548", m_Lua.Eval<string>("return span()"));
        Assert.False(m_Lua.Eval<bool>("return chat.has_more"));

        m_Lua.Run("chat.add({ id = 549, sender = 'Elder', text = 'newest', time = 549 }); chat.add({ id = 549, sender = 'Elder', text = 'again', time = 549 })");
        Assert.Equal("500:50-549", m_Lua.Eval<string>("return span()"));
        Assert.True(m_Lua.Eval<bool>("return chat.has_more"));
        Assert.Equal("added 549 dropped 1", m_Lua.Eval<string>("return events[#events]"));
        Assert.Equal(string.Join(",", Enumerable.Range(50, 500)), m_Lua.Eval<string>("return ids()"));
    }
}
