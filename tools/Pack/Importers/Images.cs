/*
 * Decodes a source image to four-channel pixels, checks its size and reverses its rows; the PNG
 * path encodes that same buffer again.
 */
using Engine;
using StbImageSharp;

namespace Pack;

/// <summary>Reading source images: decoded to RGBA so every output PNG is written the same way.</summary>
public static class Images
{
    public static PixelBuffer Read(SourceFile file)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.ReadBytes(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Decoder failures become a PackException, the kind the packer reports against a
            // source.
            throw new PackException("the image cannot be read: " + e.Message);
        }
        if (image.Width > Texture2D.MaxSize || image.Height > Texture2D.MaxSize)
            throw new PackException($"the image is {image.Width}x{image.Height}, above {Texture2D.MaxSize}");
        // The inner buffer serves only to flip: the decoder gives the top row first, the result
        // starts with the bottom one.
        return new PixelBuffer(image.Width, image.Height, new PixelBuffer(image.Width, image.Height, image.Data).FlippedRows());
    }

    public static byte[] NormalisedPng(SourceFile file) => PngFile.Encode(Read(file));
}
