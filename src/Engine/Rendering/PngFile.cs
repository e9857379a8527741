/*
 * Encodes bottom-up RGBA pixel buffers as PNG, to disk or to memory, flipping the rows first
 * because the encoder expects the top row first.
 */
using StbImageWriteSharp;

namespace Engine;

/// <summary>Writes pixel buffers as PNG files.</summary>
public static class PngFile
{
    public static void Write(PixelBuffer pixels, string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Writing beside the target and moving only after the stream is closed means a failed
        // encode leaves an existing file untouched.
        string temp = path + ".tmp";
        using (var stream = File.Create(temp))
        {
            new ImageWriter().WritePng(pixels.FlippedRows(), pixels.Width, pixels.Height, ColorComponents.RedGreenBlueAlpha, stream);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static byte[] Encode(PixelBuffer pixels)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels.FlippedRows(), pixels.Width, pixels.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
