using Engine;

namespace Pack;

/// <summary>A scene (".scene.json" under "assets/scene/"): its "roots" as JSON node trees, in the bundle "scene_{name}".</summary>
public sealed class SceneUnit : FileUnit
{
    public SceneUnit(SourceFile file) : base(file, ".scene")
    {
    }

    public override void Write(BundleWriter writer, PackContext context) =>
        writer.AddScene(AssetPath, new TreeBuilder(context, Origin, uiByDefault: false).Scene(Json.Parse(File)));
}
