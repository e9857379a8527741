using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Writes one bundle file. Assets get stable local ids derived from their paths, so an asset keeps
/// its id when others are added; the same assets added in the same order give the same bytes.
/// The bundles referred to through <see cref="AssetReference"/>s are this bundle's dependencies.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<Pending> m_Assets = new();
    private readonly HashSet<string> m_Paths = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<uint> m_Ids = new();
    private readonly List<string> m_Referenced = new();

    public BundleWriter(string bundleName)
    {
        if (!BundleNames.IsValidBundleName(bundleName))
            throw new ArgumentException($"'{bundleName}' is not a valid bundle name (a flat file name).", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>The other bundles this one refers to, in the order first referred to.</summary>
    public IReadOnlyList<string> ReferencedBundles => m_Referenced;

    /// <summary>The local id an asset at that path gets (before any collision with another path).</summary>
    public static uint IdFor(string path)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(path.ToLowerInvariant()))
            hash = (hash ^ b) * 16777619;
        return hash == 0 ? 1 : hash;
    }

    /// <summary>A reference to an asset already added to this bundle.</summary>
    public AssetReference Reference(uint localId) => new(BundleName, localId);

    public uint AddText(string path, byte[] bytes) => Add(path, BundleAssetType.Text, string.Empty, bytes, compress: true);

    /// <summary>Adds a PNG texture; throws when the bytes are not an image.</summary>
    public uint AddTexture(string path, byte[] png, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        byte[] payload;
        try
        {
            payload = AssetPayloads.WriteTexture(png, filter, wrap);
        }
        catch (BundleFormatException e)
        {
            throw new ArgumentException($"'{path}': {e.Message}", nameof(png));
        }
        return Add(path, BundleAssetType.Texture, string.Empty, payload, compress: false);
    }

    /// <summary>Adds a sprite over a texture; the pivot is normalised (0.5, 0.5 is the centre), the border is left, bottom, right, top.</summary>
    public uint AddSprite(string path, AssetReference texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Add(path, BundleAssetType.Sprite, string.Empty, AssetPayloads.WriteSprite(texture, rect, pivot, pixelsPerUnit, border, Index), compress: false);

    /// <summary>Adds a material; its textures must be assets, which <paramref name="textureOf"/> names.</summary>
    public uint AddMaterial(string path, Material material, Func<Texture, AssetReference?> textureOf) =>
        Add(path, BundleAssetType.Material, string.Empty, AssetPayloads.WriteMaterial(material, textureOf, Index), compress: true);

    /// <summary>Adds a mesh: its positions, UVs and colours (each kept when there is one per vertex) and triangles.</summary>
    public uint AddMesh(string path, Mesh mesh) => Add(path, BundleAssetType.Mesh, string.Empty, AssetPayloads.WriteMesh(mesh), compress: true);

    public uint AddTemplate(string path, SerializedObjectTree tree)
    {
        if (tree.Objects.Count == 0 || tree.Objects[0].Parent != -1 || tree.RootCount != 1)
            throw new ArgumentException($"The template '{path}' must have exactly one root, its first object.", nameof(tree));
        return Add(path, BundleAssetType.Template, string.Empty, WriteTree(tree), compress: true);
    }

    public uint AddScene(string path, SerializedObjectTree tree)
    {
        if (tree.Objects.Count == 0)
            throw new ArgumentException($"The scene '{path}' has no objects.", nameof(tree));
        return Add(path, BundleAssetType.Scene, string.Empty, WriteTree(tree), compress: true);
    }

    /// <summary>Adds a data asset of the named type (a <see cref="DataAsset"/> subclass) from its field record.</summary>
    public uint AddData(string path, string typeName, SerializedValue record)
    {
        if (record.Kind != SerializedValueKind.Record)
            throw new ArgumentException("A data asset is stored as a record of fields.", nameof(record));
        var writer = new PayloadWriter();
        SerializedValueCodec.Write(writer, record, Index);
        return Add(path, BundleAssetType.Data, typeName, writer.ToArray(), compress: true);
    }

    /// <summary>Adds a live data asset; references to other assets are named by <paramref name="assetOf"/>.</summary>
    public uint AddData(string path, DataAsset asset, Func<EngineObject, AssetReference?>? assetOf = null) =>
        AddData(path, SerializedTypes.NameOf(asset.GetType()), FieldCapture.Record(asset, target =>
            assetOf?.Invoke(target) is { } reference ? SerializedValue.FromAsset(reference) : SerializedValue.Null));

    /// <summary>Adds a WAV or Ogg Vorbis clip; throws when the bytes are neither.</summary>
    public uint AddAudio(string path, byte[] fileBytes, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        if (!AudioFileInfo.TryRead(fileBytes, out var info, out string error))
            throw new ArgumentException($"'{path}': {error}.", nameof(fileBytes));
        return Add(path, BundleAssetType.Audio, string.Empty, AssetPayloads.WriteAudio(info, loadType, fileBytes), compress: false);
    }

    /// <summary>Adds a clip in the engine's video format; throws when the bytes are not one.</summary>
    public uint AddVideo(string path, byte[] clipBytes)
    {
        if (!VideoClipFile.TryRead(clipBytes, path, out _, out string error))
            throw new ArgumentException($"'{path}': {error}.", nameof(clipBytes));
        return Add(path, BundleAssetType.Video, string.Empty, clipBytes, compress: false);
    }

    /// <summary>Adds a font from the bytes of a TrueType file.</summary>
    public uint AddFont(string path, byte[] trueType) =>
        Add(path, BundleAssetType.Font, string.Empty, AssetPayloads.WriteFont(trueType, null), compress: true);

    /// <summary>Adds a font that is one of the faces the engine's font locator finds on the machine (no font file in the bundle).</summary>
    public uint AddFontReference(string path, string locatorFace) =>
        Add(path, BundleAssetType.Font, string.Empty, AssetPayloads.WriteFont(null, locatorFace), compress: false);

    public uint AddShaderVariants(string path) => Add(path, BundleAssetType.ShaderVariants, string.Empty, Array.Empty<byte>(), compress: false);

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        var table = new PayloadWriter();
        table.WriteString8(BundleName);
        table.WriteUInt16((ushort)m_Referenced.Count);
        foreach (var name in m_Referenced)
            table.WriteString8(name);
        table.WriteUInt32((uint)m_Assets.Count);
        long offset = 0;
        foreach (var asset in m_Assets)
        {
            table.WriteString16(asset.Path, BundleFormat.MaxPathBytes);
            table.WriteString8(BundleNames.ShortName(asset.Path));
            table.WriteByte((byte)asset.Type);
            table.WriteString8(asset.TypeName);
            table.WriteUInt32(asset.Id);
            table.WriteByte(asset.Compression);
            table.WriteUInt64((ulong)offset);
            table.WriteUInt32((uint)asset.Stored.Length);
            table.WriteUInt32((uint)asset.RawLength);
            offset += asset.Stored.Length;
        }
        var tableBytes = table.ToArray();
        var body = new PayloadWriter();
        body.WriteUInt32((uint)tableBytes.Length);
        body.WriteRaw(tableBytes);
        foreach (var asset in m_Assets)
            body.WriteRaw(asset.Stored);
        var bodyBytes = body.ToArray();
        var file = new PayloadWriter();
        file.WriteRaw(BundleFormat.Magic);
        file.WriteUInt16(BundleFormat.Version);
        file.WriteUInt16(0);
        file.WriteRaw(MD5.HashData(bodyBytes));
        file.WriteRaw(bodyBytes);
        return file.ToArray();
    }

    private byte[] WriteTree(SerializedObjectTree tree)
    {
        var writer = new PayloadWriter();
        ObjectTreeCodec.Write(writer, tree, Index);
        return writer.ToArray();
    }

    /// <summary>The reference index of a bundle: 0 for this one, else its place in the referenced list plus one.</summary>
    private int Index(string bundle)
    {
        if (bundle == BundleName)
            return BundleFormat.SelfReference;
        if (!BundleNames.IsValidBundleName(bundle))
            throw new ArgumentException($"'{bundle}' is not a valid bundle name.");
        int index = m_Referenced.IndexOf(bundle);
        if (index < 0)
        {
            if (m_Referenced.Count >= BundleFormat.MaxReferencedBundles)
                throw new InvalidOperationException($"A bundle may refer to at most {BundleFormat.MaxReferencedBundles} others.");
            m_Referenced.Add(bundle);
            index = m_Referenced.Count - 1;
        }
        return index + 1;
    }

    private uint Add(string path, BundleAssetType type, string typeName, byte[] payload, bool compress)
    {
        if (!BundleNames.IsValidAssetPath(path))
            throw new ArgumentException($"'{path}' is not a valid asset path.", nameof(path));
        if (!m_Paths.Add(path))
            throw new ArgumentException($"The asset path '{path}' is already in the bundle '{BundleName}'.", nameof(path));
        if (payload.Length > BundleFormat.MaxRawPayload)
            throw new ArgumentException($"'{path}' is larger than {BundleFormat.MaxRawPayload} bytes.", nameof(payload));
        uint id = IdFor(path);
        while (!m_Ids.Add(id))
            id = id == uint.MaxValue ? 1 : id + 1;
        byte compression = BundleFormat.CompressionNone;
        byte[] stored = payload;
        if (compress && payload.Length >= 64)
        {
            var deflated = Deflate(payload);
            if (deflated.Length < payload.Length * 9L / 10)
            {
                stored = deflated;
                compression = BundleFormat.CompressionDeflate;
            }
        }
        m_Assets.Add(new Pending(path, type, typeName, id, compression, stored, payload.Length));
        return id;
    }

    private static byte[] Deflate(byte[] payload)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(payload);
        return output.ToArray();
    }

    private sealed record Pending(string Path, BundleAssetType Type, string TypeName, uint Id, byte Compression, byte[] Stored, int RawLength);
}
