/*
 * Checks how images obtain sprites from atlases by name, and that every atlas reference an image
 * takes is given back. A test first describes its bundles on the package, often through Common,
 * then calls Start, which builds the package, registers and initialises the modules and creates
 * the canvas. NewImage needs that canvas, and Refs reads the counts from the scope that Start
 * opened. Most reference checks compare with a count taken earlier in the same test, so they don't
 * depend on what loading itself holds.
 */
using System.Numerics;
using Engine;
using Kelvo.Module;
using Kelvo.Tests.Load;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class AtlasModuleTests : IDisposable
{
    private readonly TestPackage m_Package = new();
    private LoadScope? m_Scope;
    private SceneObject? m_Canvas;

    public void Dispose()
    {
        // The scope was built over the package, so it goes first.
        m_Scope?.Dispose();
        m_Package.Dispose();
        KelvoUI.Reset();
    }

    /// <summary>
    /// Call this after the bundles and the atlas configuration have been described, because Build
    /// runs here. The modules are added before either is initialised, and the canvas comes last as
    /// the parent for the images.
    /// </summary>
    private AtlasModule Start()
    {
        KelvoUI.Reset();
        m_Package.Build();
        m_Scope = new LoadScope(m_Package);
        KelvoFrame.AddModule<AtlasModule>();
        KelvoFrame.AddModule<UIFrameModule>();
        AtlasModule.Instance!.Init();
        UIFrameModule.Instance!.Init();
        m_Canvas = SceneObject.CreateUI("Canvas");
        m_Canvas.AddComponent<Canvas>();
        return AtlasModule.Instance!;
    }

    private KImage NewImage(string? spriteName = null)
    {
        var image = SceneObject.CreateUI("image", m_Canvas!.Transform).AddComponent<KImage>();
        if (spriteName != null)
            image.SetSpriteName(spriteName);
        return image;
    }

    /// <summary>
    /// An atlas without a loader counts as zero, so a test can ask about one that was never opened.
    /// </summary>
    private int Refs(string atlas) => m_Scope!.Pool.GetAtlasLoader(atlas)?.RefCount ?? 0;

    /// <summary>
    /// The name "icon" is in both atlases on purpose, with padding only in "extra", so a test can
    /// tell which entry won. "btn" exists only in "common" and "star" only in "extra", which makes
    /// moving between them visible in both counts.
    /// </summary>
    private void Common() => m_Package
        .AtlasBundle("common", "btn", "icon")
        .AtlasBundle("extra", "icon", "star")
        .AtlasConfig(("common", AtlasPackage.Unpadded("btn", "icon")), ("extra", new[] { ("icon", new Vector4(1, 2, 3, 4)), ("star", Vector4.Zero) }));

    [Fact]
    public void ASpriteListedInTwoAtlasesBelongsToTheLaterOne()
    {
        Common();
        var module = Start();
        Assert.Equal("extra", module.GetAtlasName("icon"));
        // The padding comes from the same atlas as the name: (1, 2, 3, 4) is the entry in "extra",
        // where "common" has the icon unpadded.
        Assert.Equal(new Vector4(1, 2, 3, 4), module.GetUIPadding()["icon"]);
        var image = NewImage("icon");
        Assert.Equal("icon", image.sprite!.Name);
        Assert.Equal(1, Refs("extra"));
        Assert.Equal(0, Refs("common"));
    }

    [Fact]
    public void ReferencesFollowTheImageThroughSetChangeAndDestroy()
    {
        Common();
        Start();
        var image = NewImage("btn");
        int afterFirst = Refs("common");
        // Setting the name already shown must not take a second reference, or destroying the image
        // would leave one behind.
        image.SetSpriteName("btn");
        Assert.Equal(afterFirst, Refs("common"));
        image.SetSpriteName("star");
        // The change moves one reference: "common" drops by one and "extra" goes from 0 to 1.
        // Destroying the image then returns only the one in "extra".
        Assert.Equal((afterFirst - 1, 1), (Refs("common"), Refs("extra")));
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.Equal((afterFirst - 1, 0), (Refs("common"), Refs("extra")));
    }

    [Fact]
    public void AnImageGivesBackTheAtlasItHoldsWhateverItsNameBecame()
    {
        Common();
        Start();
        var image = NewImage("btn");
        int held = Refs("common");
        // Assigning the property changes the name without moving the reference, so releasing by
        // the current name would hit "extra" and leave "common" held.
        image.SpriteName = "star";
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.Equal((held - 1, 0), (Refs("common"), Refs("extra")));

        var web = NewImage("btn");
        held = Refs("common");
        // A texture from outside the atlases replaces the sprite, so the reference is returned at
        // once. The destroy below must not return it a second time.
        web.InitUrlSprite(new Texture2D(8, 8));
        Assert.Equal(held - 1, Refs("common"));
        EngineObject.DestroyImmediate(web.SceneObject);
        Assert.Equal(held - 1, Refs("common"));
    }

    [Fact]
    public void AnImageWithoutASpriteNameNeverTouchesACount()
    {
        Common();
        Start();
        var image = NewImage();
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.Equal((0, 0), (Refs("common"), Refs("extra")));
    }

    [Fact]
    public void AnImageAuthoredWithASpriteHoldsItsAtlasFromItsFirstWake()
    {
        Common();
        var module = Start();
        // Loading the sprite beforehand opens the atlas, so the baseline already contains whatever
        // opening costs and the image adds exactly one.
        module.LoadSprite("btn", out _);
        int opened = Refs("common");
        var obj = SceneObject.CreateUI("authored", m_Canvas!.Transform);
        // The object is inactive while the component is added and named, so the image first wakes
        // with its name already set, as an authored one does.
        obj.SetActive(false);
        var image = obj.AddComponent<KImage>();
        image.SpriteName = "btn";
        obj.SetActive(true);
        Assert.Equal(opened + 1, Refs("common"));
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(opened, Refs("common"));
    }

    [Fact]
    public void AnImageInAHiddenPartOfAClone_HoldsItsAtlasOnlyOnceItWakes_SoDestroyingTheCloneGivesEverythingBack()
    {
        Common();
        var module = Start();
        // The atlas is opened before the baseline is taken, so the comparisons below see only what
        // the clones hold.
        module.LoadSprite("btn", out _);
        int opened = Refs("common");
        var template = SceneObject.CreateUI("Panel", m_Canvas!.Transform);
        template.SetActive(false);
        var hidden = SceneObject.CreateUI("Hidden", template.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<KImage>().SpriteName = "btn";

        // Never shown: the clone's image has its sprite, and gives back all it took when the clone goes.
        var clone = KelvoLuaHelper.Instantiate(template, m_Canvas)!;
        var image = clone.Transform.Find("Hidden")!.SceneObject.GetComponent<KImage>()!;
        Assert.Equal("btn", image.sprite?.Name);
        EngineObject.DestroyImmediate(clone.SceneObject);
        Assert.Equal(opened, Refs("common"));

        // Shown: the image holds one reference from its wake until it is destroyed.
        clone = KelvoLuaHelper.Instantiate(template, m_Canvas)!;
        image = clone.Transform.Find("Hidden")!.SceneObject.GetComponent<KImage>()!;
        // Naming the image before it wakes and then waking it must add up to one reference, not
        // one for each step.
        image.SetSpriteName("btn");
        image.SceneObject.SetActive(true);
        Assert.Equal((opened + 1, "btn"), (Refs("common"), image.sprite?.Name));
        EngineObject.DestroyImmediate(clone.SceneObject);
        Assert.Equal(opened, Refs("common"));
    }

    [Fact]
    public void AnUnknownNameWarnsAndLeavesTheImage()
    {
        Common();
        Start();
        var image = NewImage("btn");
        var before = image.sprite;
        // A name found in no atlas must keep the old sprite and the old name together, so the
        // image still describes what it shows.
        image.SetSpriteName("nowhere");
        Assert.Same(before, image.sprite);
        Assert.Equal("btn", image.SpriteName);
        Assert.True(m_Scope!.Logs.Contains("找不到 SpriteName错误:nowhere", LogType.Warning));
    }

    [Fact]
    public void ABlurredImageGetsTheBlurredMaterial()
    {
        Common();
        Start();
        var blurred = SceneObject.CreateUI("b", m_Canvas!.Transform).AddComponent<KImage>();
        blurred.UseBlur = true;
        blurred.SetSpriteName("btn");
        var plain = NewImage("btn");
        Assert.Equal(1f, blurred.GetMaterial()!.GetFloat(AtlasPackage.BLUR));
        Assert.Equal(0f, plain.GetMaterial()!.GetFloat(AtlasPackage.BLUR));
        blurred.UseBlur = false;
        // Clearing the flag is followed by setting the same name again, and that call must pick
        // the material anew even though the name is unchanged. Unblurred images of one atlas then
        // share a single material instance.
        blurred.SetSpriteName("btn");
        Assert.Same(plain.GetMaterial(), blurred.GetMaterial());
    }

    [Fact]
    public void TheEmojiDirectoryComesFromTheEmojiAtlasAtLoginLoad()
    {
        m_Package.AtlasBundle("emoji", "1f600", "31-fe0f-20e3")
            .AtlasConfig(("common", AtlasPackage.Unpadded("btn")), ("emoji", AtlasPackage.Unpadded("1f600", "31-fe0f-20e3")));
        var module = Start();
        Assert.Equal(new[] { "1f600", "31-fe0f-20e3" }, module.GetEmojiLibrary());
        // The module knows the emoji names once it is initialised, but the directory is created
        // only by LoginLoad.
        Assert.Null(KelvoUI.EmojiDirectory);
        UIFrameModule.Instance!.LoginLoad();
        // Sprite names are the code points in hexadecimal joined by hyphens: the digit 1 is 31,
        // followed by fe0f and 20e3.
        Assert.Equal("31-fe0f-20e3", KelvoUI.EmojiDirectory!.GetSpriteName("1\uFE0F\u20E3"));
    }

    [Fact]
    public void WithoutAnEmojiAtlasThereIsNoDirectory()
    {
        Common();
        var module = Start();
        // Null, not an empty list, marks the absence of an emoji atlas, and LoginLoad has to
        // accept it.
        Assert.Null(module.GetEmojiLibrary());
        UIFrameModule.Instance!.LoginLoad();
        Assert.Null(KelvoUI.EmojiDirectory);
    }

    [Fact]
    public void SpritesAreLoadedByNameWithTheirMaterials()
    {
        Common();
        var module = Start();
        // Results keep the positions of the names asked for. The unknown third name leaves null at
        // index 2 in both sprites and materials instead of shortening the lists.
        var sprites = module.LoadSpriteList(new[] { "btn", "star", "none" }, out var materials);
        Assert.Equal(new[] { "btn", "star" }, sprites.Take(2).Select(s => s!.Name));
        Assert.Null(sprites[2]);
        Assert.NotNull(materials[0]);
        Assert.Null(materials[2]);
        Assert.Null(m_Scope!.Load.LoadAtlasInfo("common")!.GetSprite("unknown"));
    }
}
