using System.Text.Json;
using System.Text.Json.Serialization;

namespace Player;

/// <summary>Reads <c>player.json</c> with generated code: reflection-based reading costs tens of milliseconds at start-up.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PlayerSettings))]
internal sealed partial class PlayerSettingsJson : JsonSerializerContext;
