/*
 * Builds one atlas bundle in two passes over the same source files. Plan needs the sprite names
 * alone, so the asset paths and keys are known before an image is drawn or read. Write then loads
 * or draws the images, trims them, packs them into a page and adds page, sprites, materials and
 * template to the bundle in that order, because each later asset holds references to earlier ones.
 * Both passes must produce the same names and paths, since an AssetPlan derives its local id from
 * the path. Name checks run in SpriteNames, so they take effect when Plan is enumerated.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// A sprite atlas: the folder "assets/data/ui/atlas_tp/{atlas}/" with PNG files, single generated
/// sprites (".sprite.json") and lists of them ("sprites.json", which may also set "maxSize").
/// It becomes the bundle "data_ui_atlas_tp_{atlas}.abpack" holding the packed page, one sprite per
/// name, a normal and a blurred material, and the object "{atlas}" whose KAtlas lists the sprites
/// and materials. The trimmed margins go to the atlas configuration as padding.
/// </summary>
public sealed class AtlasUnit : ContentUnit
{
    public const string AtlasComponent = "KAtlas";
    public const string BlurProperty = "_Blur";
    public const int DefaultMaxSize = 2048;

    private readonly string m_Atlas;
    private readonly List<SourceFile> m_Files;
    private readonly string m_Folder;
    /// <summary>
    /// Null until SpriteNames has run once; afterwards it holds the checked names in ordinal order.
    /// </summary>
    private List<string>? m_SpriteNames;

    public AtlasUnit(string atlas, List<SourceFile> files)
        : base(BundleRules.AtlasBundle(atlas), FileUnit.AssetsRoot + BundleRules.AtlasFolder + atlas)
    {
        m_Atlas = atlas;
        m_Files = files;
        m_Folder = FileUnit.AssetsRoot + BundleRules.AtlasFolder + atlas;
    }

    private string PagePath => $"{m_Folder}/{m_Atlas}_page.png";
    private string MaterialPath => $"{m_Folder}/{m_Atlas}_mat.mat";
    private string BlurPath => $"{m_Folder}/{m_Atlas}_blur.mat";
    private string TemplatePath => $"{m_Folder}.prefab";

    public override IEnumerable<AssetPlan> Plan()
    {
        string key = BundleRules.AtlasFolder + m_Atlas;
        // A plan with a key is listed in the asset map, one with null is not. For an atlas "icons"
        // with a sprite "coin" the keys are "data/ui/atlas_tp/icons" and
        // "data/ui/atlas_tp/icons/coin"; page and materials are reached through references
        // instead.
        yield return new AssetPlan(Bundle, TemplatePath, key);
        yield return new AssetPlan(Bundle, PagePath, null);
        yield return new AssetPlan(Bundle, MaterialPath, null);
        yield return new AssetPlan(Bundle, BlurPath, null);
        foreach (var name in SpriteNames())
            yield return new AssetPlan(Bundle, SpritePath(name), key + "/" + name);
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        // ToList runs the lazy Sources once, here. Ordinal order matches SpriteNames and makes the
        // packing input and the component's sprite list independent of the order of the files.
        var sprites = Sources().Select(s => TrimmedSprite.Trim(s.Name, s.Pixels, s.Border)).OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        if (sprites.Count == 0)
            throw new PackException("the atlas has no sprites");
        var page = AtlasPage.Pack(sprites, MaxSize());
        uint pageId = writer.AddTexture(PagePath, PngFile.Encode(page.Pixels));
        var pageReference = writer.Reference(pageId);
        var references = new List<SerializedValue>();
        foreach (var sprite in sprites)
        {
            // The rectangle is looked up by name, so names must be unique within the atlas. Pivot
            // and border are the values after trimming, matching the trimmed pixels on the page.
            uint id = writer.AddSprite(SpritePath(sprite.Name), pageReference, page.Rects[sprite.Name], sprite.Pivot, 100f, sprite.Border);
            references.Add(SerializedValue.FromAsset(writer.Reference(id)));
        }
        uint material = AddMaterial(writer, MaterialPath, pageReference, blur: false);
        uint blur = AddMaterial(writer, BlurPath, pageReference, blur: true);
        writer.AddTemplate(TemplatePath, AtlasObject(context, references, writer.Reference(material), writer.Reference(blur)));
        // Hands the trimmed margins to the shared context, in the same name order as the sprites,
        // so it has to follow the trimming above.
        context.Atlases[m_Atlas] = sprites.Select(s => (s.Name, s.Padding)).ToList();
    }

    private SerializedObjectTree AtlasObject(PackContext context, List<SerializedValue> sprites, AssetReference material, AssetReference blur)
    {
        var tree = new SerializedObjectTree();
        var root = tree.AddObject(m_Atlas, -1, SerializedTypes.NameOf(typeof(Transform)));
        var type = context.ComponentType(AtlasComponent);
        // An unresolved type does not stop the build here: Warn reports a warning, or an error
        // when strict, and the component is still written under its plain name.
        if (type == null)
            context.Warn(Origin, $"the component type '{AtlasComponent}' is not known to the packer; it is written by name");
        tree.AddComponent(root, type != null ? SerializedTypes.NameOf(type) : AtlasComponent, SerializedValue.FromRecord(new[]
        {
            new SerializedField("sprites", SerializedValue.FromArray(sprites)),
            new SerializedField("material", SerializedValue.FromAsset(material)),
            new SerializedField("blurMaterial", SerializedValue.FromAsset(blur)),
        }));
        return tree;
    }

    private static uint AddMaterial(BundleWriter writer, string path, AssetReference page, bool blur)
    {
        var standIn = new Texture2D(1, 1);
        var material = new Material(new Shader(Shader.DefaultName)) { MainTexture = standIn };
        if (blur)
            material.SetFloat(BlurProperty, 1f);
        // The 1x1 texture only marks the slot: the callback recognises it and answers with the
        // reference to the packed page, so the material points at the page already in the bundle.
        // Another texture would get null.
        return writer.AddMaterial(path, material, t => t == standIn ? page : null);
    }

    private string SpritePath(string name) => $"{m_Folder}/{name}.png";

    /// <summary>
    /// Falls back to 2048 both when there is no "sprites.json" and when it does not set "maxSize".
    /// </summary>
    private int MaxSize() =>
        m_Files.FirstOrDefault(f => f.FileName == "sprites.json") is { } list ? Json.Parse(list).Int("maxSize", DefaultMaxSize) : DefaultMaxSize;

    private List<string> SpriteNames()
    {
        if (m_SpriteNames != null)
            return m_SpriteNames;
        var names = new List<string>();
        foreach (var file in m_Files)
        {
            // The branches here must mirror those in Sources, or Write would add sprites that Plan
            // never announced.
            if (file.FileName == "sprites.json")
                names.AddRange(Json.Parse(file).Array("sprites").Select(s => s.String("name")));
            else if (file.Extension is ".png" or ".sprite.json")
                names.Add(Path.GetFileName(file.Stem));
        }
        foreach (var name in names)
        {
            if (!BundleNames.IsValidBundleName(name) || name.Contains('.'))
                throw new PackException($"'{name}' is not a usable sprite name");
        }
        // Case is ignored because PackContext keeps asset paths case-insensitively: "Coin" and
        // "coin" would claim the same path.
        var repeated = names.GroupBy(n => n, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (repeated != null)
            throw new PackException($"the sprite name '{repeated.Key}' is used twice");
        return m_SpriteNames = names.OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Yields images in file order, untrimmed and lazily, so a bad definition or image fails while
    /// Write is enumerating. A plain PNG has no place to state a border and gets zero.
    /// </summary>
    private IEnumerable<(string Name, PixelBuffer Pixels, Vector4 Border)> Sources()
    {
        foreach (var file in m_Files)
        {
            if (file.FileName == "sprites.json")
            {
                foreach (var definition in Json.Parse(file).Array("sprites"))
                    yield return (definition.String("name"), SpriteArt.Draw(definition), Border(definition));
            }
            else if (file.Extension == ".sprite.json")
            {
                var definition = Json.Parse(file);
                yield return (Path.GetFileName(file.Stem), SpriteArt.Draw(definition), Border(definition));
            }
            else if (file.Extension == ".png")
            {
                yield return (Path.GetFileName(file.Stem), Images.Read(file), Vector4.Zero);
            }
        }
    }

    /// <summary>
    /// The four numbers are left, bottom, right, top in untrimmed pixels. Trim subtracts the
    /// margins later: a left border of 10 with 3 transparent columns cut becomes 7.
    /// </summary>
    private static Vector4 Border(JsonElement definition) => definition.Numbers("border", 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
}
