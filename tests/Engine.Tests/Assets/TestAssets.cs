using System.Numerics;
using System.Security.Cryptography;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>Small fixtures for bundle tests: images, sounds, clips, and re-sealing a changed file.</summary>
internal static class TestAssets
{
    /// <summary>A PNG of the given size whose pixel (x, y) is (x*10, y*10, 200, 255) counted from the bottom.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new PixelBuffer(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                pixels.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 200, 255));
        }
        return PngFile.Encode(pixels);
    }

    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> at 8000 Hz.</summary>
    public static byte[] Wav(double seconds, int frequency = 8000)
    {
        var samples = new short[(int)(seconds * frequency)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(System.Math.Sin(i * 0.1) * 8000);
        return WavFile.Encode(samples, 1, frequency);
    }

    public static byte[] Clip(int frames, double frameRate = 10, int width = 4, int height = 3) =>
        VideoClipFile.Write(width, height, frameRate, Enumerable.Range(0, frames).Select(_ => Png(width, height)).ToArray());

    /// <summary>Recomputes the content hash after a test changed the bytes, so the change reaches the parser.</summary>
    public static byte[] Reseal(byte[] bundle)
    {
        var copy = bundle.ToArray();
        if (copy.Length >= 24)
            MD5.HashData(copy.AsSpan(24)).CopyTo(copy.AsSpan(8));
        return copy;
    }

    /// <summary>A bundle with one asset of most kinds, for lookups and hostile-input tests.</summary>
    /// <summary>A unit quad on the ground with UVs, colours and two triangles.</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0)]);
        mesh.SetUvs([new Vector2(0, 0), new Vector2(0, 2), new Vector2(2, 2), new Vector2(2, 0)]);
        mesh.SetColors([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(9, 9, 9, 9)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        return mesh;
    }

    public static byte[] MixedBundle(string name = "mixed.abpack")
    {
        var writer = new BundleWriter(name);
        uint texture = writer.AddTexture("assets/art/Stone.png", Png(4, 2));
        writer.AddSprite("assets/art/StoneSprite.png", writer.Reference(texture), new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
        writer.AddText("assets/data/Notes.txt", "hello bundle"u8.ToArray());
        writer.AddAudio("assets/sound/Click.wav", Wav(0.25));
        writer.AddVideo("assets/data/video/intro.mp4", Clip(2));
        writer.AddShaderVariants("assets/data/variant/All.shadervariants");
        writer.AddMesh("assets/art/Quad.mesh", Quad());
        return writer.ToArray();
    }
}
