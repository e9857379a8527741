using System.Security.Cryptography;
using DevServer.Proto;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// Every player's city, and the rules applied to it: log in (a new name creates a player bound to a
/// secret, which later logins of the name must present; a name that looks like a taken one is
/// taken), collect
/// what the buildings produced, start an upgrade, and finish it when its time comes, on a timer of
/// the server's clock. Only the server's clock and the rules decide amounts and times; a request
/// names nothing but a building. One lock guards everything; events are raised outside it.
/// </summary>
public sealed partial class GameWorld : IDisposable
{
    /// <summary>Places in a page of the ranking when the request names no count, and the most it may name.</summary>
    public const int RANKING_PAGE = 50;
    public const int RANKING_MAX_PAGE = 100;

    private readonly object m_Lock = new();
    private readonly Dictionary<string, Player> m_Players = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_KeyOfSkeleton = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_Tickets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITimer> m_Timers = new(StringComparer.Ordinal);
    private readonly TimeProvider m_Clock;
    private readonly ILogger m_Logger;
    private bool m_Disposed;

    public GameWorld(TimeProvider clock, ILogger logger, WorldGrid? grid = null, WorldOptions? worldOptions = null)
    {
        m_Clock = clock;
        m_Logger = logger;
        m_Map = new WorldMap(grid ?? new WorldGrid(), worldOptions ?? new WorldOptions(), m_Players);
    }

    /// <summary>A building finished its upgrade: the player's key and the push for its session (raised on a timer's or a request's thread).</summary>
    public event Action<string, UpgradeDone>? UpgradeFinished;

    /// <summary>Something worth saving changed.</summary>
    public event Action? Changed;

    /// <summary>The server's time in milliseconds since 1970, as every message gives it.</summary>
    public long Now => m_Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public int PlayerCount
    {
        get
        {
            lock (m_Lock)
                return m_Players.Count;
        }
    }

    /// <summary>Takes saved players in; those that fail the checks are left out and logged. Answers how many were left out.</summary>
    public int Restore(IEnumerable<SavedPlayer> saved)
    {
        int dropped = 0;
        lock (m_Lock)
        {
            foreach (var entry in saved)
            {
                string? problem = "the entry is empty";
                var player = entry == null ? null : Player.Restore(entry, out problem);
                if (player != null && m_Players.ContainsKey(player.Key))
                    problem = "another saved player has the same name";
                else if (player != null && m_Players.Count >= GameRules.MAX_PLAYERS)
                    problem = "there are more than " + GameRules.MAX_PLAYERS + " players";
                else if (player != null)
                    problem = null;
                if (problem != null)
                {
                    m_Logger.LogWarning("saved player '{Name}' left out: {Problem}", entry?.Name, problem);
                    dropped++;
                    continue;
                }
                m_Players[player!.Key] = player;
                m_KeyOfSkeleton.TryAdd(NameSkeleton.Of(player.Name), player.Key);
                if (player.Upgrading != null)
                    Schedule(player, player.Upgrading);
            }
        }
        return dropped;
    }

    public List<SavedPlayer> Save()
    {
        lock (m_Lock)
            return m_Players.Values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Save()).ToList();
    }

    /// <summary>
    /// Logs <paramref name="name"/> in with the player's secret <paramref name="token"/>, creating the
    /// player (and its secret, in the reply) on first use; <paramref name="key"/> is the player's key on success.
    /// </summary>
    public LoginReply Login(string? name, string? token, out string? key)
    {
        key = null;
        string? normalized = PlayerNames.Normalize(name);
        long now = Now;
        if (normalized == null)
            return new LoginReply { Result = Result.BadName, ServerTime = now };
        var pushes = new List<(string, UpgradeDone)>();
        LoginReply reply;
        bool created = false;
        string? secret = null;
        lock (m_Lock)
        {
            string wanted = PlayerNames.KeyOf(normalized);
            if (!m_Players.TryGetValue(wanted, out var player))
            {
                var refused = RefuseNewName(normalized);
                if (refused != Result.Ok)
                    return new LoginReply { Result = refused, ServerTime = now };
                secret = PlayerTokens.New();
                player = Player.CreateNew(normalized, now);
                player.TokenHash = PlayerTokens.HashOf(secret);
                m_Players[wanted] = player;
                m_KeyOfSkeleton[NameSkeleton.Of(normalized)] = wanted;
                created = true;
            }
            else if (player.TokenHash == null)
            {
                secret = PlayerTokens.New();
                player.TokenHash = PlayerTokens.HashOf(secret);
                m_Logger.LogInformation("player '{Name}', saved before secrets, is now bound to the secret of this login", player.Name);
            }
            else if (!PlayerTokens.Matches(player.TokenHash, token))
            {
                m_Logger.LogWarning("login of '{Name}' refused: {Reason}", player.Name, string.IsNullOrEmpty(token) ? "no secret" : "a wrong secret");
                return new LoginReply { Result = Result.NameTaken, ServerTime = now };
            }
            if (player.Ticket != null)
                m_Tickets.Remove(player.Ticket);
            player.Ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            m_Tickets[player.Ticket] = player.Key;
            Advance(player, now, pushes);
            key = player.Key;
            reply = new LoginReply { Result = Result.Ok, Player = player.ToMessage(), ChatTicket = player.Ticket, ServerTime = now, Created = created, Token = secret ?? string.Empty };
        }
        Raise(pushes, secret != null);
        return reply;
    }

    /// <summary>Why a name that is not taken cannot make a player (<see cref="Result.Ok"/> when it can). Under the lock.</summary>
    private Result RefuseNewName(string normalized)
    {
        if (!NameScripts.IsOneScript(normalized))
            return Result.BadName;
        if (m_KeyOfSkeleton.TryGetValue(NameSkeleton.Of(normalized), out string? lookalike))
        {
            m_Logger.LogWarning("new name '{Name}' refused: it looks like the taken '{Taken}'", normalized, m_Players[lookalike].Name);
            return Result.NameTaken;
        }
        return m_Players.Count >= GameRules.MAX_PLAYERS ? Result.ServerFull : Result.Ok;
    }

    /// <summary>The display name of the player a chat ticket was given to, or null.</summary>
    public string? NameForTicket(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket))
            return null;
        lock (m_Lock)
            return m_Tickets.TryGetValue(ticket, out string? key) ? m_Players[key].Name : null;
    }

    public StateReply State(string key)
    {
        var pushes = new List<(string, UpgradeDone)>();
        StateReply reply;
        lock (m_Lock)
        {
            long now = Now;
            if (!m_Players.TryGetValue(key, out var player))
                return new StateReply { Result = Result.NotLoggedIn, ServerTime = now };
            Advance(player, now, pushes);
            reply = new StateReply { Result = Result.Ok, Player = player.ToMessage(), ServerTime = now };
        }
        Raise(pushes, false);
        return reply;
    }

    /// <summary>Moves the whole units produced so far into the resources.</summary>
    public CollectReply Collect(string key)
    {
        var pushes = new List<(string, UpgradeDone)>();
        CollectReply reply;
        bool gainedAny = false;
        lock (m_Lock)
        {
            long now = Now;
            if (!m_Players.TryGetValue(key, out var player))
                return new CollectReply { Result = Result.NotLoggedIn, ServerTime = now };
            Advance(player, now, pushes);
            var gained = new long[GameRules.RESOURCE_KINDS];
            for (int i = 0; i < gained.Length; i++)
            {
                gained[i] = player.UncollectedMilli[i] / 1000;
                player.UncollectedMilli[i] -= gained[i] * 1000;
                player.Resources[i] += gained[i];
                gainedAny |= gained[i] > 0;
            }
            reply = new CollectReply
            {
                Result = gainedAny ? Result.Ok : Result.NothingToCollect,
                Gained = GameRules.ToMessage(gained),
                Resources = GameRules.ToMessage(player.Resources),
                ServerTime = now,
            };
        }
        Raise(pushes, gainedAny);
        return reply;
    }

    /// <summary>
    /// A page of every player's place by power, strongest first (equal power: by name), from place
    /// <paramref name="offset"/> on, with the asking player's own place.
    /// </summary>
    public RankingReply Ranking(string key, int offset, int count)
    {
        long now = Now;
        if (offset < 0 || count < 0)
            return new RankingReply { Result = Result.BadRequest, Offset = offset, ServerTime = now };
        List<(string Key, RankingEntry Entry)> standings;
        lock (m_Lock)
        {
            if (!m_Players.ContainsKey(key))
                return new RankingReply { Result = Result.NotLoggedIn, Offset = offset, ServerTime = now };
            standings = m_Players.Values.Select(p => (p.Key, new RankingEntry { Name = p.Name, Power = p.Power(), TownHallLevel = p.TownHallLevel })).ToList();
        }
        standings.Sort((a, b) => a.Entry.Power != b.Entry.Power ? b.Entry.Power.CompareTo(a.Entry.Power) : string.CompareOrdinal(a.Key, b.Key));
        for (int i = 0; i < standings.Count; i++)
            standings[i].Entry.Rank = i + 1;
        var reply = new RankingReply { Result = Result.Ok, Offset = offset, Total = standings.Count, ServerTime = now };
        reply.Entries.AddRange(standings.Skip(offset).Take(count == 0 ? RANKING_PAGE : Math.Min(count, RANKING_MAX_PAGE)).Select(s => s.Entry));
        reply.Mine = standings.Find(s => s.Key == key).Entry;
        return reply;
    }

    /// <summary>Starts the upgrade of a building to its next level, paying its cost; one upgrade at a time.</summary>
    public UpgradeReply Upgrade(string key, int buildingId)
    {
        var pushes = new List<(string, UpgradeDone)>();
        var reply = new UpgradeReply();
        lock (m_Lock)
        {
            long now = Now;
            reply.ServerTime = now;
            if (!m_Players.TryGetValue(key, out var player))
            {
                reply.Result = Result.NotLoggedIn;
                return reply;
            }
            Advance(player, now, pushes);
            var building = player.Building(buildingId);
            reply.Result = Check(player, building);
            if (reply.Result == Result.Ok)
                StartUpgrade(player, building!, now);
            if (building != null)
                reply.Building = building.ToMessage();
            reply.Resources = GameRules.ToMessage(player.Resources);
        }
        Raise(pushes, reply.Result == Result.Ok);
        return reply;
    }

    private static Result Check(Player player, BuildingState? building)
    {
        if (building == null)
            return Result.UnknownBuilding;
        if (building.Level >= GameRules.MAX_LEVEL)
            return Result.MaxLevel;
        if (player.Upgrading != null)
            return Result.BuilderBusy;
        if (building.Type != BuildingType.BuildingTownHall && building.Level + 1 > player.TownHallLevel)
            return Result.TownHallLevel;
        var cost = GameRules.UpgradeCost(building.Type, building.Level);
        for (int i = 0; i < cost.Length; i++)
        {
            if (player.Resources[i] < cost[i])
                return Result.NotEnoughResources;
        }
        return Result.Ok;
    }

    private void StartUpgrade(Player player, BuildingState building, long now)
    {
        var cost = GameRules.UpgradeCost(building.Type, building.Level);
        for (int i = 0; i < cost.Length; i++)
            player.Resources[i] -= cost[i];
        building.UpgradeStartedAt = now;
        building.UpgradeEndsAt = now + GameRules.UpgradeSeconds(building.Type, building.Level) * 1000L;
        Schedule(player, building);
    }

    /// <summary>Finishes every upgrade that is due (production switching rate at its end), then adds production up to now.</summary>
    private void Advance(Player player, long now, List<(string, UpgradeDone)> pushes)
    {
        var finished = new List<BuildingState>();
        foreach (var building in player.Buildings.Where(b => b.IsUpgrading && b.UpgradeEndsAt <= now).OrderBy(b => b.UpgradeEndsAt))
        {
            player.Settle(building.UpgradeEndsAt);
            building.Level++;
            building.UpgradeStartedAt = 0;
            building.UpgradeEndsAt = 0;
            if (building.Type == BuildingType.BuildingBarracks)
            {
                foreach (var (kind, count) in GameRules.RecruitsAt(building.Level))
                    player.Army[kind] = player.Army.GetValueOrDefault(kind) + count;
            }
            finished.Add(building);
        }
        player.Settle(now);
        if (finished.Count == 0)
            return;
        if (player.Upgrading == null && m_Timers.Remove(player.Key, out var timer))
            timer.Dispose();
        var state = player.ToMessage();
        foreach (var building in finished)
            pushes.Add((player.Key, new UpgradeDone { Building = building.ToMessage(), Player = state, ServerTime = now }));
    }

    private void Schedule(Player player, BuildingState building)
    {
        if (m_Disposed)
            return;
        if (m_Timers.Remove(player.Key, out var old))
            old.Dispose();
        var due = TimeSpan.FromMilliseconds(Math.Max(0, building.UpgradeEndsAt - Now));
        m_Timers[player.Key] = m_Clock.CreateTimer(OnTimer, player.Key, due, Timeout.InfiniteTimeSpan);
    }

    private void OnTimer(object? state)
    {
        var pushes = new List<(string, UpgradeDone)>();
        lock (m_Lock)
        {
            if (m_Disposed || state is not string key || !m_Players.TryGetValue(key, out var player))
                return;
            Advance(player, Now, pushes);
            // A timer a little ahead of the clock leaves the upgrade running: wait for the rest.
            if (player.Upgrading is { } upgrading)
                Schedule(player, upgrading);
        }
        Raise(pushes, false);
    }

    private void Raise(List<(string Key, UpgradeDone Push)> pushes, bool changed)
    {
        if (changed || pushes.Count > 0)
            Changed?.Invoke();
        foreach (var (key, push) in pushes)
        {
            try
            {
                UpgradeFinished?.Invoke(key, push);
            }
            catch (Exception error)
            {
                m_Logger.LogError(error, "the upgrade push for '{Key}' failed", key);
            }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Disposed = true;
            foreach (var timer in m_Timers.Values)
                timer.Dispose();
            m_Timers.Clear();
            DisposeMarchTimers();
        }
    }
}
