using System.Text.Json.Serialization;

namespace Brimvale.Rules;

/// <summary>The token positions of every player of a match, used to restore and synchronise boards.</summary>
public sealed class TokenPos
{
    [JsonPropertyName("playerTokenPosData")]
    public PlayerTokenData[] PlayerTokenPosData { get; set; } = [];
}
