using System.Numerics;
using System.Text;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Turns the route flags placed under it in the city design scene into the city route tables as Lua source:
/// the flags' names and positions, numbered from 1 in hierarchy order, and which flags each is joined to
/// (relations made mutual). While the scene runs, related flags are joined by cyan lines (debug lines, in
/// development builds) and a flag with a missing relation is named in the log, once until it is mended.
/// </summary>
public sealed class CityAreaRouteEditor : KelvoBehaviour
{
    public const string LOG_CHECK_RELATION = " 检查该节点关联";

    /// <summary>What the tables define beyond themselves: the name-to-number and obstacle maps, and the position accessors.</summary>
    public const string TAIL =
        "\nCityDef.RoutePointsNameMap            = {}\nCityDef.ObstaclesMap                  = {}\nfor i, v in ipairs(CityDef.RoutePointsName) do\n    CityDef.RoutePointsNameMap[v] = i\nend\nfor i, v in ipairs(CityDef.RoutePointsName) do\n    if string.find(v, 'z') then\n        CityDef.ObstaclesMap[i] = v\n    end\nend\nCityDef.RoutePointGetX          = function(index)\n    return CityDef.RoutePoints[index * 2 - 1]\nend\nCityDef.RoutePointGetY          = function(index)\n    return CityDef.RoutePoints[index * 2]\nend\n";

    private readonly HashSet<AreaRouteFlag> m_Reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>The flags under the editor in hierarchy order; flag k is number k + 1.</summary>
    public AreaRouteFlag[] Flags() => GetComponentsInChildren<AreaRouteFlag>(true).Where(f => f.SceneObject != SceneObject).ToArray();

    /// <summary>The relation lists made mutual, by flag number from 1; a relation to an object that is not one of the flags is number 0.</summary>
    public List<int>[] Relations()
    {
        var flags = Flags();
        var numbers = new Dictionary<AreaRouteFlag, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < flags.Length; i++)
            numbers[flags[i]] = i + 1;
        var lists = flags.Select(_ => new List<int>()).ToArray();
        for (int k = 1; k <= flags.Length; k++)
        {
            foreach (var related in flags[k - 1].m_relation)
            {
                if (!related.IsAlive())
                    continue;
                int r = numbers.GetValueOrDefault(related);
                AddOnce(lists[k - 1], r);
                if (r > 0)
                    AddOnce(lists[r - 1], k);
            }
        }
        return lists;
    }

    /// <summary>The city route tables as Lua source (they fill the global <c>CityDef</c>).</summary>
    public string GetRelations()
    {
        var flags = Flags();
        var lists = Relations();
        var source = new StringBuilder("CityDef.RoutePointsName = {");
        for (int k = 1; k <= flags.Length; k++)
            source.Append("\n\t[").Append(k).Append("] = ").Append(LuaLiteral.Quote(flags[k - 1].SceneObject.Name)).Append(", ");
        source.Append("\n}");
        source.Append("\nCityDef.RoutePoints = {");
        foreach (var flag in flags)
        {
            var position = flag.Transform.Position;
            source.Append("\n\t").Append(LuaLiteral.Number(position.X)).Append(", ").Append(LuaLiteral.Number(position.Y)).Append(',');
        }
        source.Append("\n}");
        source.Append("\nCityDef.RouteMap = {");
        for (int k = 1; k <= lists.Length; k++)
        {
            source.Append("\n\t[").Append(k).Append("] = {");
            foreach (int related in lists[k - 1])
                source.Append(related).Append(", ");
            source.Append("},");
        }
        source.Append("\n}");
        return source.Append(TAIL).ToString();
    }

    /// <summary>Removes the missing entries from every flag's relations.</summary>
    public void TrimRelations()
    {
        foreach (var flag in Flags())
            flag.m_relation.RemoveAll(related => !related.IsAlive());
    }

    /// <summary>The lines joining every flag to the flags it names.</summary>
    public List<(Vector3 From, Vector3 To)> RelationLines()
    {
        var lines = new List<(Vector3, Vector3)>();
        foreach (var flag in Flags())
        {
            foreach (var related in flag.m_relation)
            {
                if (related.IsAlive())
                    lines.Add((flag.Transform.Position, related.Transform.Position));
            }
        }
        return lines;
    }

    protected override void LateUpdate()
    {
        foreach (var (from, to) in RelationLines())
            KDebug.DrawLine(from, to, Color.Cyan, 0f, false);
        ReportMissingRelations();
    }

    /// <summary>Names each flag with a missing relation once, and again only after it was mended and broke anew.</summary>
    private void ReportMissingRelations()
    {
        foreach (var flag in Flags())
        {
            bool missing = flag.m_relation.Any(related => !related.IsAlive());
            if (missing && m_Reported.Add(flag))
                KDebug.LogError(flag.SceneObject.Name + LOG_CHECK_RELATION);
            else if (!missing)
                m_Reported.Remove(flag);
        }
    }

    private static void AddOnce(List<int> list, int number)
    {
        if (!list.Contains(number))
            list.Add(number);
    }
}
