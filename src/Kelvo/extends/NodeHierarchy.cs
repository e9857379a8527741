using Engine;

namespace Kelvo.Hierarchy;

/// <summary>
/// Carried by every instance cloned from a loaded template: the template's lower-cased asset name
/// (and, when known, its bundle), the named widgets the scripts use, and the right-to-left marks.
/// When it is destroyed it gives the template's reference back through the framework's destroy action.
/// </summary>
public sealed class NodeHierarchy : Behaviour
{
    [Serializable]
    public sealed class ItemInfo
    {
        public string name = string.Empty;
        public EngineObject? item;

        public ItemInfo()
        {
        }

        public ItemInfo(EngineObject item)
        {
            this.item = item;
            name = item.Name;
        }
    }

    [SerializeField] private string m_AssetName = string.Empty;
    [SerializeField] private string m_BundleName = string.Empty;
    public bool isLtr;
    public ItemInfo[] widgets = Array.Empty<ItemInfo>();
    public ItemInfo[] externals = Array.Empty<ItemInfo>();
    public LtrExport[] ltrList = Array.Empty<LtrExport>();
    public ReversalExport[] reversalList = Array.Empty<ReversalExport>();

    public string AssetName => m_AssetName;

    /// <summary>The bundle the template came from, when the loader recorded it; empty otherwise.</summary>
    public string BundleName => m_BundleName;

    /// <summary>Stores the name unchanged; callers lower-case it.</summary>
    public void SetAssetName(string assetName) => m_AssetName = assetName ?? string.Empty;

    public void SetBundleName(string bundleName) => m_BundleName = bundleName ?? string.Empty;

    /// <summary>The widget of that name, or none.</summary>
    public EngineObject? GetWidget(string name) => Find(widgets, name);

    public EngineObject? GetExternal(string name) => Find(externals, name);

    protected override void OnDestroy()
    {
        if (string.IsNullOrEmpty(m_AssetName))
            return;
        if (!string.IsNullOrEmpty(m_BundleName) && KelvoFrame.BundleDestroyAction is { } bundleAction)
            bundleAction(m_BundleName, m_AssetName);
        else
            KelvoFrame.DestroyAction?.Invoke(m_AssetName);
    }

    private static EngineObject? Find(ItemInfo[]? items, string name)
    {
        if (items == null)
            return null;
        foreach (var info in items)
        {
            if (info != null && info.name == name)
                return info.item;
        }
        return null;
    }
}
