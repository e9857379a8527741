/*
 * Checks that AssetBundle survives malformed bytes: a bad file gives null and a logged error, and
 * a bad asset inside a good file gives null for that asset alone. Each edit works on a copy of a
 * good bundle, and edits past the first 24 bytes go through TestAssets.Reseal when they are meant
 * to get beyond the content hash. EntryCountOffset and FirstEntryOffsetField walk the table by
 * hand to find fields to overwrite, so they must follow the byte layout BundleWriter produces. The
 * mutation test repeats the idea with seeded random damage and also bounds memory use.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because the list of loaded
/// bundles is static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostileBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each row of Damage gets its own
    /// scope and log.
    /// </summary>
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private static readonly byte[] s_Good = TestAssets.MixedBundle();

    /// <summary>Where the table of contents starts, and the offset of the first entry's fields after its strings.</summary>
    private static int TableStart => 28;

    /// <summary>
    /// Each row holds a label, an edit and text the error log must contain. Magic and version lie
    /// ahead of byte 24, where the hashed range begins, so changing them leaves the hash valid.
    /// Resealed rows carry a correct hash and so reach the later checks. The two entry counts meet
    /// different checks: uint.MaxValue breaks the limit, while 60,000 passes it but needs more data
    /// than the file has.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "bad magic", b => Set(b, 0, "XBND"u8.ToArray()), "bad magic" },
        { "newer version", b => Set(b, 4, new byte[] { 9, 0 }), "version 9" },
        { "flipped payload bit", b => Flip(b, b.Length - 5), "content hash" },
        { "truncated to the header", b => b[..20], "too few" },
        { "truncated payloads", b => b[..(b.Length - 100)], "content hash" },
        { "table longer than the file", b => TestAssets.Reseal(SetUInt32(b, 24, (uint)b.Length)), "does not fit" },
        { "absurd entry count", b => TestAssets.Reseal(SetUInt32(b, EntryCountOffset(b), uint.MaxValue)), "above the limit" },
        { "entry count beyond the data", b => TestAssets.Reseal(SetUInt32(b, EntryCountOffset(b), 60_000)), "does not fit" },
        { "bundle name with a separator", b => TestAssets.Reseal(ReplaceName(b, "mixed.abpack", "../x/.abpack")), "not a valid bundle name" },
        { "asset path with ..", b => TestAssets.Reseal(ReplaceName(b, "assets/art/Stone.png", "assets/../../one.png")), "not a valid asset path" },
        { "payload offset out of range", b => TestAssets.Reseal(SetUInt64(b, FirstEntryOffsetField(b), 1UL << 40)), "outside the file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_fails_with_a_clear_log_line(string what, Func<byte[], byte[]> damage, string reason)
    {
        Assert.Null(AssetBundle.LoadFromMemory(damage(s_Good)));

        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains(reason));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The label only names the case in the test output; the discard marks the parameter as
        // used.
        _ = what;
    }

    [Fact]
    public void A_tree_nested_too_deep_to_walk_safely_is_refused()
    {
        var tree = new SerializedObjectTree();
        // Builds one chain in which each object's parent is the one before it; N0 has parent -1
        // and so is the root. The inclusive bound gives MaxDepth + 2 objects, N0 to N257 for a
        // limit of 256.
        for (int i = 0; i <= ObjectTreeCodec.MaxDepth + 1; i++)
            tree.AddObject("N" + i, i - 1, "Engine.Transform");
        var writer = new BundleWriter("deep.abpack");
        writer.AddTemplate("assets/Deep.prefab", tree);

        // The bundle itself opens; the depth limit takes effect when the template is loaded.
        Assert.Null(AssetBundle.LoadFromMemory(writer.ToArray())!.LoadAsset<SceneObject>("deep"));
        Assert.Contains(m_Engine.Logs.Entries, e => e.Message.Contains("nested deeper than 256"));
    }

    [Fact]
    public void A_damaged_payload_fails_that_asset_only()
    {
        var writer = new BundleWriter("two.abpack");
        writer.AddTexture("assets/Bad.png", TestAssets.Png(2, 2));
        writer.AddText("assets/good.txt", "fine"u8.ToArray());
        var bytes = writer.ToArray();
        int png = IndexOf(bytes, "IHDR"u8.ToArray());
        // In a PNG the width follows the four-byte IHDR tag as a big-endian integer, so the
        // 2-pixel-wide image now claims 60,000.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(png + 4), 60_000);
        var bundle = AssetBundle.LoadFromMemory(TestAssets.Reseal(bytes))!;

        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        // The second attempt must fail without another error: the Assert.Single below covers both
        // loads.
        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("good")!.Text);
        Assert.Single(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("Bad.png"));
    }

    [Fact]
    public void Mutated_bundles_never_throw_and_never_allocate_far_beyond_their_size()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(1234);
        var sources = new[] { s_Good, TemplateBundle() };
        for (int round = 0; round < 400; round++)
        {
            var source = sources[round % sources.Length];
            var bytes = Mutate(source, random);
            // About three rounds in four are resealed so that the damage gets past the hash check.
            if (random.Next(4) != 0)
                bytes = TestAssets.Reseal(bytes);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var bundle = AssetBundle.LoadFromMemory(bytes);
            bundle?.LoadAllAssets(typeof(EngineObject));
            bundle?.Unload(true);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The bound is 64 times the undamaged size plus 8 MiB, so a damaged count or length
            // cannot cause a huge allocation on this thread unnoticed. Nothing here catches
            // exceptions, so a throw fails the test too.
            Assert.True(allocated < 64L * source.Length + (8 << 20), $"round {round} allocated {allocated} bytes for a {bytes.Length}-byte file");
        }
    }

    private static byte[] TemplateBundle()
    {
        var tree = new SerializedObjectTree();
        var root = tree.AddObject("Root", -1, "Engine.RectTransform");
        tree.AddComponent(root, typeof(TestWidget).FullName!, SerializedValue.FromRecord(new[]
        {
            new SerializedField("names", SerializedValue.FromArray(new[] { SerializedValue.FromString("a"), SerializedValue.FromString("b") })),
            new SerializedField("buddy", SerializedValue.FromObject(1)),
            new SerializedField("record", SerializedValue.FromRecord(new[] { new SerializedField("label", SerializedValue.FromString("r")) })),
        }));
        tree.AddObject("Child", 0, "Engine.Transform");
        var writer = new BundleWriter("tree.abpack");
        writer.AddTemplate("assets/Tree.prefab", tree);
        var settings = new TestSettings { title = "t", records = { new TestRecord { label = "x" } } };
        writer.AddData("assets/settings.asset", settings);
        return writer.ToArray();
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = source.ToArray();
        switch (random.Next(4))
        {
            case 0:
                // One to seven hits; XOR with a non-zero value changes the chosen byte each time.
                for (int i = random.Next(1, 8); i > 0; i--)
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                return bytes;
            case 1:
                // Starts after the stored hash and ends early enough for four bytes to fit.
                int at = random.Next(24, bytes.Length - 4);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), random.Next(2) == 0 ? uint.MaxValue : (uint)random.Next());
                return bytes;
            case 2:
                // The result can be empty; Reseal leaves anything under 24 bytes as it is.
                return bytes[..random.Next(bytes.Length)];
            default:
                int start = random.Next(24, bytes.Length);
                bytes.AsSpan(start, System.Math.Min(16, bytes.Length - start)).Fill(0xFF);
                return bytes;
        }
    }

    /// <summary>
    /// Steps over the bundle name with its one-byte length, a 16-bit count of referenced bundles,
    /// and that many names with one-byte lengths. For "mixed.abpack" with no references it goes
    /// from 28 to 41 (1 + 12 bytes), then to 43 after the count.
    /// </summary>
    private static int EntryCountOffset(byte[] b)
    {
        int at = TableStart;
        at += 1 + b[at];
        int referenced = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        at += 2;
        for (int i = 0; i < referenced; i++)
            at += 1 + b[at];
        return at;
    }

    /// <summary>
    /// Skips the four-byte entry count, a string with a 16-bit length, one with a one-byte length,
    /// a single byte, another short string and five more bytes. A change to the entry layout must
    /// be repeated here, or the test overwrites some other field.
    /// </summary>
    private static int FirstEntryOffsetField(byte[] b)
    {
        int at = EntryCountOffset(b) + 4;
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        at += 1 + b[at];
        at += 1;
        at += 1 + b[at];
        return at + 4 + 1;
    }

    private static byte[] Set(byte[] b, int at, byte[] value)
    {
        var copy = b.ToArray();
        value.CopyTo(copy, at);
        return copy;
    }

    private static byte[] SetUInt32(byte[] b, int at, uint value)
    {
        var copy = b.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] SetUInt64(byte[] b, int at, ulong value)
    {
        var copy = b.ToArray();
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var copy = b.ToArray();
        copy[at] ^= 1;
        return copy;
    }

    /// <summary>Replaces a stored name by another of the same length.</summary>
    private static byte[] ReplaceName(byte[] b, string from, string to)
    {
        // Names are stored behind their length, so an equal length keeps the prefix and all later
        // positions valid.
        Assert.Equal(from.Length, to.Length);
        var copy = b.ToArray();
        int at = IndexOf(copy, Encoding.UTF8.GetBytes(from));
        Encoding.UTF8.GetBytes(to).CopyTo(copy, at);
        return copy;
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        int at = haystack.AsSpan().IndexOf(needle);
        // Fails the test when the text is absent, so an edit cannot silently miss its target.
        Assert.True(at >= 0);
        return at;
    }
}
