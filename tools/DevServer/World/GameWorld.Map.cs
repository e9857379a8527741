using DevServer.Proto;
using Microsoft.Extensions.Logging;

namespace DevServer;

// The world map's requests, under the world's lock: entering (which places the city on the first visit),
// marches with a timer each for the end of their phase, and alliances. Every change is pushed through an
// ordered outbox, so that clients see the changes in the order they happened.
public sealed partial class GameWorld
{
    private readonly WorldMap m_Map;
    private readonly Dictionary<long, (ITimer Timer, long Due)> m_MarchTimers = new();
    private readonly Queue<WorldPush> m_Outbox = new();
    private readonly object m_OutboxLock = new();
    private bool m_Draining;

    /// <summary>A change of the world to push (raised outside the world's lock, in the order of the changes).</summary>
    public event Action<WorldPush>? WorldPushed;

    public int CityCount
    {
        get
        {
            lock (m_Lock)
                return m_Map.CityCount;
        }
    }

    /// <summary>Takes the saved world in (after the players); answers how many entries were left out.</summary>
    public int RestoreWorld(SavedWorld? saved)
    {
        if (saved == null)
            return 0;
        lock (m_Lock)
        {
            int dropped = m_Map.Restore(saved, m_Logger);
            m_Map.AdvanceMarches(Now, new List<WorldPush>());
            SyncMarchTimers();
            return dropped;
        }
    }

    public SavedWorld SaveWorld()
    {
        lock (m_Lock)
            return m_Map.Save();
    }

    /// <summary>The world as the player sees it; the first visit places the city and its resource points.</summary>
    public WorldEnterReply EnterWorld(string key) => WorldRequest(
        key,
        (player, now, pushes) =>
        {
            var city = m_Map.EnterCity(player.Key, now, pushes, out bool placed);
            if (city == null)
                return new WorldEnterReply { Result = Result.WorldFull, ServerTime = now };
            if (placed)
                m_Logger.LogInformation("the city of '{Player}' is placed at {X}, {Y}", player.Name, city.Value.X, city.Value.Y);
            return m_Map.Snapshot(player.Key, placed, now);
        },
        result => new WorldEnterReply { Result = result, ServerTime = Now });

    /// <summary>Sends <paramref name="troops"/> from the player's city to gather at a resource point.</summary>
    public MarchReply SendMarch(string key, int pointId, int troops) => WorldRequest(
        key,
        (player, now, pushes) =>
        {
            var point = m_Map.Point(pointId);
            var result = m_Map.CheckSend(player.Key, point, troops);
            if (result != Result.Ok)
                return new MarchReply { Result = result, ServerTime = now };
            var march = m_Map.Send(player.Key, point!, troops, now, pushes);
            return new MarchReply { Result = Result.Ok, March = m_Map.MarchMessage(march), ServerTime = now };
        },
        result => new MarchReply { Result = result, ServerTime = Now });

    /// <summary>Turns one of the player's marches back home.</summary>
    public MarchReply RecallMarch(string key, long marchId) => WorldRequest(
        key,
        (player, now, pushes) =>
        {
            if (m_Map.MarchOf(player.Key, marchId) is not { } march)
                return new MarchReply { Result = Result.UnknownMarch, ServerTime = now };
            var result = m_Map.Recall(march, now, pushes);
            return new MarchReply { Result = result, March = m_Map.MarchMessage(march), ServerTime = now };
        },
        result => new MarchReply { Result = result, ServerTime = Now });

    public AllianceListReply ListAlliances(string key) => WorldRequest(
        key,
        (_, now, _) =>
        {
            var reply = new AllianceListReply { Result = Result.Ok, ServerTime = now };
            reply.Alliances.AddRange(m_Map.Alliances.OrderBy(a => a.Id).Select(m_Map.AllianceMessage));
            return reply;
        },
        result => new AllianceListReply { Result = result, ServerTime = Now });

    /// <summary>Founds an alliance led by the player.</summary>
    public AllianceReply CreateAlliance(string key, string? name) => WorldRequest(
        key,
        (player, now, pushes) =>
        {
            string? normalized = PlayerNames.Normalize(name);
            var result = m_Map.CheckCreate(player.Key, normalized);
            if (result != Result.Ok)
                return new AllianceReply { Result = result, ServerTime = now };
            var alliance = m_Map.Create(player.Key, normalized!, now, pushes);
            m_Logger.LogInformation("'{Player}' founded the alliance '{Alliance}'", player.Name, alliance.Name);
            return new AllianceReply { Result = Result.Ok, Alliance = m_Map.AllianceMessage(alliance), ServerTime = now };
        },
        result => new AllianceReply { Result = result, ServerTime = Now });

    public AllianceReply JoinAlliance(string key, long allianceId) => WorldRequest(
        key,
        (player, now, pushes) =>
        {
            var alliance = m_Map.Alliance(allianceId);
            var result = m_Map.CheckJoin(player.Key, alliance);
            if (result != Result.Ok)
                return new AllianceReply { Result = result, ServerTime = now };
            m_Map.AddMember(alliance!, player.Key, now, pushes);
            return new AllianceReply { Result = Result.Ok, Alliance = m_Map.AllianceMessage(alliance!), ServerTime = now };
        },
        result => new AllianceReply { Result = result, ServerTime = Now });

    public AllianceReply LeaveAlliance(string key) => WorldRequest(
        key,
        (player, now, pushes) =>
        {
            if (m_Map.AllianceOf(player.Key) is not { } alliance)
                return new AllianceReply { Result = Result.NotInAlliance, ServerTime = now };
            m_Map.Leave(alliance, player.Key, now, pushes);
            return new AllianceReply { Result = Result.Ok, Alliance = m_Map.AllianceMessage(alliance), ServerTime = now };
        },
        result => new AllianceReply { Result = result, ServerTime = Now });

    /// <summary>
    /// Runs a world request for a logged-in player under the lock, after moving the marches on to now; what
    /// changed is saved soon and pushed. A key that is no player's gets the reply <paramref name="fail"/> makes.
    /// </summary>
    private T WorldRequest<T>(string key, Func<Player, long, List<WorldPush>, T> handle, Func<Result, T> fail)
    {
        var pushes = new List<WorldPush>();
        T reply;
        lock (m_Lock)
        {
            if (!m_Players.TryGetValue(key, out var player))
                return fail(Result.NotLoggedIn);
            long now = Now;
            m_Map.AdvanceMarches(now, pushes);
            reply = handle(player, now, pushes);
            SyncMarchTimers();
            Enqueue(pushes);
        }
        FinishWorldChange(pushes.Count > 0);
        return reply;
    }

    /// <summary>Keeps one timer per march, due when its phase ends; marches that ended lose theirs.</summary>
    private void SyncMarchTimers()
    {
        if (m_Disposed)
            return;
        foreach (long id in m_MarchTimers.Keys.Where(id => !m_Map.HasMarch(id)).ToList())
        {
            m_MarchTimers[id].Timer.Dispose();
            m_MarchTimers.Remove(id);
        }
        foreach (var march in m_Map.Marches)
        {
            long due = march.PhaseEndsAt;
            if (m_MarchTimers.TryGetValue(march.Id, out var scheduled) && scheduled.Due == due)
                continue;
            scheduled.Timer?.Dispose();
            var wait = TimeSpan.FromMilliseconds(Math.Max(0, due - Now));
            m_MarchTimers[march.Id] = (m_Clock.CreateTimer(OnMarchTimer, march.Id, wait, Timeout.InfiniteTimeSpan), due);
        }
    }

    private void OnMarchTimer(object? state)
    {
        var pushes = new List<WorldPush>();
        lock (m_Lock)
        {
            if (m_Disposed || state is not long id)
                return;
            // A timer a little ahead of the clock moves nothing; the resync makes it again for the rest.
            m_MarchTimers.Remove(id, out var fired);
            fired.Timer?.Dispose();
            m_Map.AdvanceMarches(Now, pushes);
            SyncMarchTimers();
            Enqueue(pushes);
        }
        FinishWorldChange(pushes.Count > 0);
    }

    private void DisposeMarchTimers()
    {
        foreach (var (timer, _) in m_MarchTimers.Values)
            timer.Dispose();
        m_MarchTimers.Clear();
    }

    /// <summary>Under the world's lock: the pushes join the outbox in the order the lock gave the changes.</summary>
    private void Enqueue(List<WorldPush> pushes)
    {
        lock (m_OutboxLock)
        {
            foreach (var push in pushes)
                m_Outbox.Enqueue(push);
        }
    }

    /// <summary>Outside the world's lock: saves soon and sends the outbox; one thread drains it at a time, in order.</summary>
    private void FinishWorldChange(bool changed)
    {
        if (changed)
            Changed?.Invoke();
        while (true)
        {
            WorldPush push;
            lock (m_OutboxLock)
            {
                if (m_Draining || !m_Outbox.TryDequeue(out push))
                    return;
                m_Draining = true;
            }
            try
            {
                WorldPushed?.Invoke(push);
            }
            catch (Exception error)
            {
                m_Logger.LogError(error, "the world push {Command} failed", push.Command);
            }
            finally
            {
                lock (m_OutboxLock)
                    m_Draining = false;
            }
        }
    }
}
