/*
 * Tests the module that downloads pictures by URL, caches them as files and shows them on images,
 * against a real HTTP server on loopback. Requests go in through LoadUrlSprite or
 * DownloadUrlSprite, RunUntil pumps the engine and the module until a result arrives, and each
 * result lands in m_Finished. The counts of running, queued and pending downloads, the server's
 * request log and the files on disk then show which path a picture took. The server's faults can
 * be switched on to force failures.
 */
using Engine;
using Kelvo.Module;
using Kelvo.Network;
using Kelvo.UI;
using DevServer;
using TestSupport;

namespace Kelvo.Tests.WebTexture;

[Collection(EngineCollection.Name)]
public sealed class TextureFileModuleTests : IDisposable
{
    private static readonly Color32 Red = new(220, 30, 30, 255);

    /// <summary>
    /// The first picture is 8 by 6 so that swapped width and height would show, and "huge" has one
    /// side above the 2048 limit.
    /// </summary>
    private readonly WebPictureServer m_Server = new(new Dictionary<string, byte[]>
    {
        ["avatar1"] = WebPictureServer.Png(8, 6, Red),
        ["avatar2"] = WebPictureServer.Png(4, 4, Red),
        ["avatar3"] = WebPictureServer.Png(4, 4, Red),
        ["avatar4"] = WebPictureServer.Png(4, 4, Red),
        ["avatar5"] = WebPictureServer.Png(4, 4, Red),
        ["huge"] = WebPictureServer.Png(3000, 2, Red),
    });

    private readonly FrameworkScope m_Scope = new();
    private readonly List<(string Url, bool Ok)> m_Finished = new();
    private TextureFileModule m_Module = null!;
    /// <summary>
    /// Counts update exceptions, so a test can tell a handled download failure from one that
    /// escaped into the frame loop.
    /// </summary>
    private int m_UpdateErrors;

    public TextureFileModuleTests()
    {
        NetworkMessage.AddEvent(NetworkDefine.UPDATE_EXCEPTION, _ => m_UpdateErrors++);
        m_Module = NewModule(4);
    }

    public void Dispose()
    {
        // Passing null takes the place of the handler set in the constructor, which would
        // otherwise keep pointing at this finished test.
        NetworkMessage.AddEvent(NetworkDefine.UPDATE_EXCEPTION, null);
        m_Module.Dispose();
        m_Scope.Dispose();
        m_Server.Dispose();
    }

    private TextureFileModule NewModule(int slots)
    {
        var module = new TextureFileModule(slots);
        module.Init();
        // Each module made here reports into the same list, so results from before a module swap
        // still count afterwards.
        module.DownloadFinished += (url, ok) => m_Finished.Add((url, ok));
        return module;
    }

    private static KImage Image(string name) => SceneObject.CreateUI(name).AddComponent<KImage>();

    private void RunUntil(Func<bool> condition, string what)
    {
        // The limit of 20 s is measured in real time because the downloads are real, while the
        // engine and module advance by a fixed 1/60 s per pass. The one-millisecond sleep leaves
        // the server time to answer. The m_Module field is read on each pass, so a replaced module
        // is the one that gets driven.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out waiting for " + what);
            m_Scope.Step();
            m_Module.Update(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private static string TextureFolder => KelvoConfig.PATH_DOWNLOAD_TEXTURE;

    [Fact]
    public void TwoImagesAskingForOnePictureShareOneDownloadAndOneTexture()
    {
        string url = m_Server.Url("avatar1", "?size=64");
        var first = Image("First");
        var second = Image("Second");
        m_Module.LoadUrlSprite(first, url);
        m_Module.LoadUrlSprite(second, url);
        // Pending counts pictures, not images: two images waiting for one URL give one running,
        // none queued and one pending.
        Assert.Equal((1, 0, 1), (m_Module.RunningCount, m_Module.QueuedCount, m_Module.PendingCount));

        RunUntil(() => m_Finished.Count == 1, "the download");
        Assert.Equal((url, true), m_Finished[0]);
        Assert.Equal(1, m_Server.RequestsFor("avatar1"));
        Assert.NotNull(first.sprite);
        Assert.Same(first.sprite!.Texture, second.sprite!.Texture);
        Assert.Equal((8, 6), (first.sprite.Texture.Width, first.sprite.Texture.Height));
        string path = TextureFileModule.LocalPath(url);
        Assert.Equal(2, m_Module.Textures.UsersOf(path));

        var texture = first.sprite.Texture;
        // Destroying an image gives up its use of the texture, taking the count from 2 to 1; the
        // second destruction leaves no user and the texture goes with it.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(1, m_Module.Textures.UsersOf(path));
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.True(texture.IsDestroyed);
        Assert.Equal(0, m_UpdateErrors);
    }

    [Fact]
    public void OnFourCoresTheFifthPictureWaitsForAFreeSlot()
    {
        var images = Enumerable.Range(1, 5).Select(i => Image("Image" + i)).ToArray();
        for (int i = 0; i < 5; i++)
            m_Module.LoadUrlSprite(images[i], m_Server.Url("avatar" + (i + 1)));
        // Four slots take the first four pictures and the fifth queues, while pending covers both
        // groups: 4 + 1 = 5.
        Assert.Equal((4, 1, 5), (m_Module.RunningCount, m_Module.QueuedCount, m_Module.PendingCount));

        RunUntil(() => m_Finished.Count >= 1, "a first download");
        // The freed slot must be refilled by the time the pass that reports the finish ends, so
        // the queue is already empty, yet the fifth picture has only just started and cannot be
        // among the results.
        Assert.Equal(0, m_Module.QueuedCount);
        Assert.DoesNotContain(m_Finished, f => f.Url == m_Server.Url("avatar5"));
        RunUntil(() => m_Finished.Count == 5, "five downloads");
        Assert.All(images, image => Assert.NotNull(image.sprite));
        Assert.Equal((0, 0, 0), (m_Module.RunningCount, m_Module.QueuedCount, m_Module.PendingCount));
    }

    [Fact]
    public void ACachedPictureIsShownWithoutADownload()
    {
        string url = m_Server.Url("avatar2");
        // No image is involved here; the picture is just fetched to disk ahead of use.
        m_Module.DownloadUrlSprite(url);
        RunUntil(() => m_Finished.Count == 1, "the download ahead of use");
        Assert.True(File.Exists(TextureFileModule.LocalPath(url)));

        // A new module starts with no textures in memory, so the sprite can only come from the
        // cached file. It is set within the call itself, with no update in between, and the
        // server's count stays at 1.
        m_Module.Dispose();
        m_Module = NewModule(4);
        var image = Image("Later");
        m_Module.LoadUrlSprite(image, url);
        Assert.NotNull(image.sprite);
        Assert.Equal(0, m_Module.PendingCount);
        Assert.Equal(1, m_Server.RequestsFor("avatar2"));
    }

    [Theory]
    [InlineData(PortalFault.Status404)]
    [InlineData(PortalFault.Reset)]
    public void AFailedDownloadFreesItsSlotLeavesNoFileAndTheNextRequestTriesAgain(PortalFault fault)
    {
        string url = m_Server.Url("avatar3");
        m_Server.Faults.Set(fault, true);
        var image = Image("Waiting");
        m_Module.LoadUrlSprite(image, url);
        // A failure is reported through the same event as a success, with Ok false, so waiting for
        // one entry works for both.
        RunUntil(() => m_Finished.Count == 1, "the failure");

        Assert.Equal((url, false), m_Finished[0]);
        Assert.Null(image.sprite);
        Assert.Equal((0, 0, 0), (m_Module.RunningCount, m_Module.QueuedCount, m_Module.PendingCount));
        // A leftover partial file would be taken for a cached picture on the next request.
        Assert.Empty(Directory.GetFiles(TextureFolder));
        Assert.Equal(0, m_UpdateErrors);

        m_Server.Faults.ResetAll();
        // The same image and URL are used again to show that a failure is not remembered.
        m_Module.LoadUrlSprite(image, url);
        RunUntil(() => m_Finished.Count == 2, "the retry");
        Assert.True(m_Finished[1].Ok);
        Assert.NotNull(image.sprite);
    }

    [Fact]
    public void APictureThatDoesNotDecodeIsDeletedAndFetchedAgain()
    {
        string url = m_Server.Url("avatar4");
        m_Server.Faults.Set(PortalFault.ShortBody, true);
        var image = Image("Broken");
        m_Module.LoadUrlSprite(image, url);
        RunUntil(() => m_Finished.Count == 1, "the short answer");
        Assert.Null(image.sprite);
        Assert.False(File.Exists(TextureFileModule.LocalPath(url)));

        // Plants a cache file that starts with the PNG signature bytes but holds no picture, so a
        // check of the first bytes alone would accept it.
        File.WriteAllBytes(TextureFileModule.LocalPath(url), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        m_Server.Faults.ResetAll();
        m_Module.LoadUrlSprite(image, url);
        // Pending is 1 straight after the call, so the bad file was rejected during it and a
        // download begun instead of an error being left on screen.
        Assert.Equal(1, m_Module.PendingCount);
        RunUntil(() => m_Finished.Count == 2, "the fresh download");
        Assert.NotNull(image.sprite);
        // One request is the short answer and the other the fresh download; the planted file
        // caused none of its own.
        Assert.Equal(2, m_Server.RequestsFor("avatar4"));
    }

    [Fact]
    public void APictureAboveTheSizeCapIsNotShown()
    {
        var image = Image("Huge");
        // At 3000 by 2 only the width breaks the limit, so each side has to be checked, not just
        // the area.
        m_Module.LoadUrlSprite(image, m_Server.Url("huge"));
        RunUntil(() => m_Finished.Count == 1, "the download");
        Assert.Null(image.sprite);
        Assert.True(m_Scope.Logs.Contains("outside 1..2048", LogType.Error));
    }

    [Theory]
    [InlineData("http://a.test/avatars/1/face.png", "http://b.test/avatars/2/face.png")]
    [InlineData("http://a.test/x?u=1", "http://a.test/x?u=2")]
    public void CacheFilesAreNamedByTheWholeUrlInsideTheTextureFolder(string one, string other)
    {
        Assert.NotEqual(TextureFileModule.LocalPath(one), TextureFileModule.LocalPath(other));
        foreach (string url in new[] { one, other, "http://h.test/../../../etc/passwd", "http://h.test/a?next=/../../x" })
        {
            string path = TextureFileModule.LocalPath(url);
            // GetFullPath resolves any ".." first, so a path that climbed out of the folder would
            // show a different parent here.
            Assert.Equal(Path.GetFullPath(TextureFolder), Path.GetDirectoryName(Path.GetFullPath(path)));
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("avatar.png")]
    [InlineData("")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        // The address is refused before anything is queued: another scheme, a relative name and an
        // empty string each leave pending at 0 and log an error.
        m_Module.LoadUrlSprite(Image("Local"), url);
        Assert.Equal(0, m_Module.PendingCount);
        Assert.True(m_Scope.Logs.Contains("not a web address", LogType.Error));
    }

    [Fact]
    public void ImagesAskThroughTheUiRegistry()
    {
        var image = Image("Avatar");
        // The image is given no module, so the pending count on m_Module shows that the request
        // found its way there.
        image.LoadUrlSprite(m_Server.Url("avatar5"), 0, 0, 0f);
        Assert.Equal(1, m_Module.PendingCount);
    }
}
