using DevServer.Proto;

namespace DevServer;

// Marches: sent from a city to a free resource point, gathering there, home with the load.
internal sealed partial class WorldMap
{
    private readonly Dictionary<long, MarchRecord> m_Marches = new();
    private readonly Dictionary<string, List<SavedReport>> m_Reports = new(StringComparer.Ordinal);
    private long m_NextMarchId = 1;

    public IReadOnlyCollection<MarchRecord> Marches => m_Marches.Values;

    public bool HasMarch(long id) => m_Marches.ContainsKey(id);

    /// <summary>Troops of the player's army that are not out marching.</summary>
    public int TroopsAvailable(string key) =>
        (m_Players.TryGetValue(key, out var player) ? player.Army.Values.Sum() : 0) - m_Marches.Values.Where(m => m.PlayerKey == key).Sum(m => m.Troops);

    public IReadOnlyList<SavedReport> ReportsOf(string key) => m_Reports.TryGetValue(key, out var reports) ? reports : [];

    public Result CheckSend(string key, ResourcePointState? point, int troops)
    {
        if (!m_Cities.ContainsKey(key))
            return Result.NoCity;
        if (point == null)
            return Result.UnknownPoint;
        if (point.MarchId != 0)
            return Result.PointBusy;
        if (m_Marches.Values.Count(m => m.PlayerKey == key) >= WorldRules.MARCH_LIMIT)
            return Result.MarchLimit;
        return troops < 1 || troops > TroopsAvailable(key) ? Result.NotEnoughTroops : Result.Ok;
    }

    /// <summary>Sends a march that <see cref="CheckSend"/> allowed.</summary>
    public MarchRecord Send(string key, ResourcePointState point, int troops, long now, List<WorldPush> pushes)
    {
        var from = m_Cities[key];
        var march = new MarchRecord
        {
            Id = m_NextMarchId++,
            PlayerKey = key,
            PointId = point.Id,
            From = from,
            To = point.Cell,
            Troops = troops,
            StartedAt = now,
            ArrivesAt = now + TravelMs(from, point.Cell),
        };
        m_Marches[march.Id] = march;
        point.MarchId = march.Id;
        pushes.Add(new WorldPush(null, Command.WorldPoint, point.ToMessage(now)));
        pushes.Add(new WorldPush(null, Command.WorldMarch, MarchMessage(march)));
        return march;
    }

    public MarchRecord? MarchOf(string key, long id) => m_Marches.TryGetValue(id, out var march) && march.PlayerKey == key ? march : null;

    /// <summary>
    /// Turns a march back now: on the way out from where it is (as long back as it went), at the point with the
    /// share of the load gathered so far (the rest stays in the point). A march on its way home goes on.
    /// </summary>
    public Result Recall(MarchRecord march, long now, List<WorldPush> pushes)
    {
        if (march.Phase == MarchPhase.MarchReturning)
            return Result.MarchReturning;
        var point = m_Points[march.PointId];
        march.Recalled = true;
        march.ReturnStartedAt = now;
        if (march.Phase == MarchPhase.MarchOutbound)
        {
            march.ReturnFrom = (double)(now - march.StartedAt) / (march.ArrivesAt - march.StartedAt);
            march.HomeAt = now + (now - march.StartedAt);
        }
        else
        {
            KeepGatheredShare(march, point, now);
            march.HomeAt = now + TravelMs(march.To, march.From);
        }
        march.Phase = MarchPhase.MarchReturning;
        point.MarchId = 0;
        pushes.Add(new WorldPush(null, Command.WorldPoint, point.ToMessage(now)));
        pushes.Add(new WorldPush(null, Command.WorldMarch, MarchMessage(march)));
        return Result.Ok;
    }

    /// <summary>Moves every march through the phases that ended by <paramref name="now"/>, in the order they ended.</summary>
    public void AdvanceMarches(long now, List<WorldPush> pushes)
    {
        while (m_Marches.Values.Where(m => m.PhaseEndsAt <= now).OrderBy(m => m.PhaseEndsAt).ThenBy(m => m.Id).FirstOrDefault() is { } due)
            EndPhase(due, pushes);
    }

    public March MarchMessage(MarchRecord march) => march.ToMessage(NameOf(march.PlayerKey));

    private void EndPhase(MarchRecord march, List<WorldPush> pushes)
    {
        switch (march.Phase)
        {
            case MarchPhase.MarchOutbound:
                StartGathering(march, pushes);
                break;
            case MarchPhase.MarchGathering:
                StartReturn(march, pushes);
                break;
            default:
                ComeHome(march, pushes);
                return;
        }
        pushes.Add(new WorldPush(null, Command.WorldMarch, MarchMessage(march)));
    }

    /// <summary>At the point: it takes what it can carry, and gathering takes the share of a full load's time that the take is.</summary>
    private void StartGathering(MarchRecord march, List<WorldPush> pushes)
    {
        var point = m_Points[march.PointId];
        long full = march.Troops * WorldRules.CARRY_PER_TROOP;
        long taken = point.Take(full, march.ArrivesAt);
        march.Load[WorldRules.ResourceIndex(point.Kind)] = taken;
        march.GatherEndsAt = march.ArrivesAt + (long)Math.Ceiling(Options.GatherSeconds * 1000 * taken / full);
        march.Phase = MarchPhase.MarchGathering;
        pushes.Add(new WorldPush(null, Command.WorldPoint, point.ToMessage(march.ArrivesAt)));
    }

    private void StartReturn(MarchRecord march, List<WorldPush> pushes)
    {
        var point = m_Points[march.PointId];
        point.MarchId = 0;
        march.Phase = MarchPhase.MarchReturning;
        march.ReturnStartedAt = march.GatherEndsAt;
        march.HomeAt = march.GatherEndsAt + TravelMs(march.To, march.From);
        pushes.Add(new WorldPush(null, Command.WorldPoint, point.ToMessage(march.GatherEndsAt)));
    }

    /// <summary>Home: the load goes into the city, the report to the owner, and the march ends.</summary>
    private void ComeHome(MarchRecord march, List<WorldPush> pushes)
    {
        m_Marches.Remove(march.Id);
        march.Phase = MarchPhase.MarchHome;
        var report = ReportOf(march);
        KeepReport(report);
        pushes.Add(new WorldPush(null, Command.WorldMarch, MarchMessage(march)));
        if (!m_Players.TryGetValue(march.PlayerKey, out var player))
            return;
        for (int i = 0; i < march.Load.Length; i++)
            player.Resources[i] += march.Load[i];
        pushes.Add(new WorldPush(march.PlayerKey, Command.MarchReport, new MarchReportPush
        {
            Report = report.ToMessage(),
            Resources = GameRules.ToMessage(player.Resources),
            ServerTime = march.HomeAt,
        }));
    }

    /// <summary>Adds the report to its player's, keeping only the latest <see cref="WorldRules.REPORTS_KEPT"/>.</summary>
    private void KeepReport(SavedReport report)
    {
        var reports = m_Reports.TryGetValue(report.Player, out var kept) ? kept : m_Reports[report.Player] = new List<SavedReport>();
        reports.Add(report);
        if (reports.Count > WorldRules.REPORTS_KEPT)
            reports.RemoveAt(0);
    }

    private SavedReport ReportOf(MarchRecord march) => new()
    {
        Player = march.PlayerKey,
        MarchId = march.Id,
        PointId = march.PointId,
        Kind = m_Points[march.PointId].Kind,
        X = march.To.X,
        Y = march.To.Y,
        Troops = march.Troops,
        Gathered = (long[])march.Load.Clone(),
        StartedAt = march.StartedAt,
        HomeAt = march.HomeAt,
        Recalled = march.Recalled,
    };

    /// <summary>A gathering cut short keeps the share of its take that the time spent gathering is; the rest goes back to the point.</summary>
    private static void KeepGatheredShare(MarchRecord march, ResourcePointState point, long now)
    {
        int index = WorldRules.ResourceIndex(point.Kind);
        long taken = march.Load[index];
        long span = march.GatherEndsAt - march.ArrivesAt;
        long kept = span <= 0 ? taken : taken * Math.Clamp(now - march.ArrivesAt, 0, span) / span;
        point.Give(taken - kept, now);
        march.Load[index] = kept;
    }

    private long TravelMs(Kelvo.Map.GridCell from, Kelvo.Map.GridCell to) => WorldRules.TravelMs(from, to, Options.MarchSpeed);
}
