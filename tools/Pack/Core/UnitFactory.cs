/*
 * Sorts the asset sources of one tree into the units that the version builder plans and writes.
 * Create passes over the files once: those lying directly in an atlas folder are gathered per
 * atlas, and the others go to ForFile, which picks a unit by extension. The atlas units follow
 * after that pass, because one unit needs its whole file list. Problems go to the report and the
 * loop continues, so one run shows as many as it can.
 */
namespace Pack;

/// <summary>Turns the files under "assets/" into content units by what they are.</summary>
public static class UnitFactory
{
    public static List<ContentUnit> Create(SourceTree tree, PackReport report)
    {
        var units = new List<ContentUnit>();
        var atlasFiles = new SortedDictionary<string, List<SourceFile>>(StringComparer.Ordinal);
        foreach (var file in tree.Under(FileUnit.AssetsRoot))
        {
            string underAssets = file.RelativePath[FileUnit.AssetsRoot.Length..];
            // A path such as "data/ui/atlas_tp/lobby/coin_a.png" splits into five parts, and part
            // 3, "lobby", is the atlas. Files nested deeper or lying directly in the atlas root
            // have another count and are handled as ordinary files by ForFile.
            if (underAssets.StartsWith(BundleRules.AtlasFolder, StringComparison.Ordinal) && underAssets.Split('/').Length == 5)
            {
                string atlas = underAssets.Split('/')[3];
                if (!atlasFiles.TryGetValue(atlas, out var list))
                    atlasFiles[atlas] = list = new List<SourceFile>();
                list.Add(file);
                continue;
            }
            try
            {
                var unit = ForFile(file);
                if (unit != null)
                    units.Add(unit);
                else
                    report.Warning(file.RelativePath, "not a kind of file the packer knows; it is left out");
            }
            catch (PackException e)
            {
                report.Error(file.RelativePath, e.Message);
            }
        }
        foreach (var (atlas, files) in atlasFiles)
        {
            if (atlas != atlas.ToLowerInvariant())
                report.Error(BundleRules.AtlasFolder + atlas, "atlas folder names are lower case (they become bundle names)");
            else
                units.Add(new AtlasUnit(atlas, files));
        }
        // The configuration unit depends on atlas files having been found, whereas the map unit is
        // added even for a tree without assets.
        if (atlasFiles.Count > 0)
            units.Add(new AtlasConfigUnit());
        units.Add(new MapUnit());
        return units;
    }

    /// <summary>
    /// JSON sources arrive with a two-part extension, so "shop.panel.json" is matched as
    /// ".panel.json" and plain "shop.json" as ".json", which is text. A name like "shop.extra.json"
    /// yields ".extra.json", matches no case and returns null, which Create turns into a warning.
    /// </summary>
    private static ContentUnit? ForFile(SourceFile file) => file.Extension switch
    {
        ".png" or ".art.json" => new TextureUnit(file),
        ".panel.json" or ".prefab.json" => new TemplateUnit(file),
        ".scene.json" => new SceneUnit(file),
        ".mat.json" => new MaterialUnit(file),
        ".mesh.json" => new MeshUnit(file),
        ".wav" or ".ogg" or ".sound.json" or ".music.json" => new SoundUnit(file),
        ".video.json" or ".kvc" => new VideoUnit(file),
        ".variant.json" => new VariantUnit(file),
        ".anim.json" => new AnimationClipUnit(file),
        ".controller.json" => new AnimatorControllerUnit(file),
        ".skeleton.json" => new SkeletonUnit(file),
        ".ttf" or ".otf" or ".font.json" => new FontUnit(file),
        ".txt" or ".bytes" or ".csv" or ".json" => new TextUnit(file),
        _ => null,
    };
}
