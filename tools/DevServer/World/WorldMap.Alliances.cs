/*
 * Keeps which alliances exist and who belongs to which, in two maps that must agree: the records
 * by id, and each member's key to an alliance id. The check methods answer a Result and change
 * nothing; Create, AddMember and Leave don't repeat those checks, so callers run them first. Every
 * change of membership here ends in Changed, which adds the pushes once the maps are up to date.
 */
using DevServer.Proto;
using Kelvo.Map;

namespace DevServer;

// Alliances: founded, joined and left by players; each one's territory is the union of its members' claims.
internal sealed partial class WorldMap
{
    private static readonly AllianceColor[] s_Colors = [AllianceColor.AllianceBlue, AllianceColor.AllianceRed, AllianceColor.AllianceGold];

    private readonly Dictionary<long, AllianceRecord> m_Alliances = new();
    /// <summary>
    /// Each id here must have its record in m_Alliances, since AllianceOf indexes that map directly
    /// and would throw otherwise.
    /// </summary>
    private readonly Dictionary<string, long> m_AllianceOf = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at 1 because CityMessage sends 0 for a player without an alliance.
    /// </summary>
    private long m_NextAllianceId = 1;

    public IReadOnlyCollection<AllianceRecord> Alliances => m_Alliances.Values;

    public AllianceRecord? AllianceOf(string key) => m_AllianceOf.TryGetValue(key, out long id) ? m_Alliances[id] : null;

    public AllianceRecord? Alliance(long id) => m_Alliances.GetValueOrDefault(id);

    public Alliance AllianceMessage(AllianceRecord alliance) => alliance.ToMessage(NameOf);

    public Result CheckCreate(string key, string? normalizedName)
    {
        if (normalizedName == null)
            return Result.BadAllianceName;
        if (m_AllianceOf.ContainsKey(key))
            return Result.InAlliance;
        string wanted = PlayerNames.KeyOf(normalizedName);
        return m_Alliances.Values.Any(a => a.Key == wanted) ? Result.AllianceNameTaken : Result.Ok;
    }

    /// <summary>Founds an alliance that <see cref="CheckCreate"/> allowed, in the colour fewest alliances have.</summary>
    public AllianceRecord Create(string key, string name, long now, List<WorldPush> pushes)
    {
        // MinBy answers the first of equals, so ties go by the order of s_Colors: with two blue,
        // one red and one gold, the next is red.
        var color = s_Colors.MinBy(c => m_Alliances.Values.Count(a => a.Color == c));
        var alliance = new AllianceRecord { Id = m_NextAllianceId++, Name = name, Color = color, FoundedAt = now };
        m_Alliances[alliance.Id] = alliance;
        AddMember(alliance, key, now, pushes);
        return alliance;
    }

    public Result CheckJoin(string key, AllianceRecord? alliance)
    {
        if (alliance == null)
            return Result.UnknownAlliance;
        if (m_AllianceOf.ContainsKey(key))
            return Result.InAlliance;
        return alliance.Members.Count >= WorldRules.ALLIANCE_MAX_MEMBERS ? Result.AllianceFull : Result.Ok;
    }

    public void AddMember(AllianceRecord alliance, string key, long now, List<WorldPush> pushes)
    {
        alliance.Members.Add(key);
        m_AllianceOf[key] = alliance.Id;
        Changed(alliance, key, dissolved: false, now, pushes);
    }

    /// <summary>Takes the player out of their alliance; the last member's leaving dissolves it. The alliance as it is after.</summary>
    public AllianceRecord Leave(AllianceRecord alliance, string key, long now, List<WorldPush> pushes)
    {
        alliance.Members.Remove(key);
        // The key goes before Changed runs, so the player's city is pushed with alliance id 0.
        // After the last member's leaving the record is pushed once more, without members and
        // marked dissolved.
        m_AllianceOf.Remove(key);
        bool dissolved = alliance.Members.Count == 0;
        if (dissolved)
            m_Alliances.Remove(alliance.Id);
        Changed(alliance, key, dissolved, now, pushes);
        return alliance;
    }

    /// <summary>The alliance's territory: the borders around its members' claims.</summary>
    public Territory TerritoryOf(AllianceRecord alliance)
    {
        // A member may have no city, as neither founding nor joining asks for one; the filter
        // keeps the lookup from throwing.
        var cities = alliance.Members.Where(m_Cities.ContainsKey).Select(member => m_Cities[member]);
        var territory = new Territory { AllianceId = alliance.Id, Color = alliance.Color };
        foreach (var loop in TerritoryBorders.Trace(TerritoryBorders.Claims(cities, WorldRules.CLAIM_RADIUS)))
            territory.Borders.Add(new Border { Points = { loop } });
        return territory;
    }

    /// <summary>Pushes the alliance with its territory, and the city of the player who came or went.</summary>
    private void Changed(AllianceRecord alliance, string member, bool dissolved, long now, List<WorldPush> pushes)
    {
        PushAlliance(alliance, dissolved, now, pushes);
        if (m_Cities.ContainsKey(member))
            pushes.Add(new WorldPush(null, Command.WorldCity, CityMessage(member)));
    }

    /// <summary>
    /// EnterCity calls this too, because a member's new city can change the territory while the
    /// membership stays the same.
    /// </summary>
    private void PushAlliance(AllianceRecord alliance, bool dissolved, long now, List<WorldPush> pushes)
    {
        var update = new AllianceUpdate { Alliance = AllianceMessage(alliance), Dissolved = dissolved, Territory = TerritoryOf(alliance), ServerTime = now };
        pushes.Add(new WorldPush(null, Command.WorldAlliance, update));
    }
}
