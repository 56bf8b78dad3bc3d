namespace Brimvale.Core;

/// <summary>The body of the GetPlayerDetails request.</summary>
public sealed class GetPlayerData
{
    public string? sessionId;
}
