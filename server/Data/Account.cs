/*
 * Holds one account's values as a record with init-only properties, so an instance is a snapshot:
 * balances and counters do not follow later writes, and a change has to go to the database.
 */
namespace Brimvale.Server.Data;

/// <summary>One player account as stored.</summary>
public sealed record Account
{
    public long Id { get; init; }
    public string PlayerId { get; init; } = "";
    public int RegistrationType { get; init; }
    /// <summary>The stored key of the device id the account signed up from.</summary>
    public string DeviceHash { get; init; } = "";
    public string UserName { get; init; } = "";
    public string SocialId { get; init; } = "";
    public string GoogleId { get; init; } = "";
    /// <summary>
    /// AccountLinkStore.CompleteMobile fills this in only while it is empty and no account holds
    /// the number.
    /// </summary>
    public string Mobile { get; init; } = "";
    public string PhoneCode { get; init; } = "";
    public string CountryCode { get; init; } = "";
    public string Gender { get; init; } = "";
    public string Bio { get; init; } = "";
    public string AdvertiserId { get; init; } = "";
    public long Gold { get; init; }
    public long MainWallet { get; init; }
    public long WinWallet { get; init; }
    public long Diamond { get; init; }
    public double VideoSeconds { get; init; }
    public int ExperiencePoint { get; init; }
    public int ExperienceLevel { get; init; }
    public int TotalWin { get; init; }
    public int TotalLoss { get; init; }
    public int TokensKilledByOther { get; init; }
    public int TokensKilledByYou { get; init; }
    public int ProfilePhotoId { get; init; }
    public int ProfileFrameId { get; init; }
    public string SelectedItems { get; init; } = "";
    public long LikeCount { get; init; }
    /// <summary>
    /// Unlike the other texts, the two claim fields may be null and start out so; check for that
    /// before parsing them.
    /// </summary>
    public string? LastGoldChestClaim { get; init; }
    public string? LastSpinClaim { get; init; }
}
