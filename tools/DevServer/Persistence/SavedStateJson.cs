using System.Text.Json.Serialization;

namespace DevServer;

/// <summary>
/// The saved state's JSON contract, generated at build time: snake_case names, enums by name, indented. Reading
/// it needs no reflection, which kept a server start (and with it the game's own start) waiting a tenth of a second.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, WriteIndented = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SavedState))]
internal sealed partial class SavedStateJson : JsonSerializerContext;
