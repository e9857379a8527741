/*
 * Exercises KelvoLuaHelper on small scenes: masks and blurs, child lookup, MD5, native messages,
 * camera snapshots, volumes, text alignment and aiming. Each test runs inside a 1000 by 500
 * BlurScope, which Dispose tears down. The constructor installs a RecordingNativePlatform, so a
 * test sets Answer before a native call and reads Requests after it. Where textures are replaced
 * or freed, the tests look at object identity, IsDestroyed and the pool's in-use count as well as
 * at the visible result.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Kelvo.Module;
using Kelvo.Native;
using Kelvo.Tests.Blur;
using Kelvo.Tests.Native;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Helpers;

[Collection(EngineCollection.Name)]
public sealed class HelperApiTests : IDisposable
{
    private readonly BlurScope m_Scope = new(1000, 500);
    private readonly RecordingNativePlatform m_Native = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the recorder is installed after the
    /// BlurScope has been set up.
    /// </summary>
    public HelperApiTests() => KelvoNative.Platform = m_Native;

    public void Dispose() => m_Scope.Dispose();

    private static SceneObject Panel(params string[] children)
    {
        var panel = SceneObject.CreateUI("Panel");
        foreach (string child in children)
            SceneObject.CreateUI(child, panel.Transform);
        return panel;
    }

    [Fact]
    public void TheDimmingMaskFillsItsParentBehindTheOtherChildren()
    {
        var panel = Panel("Content");
        var listener = KelvoLuaHelper.AddMask(panel, 0.4f)!;
        var mask = listener.SceneObject;
        Assert.Equal("_mask", mask.Name);
        // Content was created first, so finding the mask at index 0 shows that it was moved ahead
        // of its sibling, where it lies behind it.
        Assert.Same(mask.Transform, panel.Transform.GetChild(0));
        var rect = mask.RectTransform!;
        // Anchors spanning the parent with a zero size delta keep the mask at the parent's size,
        // even when the parent is resized later.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition));
        var image = mask.GetComponent<KImage>()!;
        // The 0.4 argument becomes the alpha; the dark tint itself is fixed.
        Assert.Equal(new Color(0.1137f, 0.1294f, 0.149f, 0.4f), image.Color);
        Assert.Equal(("block", KImage.Type.Sliced, true), (image.SpriteName, image.type, image.RaycastTarget));
        int taps = 0;
        listener.AddClick(() => taps++);
        // The handler is called directly, without a raycast, which is why RaycastTarget is checked
        // separately above.
        listener.OnPointerClick(new PointerEventData(EventSystem.Current));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void TheBlurredMaskShowsTheScreenBlurDarkenedAndFreesItWithTheMask()
    {
        KelvoFrame.AddModule<BlurModule>();
        BlurModule.Instance!.Init();
        var main = SceneObject.CreateUI("MainCanvas");
        main.AddComponent<Canvas>();
        new AppConfig { MainUI = main }.Init();
        var panel = Panel("Content");

        var mask = KelvoLuaHelper.AddBlurMask(panel.Transform, 0.6f)!.SceneObject;
        Assert.Same(mask.Transform, panel.Transform.GetChild(0));
        var image = mask.GetComponent<KRawImage>()!;
        // Here the number scales the colour channels and alpha stays 1, so the blur is darkened to
        // 60 percent but remains opaque. With AddMask the number is the alpha.
        Assert.Equal((new Color(0.6f, 0.6f, 0.6f, 1f), true), (image.Color, image.RaycastTarget));
        var texture = Assert.IsType<RenderTexture>(image.texture);
        // Each side is a fifth of the scope's size: 1000 / 5 = 200 and 500 / 5 = 100.
        Assert.Equal((200, 100), (texture.Width, texture.Height));

        KelvoLuaHelper.BlurOnce(image);
        // Blurring again destroys the texture being replaced, and the replacement is destroyed
        // with the mask below, so neither outlives its use.
        Assert.True(texture.IsDestroyed);
        var second = image.texture!;
        KelvoLuaHelper.SetMaskColor(image, 0.25f);
        // The brightness is set, not multiplied into the earlier one: 0.25 after 0.6 gives 0.25,
        // not 0.15.
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1f), image.Color);
        EngineObject.DestroyImmediate(mask);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void ChildrenAreCreatedOnceAndShownByName()
    {
        var root = Panel("Tab1", "Tab2");
        var made = KelvoLuaHelper.GetOrCreateChild(root, "Content")!;
        Assert.Same(made, KelvoLuaHelper.GetOrCreateChild(root.Transform, "Content"));
        var rect = made.RectTransform!;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
        var deep = KelvoLuaHelper.GetOrCreateChild(root, "List/Items")!;
        Assert.Same(deep, KelvoLuaHelper.GetOrCreateChild(root, "List/Items"));
        // A path creates its missing steps, so the root's direct children are Tab1, Tab2, Content
        // and List; Items sits under List and is not counted.
        Assert.Equal(4, root.Transform.ChildCount);
        Assert.Same(root.Transform.Find("List")!, deep.Transform.Parent);

        Assert.True(KelvoLuaHelper.SetChildShow(root, "Tab2"));
        Assert.Equal(new[] { false, true, false, false }, root.Transform.Children.Select(c => c.SceneObject.ActiveSelf));
        // Names are matched by case, so "tab2" finds nothing. A miss returns false and still hides
        // the children, including the one shown before.
        Assert.False(KelvoLuaHelper.SetChildShow(root.Transform, "tab2"));
        Assert.All(root.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The "abc" digest guards the padding: its second byte is 01, so writing bytes without a
    /// leading zero would give 31 digits starting "9015".
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    public void MD5IsThirtyTwoLowerCaseDigitsWithLeadingZeros(string text, string digest) =>
        Assert.Equal(digest, KelvoLuaHelper.GetStringMD5(text));

    [Fact]
    public void NativeMessagesAreValidJsonWithTheirMembersInOrder()
    {
        // The quotes inside the address would end the JSON string early if the message were glued
        // together without escaping; parsing it back must return the same text.
        KelvoLuaHelper.OpenUrl("https://example.test/?q=\"x\"&y=1");
        KelvoLuaHelper.RestartGame();
        var open = JsonDocument.Parse(m_Native.Requests[0]).RootElement;
        Assert.Equal(new[] { "method", "url" }, open.EnumerateObject().Select(p => p.Name));
        Assert.Equal("https://example.test/?q=\"x\"&y=1", open.GetProperty("url").GetString());
        // Compared as a whole string, so the spelling "ReStartGame" is part of the message and
        // must not be tidied.
        Assert.Equal("{\"method\":\"ReStartGame\"}", m_Native.Requests[1]);
    }

    /// <summary>
    /// The cases cover text that is not JSON, a result of the wrong type and a missing result.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"result\":\"many\"}")]
    [InlineData("{}")]
    public void AnUnreadableFreeSpaceAnswerIsZero(string answer)
    {
        m_Native.Answer = answer;
        Assert.Equal(0, KelvoLuaHelper.GetNativeFreeDiskSpace());
        // This value is far above the 32-bit limit of 2147483647, so the size has to be carried as
        // a 64-bit number. It also shows that an earlier bad answer is not remembered.
        m_Native.Answer = "{\"result\":123456789012}";
        Assert.Equal(123456789012, KelvoLuaHelper.GetNativeFreeDiskSpace());
    }

    [Fact]
    public void ScriptsMayOnlyHaveAlbumPicturesSavedOrShared()
    {
        // A picture path inside the album folder is passed on, and so is a share request that
        // names no picture at all.
        string inside = Path.Combine(LocalAlbum.Folder, "20240101000000.png");
        m_Native.Answer = "{\"result\":1}";
        Assert.Equal("{\"result\":1}", KelvoLuaHelper.CallNative(JsonSerializer.Serialize(new { method = "SaveImageToAlbum", filePath = inside, fileName = "x" })));
        Assert.Equal("{\"result\":1}", KelvoLuaHelper.CallNative("{\"method\":\"ShareImgAndText\",\"text\":\"hi\",\"channel\":1}"));

        // Refused are a path that starts in the album but climbs out through "..", a save without
        // a path, and a share whose picture lies elsewhere.
        foreach (string json in new[]
        {
            JsonSerializer.Serialize(new { method = "SaveImageToAlbum", filePath = Path.Combine(LocalAlbum.Folder, "..", "prefs.json"), fileName = "x" }),
            "{\"method\":\"SaveImageToAlbum\",\"fileName\":\"x\"}",
            "{\"method\":\"ShareImgAndText\",\"text\":\"hi\",\"channel\":1,\"imgPath\":\"/etc/passwd\"}",
        })
        {
            var answer = JsonDocument.Parse(KelvoLuaHelper.CallNative(json)).RootElement;
            Assert.Equal(0, answer.GetProperty("result").GetInt32());
        }
        // The count stays at the two accepted calls, so the refusals were answered by the helper
        // itself and never reached the platform.
        Assert.Equal(2, m_Native.Requests.Count);
    }

    [Fact]
    public void ACameraSnapshotReusesItsHelperCameraAndFreesThePreviousPicture()
    {
        var camera = BlurScope.NewCamera("City", 0);
        var images = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUI("Image" + i).AddComponent<KRawImage>()).ToArray();
        var draws = m_Scope.DrawsOf(() => KelvoLuaHelper.RenderCameraTexture(camera, images[0], images[1]));
        var blur = draws.Where(d => d.ShaderName == "Hidden/RapidBlurEffect").ToList();
        // The blur sizes are compared as a sequence, so a blur draw that is added, dropped or
        // reordered fails here.
        Assert.Equal(new[] { 0.7f, 0.7f, 1.7f, 1.7f, 1.7f }, blur.Select(d => d.Floats["_blurSize"]), new FloatComparer(1e-5f));
        var first = images[0].texture!;
        Assert.Same(first, images[1].texture);
        Assert.Null(images[2].texture);
        Assert.Equal((200, 100), (first.Width, first.Height));

        int inUse = RenderTexture.PoolCounts.InUse;
        KelvoLuaHelper.RenderCameraTexture(camera, images[0], null, images[2]);
        // The new picture takes the place of the one images[0] held, so the in-use count stays
        // level; a pooled texture left behind would raise it.
        Assert.Equal(inUse, RenderTexture.PoolCounts.InUse);
        Assert.True(first.IsDestroyed);
        Assert.Same(images[0].texture, images[2].texture);
        // One child after two snapshots means the helper camera was found and used again. It is
        // left inactive in between, which keeps it out of Camera.AllCameras.
        Assert.Single(camera.Transform.Children);
        var helper = camera.Transform.Find(KelvoLuaHelper.BLUR_ONCE_CAMERA)!;
        Assert.False(helper.SceneObject.ActiveSelf);
        Assert.DoesNotContain(helper.SceneObject.GetComponent<Camera>()!, Camera.AllCameras);
    }

    [Fact]
    public void VolumesAndMutesOfAFreshInstallAreTheDefaults()
    {
        Assert.Equal((0.5f, 0.5f, 0.5f), (KelvoLuaHelper.GetMusicVolume(), KelvoLuaHelper.GetSoundVolume(), KelvoLuaHelper.GetVoiceVolume()));
        Assert.Equal((false, false, false), (KelvoLuaHelper.GetMusicMute(), KelvoLuaHelper.GetSoundMute(), KelvoLuaHelper.GetVoiceMute()));
        // Written through PlayerPrefsHelper and read through KelvoLuaHelper, so both must use the
        // same stored value.
        PlayerPrefsHelper.SetMusicVolume(0.2f);
        Assert.Equal(0.2f, KelvoLuaHelper.GetMusicVolume());
    }

    /// <summary>
    /// The flag chooses between left and centre, not left and right: LowerRight with true becomes
    /// LowerLeft, and MiddleLeft with false becomes MiddleCenter. The vertical part is kept.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.LowerRight, true, TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.MiddleLeft, false, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperCenter, true, TextAnchor.UpperLeft)]
    public void RichTextAlignmentChangesOnlyTheHorizontalPart(TextAnchor before, bool left, TextAnchor after)
    {
        var text = SceneObject.CreateUI("Rich").AddComponent<KTextUIPro>();
        text.Alignment = before;
        KelvoLuaHelper.SetTextUIProAlignment(text, left);
        Assert.Equal(after, text.Alignment);
    }

    [Fact]
    public void TheYawAimTurnsOnlyAboutTheVerticalAxis()
    {
        var unit = new SceneObject("Unit");
        var angle = new SceneObject("Angle");
        var animation = new SceneObject("Animation");
        animation.Transform.SetParent(unit.Transform, false);
        // The call below receives only the unit, so it has to find the Angle object two levels
        // down, under Animation.
        angle.Transform.SetParent(animation.Transform, false);
        angle.Transform.LocalEulerAngles = new Vector3(30, 0, 10);
        // Seen from the unit at the origin the target lies along +X, a yaw of atan2(10, 0) = 90
        // degrees. Its height of 5 adds no pitch, so the starting X of 30 and Z of 10 must
        // survive.
        KelvoLuaHelper.SandboxRelease3Rotation(unit.Transform, new Vector3(10, 5, 0));
        var result = angle.Transform.LocalEulerAngles;
        Assert.Equal(30f, result.X, 3);
        Assert.Equal(10f, result.Z, 3);
        Assert.Equal(90f, result.Y, 3);
    }
}
