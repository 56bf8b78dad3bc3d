namespace Brimvale.Server.Competition;

/// <summary>What a board or a rank list ranks its players by.</summary>
public enum Measure
{
    /// <summary>Gold won in online matches and tournaments.</summary>
    GoldWon,
    /// <summary>The diamond balance.</summary>
    Diamonds,
    /// <summary>Gold and diamonds spent.</summary>
    Spent,
    /// <summary>The gold balance.</summary>
    Gold,
    /// <summary>Gold and diamonds held together.</summary>
    GoldAndDiamonds,
    /// <summary>One star per online match won.</summary>
    Stars,
}

/// <summary>One player's place on a board, with what his row shows.</summary>
public sealed record Standing(
    long AccountId,
    string PlayerId,
    string UserName,
    int PhotoId,
    int FrameId,
    string CountryCode,
    int ExperienceLevel,
    long Gold,
    long Diamond,
    long Stars,
    long Amount);

/// <summary>A period of the ledger, both ends inclusive, as "yyyy-MM-dd HH:mm:ss" texts; null ends are open.</summary>
public sealed record Period(string? From, string? To)
{
    public static readonly Period AllTime = new(null, null);
}
