using Engine;
using StbImageSharp;

namespace Kelvo;

/// <summary>
/// Decodes a downloaded picture (PNG or JPEG, or another format the image library reads) into bottom-up
/// RGBA pixels. The size comes from the decoder, not from the caller, and pictures larger than the cap
/// are refused before any pixel memory is taken.
/// </summary>
public static class WebPictureDecoder
{
    /// <summary>The largest side a web picture may have.</summary>
    public const int MAX_SIDE = 2048;

    /// <summary>The pixels, or none (with the reason) for data that is no picture, is damaged or is too large.</summary>
    public static PixelBuffer? Decode(byte[] bytes, out string error)
    {
        error = string.Empty;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            if (ImageInfo.FromStream(stream) is not { } info)
            {
                error = "the data is not a picture";
                return null;
            }
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MAX_SIDE || info.Height > MAX_SIDE)
            {
                error = $"the picture's size {info.Width}x{info.Height} is outside 1..{MAX_SIDE}";
                return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != info.Width || image.Height != info.Height || image.Data.Length != image.Width * image.Height * 4)
            {
                error = "the decoded picture does not match its header";
                return null;
            }
            var pixels = new PixelBuffer(image.Width, image.Height, image.Data);
            pixels.FlipRows();
            return pixels;
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NotSupportedException or OverflowException or EndOfStreamException)
        {
            error = "the picture is damaged: " + e.Message;
            return null;
        }
    }
}
