/*
 * Turns the world's maps into sorted lists and builds them up again from such lists. Restore
 * passes each entry through a Problem method, which answers null or the reason to refuse it, and
 * then through the matching Add method or Drop. The order is cities, points, marches, alliances,
 * reports, because a march is checked against the cities and points already taken in. The players
 * must be loaded before, and Restore neither clears what the map holds nor pushes anything to
 * clients.
 */
using DevServer.Proto;
using Kelvo.Map;
using Microsoft.Extensions.Logging;

namespace DevServer;

// The world as saved, and taken in again with every entry checked against what the world could have made.
internal sealed partial class WorldMap
{
    /// <summary>
    /// A player's reports stay in the order they were kept, oldest first; KeepReport relies on that
    /// when it trims from the front on the way back in.
    /// </summary>
    public SavedWorld Save() => new()
    {
        Cities = m_Cities.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => new SavedCity { Player = c.Key, X = c.Value.X, Y = c.Value.Y }).ToList(),
        Points = m_Points.Values.OrderBy(p => p.Id).Select(p => p.Save()).ToList(),
        Marches = m_Marches.Values.OrderBy(m => m.Id).Select(m => m.Save()).ToList(),
        Alliances = m_Alliances.Values.OrderBy(a => a.Id).Select(a => a.Save()).ToList(),
        Reports = m_Reports.OrderBy(r => r.Key, StringComparer.Ordinal).SelectMany(r => r.Value).ToList(),
        NextMarchId = m_NextMarchId,
        NextPointId = m_NextPointId,
        NextAllianceId = m_NextAllianceId,
    };

    /// <summary>Takes a saved world in; entries that fail the checks are left out and logged. Answers how many were left out.</summary>
    public int Restore(SavedWorld saved, ILogger logger)
    {
        int dropped = 0;
        void Drop(string what, string problem)
        {
            logger.LogWarning("saved {What} left out: {Problem}", what, problem);
            dropped++;
        }
        // Each entry is added before the next is checked, so of two entries that clash the earlier
        // one stays.
        foreach (var city in saved.Cities ?? [])
            Take(city == null ? "the entry is empty" : CityProblem(city), "city of '" + city?.Player + "'", () => AddCity(city!, logger), Drop);
        foreach (var point in saved.Points ?? [])
            Take(point == null ? "the entry is empty" : PointProblem(point), "resource point " + point?.Id, () => AddPoint(point!), Drop);
        foreach (var march in saved.Marches ?? [])
            Take(march == null ? "the entry is empty" : MarchProblem(march), "march " + march?.Id, () => AddMarch(march!), Drop);
        // Points come in before marches, so their holds can only be checked here. A hold whose
        // march was left out or is on its way home is cleared, or CheckSend would go on answering
        // PointBusy. The point itself stays, but the cleared hold counts in the answer.
        foreach (var point in m_Points.Values.Where(p => p.MarchId != 0 && m_Marches.GetValueOrDefault(p.MarchId) is not { HoldsPoint: true }))
        {
            Drop("hold on resource point " + point.Id, "no march of the file holds it");
            point.MarchId = 0;
        }
        foreach (var alliance in saved.Alliances ?? [])
            Take(alliance == null ? "the entry is empty" : AllianceProblem(alliance), "alliance " + alliance?.Id, () => AddAlliance(alliance!), Drop);
        foreach (var report in saved.Reports ?? [])
            Take(report == null ? "the entry is empty" : ReportProblem(report), "report of march " + report?.MarchId, () => KeepReport(report!), Drop);
        // The counter must pass every id in use, or a new entry would overwrite an old one: saved
        // 5 with highest id 7 gives 8. A higher saved counter wins, so ids of marches that have
        // ended are not given out again. With no marches the floor is 1.
        m_NextMarchId = Math.Max(saved.NextMarchId, m_Marches.Keys.DefaultIfEmpty(0).Max() + 1);
        m_NextPointId = Math.Max(saved.NextPointId, m_Points.Keys.DefaultIfEmpty(0).Max() + 1);
        m_NextAllianceId = Math.Max(saved.NextAllianceId, m_Alliances.Keys.DefaultIfEmpty(0).Max() + 1);
        return dropped;
    }

    private static void Take(string? problem, string what, Action add, Action<string, string> drop)
    {
        if (problem == null)
            add();
        else
            drop(what, problem);
    }

    private string? CityProblem(SavedCity city)
    {
        if (!m_Players.ContainsKey(city.Player ?? string.Empty))
            return "no saved player has that key";
        if (m_Cities.ContainsKey(city.Player!))
            return "the player has another city";
        var cell = new GridCell(city.X, city.Y);
        // Only cities are in m_Taken from the file at this stage. Blocked ground is no reason to
        // refuse here; AddCity just warns of it.
        if (!CityLattice.Footprint(cell).All(c => WorldRules.InGrid(c.X, c.Y) && !m_Taken.Contains(c)))
            return "the city leaves the grid or covers another city";
        return null;
    }

    private void AddCity(SavedCity city, ILogger logger)
    {
        var cell = new GridCell(city.X, city.Y);
        // This goes to the log and not through Drop, so it isn't counted. Leaving the city out
        // would also cost the player's marches, which must start from it.
        if (!CityLattice.Footprint(cell).All(c => Grid.IsOpen(c.X, c.Y)))
            logger.LogWarning("the city of '{Player}' at {X}, {Y} stands on cells the world data blocks now; it stays", city.Player, city.X, city.Y);
        m_Cities[city.Player] = cell;
        foreach (var covered in CityLattice.Footprint(cell))
            m_Taken.Add(covered);
    }

    private string? PointProblem(SavedPoint point)
    {
        if (point.Id <= 0 || m_Points.ContainsKey(point.Id))
            return "the id is not positive or not unique";
        // Must come before the amount check, as Capacity throws for a kind it doesn't know.
        if (!WorldRules.IsKnown(point.Kind))
            return "the kind is not a resource";
        if (!WorldRules.InGrid(point.X, point.Y) || m_Taken.Contains(new GridCell(point.X, point.Y)))
            return "the cell is outside the grid or taken";
        // Amounts are in thousandths, so food with a capacity of 3000 may reach 3000000. A march
        // id of 0 means the point is free.
        if (point.AmountMilli < 0 || point.AmountMilli > WorldRules.Capacity(point.Kind) * 1000 || point.UpdatedAt < 0 || point.MarchId < 0)
            return "the amount, time or march is out of range";
        return null;
    }

    private void AddPoint(SavedPoint saved)
    {
        var point = new ResourcePointState(saved.Id, saved.Kind, new GridCell(saved.X, saved.Y)) { AmountMilli = saved.AmountMilli, UpdatedAt = saved.UpdatedAt, MarchId = saved.MarchId };
        m_Points[point.Id] = point;
        m_Taken.Add(point.Cell);
    }

    private string? MarchProblem(SavedMarch march)
    {
        if (march.Id <= 0 || m_Marches.ContainsKey(march.Id))
            return "the id is not positive or not unique";
        if (!m_Cities.TryGetValue(march.Player ?? string.Empty, out var city) || city != new GridCell(march.FromX, march.FromY))
            return "it does not start from its player's city";
        if (!m_Points.TryGetValue(march.PointId, out var point) || point.Cell != new GridCell(march.ToX, march.ToY))
            return "it does not go to its resource point";
        if (march.Phase is not (MarchPhase.MarchOutbound or MarchPhase.MarchGathering or MarchPhase.MarchReturning))
            return "its phase is not one of a march under way";
        if (TimesProblem(march) is { } times)
            return times;
        // ComeHome adds the load to the player's resources index by index, so the length must
        // match the resource kinds.
        if (march.Load is not { Length: GameRules.RESOURCE_KINDS } || march.Load.Any(l => l < 0))
            return "the load is not four counts of zero or more";
        // A march on its way home gave up its point when it turned, so another march may hold that
        // point by now.
        bool holds = march.Phase != MarchPhase.MarchReturning;
        if (holds && (point.MarchId != march.Id || m_Marches.Values.Any(m => m.PointId == march.PointId && m.HoldsPoint)))
            return "its resource point is not held by it alone";
        // This march isn't in m_Marches yet, so both figures cover only those taken in before it.
        // With an army of 100 and marches of 60 and then 50, the first leaves 40 and the second is
        // refused.
        if (m_Marches.Values.Count(m => m.PlayerKey == march.Player) >= WorldRules.MARCH_LIMIT || march.Troops < 1 || march.Troops > TroopsAvailable(march.Player!))
            return "its player has not the troops or is over the march limit";
        return null;
    }

    /// <summary>
    /// Checks only the times that the march's phase has made meaningful. Arrival must be strictly
    /// after the start because Recall divides by the difference. Gathering may end the moment it
    /// begins, which is what a take of 0 from an empty point gives. ReturnFrom is the share of the
    /// way out at which the march turned, such as 0.3 after 3 of 10 seconds; the pattern refuses
    /// NaN as well.
    /// </summary>
    private static string? TimesProblem(SavedMarch march)
    {
        if (march.StartedAt <= 0 || march.ArrivesAt <= march.StartedAt)
            return "it arrives before it starts";
        if (march.Phase == MarchPhase.MarchGathering && march.GatherEndsAt < march.ArrivesAt)
            return "its gathering ends before it arrives";
        if (march.Phase == MarchPhase.MarchReturning && (march.ReturnStartedAt < march.StartedAt || march.HomeAt <= march.ReturnStartedAt || march.ReturnFrom is not (>= 0 and <= 1)))
            return "its return does not fit its times";
        return null;
    }

    private void AddMarch(SavedMarch saved)
    {
        // Phases that ended while the world was saved are not run here; the next AdvanceMarches
        // does that. The load is cloned because gathering and recalling write into it.
        m_Marches[saved.Id] = new MarchRecord
        {
            Id = saved.Id,
            PlayerKey = saved.Player,
            PointId = saved.PointId,
            From = new GridCell(saved.FromX, saved.FromY),
            To = new GridCell(saved.ToX, saved.ToY),
            Troops = saved.Troops,
            Phase = saved.Phase,
            StartedAt = saved.StartedAt,
            ArrivesAt = saved.ArrivesAt,
            GatherEndsAt = saved.GatherEndsAt,
            ReturnStartedAt = saved.ReturnStartedAt,
            ReturnFrom = saved.ReturnFrom,
            HomeAt = saved.HomeAt,
            Load = (long[])saved.Load.Clone(),
            Recalled = saved.Recalled,
        };
    }

    private string? AllianceProblem(SavedAlliance alliance)
    {
        if (alliance.Id <= 0 || m_Alliances.ContainsKey(alliance.Id))
            return "the id is not positive or not unique";
        // A name that Normalize would alter is refused, not repaired. Uniqueness goes by KeyOf, as
        // in CheckCreate.
        if (PlayerNames.Normalize(alliance.Name) != alliance.Name || m_Alliances.Values.Any(a => a.Key == PlayerNames.KeyOf(alliance.Name)))
            return "the name is not a valid name or not unique";
        if (!s_Colors.Contains(alliance.Color))
            return "the colour is not an alliance colour";
        var members = alliance.Members ?? [];
        // An alliance without members can't exist, since Leave dissolves it with the last one.
        if (members.Count is 0 or > WorldRules.ALLIANCE_MAX_MEMBERS || members.Distinct().Count() != members.Count)
            return "the members are missing, too many or repeated";
        // One bad member costs the whole alliance: if a player is listed in two, the one later in
        // the file is left out with all its members.
        if (members.Any(m => m == null || !m_Players.ContainsKey(m) || m_AllianceOf.ContainsKey(m)))
            return "a member is not a saved player or is in another alliance";
        return null;
    }

    /// <summary>
    /// Fills both maps directly, as AddMember would add pushes and Restore has no list for them.
    /// </summary>
    private void AddAlliance(SavedAlliance saved)
    {
        var alliance = new AllianceRecord { Id = saved.Id, Name = saved.Name, Color = saved.Color, FoundedAt = saved.FoundedAt, Members = new List<string>(saved.Members) };
        m_Alliances[alliance.Id] = alliance;
        foreach (string member in alliance.Members)
            m_AllianceOf[member] = alliance.Id;
    }

    /// <summary>
    /// The march id isn't looked up, because ComeHome removes the march before it keeps the report.
    /// </summary>
    private string? ReportProblem(SavedReport report)
    {
        if (!m_Players.ContainsKey(report.Player ?? string.Empty))
            return "no saved player has that key";
        if (report.Gathered is not { Length: GameRules.RESOURCE_KINDS } || report.Gathered.Any(g => g < 0) || !WorldRules.IsKnown(report.Kind))
            return "the amounts or the kind are not a report's";
        return null;
    }
}
