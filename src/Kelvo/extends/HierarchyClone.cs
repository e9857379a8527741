using System.Numerics;
using Engine;
using Kelvo.UI;

namespace Kelvo.Hierarchy;

/// <summary>
/// Clones UI elements next to a template (list rows, tabs, buttons): the clone keeps the template's exact
/// name and sits centred in its parent with the template's size and scale, whatever the template's anchors.
/// </summary>
public static class HierarchyClone
{
    /// <summary>A clone of <paramref name="template"/> under <paramref name="parent"/>, active, named as the template and laid out from it.</summary>
    public static SceneObject? CloneSceneObject(SceneObject? template, Transform? parent)
    {
        var clone = KelvoLuaHelper.Instantiate(template, parent.IsAlive() ? parent.SceneObject : null)?.SceneObject;
        if (clone == null)
            return null;
        clone.Name = template!.Name;
        if (clone.RectTransform is { } rect && template.RectTransform is { } templateRT)
            InitRectTransform(rect, templateRT);
        return clone;
    }

    public static SceneObject? CloneSceneObject(SceneObject? template, SceneObject? parent) =>
        CloneSceneObject(template, parent.IsAlive() ? parent.Transform : null);

    /// <summary>Centred anchors, the template's size and scale, at the parent's centre, without rotation.</summary>
    public static void InitRectTransform(RectTransform? sourceRT, RectTransform? templateRT)
    {
        if (!sourceRT.IsAlive() || !templateRT.IsAlive())
            return;
        var centre = new Vector2(0.5f, 0.5f);
        sourceRT.AnchorMin = centre;
        sourceRT.AnchorMax = centre;
        sourceRT.OffsetMin = templateRT.OffsetMin;
        sourceRT.OffsetMax = templateRT.OffsetMax;
        sourceRT.SizeDelta = templateRT.Rect.Size;
        sourceRT.LocalScale = templateRT.LocalScale;
        sourceRT.AnchoredPosition3D = Vector3.Zero;
        sourceRT.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A cloned button whose rest scale (the one press animations return to) is the template's scale.</summary>
    public static KButton? CloneKButton(SceneObject? template, Transform? parent)
    {
        var button = Component<KButton>(CloneSceneObject(template, parent));
        if (button != null)
        {
            var scale = template!.Transform.LocalScale;
            button.SetSrcScale(scale.X, scale.Y, scale.Z);
        }
        return button;
    }

    public static KButton? CloneKButton(SceneObject? template, SceneObject? parent) =>
        CloneKButton(template, parent.IsAlive() ? parent.Transform : null);

    public static KEnterButton? CloneKEnterButton(SceneObject? template, Transform? parent) =>
        Component<KEnterButton>(CloneSceneObject(template, parent));

    public static KEnterButton? CloneKEnterButton(SceneObject? template, SceneObject? parent) =>
        CloneKEnterButton(template, parent.IsAlive() ? parent.Transform : null);

    private static T? Component<T>(SceneObject? clone) where T : Component
    {
        if (clone == null)
            return null;
        var component = clone.GetComponent<T>();
        if (component == null)
            KDebug.LogError("[HierarchyClone] the clone {0} has no {1}", clone.Name, typeof(T).Name);
        return component;
    }
}
