using System.Text.Json.Serialization;

namespace Brimvale.Rules;

/// <summary>One player's tokens and kill flag in a position record.</summary>
public sealed class PlayerTokenData
{
    [JsonPropertyName("userId")]
    public string UserId { get; set; } = "";

    [JsonPropertyName("isKillToken")]
    public bool IsKillToken { get; set; }

    [JsonPropertyName("tokenPos")]
    public TokenPosData[] TokenPos { get; set; } = [];
}
