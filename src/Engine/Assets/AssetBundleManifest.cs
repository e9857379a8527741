namespace Engine;

/// <summary>
/// Every bundle of a build with its direct dependencies, content code (upper-case hexadecimal MD5
/// of the file) and size in bytes. Stored as asset "AssetBundleManifest" in the bundle "bundle".
/// Dependencies never form a cycle: <see cref="TryCreate"/> refuses them, and a loaded manifest that
/// has one is treated as empty.
/// </summary>
public sealed class AssetBundleManifest : DataAsset
{
    public const string BundleName = "bundle";
    public const string AssetName = "AssetBundleManifest";

    [SerializeField] private string[] m_Bundles = Array.Empty<string>();
    [SerializeField] private string[] m_ContentCodes = Array.Empty<string>();
    [SerializeField] private long[] m_Sizes = Array.Empty<long>();

    /// <summary>Where each bundle's dependencies start in <see cref="m_Dependencies"/>; one more entry than bundles.</summary>
    [SerializeField] private int[] m_DependencyStarts = { 0 };

    /// <summary>Bundle indices, each bundle's direct dependencies in name order.</summary>
    [SerializeField] private int[] m_Dependencies = Array.Empty<int>();

    private Dictionary<string, int> m_Index = new(StringComparer.Ordinal);

    /// <summary>One bundle of a build, as the packer describes it.</summary>
    public sealed record Entry(string Name, IReadOnlyCollection<string> Dependencies, string ContentCode, long Size);

    /// <summary>A manifest over the given bundles; false with the reason when a name repeats, a dependency is unknown, or dependencies form a cycle.</summary>
    public static bool TryCreate(IEnumerable<Entry> entries, out AssetBundleManifest manifest, out string error)
    {
        var sorted = entries.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
        manifest = new AssetBundleManifest { Name = AssetName };
        manifest.m_Bundles = sorted.Select(e => e.Name).ToArray();
        manifest.m_ContentCodes = sorted.Select(e => e.ContentCode).ToArray();
        manifest.m_Sizes = sorted.Select(e => e.Size).ToArray();
        error = manifest.BuildIndex();
        if (error.Length > 0)
            return false;
        var starts = new List<int> { 0 };
        var dependencies = new List<int>();
        foreach (var entry in sorted)
        {
            foreach (var dependency in entry.Dependencies.Distinct().OrderBy(d => d, StringComparer.Ordinal))
            {
                if (!manifest.m_Index.TryGetValue(dependency, out int index))
                {
                    error = $"Bundle '{entry.Name}' depends on '{dependency}', which is not in the build.";
                    return false;
                }
                if (dependency == entry.Name)
                    continue;
                dependencies.Add(index);
            }
            starts.Add(dependencies.Count);
        }
        manifest.m_DependencyStarts = starts.ToArray();
        manifest.m_Dependencies = dependencies.ToArray();
        error = manifest.FindCycle();
        return error.Length == 0;
    }

    /// <summary>Every bundle name, in ordinal order.</summary>
    public string[] GetAllAssetBundles() => m_Bundles.ToArray();

    public bool Contains(string bundleName) => m_Index.ContainsKey(bundleName);

    /// <summary>The bundles this one refers to directly, in name order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        m_Index.TryGetValue(bundleName, out int index) ? Direct(index).ToArray().Select(i => m_Bundles[i]).ToArray() : Array.Empty<string>();

    /// <summary>
    /// Every bundle this one needs, directly or not: depth first over the direct dependencies in name
    /// order, each listed after the bundles it needs itself, and each once.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!m_Index.TryGetValue(bundleName, out int index))
            return Array.Empty<string>();
        var order = new List<string>();
        var visited = new HashSet<int> { index };
        foreach (int dependency in Direct(index))
            Visit(dependency, visited, order);
        return order.ToArray();
    }

    /// <summary>The bundle's content code (upper-case hexadecimal MD5 of the file), or "" for an unknown name.</summary>
    public string GetContentCode(string bundleName) =>
        m_Index.TryGetValue(bundleName, out int index) ? m_ContentCodes[index] : string.Empty;

    /// <summary>The bundle file's size in bytes, or 0 for an unknown name.</summary>
    public long GetSize(string bundleName) => m_Index.TryGetValue(bundleName, out int index) ? m_Sizes[index] : 0;

    protected internal override void OnAfterLoad()
    {
        string error = Validate();
        if (error.Length == 0)
            error = BuildIndex();
        if (error.Length == 0)
            error = FindCycle();
        if (error.Length == 0)
            return;
        Log.Error($"The bundle manifest is damaged ({error}); it is treated as empty.");
        m_Bundles = Array.Empty<string>();
        m_ContentCodes = Array.Empty<string>();
        m_Sizes = Array.Empty<long>();
        m_DependencyStarts = new[] { 0 };
        m_Dependencies = Array.Empty<int>();
        m_Index = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    private ReadOnlySpan<int> Direct(int index) =>
        m_Dependencies.AsSpan(m_DependencyStarts[index], m_DependencyStarts[index + 1] - m_DependencyStarts[index]);

    /// <summary>Adds the bundles below <paramref name="start"/>, then it, in post-order; iterative, so a long chain cannot exhaust the stack.</summary>
    private void Visit(int start, HashSet<int> visited, List<string> order)
    {
        if (!visited.Add(start))
            return;
        var stack = new Stack<(int Index, int Next)>();
        stack.Push((start, 0));
        while (stack.Count > 0)
        {
            var (index, next) = stack.Pop();
            var direct = Direct(index);
            if (next < direct.Length)
            {
                stack.Push((index, next + 1));
                if (visited.Add(direct[next]))
                    stack.Push((direct[next], 0));
                continue;
            }
            order.Add(m_Bundles[index]);
        }
    }

    private string Validate()
    {
        int count = m_Bundles?.Length ?? 0;
        if (m_Bundles == null || m_ContentCodes?.Length != count || m_Sizes?.Length != count || m_DependencyStarts?.Length != count + 1 || m_Dependencies == null)
            return "its tables differ in length";
        if (m_DependencyStarts[0] != 0 || m_DependencyStarts[count] != m_Dependencies.Length)
            return "its dependency table is cut";
        for (int i = 0; i < count; i++)
        {
            if (m_DependencyStarts[i] > m_DependencyStarts[i + 1])
                return "its dependency table is out of order";
            if (!BundleNames.IsValidBundleName(m_Bundles[i]) || m_ContentCodes[i] == null)
                return $"entry {i} has an invalid name";
        }
        foreach (int dependency in m_Dependencies)
        {
            if ((uint)dependency >= (uint)count)
                return "a dependency is outside the bundle list";
        }
        return string.Empty;
    }

    private string BuildIndex()
    {
        m_Index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < m_Bundles.Length; i++)
        {
            if (!m_Index.TryAdd(m_Bundles[i], i))
                return $"the bundle '{m_Bundles[i]}' is listed twice";
        }
        return string.Empty;
    }

    /// <summary>The first dependency cycle as "a -> b -> a", or "" (an iterative depth-first search).</summary>
    private string FindCycle()
    {
        var state = new byte[m_Bundles.Length];
        var path = new List<int>();
        var stack = new Stack<(int Index, int Next)>();
        for (int root = 0; root < m_Bundles.Length; root++)
        {
            if (state[root] != 0)
                continue;
            stack.Push((root, 0));
            state[root] = 1;
            path.Add(root);
            while (stack.Count > 0)
            {
                var (index, next) = stack.Pop();
                var direct = Direct(index);
                if (next == direct.Length)
                {
                    state[index] = 2;
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                stack.Push((index, next + 1));
                int dependency = direct[next];
                if (state[dependency] == 1)
                {
                    var loop = path.Skip(path.IndexOf(dependency)).Append(dependency).Select(i => m_Bundles[i]);
                    return "dependency cycle " + string.Join(" -> ", loop);
                }
                if (state[dependency] == 0)
                {
                    state[dependency] = 1;
                    path.Add(dependency);
                    stack.Push((dependency, 0));
                }
            }
        }
        return string.Empty;
    }
}
