using Engine;

namespace Pack;

/// <summary>A template (".prefab.json") or a UI panel (".panel.json", rectangles throughout) described as a JSON node tree.</summary>
public sealed class TemplateUnit : FileUnit
{
    public TemplateUnit(SourceFile file) : base(file, ".prefab")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        var tree = new TreeBuilder(context, Origin, uiByDefault: File.Extension == ".panel.json").Template(Json.Parse(File));
        writer.AddTemplate(AssetPath, tree);
    }
}
