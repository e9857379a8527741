/*
 * Runs the chat server's rules through real WebSocket connections to a host started inside the
 * test process. xUnit builds a new instance of the class for each test case, so every case has its
 * own host, an empty room and its own hand-moved clock. The usual path is a login at the game
 * server, whose ticket then opens the chat, followed by requests whose replies are asserted.
 * Broadcast lines arrive as separate frames and are read apart from those replies.
 */
using DevServer.Proto;

namespace DevServer.Tests;

/// <summary>The chat room over real WebSockets: joining with a game login's ticket, broadcasting, history and limits.</summary>
public sealed class ChatServerTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the host, so line times and the rate limit follow it. Tests step it by hand, which
    /// makes exact values such as a 5000 ms retry delay assertable.
    /// </summary>
    private readonly ManualClock m_Clock = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private DevServerHost m_Host = null!;

    public async Task InitializeAsync() => m_Host = await DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock });

    public Task DisposeAsync() => m_Host.StopAsync();

    /// <summary>
    /// Closes the game connection before joining the chat, so the ticket has to outlive it. The
    /// join is given only the ticket, so the name in its reply shows that the server took it from
    /// the login. The caller owns the returned chat connection.
    /// </summary>
    private async Task<GameClient> MemberAsync(string name)
    {
        var (game, login) = await GameClient.LoginAsync(m_Host, name);
        await game.DisposeAsync();
        var (chat, join) = await GameClient.JoinChatAsync(m_Host, login.ChatTicket);
        Assert.Equal((Result.Ok, name), (join.Result, join.Name));
        return chat;
    }

    /// <summary>
    /// Hands back the reply unasserted, so that tests can also check refusals.
    /// </summary>
    private static Task<ChatSendReply> SayAsync(GameClient chat, string text) =>
        chat.RequestAsync(Command.ChatSend, new ChatSendRequest { Text = text }, ChatSendReply.Parser);

    private static Task<ChatHistoryReply> HistoryAsync(GameClient chat, long beforeId) =>
        chat.RequestAsync(Command.ChatHistory, new ChatHistoryRequest { BeforeId = beforeId }, ChatHistoryReply.Parser);

    [Fact]
    public async Task A_line_reaches_everyone_with_the_senders_login_name_and_the_server_time()
    {
        await using var ana = await MemberAsync("Ana");
        await using var bo = await MemberAsync("Bo");
        // Connected to the chat port but never joined, so it may neither send nor receive lines.
        await using var lurker = await GameClient.ConnectAsync(m_Host.Chat.Port);

        var sent = await SayAsync(ana, "hello 你好 مرحبا");
        Assert.Equal(Result.Ok, sent.Result);
        // The sender gets its own line back as a broadcast too, under the id its reply gave.
        foreach (var member in new[] { ana, bo })
        {
            var line = await member.ReceiveAsync(Command.ChatMessage, ChatMessage.Parser);
            Assert.Equal((sent.MessageId, "Ana", "hello 你好 مرحبا", m_Clock.NowMs), (line.Id, line.Sender, line.Text, line.Time));
        }
        Assert.Equal(Result.NotLoggedIn, (await SayAsync(lurker, "me too")).Result);
        // Silence can only be shown by waiting in real time. Both members have their copy by now,
        // so the broadcast has already gone out.
        Assert.False(await lurker.GetsWithinAsync(Command.ChatMessage, TimeSpan.FromMilliseconds(200)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-ticket")]
    public async Task Joining_needs_a_ticket_the_game_server_gave_out(string ticket)
    {
        // A valid ticket exists by now, so the refusals below are about the ticket presented.
        await using var _ = await MemberAsync("Real");
        var (chat, reply) = await GameClient.JoinChatAsync(m_Host, ticket);
        await using var __ = chat;
        Assert.Equal(Result.BadTicket, reply.Result);
        // The refused join leaves the connection open but still outside the room.
        Assert.Equal(Result.NotLoggedIn, (await SayAsync(chat, "hi")).Result);
    }

    [Fact]
    public async Task Newcomers_get_the_last_50_lines_oldest_first()
    {
        await using var talker = await MemberAsync("Talker");
        for (int i = 1; i <= 55; i++)
        {
            Assert.Equal(Result.Ok, (await SayAsync(talker, "line " + i)).Result);
            // Keeps within 5 lines in 10 seconds: after sends at 0, 2, 4, 6 and 8 s, the sixth
            // comes at 10 s, when the first no longer counts.
            m_Clock.Advance(TimeSpan.FromSeconds(2));
        }
        var (lateGame, login) = await GameClient.LoginAsync(m_Host, "Late");
        await using var _ = lateGame;
        var (late, join) = await GameClient.JoinChatAsync(m_Host, login.ChatTicket);
        await using var __ = late;
        // Of 55 lines the newest 50 are 6 to 55, which leaves five older ones for HasMore.
        Assert.Equal(Enumerable.Range(6, 50).Select(i => "line " + i), join.History.Select(m => m.Text));
        Assert.True(join.HasMore);
        Assert.Equal((200, 5, 10), (join.MaxLength, join.RateCount, join.RateWindowSeconds));
    }

    [Fact]
    public async Task Older_lines_come_a_page_of_50_at_a_time_back_to_the_500_the_room_keeps()
    {
        await using var talker = await MemberAsync("Talker");
        for (int i = 1; i <= 560; i++)
        {
            Assert.Equal(Result.Ok, (await SayAsync(talker, "line " + i)).Result);
            m_Clock.Advance(TimeSpan.FromSeconds(2));
        }
        var (_, login) = await GameClient.LoginAsync(m_Host, "Reader");
        var (reader, join) = await GameClient.JoinChatAsync(m_Host, login.ChatTicket);
        await using var _ = reader;
        var seen = join.History.Select(m => m.Id).ToList();
        bool more = join.HasMore;
        while (more)
        {
            // The oldest id seen is the cursor, and the page ends just before it: the join brings
            // 511 to 560, the first page 461 to 510.
            var page = await HistoryAsync(reader, seen[0]);
            Assert.Equal((Result.Ok, seen[0]), (page.Result, page.BeforeId));
            // An empty page with HasMore set would leave the cursor in place and loop forever.
            Assert.InRange(page.Lines.Count, 1, 50);
            seen.InsertRange(0, page.Lines.Select(m => m.Id));
            more = page.HasMore;
        }
        // 560 sent less 500 kept drops ids 1 to 60. Comparing the whole sequence also catches
        // gaps, repeats and wrong order between pages.
        Assert.Equal(Enumerable.Range(61, 500).Select(i => (long)i), seen);
        Assert.Equal(500, m_Host.Data.Room.History().Count);
    }

    [Fact]
    public async Task History_is_only_for_joined_connections()
    {
        await using var stranger = await GameClient.ConnectAsync(m_Host.Chat.Port);
        var reply = await HistoryAsync(stranger, 5);
        // The refusal still echoes the requested id.
        Assert.Equal((Result.NotLoggedIn, 5L), (reply.Result, reply.BeforeId));
        Assert.Empty(reply.Lines);
    }

    /// <summary>
    /// Newlines and tabs become spaces and the ends are trimmed, while direction controls and
    /// invisible characters are dropped. Joiners inside emoji and Persian words stay, as do tag
    /// characters after a flag emoji, though not after plain text. Emptiness is judged after the
    /// cleaning.
    /// </summary>
    [Theory]
    [InlineData("   ", Result.TextEmpty, null)]
    [InlineData("a\nb\tc ", Result.Ok, "a b c")]
    [InlineData("\u0001", Result.TextEmpty, null)]
    [InlineData("abc\u202Efed", Result.Ok, "abcfed")]
    [InlineData("\u2066hi\u2069 \u202Athere\u202C\u200B!\u200E", Result.Ok, "hi there!")]
    [InlineData("x\u00ADy\uFEFFz\u2060\u3164", Result.Ok, "xyz")]
    [InlineData("hidden\U000E0041\U000E0042", Result.Ok, "hidden")]
    [InlineData("\u202E\u2067", Result.TextEmpty, null)]
    [InlineData("family 👨\u200D👩\u200D👧 می\u200Cخواهم", Result.Ok, "family 👨\u200D👩\u200D👧 می\u200Cخواهم")]
    [InlineData("flag 🏴\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F", Result.Ok, "flag 🏴\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F")]
    public async Task Lines_are_cleaned_and_checked(string text, Result expected, string? shown)
    {
        await using var chat = await MemberAsync("Cleaner");
        Assert.Equal(expected, (await SayAsync(chat, text)).Result);
        // A null means the line was refused, so there is no broadcast to wait for.
        if (shown != null)
            Assert.Equal(shown, (await chat.ReceiveAsync(Command.ChatMessage, ChatMessage.Parser)).Text);
    }

    [Fact]
    public async Task Lines_longer_than_200_characters_are_refused()
    {
        await using var chat = await MemberAsync("Long");
        // These 200 characters take 600 bytes in UTF-8, so the limit does not count bytes.
        Assert.Equal(Result.Ok, (await SayAsync(chat, new string('中', 200))).Result);
        Assert.Equal(Result.TextTooLong, (await SayAsync(chat, new string('x', 201))).Result);
        Assert.Equal(Result.TextTooLong, (await SayAsync(chat, string.Concat(Enumerable.Repeat("😀", 201)))).Result);
    }

    [Fact]
    public async Task A_player_sends_at_most_5_lines_in_10_seconds_across_connections()
    {
        var (game, login) = await GameClient.LoginAsync(m_Host, "Spammer");
        await using var _ = game;
        var (first, _) = await GameClient.JoinChatAsync(m_Host, login.ChatTicket);
        // The same ticket opens a second connection, and both share one player's allowance.
        var (second, _) = await GameClient.JoinChatAsync(m_Host, login.ChatTicket);
        await using var __ = first;
        await using var ___ = second;
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(Result.Ok, (await SayAsync(i % 2 == 0 ? first : second, "x" + i)).Result);
            m_Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var limited = await SayAsync(second, "one too many");
        // Lines went out at 0 to 4 s and the clock stands at 5 s; the first leaves the window at
        // 10 s, hence 5000 ms.
        Assert.Equal((Result.RateLimited, 5000), (limited.Result, limited.RetryAfterMs));
        m_Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(Result.Ok, (await SayAsync(second, "again")).Result);
        // Five lines and the later one; the limited line was not stored.
        Assert.Equal(6, m_Host.Data.Room.History().Count);
    }
}
