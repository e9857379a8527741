/*
 * Builds one bundle file in a temporary folder and times three ways of getting its content into
 * memory. BuildBundle makes the file from the PNGs that Png draws, before timing begins. LoadAll
 * then takes a freshly opened bundle, from a direct open or from OpenAsync, loads its 201 assets
 * and unloads it, so each round repeats the whole path. Baseline reads the same file and decodes
 * the same PNG arrays without the engine. The ratio returned uses the synchronous figure; the
 * asynchronous one is only printed.
 */
using System.Numerics;
using Engine;
using StbImageSharp;

namespace Bench;

/// <summary>
/// Opening a bundle and loading 200 sprites (each over its own 64x64 PNG texture) and one 50-object
/// template, synchronously and asynchronously, against reading the same file with File.ReadAllBytes
/// and decoding the same PNGs.
/// </summary>
public sealed class BundlesBenchmark : IBenchmark
{
    private const int SPRITES = 200;
    private const int OBJECTS = 50;
    private const int SIDE = 64;

    public string Name => "bundles";

    public string Description => "bundle open with 200 sprites and a 50-object template, sync and async, against ReadAllBytes plus PNG decoding";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        // The process id in the name keeps two runs at the same time from writing into, or
        // deleting, each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-bundles-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var pngs = Enumerable.Range(0, SPRITES).Select(Png).ToArray();
            string path = Path.Combine(folder, "bench_sprites.abpack");
            File.WriteAllBytes(path, BuildBundle(pngs));
            int rounds = context.Quick ? 5 : 30;
            // The open is inside the timed action because LoadAll unloads the bundle it is given;
            // a bundle opened once outside could not serve the following rounds.
            double sync = BenchmarkContext.MedianSeconds(rounds, () => LoadAll(AssetBundle.LoadFromFile(path)!));
            double async = BenchmarkContext.MedianSeconds(rounds, () => LoadAll(OpenAsync(path)));
            double baseline = BenchmarkContext.MedianSeconds(rounds, () => Baseline(path, pngs));
            long bytes = new FileInfo(path).Length;
            // The template counts as one asset beside the 200 sprites, so a 20.1 ms run prints as
            // 100 us per asset.
            const int assets = SPRITES + 1;
            context.Print($"bundle:    {bytes / 1024} KiB, {SPRITES} sprites over their own {SIDE}x{SIDE} textures, one {OBJECTS}-object template");
            context.Print($"sync:      {sync * 1e3:0.00} ms, {sync / assets * 1e6:0.0} us per asset");
            context.Print($"async:     {async * 1e3:0.00} ms, {async / assets * 1e6:0.0} us per asset");
            context.Print($"baseline:  {baseline * 1e3:0.00} ms, {baseline / assets * 1e6:0.0} us per asset (ReadAllBytes and {SPRITES} PNG decodes)");
            return new BenchmarkResult(sync / baseline, "sync bundle load over ReadAllBytes plus PNG decoding", "<= 3");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void LoadAll(AssetBundle bundle)
    {
        for (int i = 0; i < SPRITES; i++)
        {
            // Assets are asked for by bare name, although BuildBundle stores them under paths such
            // as assets/bench/sprite7.png. A missing asset throws, so a partial load can't pass as
            // a fast one.
            if (bundle.LoadAsset<Sprite>("sprite" + i) == null)
                throw new InvalidOperationException("sprite" + i + " did not load");
        }
        if (bundle.LoadAsset<SceneObject>("panel") == null)
            throw new InvalidOperationException("the template did not load");
        bundle.Unload(true);
    }

    /// <summary>An asynchronous open, finished the way the frame loop finishes it.</summary>
    private static AssetBundle OpenAsync(string path)
    {
        var request = AssetBundle.LoadFromFileAsync(path);
        while (!request.IsDone)
        {
            // No host runs frames in this benchmark, so the waiting thread has to drive the queue
            // itself. Yielding between updates lets other threads get on with their work.
            AsyncOperationQueue.Update();
            Thread.Yield();
        }
        return request.AssetBundle!;
    }

    private static void Baseline(string path, byte[][] pngs)
    {
        // The file's bytes are read but not parsed; the images decoded below come from the arrays
        // in memory.
        var file = File.ReadAllBytes(path);
        GC.KeepAlive(file);
        foreach (var png in pngs)
            GC.KeepAlive(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha));
    }

    private static byte[] BuildBundle(byte[][] pngs)
    {
        var writer = new BundleWriter("bench_sprites.abpack");
        var sprites = new List<AssetReference>();
        for (int i = 0; i < pngs.Length; i++)
        {
            // The texture goes in first because the sprite is built over a reference to it, and
            // the template below needs the sprite references in turn.
            uint texture = writer.AddTexture($"assets/bench/tex{i}.png", pngs[i]);
            uint sprite = writer.AddSprite($"assets/bench/sprite{i}.png", writer.Reference(texture), new Rect(0, 0, SIDE, SIDE), new Vector2(0.5f, 0.5f));
            sprites.Add(writer.Reference(sprite));
        }
        var tree = new SerializedObjectTree();
        tree.AddObject("Panel", -1, SerializedTypes.NameOf(typeof(RectTransform)));
        for (int i = 1; i < OBJECTS; i++)
        {
            // The parent index (i - 1) / 4 gives each object up to four children: items 1 to 4
            // hang under the panel at 0, items 5 to 8 under item 1, and item 49 under item 12. A
            // parent is thus added before its children.
            var obj = tree.AddObject("Item" + i, (i - 1) / 4, SerializedTypes.NameOf(typeof(RectTransform)), SerializedValue.FromRecord(new[]
            {
                new SerializedField("m_AnchoredPosition", SerializedValue.FromVector2(new Vector2(i * 10, -i * 5))),
                new SerializedField("m_SizeDelta", SerializedValue.FromVector2(new Vector2(120, 40))),
            }));
            tree.AddComponent(obj, SerializedTypes.NameOf(typeof(BenchWidget)), SerializedValue.FromRecord(new[]
            {
                new SerializedField("label", SerializedValue.FromString("item " + i)),
                new SerializedField("icon", SerializedValue.FromAsset(sprites[i % sprites.Count])),
                new SerializedField("tint", SerializedValue.FromColor(new Color(1, 0.5f, 0.25f))),
            }));
        }
        writer.AddTemplate("assets/bench/Panel.prefab", tree);
        return writer.ToArray();
    }

    /// <summary>A 64x64 image with a pattern that differs per index, so each PNG is its own.</summary>
    private static byte[] Png(int index)
    {
        var pixels = new PixelBuffer(SIDE, SIDE);
        for (int y = 0; y < SIDE; y++)
        {
            // The casts wrap at 256, so red at x = 63 for index 199 is 451 - 256 = 195. Red at x =
            // 0 equals the index, which keeps 200 images distinct; alpha stays within 192 to 255.
            for (int x = 0; x < SIDE; x++)
                pixels.SetPixel(x, y, new Color32((byte)(x * 4 + index), (byte)(y * 4), (byte)((x ^ y) + index * 3), (byte)(255 - index % 64)));
        }
        return PngFile.Encode(pixels);
    }
}
