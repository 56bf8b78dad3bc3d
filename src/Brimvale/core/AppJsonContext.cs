using System.Text.Json.Serialization;

namespace Brimvale.Core;

/// <summary>
/// Compiled-in JSON contracts of the stored records and the start-up requests, so their first write and read
/// build no contract by reflection. <see cref="Json"/>'s rules (declaration order, lenient readers, nulls
/// keeping defaults) apply to them as to every other type. A record gets a line here; other types keep working
/// through reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerPersonalDetails))]
[JsonSerializable(typeof(PlayerProgressData))]
[JsonSerializable(typeof(SettingsData))]
[JsonSerializable(typeof(MatchDetails))]
[JsonSerializable(typeof(PlayerDetails))]
[JsonSerializable(typeof(GetPlayerData))]
internal sealed partial class AppJsonContext : JsonSerializerContext;
