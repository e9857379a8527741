/*
 * Converts between the stored bytes of a bundle entry and live engine objects. Read picks a
 * private reader by entry type, and the Write methods produce the bytes for the kinds encoded
 * here. Payloads carry no field tags, so a writer and its reader must agree on order and width,
 * and a change to one needs the same change in the other. Sprites, materials, templates and data
 * assets can refer to other assets, which are fetched through the bundle's Resolve using its
 * reference table. Checks that fail here throw BundleFormatException, while an entry type without
 * a reader, or an unknown data type, gives null.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The payload of each asset type, written by <see cref="BundleWriter"/> and read here:
/// <list type="bullet">
/// <item>text: the bytes;</item>
/// <item>texture: u8 filter, u8 wrap, u32 width, u32 height, then the PNG;</item>
/// <item>sprite: the texture reference, rect, normalised pivot, pixels per unit, border;</item>
/// <item>material: shader name, render queue, then named floats, vectors, colours and texture references;</item>
/// <item>template and scene: an object tree; data: a field record of the named type;</item>
/// <item>audio: u8 format, u8 load type, u16 channels, u32 rate, u64 samples, then the file bytes;</item>
/// <item>video: a clip file; shader variants: nothing;</item>
/// <item>font: u8 kind, then TrueType bytes (1) or the name of a face the font locator provides (2);</item>
/// <item>mesh: u32 vertex count, the positions, u8 has-UVs and the UVs, u8 has-colours and the colours (4 bytes each), u32 index count and the indices.</item>
/// </list>
/// </summary>
internal static class AssetPayloads
{
    /// <summary>
    /// Applies to each property group on its own, so a material may hold up to 4,096 floats and as
    /// many vectors, colours and textures again.
    /// </summary>
    public const int MaxProperties = 4_096;
    /// <summary>
    /// 1,048,576 vertices; at 12 bytes a position that is 12 MiB of positions.
    /// </summary>
    public const int MaxMeshVertices = 1 << 20;
    /// <summary>
    /// 3,145,728 indices, which is 1,048,576 triangles.
    /// </summary>
    public const int MaxMeshIndices = 3 << 20;

    /// <summary>
    /// These two values are stored as the first byte of a font payload, so changing them breaks
    /// bundles already written. IsShared looks at that byte without parsing the rest.
    /// </summary>
    private const byte FontFromBytes = 1;
    private const byte FontFromLocator = 2;

    /// <summary>The type an entry loads as, or null when it cannot be loaded as an asset (scenes, unknown data types).</summary>
    public static Type? TypeOf(BundleEntry entry) => entry.Type switch
    {
        BundleAssetType.Text => typeof(TextAsset),
        BundleAssetType.Texture => typeof(Texture2D),
        BundleAssetType.Sprite => typeof(Sprite),
        BundleAssetType.Material => typeof(Material),
        BundleAssetType.Template => typeof(SceneObject),
        BundleAssetType.Data => SerializedTypes.Resolve(entry.TypeName, typeof(DataAsset)),
        BundleAssetType.Audio => typeof(AudioClip),
        BundleAssetType.Video => typeof(VideoClip),
        BundleAssetType.ShaderVariants => typeof(ShaderVariantCollection),
        BundleAssetType.Font => typeof(Font),
        BundleAssetType.Mesh => typeof(Mesh),
        _ => null,
    };

    /// <summary>Whether the loaded asset is shared with the rest of the engine (a locator font), so unloading the bundle must not destroy it.</summary>
    public static bool IsShared(BundleEntry entry, byte[] payload) =>
        entry.Type == BundleAssetType.Font && payload.Length > 0 && payload[0] == FontFromLocator;

    /// <summary>
    /// Makes a new object from the payload, except for a locator font, which comes from the shared
    /// locator. The cases must stay in step with TypeOf: a type added to one needs its counterpart
    /// in the other. A null result means there is nothing to load; a malformed payload throws
    /// instead.
    /// </summary>
    public static EngineObject? Read(AssetBundle bundle, BundleEntry entry, byte[] payload)
    {
        string name = BundleNames.DisplayName(entry.FullPath);
        switch (entry.Type)
        {
            case BundleAssetType.Text:
                return new TextAsset(payload, name);
            case BundleAssetType.Texture:
                return ReadTexture(new PayloadReader(payload), name);
            case BundleAssetType.Sprite:
                return ReadSprite(new PayloadReader(payload), bundle, entry, name);
            case BundleAssetType.Material:
                return ReadMaterial(new PayloadReader(payload), bundle, entry, name);
            case BundleAssetType.Template:
                return ReadTemplate(bundle, entry, payload, name);
            case BundleAssetType.Data:
                return ReadData(new PayloadReader(payload), bundle, entry, name);
            case BundleAssetType.Audio:
                return ReadAudio(new PayloadReader(payload), name);
            case BundleAssetType.Video:
                // The clip file has its own parser, so it gets the raw array rather than a
                // PayloadReader.
                return VideoClipFile.Read(payload, name);
            case BundleAssetType.ShaderVariants:
                return new ShaderVariantCollection(name);
            case BundleAssetType.Font:
                return ReadFont(new PayloadReader(payload), name);
            case BundleAssetType.Mesh:
                return ReadMesh(new PayloadReader(payload), name);
            default:
                return null;
        }
    }

    /// <summary>
    /// Takes the size from the PNG itself rather than from the caller, so the stored width and
    /// height match the image that ReadTexture compares them with.
    /// </summary>
    public static byte[] WriteTexture(byte[] png, FilterMode filter, TextureWrapMode wrap)
    {
        var (width, height) = PngDecoder.ReadSize(png);
        var writer = new PayloadWriter();
        writer.WriteByte((byte)filter);
        writer.WriteByte((byte)wrap);
        writer.WriteUInt32((uint)width);
        writer.WriteUInt32((uint)height);
        // The image has no length in front: ReadTexture takes everything that remains, so no field
        // can be added after it.
        writer.WriteRaw(png);
        return writer.ToArray();
    }

    /// <summary>
    /// The bundleIndex function turns a bundle name into the number stored for it; ReadSprite goes
    /// the other way with the bundle's reference table.
    /// </summary>
    public static byte[] WriteSprite(AssetReference texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Func<string, int> bundleIndex)
    {
        var writer = new PayloadWriter();
        SerializedValueCodec.WriteAssetReference(writer, texture, bundleIndex);
        // The rectangle travels as one vector: X and Y are the position, Z the width and W the
        // height, which is how ReadSprite unpacks it.
        writer.WriteVector4(new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
        writer.WriteVector2(pivot);
        writer.WriteSingle(pixelsPerUnit);
        writer.WriteVector4(border);
        return writer.ToArray();
    }

    /// <summary>
    /// Writes the four property groups in a fixed order with nothing to mark which is which, so
    /// ReadMaterial must read floats, vectors, colours and textures in this same order.
    /// </summary>
    public static byte[] WriteMaterial(Material material, Func<Texture, AssetReference?> textureOf, Func<string, int> bundleIndex)
    {
        var writer = new PayloadWriter();
        writer.WriteString8(material.Shader.Name);
        writer.WriteInt32(material.RenderQueue);
        WriteProperties(writer, material.Floats, writer.WriteSingle);
        WriteProperties(writer, material.Vectors, writer.WriteVector4);
        WriteProperties(writer, material.Colors, c => writer.WriteVector4(c.ToVector4()));
        WriteProperties(writer, material.Textures, texture =>
        {
            // An unset texture and one for which textureOf has no reference are both stored as a
            // false flag. The property name is still written, so loading sets that property to
            // null instead of leaving it out.
            var reference = texture == null ? null : textureOf(texture);
            writer.WriteBool(reference != null);
            if (reference != null)
                SerializedValueCodec.WriteAssetReference(writer, reference.Value, bundleIndex);
        });
        return writer.ToArray();
    }

    /// <summary>
    /// The header takes 1 + 1 + 2 + 4 + 8 = 16 bytes; the audio file follows without a length and
    /// runs to the end of the payload.
    /// </summary>
    public static byte[] WriteAudio(AudioFileInfo info, AudioClipLoadType loadType, byte[] data)
    {
        var writer = new PayloadWriter();
        writer.WriteByte((byte)info.Format);
        writer.WriteByte((byte)loadType);
        writer.WriteUInt16((ushort)info.Channels);
        writer.WriteUInt32((uint)info.Frequency);
        writer.WriteUInt64((ulong)info.Samples);
        writer.WriteRaw(data);
        return writer.ToArray();
    }

    /// <summary>
    /// The TrueType bytes win when both arguments are given, and the face name is then ignored.
    /// </summary>
    public static byte[] WriteFont(byte[]? trueType, string? locatorFace)
    {
        var writer = new PayloadWriter();
        if (trueType != null)
        {
            writer.WriteByte(FontFromBytes);
            writer.WriteRaw(trueType);
        }
        else
        {
            writer.WriteByte(FontFromLocator);
            writer.WriteString8(locatorFace ?? string.Empty);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// Only vertices and indices have a count; UVs and colours reuse the vertex count. One triangle
    /// without UVs or colours takes 4 + 36 + 1 + 1 + 4 + 12 = 58 bytes.
    /// </summary>
    public static byte[] WriteMesh(Mesh mesh)
    {
        var writer = new PayloadWriter();
        var vertices = mesh.Vertices;
        writer.WriteUInt32((uint)vertices.Length);
        foreach (var vertex in vertices)
            writer.WriteVector3(vertex);
        var uvs = mesh.Uv;
        // UVs are kept only when there is exactly one per vertex, because the reader has no other
        // count for them. Four vertices with three UVs store false and no UVs; colours follow the
        // same rule.
        bool hasUvs = vertices.Length > 0 && uvs.Length == vertices.Length;
        writer.WriteBool(hasUvs);
        foreach (var uv in hasUvs ? uvs : [])
            writer.WriteVector2(uv);
        var colors = mesh.Colors32;
        bool hasColors = vertices.Length > 0 && colors.Length == vertices.Length;
        writer.WriteBool(hasColors);
        foreach (var color in hasColors ? colors : [])
            writer.WriteRaw([color.R, color.G, color.B, color.A]);
        var indices = mesh.Triangles;
        writer.WriteUInt32((uint)indices.Length);
        foreach (int index in indices)
            writer.WriteInt32(index);
        return writer.ToArray();
    }

    /// <summary>
    /// Sorts by ordinal name so that the bytes don't depend on the dictionary's order or the
    /// machine's culture, and equal properties give equal output.
    /// </summary>
    private static void WriteProperties<T>(PayloadWriter writer, IReadOnlyDictionary<string, T> properties, Action<T> write)
    {
        writer.WriteUInt32((uint)properties.Count);
        foreach (var (name, value) in properties.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WriteString8(name);
            write(value);
        }
    }

    private static Texture2D ReadTexture(PayloadReader reader, string name)
    {
        var filter = ReadEnum<FilterMode>(reader.ReadByte());
        var wrap = ReadEnum<TextureWrapMode>(reader.ReadByte());
        uint width = reader.ReadUInt32();
        uint height = reader.ReadUInt32();
        var png = reader.ReadSpan(reader.Remaining).ToArray();
        var pixels = PngDecoder.Decode(png);
        // The stored size serves only as a cross-check; the texture itself is built from the
        // decoded pixels.
        if (pixels.Width != width || pixels.Height != height)
            throw new BundleFormatException($"The texture says {width}x{height} but its image is {pixels.Width}x{pixels.Height}.");
        return new Texture2D(pixels, name) { FilterMode = filter, WrapMode = wrap };
    }

    private static Sprite ReadSprite(PayloadReader reader, AssetBundle bundle, BundleEntry entry, string name)
    {
        var reference = SerializedValueCodec.ReadAssetReference(reader, ContentBundles(bundle));
        var rect = reader.ReadVector4();
        var pivot = reader.ReadVector2();
        float pixelsPerUnit = reader.ReadFiniteSingle();
        var border = reader.ReadVector4();
        // The payload is read to its end before the texture is resolved, so leftover bytes are
        // reported before another asset is asked for.
        reader.ExpectEnd("sprite");
        // The cast also gives null for an asset that isn't a texture, so both cases throw. A
        // material differs: it accepts a missing texture as null.
        var texture = bundle.Resolve(reference, typeof(Texture), entry.FullPath) as Texture
                      ?? throw new BundleFormatException("The sprite's texture is missing.");
        return Sprite.Create(texture, new Rect(rect.X, rect.Y, rect.Z, rect.W), pivot, pixelsPerUnit, border, name);
    }

    private static Material ReadMaterial(PayloadReader reader, AssetBundle bundle, BundleEntry entry, string name)
    {
        // Constructor arguments are evaluated before the initializer, so the shader name is read
        // before the render queue, as stored.
        var material = new Material(Shader.Find(reader.ReadString8())) { Name = name, RenderQueue = reader.ReadInt32() };
        // The second argument is the smallest size of one property: a name takes at least 1 byte,
        // so a float needs 1 + 4 = 5, a vector or colour 1 + 16 = 17, and a texture 1 + 1 = 2 for
        // its flag. Within each call the name is read first because arguments are evaluated left
        // to right.
        ReadProperties(reader, 5, () => material.SetFloat(reader.ReadString8(), reader.ReadSingle()));
        ReadProperties(reader, 17, () => material.SetVector(reader.ReadString8(), reader.ReadVector4()));
        ReadProperties(reader, 17, () =>
        {
            string property = reader.ReadString8();
            var c = reader.ReadVector4();
            material.SetColor(property, new Color(c.X, c.Y, c.Z, c.W));
        });
        var bundles = ContentBundles(bundle);
        ReadProperties(reader, 2, () =>
        {
            string property = reader.ReadString8();
            // Reference bytes follow only a true flag; reading them after a false one would shift
            // every later property.
            var texture = reader.ReadBool()
                ? bundle.Resolve(SerializedValueCodec.ReadAssetReference(reader, bundles), typeof(Texture), entry.FullPath) as Texture
                : null;
            material.SetTexture(property, texture);
        });
        reader.ExpectEnd("material");
        return material;
    }

    /// <summary>
    /// The callback must consume exactly one name and value per call, since nothing marks where a
    /// property ends.
    /// </summary>
    private static void ReadProperties(PayloadReader reader, int minBytes, Action read)
    {
        int count = reader.ReadCount(MaxProperties, minBytes);
        for (int i = 0; i < count; i++)
            read();
    }

    private static SceneObject ReadTemplate(AssetBundle bundle, BundleEntry entry, byte[] payload, string name)
    {
        // A template is a tree with a single root, which is why the first built root is the whole
        // result. It is built with no scene.
        var tree = ObjectTreeCodec.Read(new PayloadReader(payload), ContentBundles(bundle), singleRoot: true);
        var roots = ObjectTreeBuilder.Build(tree, scene: null, r => bundle.Resolve(r, typeof(EngineObject), entry.FullPath), $"'{entry.FullPath}' in '{bundle.BundleName}'");
        return roots[0];
    }

    private static DataAsset? ReadData(PayloadReader reader, AssetBundle bundle, BundleEntry entry, string name)
    {
        var type = SerializedTypes.Resolve(entry.TypeName, typeof(DataAsset));
        if (type == null)
        {
            Log.Error($"'{entry.FullPath}' in the bundle '{bundle.BundleName}' is a '{entry.TypeName}', a data type that is not known here.");
            return null;
        }
        // The whole record is parsed and checked before the object is created, so a malformed
        // payload never leaves a half-filled asset.
        var record = SerializedValueCodec.Read(reader, ContentBundles(bundle));
        reader.ExpectEnd("data asset");
        if (record.Kind != SerializedValueKind.Record)
            throw new BundleFormatException("The data asset's fields are not a record.");
        // A non-public parameterless constructor is enough here; a type with none makes this call
        // throw.
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = name;
        new FieldBinder(_ => null, r => bundle.Resolve(r, typeof(EngineObject), entry.FullPath), $"'{entry.FullPath}' in '{bundle.BundleName}'")
            .Apply(asset, record);
        // Must come after the fields are applied: AssetBundleManifest, for one, validates its
        // loaded tables here and builds its name index from them.
        asset.OnAfterLoad();
        return asset;
    }

    private static AudioClip ReadAudio(PayloadReader reader, string name)
    {
        var format = ReadEnum<AudioClipFormat>(reader.ReadByte());
        var loadType = ReadEnum<AudioClipLoadType>(reader.ReadByte());
        int channels = reader.ReadUInt16();
        // Capped before the cast so that a large rate can't turn negative: 4,000,000,000 becomes
        // 2,147,483,647 and then fails the 384,000 limit below.
        int frequency = (int)Math.Min(reader.ReadUInt32(), int.MaxValue);
        ulong samples = reader.ReadUInt64();
        // Sample counts above long.MaxValue are refused because the cast to long below would make
        // them negative. Zero samples are accepted.
        if (channels is < 1 or > 8 || frequency is < 1 or > 384_000 || samples > long.MaxValue)
            throw new BundleFormatException($"The audio clip's channels ({channels}), rate ({frequency}) or length are invalid.");
        var data = reader.ReadSpan(reader.Remaining).ToArray();
        return AudioClip.FromStored(name, new AudioFileInfo(format, channels, frequency, (long)samples), data, loadType);
    }

    private static Font? ReadFont(PayloadReader reader, string name)
    {
        switch (reader.ReadByte())
        {
            case FontFromBytes:
                return Font.FromBytes(reader.ReadSpan(reader.Remaining).ToArray(), name);
            case FontFromLocator:
                string face = reader.ReadString8();
                reader.ExpectEnd("font");
                // This font belongs to the locator, not to the bundle; IsShared reports the same
                // kind byte so that unloading leaves it alone.
                return FontLocator.Shared.FindFont(face);
            default:
                throw new BundleFormatException("Unknown font kind.");
        }
    }

    private static Mesh ReadMesh(PayloadReader reader, string name)
    {
        int count = reader.ReadCount(MaxMeshVertices, 12);
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
            vertices[i] = reader.ReadVector3();
        // A false flag gives an empty array, so the loop reads nothing and the mesh receives no
        // UVs. Colours work the same way.
        var uvs = new Vector2[reader.ReadBool() ? count : 0];
        for (int i = 0; i < uvs.Length; i++)
            uvs[i] = reader.ReadVector2();
        var colors = new Color32[reader.ReadBool() ? count : 0];
        for (int i = 0; i < colors.Length; i++)
        {
            var rgba = reader.ReadSpan(4);
            colors[i] = new Color32(rgba[0], rgba[1], rgba[2], rgba[3]);
        }
        int indexCount = reader.ReadCount(MaxMeshIndices, 4);
        if (indexCount % 3 != 0)
            throw new BundleFormatException($"The mesh has {indexCount} indices, not whole triangles.");
        var indices = new int[indexCount];
        for (int i = 0; i < indexCount; i++)
        {
            indices[i] = reader.ReadInt32();
            // The unsigned comparison covers both ends at once: -1 becomes 4,294,967,295 and fails
            // like an index that is too high. With no vertices, any index fails.
            if ((uint)indices[i] >= (uint)count)
                throw new BundleFormatException($"The mesh's index {indices[i]} is not one of its {count} vertices.");
        }
        reader.ExpectEnd("mesh");
        // The mesh is created only once the whole payload has passed its checks.
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetUvs(uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(indices);
        return mesh;
    }

    /// <summary>
    /// Enum.ToObject accepts any number, so the IsDefined test is what refuses a byte without a
    /// named member.
    /// </summary>
    private static T ReadEnum<T>(byte value) where T : struct, Enum
    {
        var result = (T)Enum.ToObject(typeof(T), value);
        if (!Enum.IsDefined(result))
            throw new BundleFormatException($"{value} is not a valid {typeof(T).Name}.");
        return result;
    }

    /// <summary>
    /// The list's order matters, because stored references name their bundle by position in it.
    /// </summary>
    private static IReadOnlyList<string> ContentBundles(AssetBundle bundle) => bundle.ReferenceTable;
}
