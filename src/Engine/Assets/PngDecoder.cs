using StbImageSharp;

namespace Engine;

/// <summary>
/// Decodes PNG (and the other formats the image library reads) into bottom-up RGBA pixels, refusing
/// sizes above the texture limit and sizes the compressed bytes cannot possibly hold, before any
/// pixel memory is allocated.
/// </summary>
internal static class PngDecoder
{
    /// <summary>Pixels per stored byte a compressed image can reach at most: 1-bit pixels behind deflate.</summary>
    private const long MaxPixelsPerByte = 8L * BundleFormat.MaxDeflateRatio;

    public static PixelBuffer Decode(byte[] bytes, int maxSide = Texture2D.MaxSize)
    {
        var (width, height) = ReadSize(bytes);
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
            throw new BundleFormatException($"The image size {width}x{height} is outside 1..{maxSide}.");
        if ((long)width * height > bytes.Length * MaxPixelsPerByte + 4096)
            throw new BundleFormatException($"An image of {width}x{height} cannot be stored in {bytes.Length} bytes; the data is damaged.");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NotSupportedException or OverflowException)
        {
            throw new BundleFormatException("The image could not be decoded: " + e.Message);
        }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            throw new BundleFormatException("The decoded image does not match its header.");
        var pixels = new PixelBuffer(width, height, image.Data);
        pixels.FlipRows();
        return pixels;
    }

    /// <summary>The size stated in the image's header.</summary>
    public static (int Width, int Height) ReadSize(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(stream) ?? throw new BundleFormatException("The data is not an image.");
            return (info.Width, info.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or EndOfStreamException or OverflowException)
        {
            throw new BundleFormatException("The image header is damaged: " + e.Message);
        }
    }
}
