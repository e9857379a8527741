using DevServer.Proto;

namespace DevServer.Tests;

/// <summary>The room's pages of history and what it takes back from a saved file.</summary>
public sealed class ChatRoomTests
{
    private static SavedChatLine Line(long id) => new() { Id = id, Sender = "Talker", Text = "line " + id, Time = id * 1000 };

    /// <summary>A room that kept lines 11 to 60.</summary>
    private static ChatRoom Room()
    {
        var room = new ChatRoom(new ManualClock());
        Assert.Equal(0, room.Restore(Enumerable.Range(11, 50).Select(i => Line(i)), 61));
        return room;
    }

    [Theory]
    [InlineData(0, 11, 60, false)]     // 0: the newest page
    [InlineData(1000, 11, 60, false)]  // past the newest: the newest page
    [InlineData(30, 11, 29, false)]    // before a kept line: the ones before it
    [InlineData(11, 0, -1, false)]     // before the oldest kept: nothing
    [InlineData(5, 0, -1, false)]      // before a line no longer kept: nothing
    public void A_page_holds_the_newest_lines_before_the_given_one(long beforeId, long first, long last, bool hasMore)
    {
        var page = Room().Page(beforeId);
        Assert.Equal((Result.Ok, beforeId, hasMore), (page.Result, page.BeforeId, page.HasMore));
        Assert.Equal(Enumerable.Range((int)first, (int)(last - first + 1)).Select(i => (long)i), page.Lines.Select(m => m.Id));
    }

    [Fact]
    public void A_page_is_50_lines_and_says_whether_older_ones_are_kept()
    {
        var room = new ChatRoom(new ManualClock());
        room.Restore(Enumerable.Range(1, 120).Select(i => Line(i)), 121);
        var page = room.Page(101);
        Assert.Equal(Enumerable.Range(51, 50).Select(i => (long)i), page.Lines.Select(m => m.Id));
        Assert.True(page.HasMore);
        Assert.False(room.Page(51).HasMore);
        Assert.Equal(50, room.Page(51).Lines.Count);
    }

    [Fact]
    public void A_saved_file_gives_back_its_last_500_lines_once_each_and_ids_go_on_after_them()
    {
        var room = new ChatRoom(new ManualClock());
        var lines = Enumerable.Range(1, 600).Select(i => Line(i)).Append(Line(600)).Append(Line(0)).Reverse();
        Assert.Equal(2, room.Restore(lines, 2));
        var kept = room.History();
        Assert.Equal(Enumerable.Range(101, 500).Select(i => (long)i), kept.Select(m => m.Id));
        Assert.Equal(601, room.Save().NextId);
    }
}
