using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Load.Manager;
using Kelvo.Module;

namespace Kelvo;

public static partial class KelvoLuaHelper
{
    public static void LoadScene(string sceneName, Action<float>? progress, Action? callback) =>
        SceneLoadManager.Instance.LoadScene(sceneName, progress, callback);

    /// <summary>The template asset itself, with one bundle reference counted (none while an asynchronous load runs).</summary>
    public static SceneObject? LoadTemplate(string path, Action<SceneObject?>? callback, bool sync, bool persistent) =>
        Loads()?.LoadAsset(path, callback, sync, persistent);

    /// <summary>
    /// Loads the panel template at <paramref name="path"/> (one reference), clones it as the last child of
    /// <paramref name="parent"/> and lays it out from the template; destroying the clone gives the reference back.
    /// </summary>
    public static NodeHierarchy? LoadUIPanel(string path, Transform? parent)
    {
        var template = Loads()?.LoadAsset<SceneObject>(path);
        if (template == null)
            return null;
        var templateRT = template.RectTransform;
        var clone = EngineObject.Instantiate(template);
        var hierarchy = LoadHelper.AddHierarchyDestroy(clone, path.GetFileName())!;
        hierarchy.SetBundleName(Loads()!.GetBundleName(path));
        InstanceReferences.HoldAll(clone, hierarchy);
        PanelSprites.Resolve(clone);
        clone.Transform.SetParent(parent, true);
        if (clone.RectTransform is { } rect && templateRT != null)
            InitRectTransform(rect, templateRT);
        return hierarchy;
    }

    public static NodeHierarchy? LoadUIPanel(string path, SceneObject? parent) => LoadUIPanel(path, parent.IsAlive() ? parent.Transform : null);

    public static NodeHierarchy? LoadUIPanel(string path, Component? parent) => LoadUIPanel(path, parent.IsAlive() ? parent.Transform : null);

    /// <summary>Resets an instance's layout: anchored position 0, the template's offsets, scale 1, no rotation.</summary>
    public static void InitRectTransform(RectTransform sourceRT, RectTransform templateRT)
    {
        sourceRT.AnchoredPosition3D = Vector3.Zero;
        sourceRT.OffsetMin = templateRT.OffsetMin;
        sourceRT.OffsetMax = templateRT.OffsetMax;
        sourceRT.LocalScale = Vector3.One;
        sourceRT.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Clones <paramref name="template"/> under <paramref name="parent"/>, active, at the origin with scale 1.
    /// The clone holds a reference for its template's asset when the load module has it loaded, so destroying
    /// the clone gives back exactly what it took.
    /// </summary>
    public static NodeHierarchy? Instantiate(SceneObject? template, SceneObject? parent) => Instantiate(template, parent, heldByLoad: null);

    public static NodeHierarchy? Instantiate(SceneObject? template, Component? parent) => Instantiate(template, parent.IsAlive() ? parent.SceneObject : null, heldByLoad: null);

    /// <summary><see cref="Instantiate(SceneObject?, SceneObject?)"/>, then the template's layout and the right-to-left mirroring of the new hierarchy.</summary>
    public static NodeHierarchy? InstantiateHierarchy(SceneObject? template, SceneObject? parent)
    {
        var hierarchy = Instantiate(template, parent);
        if (hierarchy == null)
            return null;
        if (hierarchy.SceneObject.RectTransform is { } rect && template!.RectTransform is { } templateRT)
            InitRectTransform(rect, templateRT);
        InternationalHelper.ReversalHierarchy(hierarchy, false);
        return hierarchy;
    }

    public static NodeHierarchy? InstantiateHierarchy(SceneObject? template, Component? parent) =>
        InstantiateHierarchy(template, parent.IsAlive() ? parent.SceneObject : null);

    public static void DestroyUIPanelImmediate(SceneObject? panel)
    {
        if (panel.IsAlive())
            EngineObject.DestroyImmediate(panel);
    }

    /// <summary>Destroys every child of the panel (at the end of the frame) and detaches them all at once.</summary>
    public static void DestroyUIPanelChildren(Transform? panel)
    {
        if (!panel.IsAlive())
            return;
        var children = panel.Children.ToArray();
        foreach (var child in children)
            EngineObject.Destroy(child.SceneObject);
        foreach (var child in children)
        {
            if (child.IsAlive())
                child.SetParent(null, true);
        }
    }

    public static void DestroyUIPanelChildren(SceneObject? panel) => DestroyUIPanelChildren(panel.IsAlive() ? panel.Transform : null);

    /// <summary>The node hierarchy of the first active object of that name or path in the scene.</summary>
    public static NodeHierarchy? FindHierarchy(string name) => SceneObject.Find(name)?.GetComponent<NodeHierarchy>();

    public static NodeHierarchy? FindHierarchy(Transform? parent, string name) =>
        parent.IsAlive() ? parent.Find(name)?.SceneObject.GetComponent<NodeHierarchy>() : null;

    /// <summary>
    /// The child at that name or path under <paramref name="root"/>, created (filling its parent) where missing;
    /// for a path every missing part is created, so a second call finds what the first made.
    /// </summary>
    public static SceneObject? GetOrCreateChild(Transform? root, string name)
    {
        if (!root.IsAlive() || string.IsNullOrEmpty(name))
            return null;
        if (root.Find(name) is { } found)
            return found.SceneObject;
        var parent = root;
        foreach (string part in name.Split('/', StringSplitOptions.RemoveEmptyEntries))
            parent = parent.Find(part) ?? CreateFillingChild(parent, part);
        return ReferenceEquals(parent, root) ? null : parent.SceneObject;
    }

    public static SceneObject? GetOrCreateChild(SceneObject? root, string name) => GetOrCreateChild(root.IsAlive() ? root.Transform : null, name);

    /// <summary>Local scale 1, local position 0, no local rotation.</summary>
    public static void InitTransform(Transform? go)
    {
        if (!go.IsAlive())
            return;
        go.LocalScale = Vector3.One;
        go.LocalPosition = Vector3.Zero;
        go.LocalEulerAngles = Vector3.Zero;
    }

    public static void InitTransform(SceneObject? go) => InitTransform(go.IsAlive() ? go.Transform : null);

    /// <summary>Downloads a web picture ahead of use; <paramref name="time"/> is not used.</summary>
    public static void DownloadImg(string url, float time) => TextureFileModule.Instance?.DownloadUrlSprite(url);

    /// <summary>
    /// The clone of an <see cref="Instantiate(SceneObject?, SceneObject?)"/>; with <paramref name="heldByLoad"/> the
    /// caller's load already took the root's reference for that asset of that bundle.
    /// </summary>
    internal static NodeHierarchy? Instantiate(SceneObject? template, SceneObject? parent, (string Asset, string Bundle)? heldByLoad)
    {
        if (!template.IsAlive())
        {
            KDebug.LogError("[Instantiate] no template to clone");
            return null;
        }
        var clone = EngineObject.Instantiate(template);
        var hierarchy = clone.GetComponent<NodeHierarchy>() ?? clone.AddComponent<NodeHierarchy>();
        if (heldByLoad is var (asset, bundle))
        {
            hierarchy.SetAssetName(asset);
            hierarchy.SetBundleName(bundle);
        }
        else if (hierarchy.AssetName.Length == 0)
        {
            hierarchy.SetAssetName(template.Name.ToLowerInvariant());
        }
        InstanceReferences.HoldAll(clone, heldByLoad != null ? hierarchy : null);
        PanelSprites.Resolve(clone);
        clone.Transform.SetParent(parent.IsAlive() ? parent.Transform : null, true);
        clone.SetActive(true);
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalScale = Vector3.One;
        return hierarchy;
    }

    private static LoadModule? Loads()
    {
        var module = LoadModule.Instance;
        if (module == null)
            KDebug.LogError("[KelvoLuaHelper] the load module is not registered");
        return module;
    }

    private static Transform CreateFillingChild(Transform parent, string name)
    {
        var child = SceneObject.CreateUI(name, parent);
        InitTransform(child.Transform);
        var rect = child.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return child.Transform;
    }
}
