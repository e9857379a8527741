/*
 * Parses source files and offers typed readers as extension methods on JsonElement. The readers go
 * through Get, which separates an absent property from a present one: absence yields a fallback,
 * null or an empty array, while a value of the wrong kind throws a PackException naming the
 * property. Numbers and Colour carry the composite types.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>Reading the packer's JSON sources: comments and trailing commas allowed, clear errors for wrong values.</summary>
public static class Json
{
    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonElement Parse(SourceFile file)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file.FullPath), s_Options);
            // The clone outlives the document, which is disposed on return; the bare root element
            // would become unusable.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new PackException($"invalid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Null also when the element is not an object at all. A property written as JSON null counts
    /// as present, so the typed readers reject it rather than use their fallback.
    /// </summary>
    public static JsonElement? Get(this JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) ? value : null;

    /// <summary>
    /// Without a fallback the property is required, and its absence throws.
    /// </summary>
    public static string String(this JsonElement element, string name, string? fallback = null)
    {
        var value = element.Get(name);
        if (value == null)
            return fallback ?? throw new PackException($"\"{name}\" is missing");
        if (value.Value.ValueKind != JsonValueKind.String)
            throw new PackException($"\"{name}\" must be a string");
        return value.Value.GetString()!;
    }

    public static double Number(this JsonElement element, string name, double fallback)
    {
        var value = element.Get(name);
        if (value == null)
            return fallback;
        if (value.Value.ValueKind != JsonValueKind.Number)
            throw new PackException($"\"{name}\" must be a number");
        return value.Value.GetDouble();
    }

    /// <summary>
    /// Fractions are rounded, not refused, and halves go to the even neighbour: 2.5 becomes 2 and
    /// 3.5 becomes 4.
    /// </summary>
    public static int Int(this JsonElement element, string name, int fallback) => (int)Math.Round(element.Number(name, fallback));

    public static bool Bool(this JsonElement element, string name, bool fallback)
    {
        var value = element.Get(name);
        // The null case is an absent property, since the conditional access then yields no kind.
        return value?.ValueKind switch
        {
            null => fallback,
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new PackException($"\"{name}\" must be true or false"),
        };
    }

    /// <summary>An array of numbers of exactly <paramref name="count"/> items.</summary>
    public static float[]? Numbers(this JsonElement element, string name, int count)
    {
        var value = element.Get(name);
        if (value == null)
            return null;
        // The kind has to be tested first, because GetArrayLength throws on anything but an array.
        // Three numbers where four are expected are an error, not padded.
        if (value.Value.ValueKind != JsonValueKind.Array || value.Value.GetArrayLength() != count ||
            value.Value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw new PackException($"\"{name}\" must be {count} numbers");
        return value.Value.EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();
    }

    public static Vector2? Vector2(this JsonElement element, string name) =>
        element.Numbers(name, 2) is { } n ? new Vector2(n[0], n[1]) : null;

    public static Color Colour(this JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHtml(value.GetString(), out var color))
            return color;
        throw new PackException($"{value} is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
    }

    /// <summary>
    /// Absence gives null, but a present value that is not a valid colour throws.
    /// </summary>
    public static Color? Colour(this JsonElement element, string name) => element.Get(name) is { } value ? value.Colour() : null;

    /// <summary>
    /// An absent array reads as empty, so callers that need items must check for themselves, as
    /// Synth.Render does for "voices". The items are copied out, so the kind check happens at the
    /// call and not during enumeration.
    /// </summary>
    public static IEnumerable<JsonElement> Array(this JsonElement element, string name)
    {
        var value = element.Get(name);
        if (value == null)
            return System.Array.Empty<JsonElement>();
        if (value.Value.ValueKind != JsonValueKind.Array)
            throw new PackException($"\"{name}\" must be an array");
        return value.Value.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Round-trip format with a point as decimal separator, whatever the machine's culture.
    /// </summary>
    public static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
