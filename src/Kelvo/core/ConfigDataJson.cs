using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo;

/// <summary>
/// The JSON contract of <see cref="ConfigData"/>, generated at build time (fields included, comments and trailing
/// commas allowed, unknown members skipped), so that reading it at start-up needs no reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(ConfigData))]
internal sealed partial class ConfigDataJson : JsonSerializerContext;
