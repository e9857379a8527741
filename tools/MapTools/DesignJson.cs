/*
 * Parses a design file into a detached JSON tree, then takes typed members from it by name. Load
 * comes first; the scene builders call the other methods on its root and on nested entries. A
 * missing member gives a fallback or an empty list, except in String, which requires it. A present
 * member of the wrong kind, JSON null included, throws a DesignException naming it.
 */
using System.Text.Json;

namespace MapTools;

/// <summary>Reading design files: JSON with comments and trailing commas, and members checked as they are taken.</summary>
internal static class DesignJson
{
    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonElement Load(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), s_Options);
            // The document is disposed on return, so only a clone stays readable for the caller.
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // MapToolCommand.Run catches this type, prints its message and returns 2.
            throw new DesignException($"{path}: {e.Message}");
        }
    }

    public static int Int(this JsonElement element, string name, int fallback, int min, int max)
    {
        if (!element.TryGetProperty(name, out var value))
            return fallback;
        // With a range of 0 to 255, 2.5 fails TryGetInt32 and 256 fails the range; the fallback is
        // not range-checked.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number) || number < min || number > max)
            throw new DesignException($"\"{name}\" must be a whole number from {min} to {max}");
        return number;
    }

    public static float Float(this JsonElement element, string name, float fallback)
    {
        if (!element.TryGetProperty(name, out var value))
            return fallback;
        // A number too large for a float, such as 1e39, reads as infinity and is rejected.
        if (value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle()))
            throw new DesignException($"\"{name}\" must be a number");
        return value.GetSingle();
    }

    public static string String(this JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            throw new DesignException($"\"{name}\" must be a text");
        return value.GetString()!;
    }

    public static JsonElement[] Array(this JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value))
            return System.Array.Empty<JsonElement>();
        if (value.ValueKind != JsonValueKind.Array)
            throw new DesignException($"\"{name}\" must be a list");
        return value.EnumerateArray().ToArray();
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers; the fallback when absent.</summary>
    public static float[] Numbers(this JsonElement element, string name, int count, float[] fallback)
    {
        // Tested first because Array turns a missing member into an empty list, which would fail a
        // count of 2.
        if (!element.TryGetProperty(name, out _))
            return fallback;
        var values = element.Array(name);
        if (values.Length != count || values.Any(v => v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())))
            throw new DesignException($"\"{name}\" must be a list of {count} numbers");
        return values.Select(v => v.GetSingle()).ToArray();
    }
}
