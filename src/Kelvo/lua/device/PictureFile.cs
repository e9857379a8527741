using Engine;
using StbImageWriteSharp;

namespace Kelvo;

/// <summary>Writes a texture's pixels as an RGB PNG file (through a temporary file, so a failed write leaves no partial picture).</summary>
public static class PictureFile
{
    /// <summary>True when the file was written; a failure is logged and leaves nothing behind.</summary>
    public static bool WritePng(Texture2D texture, string path)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = File.Create(temp))
                new ImageWriter().WritePng(RgbRowsTopDown(texture.Pixels), texture.Width, texture.Height, ColorComponents.RedGreenBlue, stream);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Capture] the picture {path} could not be written: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>The pixels as RGB bytes, top row first (pixel buffers keep the bottom row first).</summary>
    private static byte[] RgbRowsTopDown(PixelBuffer pixels)
    {
        byte[] rgba = pixels.Rgba;
        int width = pixels.Width;
        int height = pixels.Height;
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int source = (height - 1 - y) * width * 4;
            int target = y * width * 3;
            for (int x = 0; x < width; x++)
            {
                rgb[target + x * 3] = rgba[source + x * 4];
                rgb[target + x * 3 + 1] = rgba[source + x * 4 + 1];
                rgb[target + x * 3 + 2] = rgba[source + x * 4 + 2];
            }
        }
        return rgb;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Capture] {path} could not be deleted: {e.Message}");
        }
    }
}
