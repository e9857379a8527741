using Engine;
using Kelvo.Hierarchy;
using Kelvo.Module;

namespace Kelvo;

/// <summary>
/// Loads with fixed asset paths (each holding one bundle reference, as every synchronous load does), the
/// tagging of cloned instances with the asset whose reference they give back, and a template kept as the
/// one shown child of a parent.
/// </summary>
public static class LoadHelper
{
    public const string SHADER_VARIANTS = "data/variant/TheShaderVariantForAll";
    public const string MANOR_LINE_MATERIALS = "art/manorline/";
    public const string CITY_ROUTE_LINE_MATERIAL = "art/cityrouteline/mat_cityrouteline";
    public const string UI_ANIMATION_CLIPS = "art/effect/ui/animation/";

    /// <summary>The object's node hierarchy (added when missing), tagged with <paramref name="assetName"/> (the object's own name when none) in lower case.</summary>
    public static NodeHierarchy? AddHierarchyDestroy(SceneObject? go, string? assetName = null)
    {
        if (!go.IsAlive())
            return null;
        var hierarchy = go.GetComponent<NodeHierarchy>() ?? go.AddComponent<NodeHierarchy>();
        hierarchy.SetAssetName((string.IsNullOrEmpty(assetName) ? go.Name : assetName).ToLowerInvariant());
        return hierarchy;
    }

    public static ShaderVariantCollection? LoadShaderVariantCollection() => Load<ShaderVariantCollection>(SHADER_VARIANTS);

    public static Material? LoadManorLineMaterial(string name) => Load<Material>(MANOR_LINE_MATERIALS + name);

    public static Material? LoadCityRouteLineMaterial() => Load<Material>(CITY_ROUTE_LINE_MATERIAL);

    /// <summary>Gives back the bundle reference that a load of <paramref name="path"/> through this helper took.</summary>
    public static void Release(string path)
    {
        if (LoadModule.Instance is { } module && !string.IsNullOrEmpty(path))
            module.Pool.LoseRef(module.GetBundleName(path), path.GetFileName());
    }

    /// <summary>The animation clip of that name under the UI animation folder.</summary>
    public static AnimationClip? LoadUIAnimationClip(string name) => Load<AnimationClip>(UI_ANIMATION_CLIPS + name);

    /// <summary>
    /// The child of <paramref name="parent"/> named after the last part of <paramref name="path"/>: cloned from
    /// that template the first time, then made the parent's only active child.
    /// </summary>
    public static Transform? AutoLoadTemplate(Transform? parent, string path)
    {
        if (!parent.IsAlive() || string.IsNullOrEmpty(path))
            return null;
        string childName = path[(path.Replace('\\', '/').LastIndexOf('/') + 1)..];
        var child = FindDirectChild(parent, childName);
        if (child == null)
        {
            var template = Load<SceneObject>(path);
            if (template == null)
                return null;
            var held = (path.GetFileName(), LoadModule.Instance!.GetBundleName(path));
            var hierarchy = KelvoLuaHelper.Instantiate(template, parent.SceneObject, held);
            if (hierarchy == null)
                return null;
            KelvoLuaHelper.InitTransform(hierarchy.SceneObject);
            hierarchy.SceneObject.Name = childName;
            child = hierarchy.Transform;
        }
        KelvoLuaHelper.SetChildShow(parent, childName);
        return child;
    }

    private static T? Load<T>(string path) where T : class
    {
        var module = LoadModule.Instance;
        if (module == null)
        {
            KDebug.LogError("[LoadHelper] the load module is not registered; {0} is not loaded", path);
            return null;
        }
        return module.LoadAsset<T>(path);
    }

    private static Transform? FindDirectChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == name)
                return child;
        }
        return null;
    }
}
