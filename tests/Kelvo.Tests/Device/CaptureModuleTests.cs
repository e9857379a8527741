/*
 * Tests screenshots, saving pictures to the local album and sharing them through the native side.
 * The constructor sets up a fake 1000 by 20 window, a device that returns a known picture as its
 * screen, a platform that records requests and a fixed clock. Tests call CaptureModule and then
 * inspect the texture, the files under the persistent path or the recorded JSON. LocalAlbum is
 * also tested directly for its file names and path check.
 */
using System.Text.Json;
using Engine;
using Kelvo.Module;
using Kelvo.Native;
using Kelvo.Tests.Native;
using StbImageSharp;
using TestSupport;

namespace Kelvo.Tests.Device;

[Collection(EngineCollection.Name)]
public sealed class CaptureModuleTests : IDisposable
{
    private readonly RecordingGraphicsDevice m_Device = new();
    private readonly FrameworkScope m_Scope;
    private readonly RecordingNativePlatform m_Native = new();

    public CaptureModuleTests()
    {
        m_Scope = new FrameworkScope(backend: new EngineBackend { Window = new FakeWindow(1000, 20), Graphics = m_Device });
        KelvoNative.Platform = m_Native;
        // File names come from this clock, so fixing it makes them predictable. It is static,
        // hence the reset in Dispose.
        CaptureModule.Now = () => new DateTime(2024, 1, 2, 3, 4, 5);
        m_Device.ScreenPixels = Columns(1000, 20);
    }

    public void Dispose()
    {
        CaptureModule.Now = () => DateTime.Now;
        m_Scope.Dispose();
    }

    /// <summary>A screen whose every pixel says its column: red = x / 256, green = x % 256.</summary>
    private static PixelBuffer Columns(int width, int height)
    {
        var pixels = new PixelBuffer(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                pixels.SetPixel(x, y, new Color32((byte)(x / 256), (byte)(x % 256), 7, 255));
        }
        return pixels;
    }

    /// <summary>
    /// Reverses the colour coding of Columns: column 850 has red 3 and green 82, and 3 * 256 + 82 =
    /// 850.
    /// </summary>
    private static int ColumnOf(Color32 pixel) => pixel.R * 256 + pixel.G;

    /// <summary>
    /// The scale factor of this canvas converts the offset to screen pixels, and Init makes the
    /// canvas known before a capture needs it.
    /// </summary>
    private void MainCanvas(float scale)
    {
        var main = SceneObject.CreateUI("MainCanvas");
        main.AddComponent<Canvas>().ScaleFactor = scale;
        new AppConfig { MainUI = main }.Init();
    }

    /// <summary>
    /// An offset of 100 at scale 1.5 is 150 pixels, leaving 1000 - 150 = 850 columns from column
    /// 75. Negative and NaN offsets cut nothing. An offset wider than the screen leaves one column,
    /// at 999 / 2 = 499 rounded down.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1000, 0)]
    [InlineData(100f, 1.5f, 850, 75)]
    [InlineData(-40f, 1f, 1000, 0)]
    [InlineData(5000f, 1f, 1, 499)]
    [InlineData(float.NaN, 1f, 1000, 0)]
    public void AScreenshotCutsTheScaledOffsetHalfOnEachSide(float offset, float scale, int width, int firstColumn)
    {
        MainCanvas(scale);
        var module = new CaptureModule();
        Texture2D? shot = null;
        module.CaptureScreenshot(t => shot = t, offset);
        // The callback does not run inside the call; the picture arrives with the next frame step.
        Assert.Null(shot);
        m_Scope.Step();
        Assert.NotNull(shot);
        Assert.Equal((width, 20), (shot.Width, shot.Height));
        Assert.Equal(firstColumn, ColumnOf(shot.GetPixel(0, 0)));
        // The far corner shows that the cut is one unbroken run of columns and that no rows were
        // lost.
        Assert.Equal(firstColumn + width - 1, ColumnOf(shot.GetPixel(width - 1, 19)));
    }

    [Fact]
    public void PicturesOfOneSecondGetCountersAndTheNativeSideIsToldInItsMemberOrder()
    {
        var module = new CaptureModule();
        var picture = new Texture2D(Columns(4, 3));
        string first = module.SavePictureToLocalAlbum(picture);
        // The clock has not moved, so the plain name is taken and the second file gets the suffix
        // _1.
        string second = module.SavePictureToLocalAlbum(picture);

        string album = Path.Combine(m_Scope.PersistentPath, "localAlbum");
        Assert.Equal(Path.Combine(album, "20240102030405.png"), first);
        Assert.Equal(Path.Combine(album, "20240102030405_1.png"), second);
        var info = ImageInfo.FromStream(File.OpenRead(first))!.Value;
        Assert.Equal((4, 3, ColorComponents.RedGreenBlue), (info.Width, info.Height, info.ColorComponents));
        var decoded = ImageResult.FromMemory(File.ReadAllBytes(first), ColorComponents.RedGreenBlue);
        // The first pixel is column 0, so red and green are 0 and blue is the constant 7; the file
        // has no alpha channel.
        Assert.Equal(new byte[] { 0, 0, 7 }, decoded.Data[..3]);

        // The second request belongs to the second save, so the path and name it carries have the
        // suffix.
        var request = JsonDocument.Parse(m_Native.Requests[1]).RootElement;
        // EnumerateObject keeps the order of the text, so this checks the order of the members as
        // well as their names.
        Assert.Equal(new[] { "method", "filePath", "fileName" }, request.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("SaveImageToAlbum", second, "20240102030405_1"), (request.GetProperty("method").GetString(), request.GetProperty("filePath").GetString(), request.GetProperty("fileName").GetString()));
        // No temporary file may be left beside the finished pictures.
        Assert.Empty(Directory.GetFiles(album, "*.tmp"));
    }

    [Fact]
    public void NamesComeFromTheWholeTimeSoDifferentTimesNeverMeet()
    {
        using var folder = new TempFolder("album");
        // Without zero padding 1:23:04 and 12:03:04 would both end in 1234 and share a name.
        Assert.Equal("20240102012304", LocalAlbum.FreeName(folder.Path, new DateTime(2024, 1, 2, 1, 23, 4)));
        Assert.Equal("20240102120304", LocalAlbum.FreeName(folder.Path, new DateTime(2024, 1, 2, 12, 3, 4)));
    }

    [Fact]
    public void SharingWritesThePictureAndSendsValidJsonWhateverTheText()
    {
        var module = new CaptureModule();
        // Quotes, a line break, a backslash and non-ASCII text would break JSON put together
        // without escaping.
        module.ShareImgAndText(3, new Texture2D(2, 2), "say \"hi\"\n\\ 你好");
        module.ShareText(1, "only \"text\"");

        var withPicture = JsonDocument.Parse(m_Native.Requests[0]).RootElement;
        Assert.Equal(new[] { "method", "text", "channel", "imgPath" }, withPicture.EnumerateObject().Select(p => p.Name));
        Assert.Equal("say \"hi\"\n\\ 你好", withPicture.GetProperty("text").GetString());
        Assert.Equal(3, withPicture.GetProperty("channel").GetInt32());
        Assert.True(File.Exists(withPicture.GetProperty("imgPath").GetString()));
        var textOnly = JsonDocument.Parse(m_Native.Requests[1]).RootElement;
        // Without a picture the imgPath member is left out altogether, not sent empty.
        Assert.Equal(new[] { "method", "text", "channel" }, textOnly.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AMissingPictureWritesNothingAndAsksNothing()
    {
        var module = new CaptureModule();
        // A null picture gives an empty path, and sharing one sends no request; the problem shows
        // only in the log.
        Assert.Equal(string.Empty, module.SavePictureToLocalAlbum(null));
        module.ShareImgAndText(1, null, "x");
        Assert.Empty(m_Native.Requests);
        Assert.True(m_Scope.Logs.Contains("no picture", LogType.Error));
    }

    [Theory]
    [InlineData("localAlbum/a.png", true)]
    [InlineData("a.png", true)]
    [InlineData("localAlbum/../prefs.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void OnlyFilesInsideTheAlbumCount(string path, bool inside)
    {
        // Only names under localAlbum/ are joined to the persistent path; the others are passed as
        // they stand, so a bare "a.png" counts as a file in the album. The path with ".." begins
        // in the album but resolves to its parent folder and is refused.
        string full = path.StartsWith("localAlbum/", StringComparison.Ordinal) ? Path.Combine(m_Scope.PersistentPath, path) : path;
        Assert.Equal(inside, LocalAlbum.Contains(full));
    }
}
