using DevServer.Proto;

namespace DevServer;

/// <summary>
/// The one chat room: every accepted line gets the next id and the server's time, joins the last 500
/// lines the room keeps, and goes to every member through <see cref="Broadcast"/> (called under the
/// room's lock, so every member sees the lines in id order). Newcomers get the last 50; older ones
/// come a page of 50 at a time (<see cref="Page"/>). A line is at most 200 characters once cleaned
/// (<see cref="ChatText.Clean"/>); a player sends at most 5 lines in any 10 seconds, however many
/// connections they use.
/// </summary>
public sealed class ChatRoom
{
    /// <summary>Lines kept, the oldest dropped first.</summary>
    public const int KEPT = 500;

    /// <summary>Lines in a join reply and in a page of history.</summary>
    public const int PAGE = 50;

    public const int MAX_LENGTH = 200;
    public const int RATE_COUNT = 5;
    public const int RATE_WINDOW_SECONDS = 10;

    private readonly object m_Lock = new();
    /// <summary>Oldest first, so ids rise along it.</summary>
    private readonly List<ChatMessage> m_History = new();
    private readonly Dictionary<string, Queue<long>> m_Recent = new(StringComparer.Ordinal);
    private readonly TimeProvider m_Clock;
    private long m_NextId = 1;

    public ChatRoom(TimeProvider clock)
    {
        m_Clock = clock;
    }

    /// <summary>Sends an accepted line to every member; runs under the room's lock and must not block.</summary>
    public Action<ChatMessage>? Broadcast { get; set; }

    /// <summary>A line was accepted (something worth saving changed).</summary>
    public event Action? Changed;

    private long Now => m_Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The lines kept, oldest first.</summary>
    public List<ChatMessage> History()
    {
        lock (m_Lock)
            return m_History.Select(m => m.Clone()).ToList();
    }

    /// <summary>
    /// Lets <paramref name="name"/> in: <paramref name="admit"/> gets the join reply (with the recent
    /// lines) under the room's lock, so it can send the reply and add the member before any newer line
    /// is broadcast: the newcomer misses none and sees none twice.
    /// </summary>
    public void Join(string name, Action<ChatJoinReply> admit)
    {
        lock (m_Lock)
        {
            var reply = new ChatJoinReply
            {
                Result = Result.Ok,
                Name = name,
                ServerTime = Now,
                MaxLength = MAX_LENGTH,
                RateCount = RATE_COUNT,
                RateWindowSeconds = RATE_WINDOW_SECONDS,
            };
            int first = Math.Max(0, m_History.Count - PAGE);
            reply.History.AddRange(Copy(first, m_History.Count));
            reply.HasMore = first > 0;
            admit(reply);
        }
    }

    /// <summary>The newest <see cref="PAGE"/> lines with ids below <paramref name="beforeId"/>, oldest first (0 or less: the newest lines).</summary>
    public ChatHistoryReply Page(long beforeId)
    {
        lock (m_Lock)
        {
            int end = beforeId <= 0 ? m_History.Count : CountBelow(beforeId);
            int first = Math.Max(0, end - PAGE);
            var reply = new ChatHistoryReply { Result = Result.Ok, BeforeId = beforeId, HasMore = first > 0 };
            reply.Lines.AddRange(Copy(first, end));
            return reply;
        }
    }

    /// <summary>Accepts a line from <paramref name="sender"/> (the name of a joined player) and broadcasts it, or says why not.</summary>
    public ChatSendReply Say(string sender, string? text)
    {
        // Far too long to be trimmed down to the limit: refused before it is copied.
        if (text != null && text.Length > 8 * MAX_LENGTH)
            return new ChatSendReply { Result = Result.TextTooLong };
        string line = ChatText.Clean(text);
        if (line.Length == 0)
            return new ChatSendReply { Result = Result.TextEmpty };
        if (line.EnumerateRunes().Count() > MAX_LENGTH)
            return new ChatSendReply { Result = Result.TextTooLong };
        lock (m_Lock)
        {
            long now = Now;
            string key = PlayerNames.KeyOf(sender);
            if (!m_Recent.TryGetValue(key, out var recent))
                m_Recent[key] = recent = new Queue<long>(RATE_COUNT);
            while (recent.Count > 0 && recent.Peek() <= now - RATE_WINDOW_SECONDS * 1000L)
                recent.Dequeue();
            if (recent.Count >= RATE_COUNT)
                return new ChatSendReply { Result = Result.RateLimited, RetryAfterMs = (int)(recent.Peek() + RATE_WINDOW_SECONDS * 1000L - now) };
            recent.Enqueue(now);
            var message = new ChatMessage { Id = m_NextId++, Sender = sender, Text = line, Time = now };
            Keep(message);
            Broadcast?.Invoke(message);
            Changed?.Invoke();
            return new ChatSendReply { Result = Result.Ok, MessageId = message.Id };
        }
    }

    public (List<SavedChatLine> Lines, long NextId) Save()
    {
        lock (m_Lock)
            return (m_History.Select(m => new SavedChatLine { Id = m.Id, Sender = m.Sender, Text = m.Text, Time = m.Time }).ToList(), m_NextId);
    }

    /// <summary>
    /// Takes saved lines in (the last 500 with a valid id, sender and text, cleaned as new lines are, so
    /// lines saved before a character was dropped lose it too; a second line with an id seen already is
    /// left out); ids go on after the highest seen. Answers how many were left out.
    /// </summary>
    public int Restore(IEnumerable<SavedChatLine> lines, long nextId)
    {
        lock (m_Lock)
        {
            var all = lines.ToList();
            var valid = all.Where(l => l != null && l.Id > 0 && l.Sender != null && l.Text != null && PlayerNames.Normalize(l.Sender) == l.Sender)
                .Select(l => (Line: l, Text: ChatText.Clean(l.Text)))
                .Where(l => l.Text.Length > 0 && l.Text.EnumerateRunes().Count() <= MAX_LENGTH)
                .OrderBy(l => l.Line.Id).ToList();
            int taken = 0;
            foreach (var (line, text) in valid)
            {
                if (m_History.Count > 0 && line.Id <= m_History[^1].Id)
                    continue;
                Keep(new ChatMessage { Id = line.Id, Sender = line.Sender, Text = text, Time = line.Time });
                taken++;
            }
            m_NextId = Math.Max(Math.Max(1, nextId), m_History.Count == 0 ? 1 : m_History[^1].Id + 1);
            return all.Count - taken;
        }
    }

    /// <summary>Adds a line with a higher id than any kept, dropping the oldest beyond <see cref="KEPT"/>.</summary>
    private void Keep(ChatMessage message)
    {
        m_History.Add(message);
        if (m_History.Count > KEPT)
            m_History.RemoveRange(0, m_History.Count - KEPT);
    }

    /// <summary>How many kept lines have ids below <paramref name="id"/> (the ids rise along the list).</summary>
    private int CountBelow(long id)
    {
        int low = 0, high = m_History.Count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (m_History[middle].Id < id)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    private IEnumerable<ChatMessage> Copy(int first, int end)
    {
        for (int i = first; i < end; i++)
            yield return m_History[i].Clone();
    }
}
