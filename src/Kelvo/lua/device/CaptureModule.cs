using Engine;
using Kelvo.Native;

namespace Kelvo.Module;

/// <summary>
/// Screenshots and the pictures the scripts save or share: the screen read back at the end of the frame
/// (optionally without a band on both sides), written as PNG into the local album, and handed to the
/// native side to copy into the system album or to share.
/// </summary>
public sealed class CaptureModule : ModuleSingleton<CaptureModule>
{
    /// <summary>The local time pictures are named by; tests set it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// At the end of this frame reads the screen into a texture, without <paramref name="offsetWidth"/> canvas
    /// units (half on each side), and calls <paramref name="action"/> with it.
    /// </summary>
    public void CaptureScreenshot(Action<Texture2D>? action, float offsetWidth)
    {
        var loop = EngineLoop.Current;
        if (loop == null)
        {
            KDebug.LogError("[Capture] no frame runs; no screenshot is taken");
            return;
        }
        void Take()
        {
            loop.EndOfFrame -= Take;
            var texture = ReadScreen(CutWidth(offsetWidth, Screen.Width));
            action?.Invoke(texture);
        }
        loop.EndOfFrame += Take;
    }

    /// <summary>The pixels to cut: the offset in canvas units times the main canvas's scale, truncated, within [0, width).</summary>
    public static int CutWidth(float offsetWidth, int screenWidth)
    {
        float scale = AppConfig.Instance?.MainUI?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        float pixels = offsetWidth * scale;
        if (!float.IsFinite(pixels))
            pixels = 0f;
        return Math.Clamp((int)pixels, 0, Math.Max(0, screenWidth - 1));
    }

    /// <summary>The screen as drawn so far, less <paramref name="cut"/> pixels (half on the left, half on the right).</summary>
    public static Texture2D ReadScreen(int cut)
    {
        int width = Math.Max(1, Screen.Width - cut);
        int height = Math.Max(1, Screen.Height);
        var texture = new Texture2D(width, height, "Screenshot");
        texture.ReadPixels(new RectInt(cut / 2, 0, width, height), 0, 0);
        texture.Apply();
        return texture;
    }

    /// <summary>Writes the picture into the local album and asks the native side to copy it to the system album; the file's path, or "".</summary>
    public string SavePictureToLocalAlbum(Texture2D? t2d)
    {
        var (path, name) = WritePicture(t2d);
        if (path.Length == 0)
            return string.Empty;
        string json = NativeMessage.SaveImageToAlbum(path, name);
        KelvoNative.CallNative(json);
        Log.Info(json);
        Log.Info(path);
        return path;
    }

    /// <summary>Writes the picture into the local album and asks the native side to share it with the text.</summary>
    public void ShareImgAndText(int channel, Texture2D? t2d, string text)
    {
        var (path, _) = WritePicture(t2d);
        if (path.Length == 0)
            return;
        string json = NativeMessage.ShareImgAndText(text ?? string.Empty, channel, path);
        Log.Info(json);
        KelvoNative.CallNative(json);
    }

    public void ShareText(int channel, string text)
    {
        string json = NativeMessage.ShareImgAndText(text ?? string.Empty, channel);
        Log.Info(json);
        KelvoNative.CallNative(json);
    }

    private static (string Path, string Name) WritePicture(Texture2D? t2d)
    {
        if (!t2d.IsAlive())
        {
            KDebug.LogError("[Capture] no picture to write");
            return (string.Empty, string.Empty);
        }
        string folder = LocalAlbum.Folder;
        string name = LocalAlbum.FreeName(folder, Now());
        string path = Path.Combine(folder, name + LocalAlbum.SUFFIX);
        return PictureFile.WritePng(t2d, path) ? (path, name) : (string.Empty, string.Empty);
    }
}
