using System.Text.Json.Serialization;

namespace Brimvale.Rules;

/// <summary>One token's position in a position record.</summary>
public sealed class TokenPosData
{
    [JsonPropertyName("tokenId")]
    public int TokenId { get; set; }

    [JsonPropertyName("tokenPos")]
    public int Position { get; set; }
}
