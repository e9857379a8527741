using Engine;
using Kelvo.Hierarchy;
using Kelvo.Module;

namespace Kelvo;

/// <summary>
/// Keeps bundle references balanced over loads, clones and destroys: every node of a new clone that is
/// tagged with an asset takes the reference it will give back when destroyed. A tag whose asset no loader
/// holds is cleared, so destroying that node gives nothing back.
/// </summary>
internal static class InstanceReferences
{
    /// <summary>Takes a reference for every tagged node of <paramref name="clone"/> except <paramref name="alreadyHeld"/>, whose load took one.</summary>
    public static void HoldAll(SceneObject clone, NodeHierarchy? alreadyHeld)
    {
        foreach (var hierarchy in clone.GetComponentsInChildren<NodeHierarchy>(true))
        {
            if (!ReferenceEquals(hierarchy, alreadyHeld) && hierarchy.AssetName.Length > 0)
                Hold(hierarchy);
        }
    }

    private static void Hold(NodeHierarchy hierarchy)
    {
        var loader = LoadModule.Instance?.Pool.AddRef(hierarchy.BundleName, hierarchy.AssetName);
        if (loader != null)
        {
            hierarchy.SetBundleName(loader.Path);
            return;
        }
        KDebug.LogWarning("[Instantiate] {0} was not loaded through the load module; its clone holds no reference and gives none back", hierarchy.AssetName);
        hierarchy.SetAssetName(string.Empty);
        hierarchy.SetBundleName(string.Empty);
    }
}
