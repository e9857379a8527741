/*
 * Follows bundle reference counts while panels are loaded, cloned, made from templates and
 * destroyed, and checks how a loaded panel is laid out. Start writes a shop and a badge bundle and
 * opens a LoadScope on them; it has to run before Refs, which reads the counts from that scope.
 * EngineObject.Destroy is followed by scope.Frame before a count is read, while DestroyImmediate
 * needs no frame. The last test opens a panel from a Lua script and expects the same single
 * reference.
 */
using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Tests.Load;
using TestSupport;

namespace Kelvo.Tests.Helpers;

[Collection(EngineCollection.Name)]
public sealed class PanelReferenceTests : IDisposable
{
    private const string Shop = "data/ui/panel/Shop";
    private const string Badge = "data/ui/panel/Badge";

    private readonly TestPackage m_Package = new();
    private LoadScope? m_Scope;

    public void Dispose()
    {
        // The scope goes first because it was opened on the package. It is null in a test that did
        // not call Start.
        m_Scope?.Dispose();
        m_Package.Dispose();
    }

    private LoadScope Start()
    {
        // Shop gets offsets that differ on each side, so the layout test can tell copied values
        // from defaults. The package must be built before the scope opens it.
        m_Package.Panel("shop", Shop, new Vector2(12, 24), new Vector2(-12, -48)).Panel("badge", Badge).Build();
        m_Scope = new LoadScope(m_Package);
        return m_Scope;
    }

    /// <summary>
    /// Returns -1 when the bundle has no loader, which keeps that case apart from a loader whose
    /// count has dropped to 0. Needs Start to have run.
    /// </summary>
    private int Refs(string bundle) => m_Scope!.Load.GetLoader(bundle)?.RefCount ?? -1;

    [Fact]
    public void ReferencesBalanceOverLoadsClonesAndDestroysInAnyOrder()
    {
        var scope = Start();
        var parent = SceneObject.CreateUI("Parent");
        var first = KelvoLuaHelper.LoadUIPanel(Shop, parent)!;
        var second = KelvoLuaHelper.LoadUIPanel(Shop, parent.Transform)!;
        Assert.Equal(2, Refs("shop"));

        var cloneOfPanel = KelvoLuaHelper.Instantiate(first.SceneObject, parent)!;
        Assert.Equal(3, Refs("shop"));
        // The template holds a reference of its own, in addition to those of the instances made
        // from it.
        var template = KelvoLuaHelper.LoadTemplate(Shop, null, true, false)!;
        Assert.Equal(4, Refs("shop"));
        // Both ways of instantiating take one reference per instance: 4 + 2 = 6.
        var fromTemplate = new[] { KelvoLuaHelper.Instantiate(template, parent)!, KelvoLuaHelper.InstantiateHierarchy(template, parent)! };
        Assert.Equal(6, Refs("shop"));
        Assert.All(fromTemplate, h => Assert.Equal(("shop", "shop"), (h.AssetName, h.BundleName)));

        // Loads and clones are destroyed in mixed order, with the copy of the first panel going
        // before the panel itself, so no release may depend on which object came first.
        foreach (var instance in new[] { second, fromTemplate[1], cloneOfPanel, first, fromTemplate[0] })
        {
            EngineObject.Destroy(instance.SceneObject);
            scope.Frame();
        }
        // Five instances have given back one reference each, 6 - 5 = 1, and the one left belongs
        // to the template, which was not destroyed.
        Assert.Equal(1, Refs("shop"));
        Assert.DoesNotContain(scope.Logs.Messages(LogType.Warning), m => m.Contains("never taken"));
    }

    [Fact]
    public void ACloneCarryingAnotherPanelHoldsAReferenceForEach()
    {
        var scope = Start();
        var parent = SceneObject.CreateUI("Parent");
        var shop = KelvoLuaHelper.LoadUIPanel(Shop, parent)!;
        // The badge is parented under the shop panel, so copying the shop copies the badge too and
        // each bundle gains a reference.
        KelvoLuaHelper.LoadUIPanel(Badge, shop.Transform);
        Assert.Equal((1, 1), (Refs("shop"), Refs("badge")));

        var copy = KelvoLuaHelper.Instantiate(shop.SceneObject, parent)!;
        Assert.Equal((2, 2), (Refs("shop"), Refs("badge")));
        EngineObject.Destroy(copy.SceneObject);
        scope.Frame();
        Assert.Equal((1, 1), (Refs("shop"), Refs("badge")));
        EngineObject.Destroy(shop.SceneObject);
        scope.Frame();
        // Destroying the shop takes its badge child with it. The counts are 0 and not -1, so the
        // loaders are still registered at this point.
        Assert.Equal((0, 0), (Refs("shop"), Refs("badge")));
    }

    [Fact]
    public void CloningSomethingNeverLoadedTakesAndGivesNothing()
    {
        var scope = Start();
        var parent = SceneObject.CreateUI("Parent");
        // Shop is loaded only to give a count that a wrong take or release would disturb.
        KelvoLuaHelper.LoadUIPanel(Shop, parent);
        var loose = new SceneObject("Loose");
        var clone = KelvoLuaHelper.Instantiate(loose, parent)!;
        Assert.Equal(1, Refs("shop"));
        // The empty asset name marks a clone with no bundle behind it, so its destruction has
        // nothing to give back.
        Assert.Equal(string.Empty, clone.AssetName);
        EngineObject.Destroy(clone.SceneObject);
        scope.Frame();
        Assert.Equal(1, Refs("shop"));
    }

    [Fact]
    public void APanelIsTheLastChildLaidOutFromItsTemplate()
    {
        Start();
        var parent = SceneObject.CreateUI("Parent");
        SceneObject.CreateUI("Earlier", parent.Transform);
        var panel = KelvoLuaHelper.LoadUIPanel(Shop, parent)!;
        // Index 1 places the panel after the existing child, so the order of loading is the order
        // of siblings.
        Assert.Same(panel.Transform, parent.Transform.GetChild(1));
        var rect = panel.SceneObject.RectTransform!;
        Assert.Equal((new Vector2(12, 24), new Vector2(-12, -48)), (rect.OffsetMin, rect.OffsetMax));
        Assert.Equal((Vector3.One, Quaternion.Identity), (rect.LocalScale, rect.LocalRotation));
        Assert.Equal(0f, rect.AnchoredPosition3D.Z);
        Assert.Equal("shop", panel.AssetName);
    }

    [Fact]
    public void InitRectTransformCopiesTheOffsetsAndResetsTheRest()
    {
        // No bundle is involved, so this test opens a bare EngineScope in place of calling Start.
        using var engine = new EngineScope();
        var template = SceneObject.CreateUI("Template").RectTransform!;
        template.AnchorMin = Vector2.Zero;
        template.AnchorMax = Vector2.One;
        template.OffsetMin = new Vector2(5, 6);
        template.OffsetMax = new Vector2(-7, -8);
        var source = SceneObject.CreateUI("Source").RectTransform!;
        source.AnchorMin = Vector2.Zero;
        source.AnchorMax = Vector2.One;
        // Position, scale and rotation start away from their defaults, so a reset that was skipped
        // would show in the assertions.
        source.AnchoredPosition3D = new Vector3(30, 40, 50);
        source.LocalScale = new Vector3(2, 2, 2);
        source.LocalEulerAngles = new Vector3(0, 0, 45);

        KelvoLuaHelper.InitRectTransform(source, template);

        Assert.Equal((new Vector2(5, 6), new Vector2(-7, -8)), (source.OffsetMin, source.OffsetMax));
        Assert.Equal(0f, source.AnchoredPosition3D.Z);
        Assert.Equal((Vector3.One, Quaternion.Identity), (source.LocalScale, source.LocalRotation));
    }

    [Fact]
    public void AutoLoadTemplateMakesTheChildOnceAndKeepsItTheOnlyOneShown()
    {
        Start();
        var parent = SceneObject.CreateUI("Parent");
        SceneObject.CreateUI("Other", parent.Transform);
        var first = LoadHelper.AutoLoadTemplate(parent.Transform, Shop)!;
        var second = LoadHelper.AutoLoadTemplate(parent.Transform, Shop)!;
        Assert.Same(first, second);
        // The child carries the plain asset name, without the "(Clone)" ending that LoadUIPanel
        // leaves; the second call returns this same child and takes no further reference.
        Assert.Equal("Shop", first.SceneObject.Name);
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.False(parent.Transform.Find("Other")!.SceneObject.ActiveSelf);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(1, Refs("shop"));
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(0, Refs("shop"));
    }

    [Fact]
    public void AScriptOpensAPanelThroughTheHelper()
    {
        var scope = Start();
        var parent = SceneObject.CreateUI("Parent");
        KelvoFrame.AddModule<Kelvo.Module.LuaModule>();
        var lua = Kelvo.Module.LuaModule.Instance!;
        // The reader is set before Init and knows only "main", an empty function; for other names
        // it returns null.
        lua.ScriptReader = name => name == "main" ? "function main() end"u8.ToArray() : null;
        lua.Init();
        try
        {
            // The script finds the parent by its name in the scene, so the object created above
            // must exist and be called "Parent".
            var results = lua.State!.DoString("local panel = KelvoLuaHelper.LoadUIPanel('data/ui/panel/Shop', SceneObject.Find('Parent')) return panel.AssetName, panel.SceneObject.Name");
            Assert.Equal(new object?[] { "shop", "Shop(Clone)" }, results);
            Assert.Equal(1, Refs("shop"));
        }
        finally
        {
            // Runs even when an assertion fails, so the Lua state is not left open for later
            // tests.
            lua.CloseState();
        }
    }
}
