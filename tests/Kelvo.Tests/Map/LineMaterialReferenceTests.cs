/*
 * Counts the references that map lines hold on an asset bundle while they are rebuilt, redrawn and
 * destroyed. The constructor packs three line materials into one bundle and opens a LoadScope on
 * it, and References reads the bundle's count from the scope's pool. Because the materials share
 * that bundle, a material taken without giving back the previous one would show as a count above
 * 1.
 */
using Engine;
using Kelvo.Map;
using Kelvo.Tests.Load;
using TestSupport;

namespace Kelvo.Tests.Map;

/// <summary>The map lines hold one bundle reference for the material they draw with, and give it back when they go.</summary>
[Collection(EngineCollection.Name)]
public sealed class LineMaterialReferenceTests : IDisposable
{
    private const string BLUE = "mat_manorline_blue";
    private const string RED = "mat_manorline_red";

    private readonly TestPackage m_Package = new();
    private readonly LoadScope m_Scope;

    public LineMaterialReferenceTests()
    {
        var writer = new BundleWriter("art_lines.abpack");
        string[] paths = { LoadHelper.MANOR_LINE_MATERIALS + BLUE, LoadHelper.MANOR_LINE_MATERIALS + RED, LoadHelper.CITY_ROUTE_LINE_MATERIAL };
        // Each material is named after the last part of its path, which lets the border test
        // compare it with BLUE and RED.
        foreach (string path in paths)
            writer.AddMaterial("assets/" + path + ".mat", new Material(Shader.Default) { Name = path.GetFileName() }, _ => null);
        m_Package.Bundle(writer, paths).Build();
        m_Scope = new LoadScope(m_Package);
    }

    public void Dispose()
    {
        // The scope was opened on the package, so it goes first.
        m_Scope.Dispose();
        m_Package.Dispose();
    }

    /// <summary>
    /// A bundle with no loader in the pool counts as 0, the same as one whose references have all
    /// been returned.
    /// </summary>
    private int References => m_Scope.Pool.GetAllLoader().TryGetValue("art_lines.abpack", out var loader) ? loader.RefCount : 0;

    private static void Border(ManorSystem manor, string material)
    {
        manor.StartBuild(material, 7);
        manor.AddLinePoint(0, 0);
        manor.AddLinePoint(10, 0);
        manor.AddLinePoint(10, 10);
        manor.EndBuild();
    }

    [Fact]
    public void A_border_rebuilt_keeps_one_reference_for_its_material_and_gives_it_back_when_destroyed()
    {
        var manor = new SceneObject("Manor").AddComponent<ManorSystem>();
        manor.Init(3);
        for (int i = 0; i < 5; i++)
            Border(manor, BLUE);
        Assert.Equal((1, BLUE), (References, manor.GetComponent<MeshRenderer>()!.SharedMaterial!.Name));

        // The count stays at 1 only if blue is given back when red is taken.
        Border(manor, RED);
        Assert.Equal((1, RED), (References, manor.GetComponent<MeshRenderer>()!.SharedMaterial!.Name));

        EngineObject.DestroyImmediate(manor.SceneObject);
        Assert.Equal(0, References);
    }

    [Fact]
    public void Worker_routes_give_their_material_back_when_destroyed()
    {
        var routes = new SceneObject("Routes").AddComponent<WorkerRouteLine>();
        routes.StartBuild(1, new[] { 0f, 0f, 5f, 0f });
        routes.StartDraw();
        // A second draw must not take a second reference.
        routes.StartDraw();
        Assert.Equal(1, References);

        // DestroyImmediate takes effect within the call, so the count can be read without stepping
        // a frame.
        EngineObject.DestroyImmediate(routes.SceneObject);
        Assert.Equal(0, References);
    }
}
