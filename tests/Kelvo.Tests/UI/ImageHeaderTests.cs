/*
 * Feeds ImageHeader.GetSize a hand-built PNG header and checks that a JPEG start, a truncated
 * header and null give the zero size.
 */
using Kelvo.UI;

namespace Kelvo.Tests.UI;

public sealed class ImageHeaderTests
{
    private static byte[] PngHeader(int width, int height)
    {
        // These 33 bytes hold the 8-byte signature and the whole IHDR chunk, whose width and
        // height sit big-endian at offsets 16 and 20.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    [Fact]
    public void ReadsThePngSizeAndGivesZeroForAnythingElse()
    {
        var size = ImageHeader.GetSize(PngHeader(64, 32));
        Assert.Equal((64, 32), (size.width, size.height));
        Assert.Equal(ImageHeader.Size.zero, ImageHeader.GetSize(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10 }));
        // Twenty bytes end just before the height.
        Assert.Equal(ImageHeader.Size.zero, ImageHeader.GetSize(PngHeader(1, 1)[..20]));
        Assert.Equal(ImageHeader.Size.zero, ImageHeader.GetSize(null));
    }
}
