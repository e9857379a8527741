using System.Reflection;
using Engine;

namespace Pack;

/// <summary>What the units of one version share while it is built: the report, the planned assets and the atlas configuration.</summary>
public sealed class PackContext
{
    private readonly Dictionary<string, AssetPlan> m_ByKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetPlan> m_ByPath = new(StringComparer.OrdinalIgnoreCase);

    static PackContext()
    {
        // The framework's components are found by name; load their assembly if it is beside the packer.
        try
        {
            Assembly.Load(new AssemblyName("Kelvo"));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
        }
    }

    public PackContext(PackReport report, SourceTree tree, bool strict)
    {
        Report = report;
        Tree = tree;
        Strict = strict;
    }

    public PackReport Report { get; }

    public SourceTree Tree { get; }

    public bool Strict { get; }

    /// <summary>The atlas configuration gathered from the atlases: atlas name to (sprite name, padding) in sprite order.</summary>
    public SortedDictionary<string, List<(string Sprite, System.Numerics.Vector4 Padding)>> Atlases { get; } = new(StringComparer.Ordinal);

    public IEnumerable<AssetPlan> Assets => m_ByPath.Values;

    public void Add(AssetPlan plan, string origin)
    {
        if (!m_ByPath.TryAdd(plan.AssetPath, plan))
        {
            Report.Error(origin, $"the asset path '{plan.AssetPath}' is produced twice");
            return;
        }
        if (plan.MapKey != null && !m_ByKey.TryAdd(plan.MapKey, plan))
            Report.Error(origin, $"the asset '{plan.MapKey}' is produced twice (two files differ only in extension?)");
    }

    /// <summary>The asset an "asset" reference names, by map key (any case) or full path.</summary>
    public AssetPlan? Find(string keyOrPath) =>
        m_ByKey.GetValueOrDefault(keyOrPath.ToLowerInvariant()) ?? m_ByPath.GetValueOrDefault(keyOrPath);

    /// <summary>The reference to a planned asset; throws a pack error when nothing of that name is packed.</summary>
    public AssetReference Reference(string keyOrPath) =>
        (Find(keyOrPath) ?? throw new PackException($"no asset '{keyOrPath}' is packed")).Reference;

    /// <summary>A warning, or an error when packing strictly.</summary>
    public void Warn(string origin, string message)
    {
        if (Strict)
            Report.Error(origin, message);
        else
            Report.Warning(origin, message);
    }

    public Type? ComponentType(string name) => SerializedTypes.Resolve(name, typeof(Component));
}
