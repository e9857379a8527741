/*
 * Tests the extension methods for placing scene objects and transforms, and the NodeHierarchy
 * component. The placement tests set values through the extensions and read them back, partly
 * through the engine's own properties. The hierarchy tests register release callbacks on
 * KelvoFrame, destroy the object and check which callback received which names. The scope is new
 * for each test and is released in Dispose.
 */
using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using TestSupport;

namespace Kelvo.Tests.Extends;

[Collection(EngineCollection.Name)]
public sealed class EngineExtendsTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();

    public void Dispose() => m_Scope.Dispose();

    [Fact]
    public void AxisSettersReplaceOneComponentOnEveryReceiver()
    {
        var obj = new SceneObject("o");
        obj.SetPosition(new Vector3(1, 2, 3));
        // Changes X only, so Y and Z keep the 2 and 3 set just before.
        obj.SetPositionX(9);
        obj.Transform.SetLocalScaleY(2);
        obj.Transform.SetLocalEulerAngles(0, 90, 0);
        Assert.Equal(new Vector3(9, 2, 3), obj.GetPosition());
        Assert.Equal(new Vector3(1, 2, 1), obj.Transform.GetLocalScale());
        // Compared to three decimals, as an angle that passes through a rotation can pick up
        // rounding errors.
        Assert.Equal(90f, obj.Transform.GetLocalEulerAnglesY(), 3);
        // Uses the one value for all three axes.
        obj.SetLocalPositionOne(5);
        Assert.Equal(new Vector3(5), obj.Transform.LocalPosition);
    }

    [Fact]
    public void RectangleOperationsActOnlyOnRectangleTransforms()
    {
        var plain = new SceneObject("plain");
        // A plain transform has no size: the setter does nothing, the getter gives zero and
        // neither throws.
        plain.SetSizeDelta(10, 20);
        Assert.Equal(Vector2.Zero, plain.GetSizeDelta());
        Assert.Null(plain.rectTransform());

        var ui = SceneObject.CreateUI("ui");
        ui.SetSizeDelta(10, 20);
        // Replaces the width alone, so the size ends as 30 by 20.
        ui.Transform.SetSizeDeltaX(30);
        ui.SetAnchoredPositionY(7);
        ui.SetAnchorMin(0.5f, 0.5f);
        Assert.Equal(new Vector2(30, 20), ui.GetSizeDelta());
        Assert.Equal(7f, ui.GetAnchoredPositionY());
        Assert.Equal(new Vector2(0.5f, 0.5f), ui.RectTransform!.AnchorMin);
        Assert.Same(ui.RectTransform, ui.Transform.rectTransform());
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacement()
    {
        var parent = new SceneObject("parent");
        parent.SetPosition(new Vector3(10, 0, 0));
        var child = new SceneObject("child");
        child.SetPosition(new Vector3(1, 1, 1));
        // To stay at world X 1 under a parent at X 10, the child's local X becomes 1 - 10 = -9.
        child.SetParent(parent);
        Assert.Equal(new Vector3(1, 1, 1), child.GetPosition());
        Assert.Equal(new Vector3(-9, 1, 1), child.GetLocalPosition());
    }

    [Fact]
    public void ADestroyedHierarchyGivesItsReferenceBackOnlyWithAName()
    {
        var released = new List<string>();
        KelvoFrame.RegistDestroyAction(released.Add);
        // Never gets an asset name, so there is no reference to give back and the callback must
        // not run for it.
        var unnamed = new SceneObject("unnamed").AddComponent<NodeHierarchy>();
        var named = new SceneObject("named").AddComponent<NodeHierarchy>();
        named.SetAssetName("versionpanel");
        // DestroyImmediate runs the release inside the call, so no frame step is needed before the
        // check.
        EngineObject.DestroyImmediate(unnamed.SceneObject);
        EngineObject.DestroyImmediate(named.SceneObject);
        Assert.Equal(new[] { "versionpanel" }, released);
    }

    [Fact]
    public void AHierarchyThatKnowsItsBundleGivesTheReferenceBackThroughIt()
    {
        var single = new List<string>();
        var byBundle = new List<(string, string)>();
        KelvoFrame.RegistDestroyAction(single.Add);
        // Both callbacks are registered, so the bundle name alone decides which one runs. Calling
        // both would give the same reference back twice.
        KelvoFrame.RegistBundleDestroyAction((bundle, asset) => byBundle.Add((bundle, asset)));
        var hierarchy = new SceneObject("panel").AddComponent<NodeHierarchy>();
        hierarchy.SetAssetName("panel");
        hierarchy.SetBundleName("data_ui_panel_a");
        EngineObject.DestroyImmediate(hierarchy.SceneObject);
        Assert.Empty(single);
        Assert.Equal(new[] { ("data_ui_panel_a", "panel") }, byBundle);
    }

    [Fact]
    public void WidgetsAreFoundByName()
    {
        var root = SceneObject.CreateUI("root");
        var button = SceneObject.CreateUI("BtnOk", root.Transform);
        var hierarchy = root.AddComponent<NodeHierarchy>();
        // GetWidget searches this array by name; the entry is built from the button alone and is
        // found under the object's name.
        hierarchy.widgets = new[] { new NodeHierarchy.ItemInfo(button) };
        Assert.Same(button, hierarchy.GetWidget("BtnOk"));
        Assert.Null(hierarchy.GetWidget("BtnCancel"));
        // Externals are looked up apart from widgets, so a widget's name finds nothing there.
        Assert.Null(hierarchy.GetExternal("BtnOk"));
    }
}
