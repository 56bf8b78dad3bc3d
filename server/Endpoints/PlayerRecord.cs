using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;

namespace Brimvale.Server.Endpoints;

/// <summary>The player record as the login and player replies carry it under "data".</summary>
public static class PlayerRecord
{
    /// <summary>The record of an account as seen from the device of the request (its id is not stored in clear).</summary>
    public static JsonObject Write(Account account, string deviceId) => new()
    {
        ["id"] = account.Id,
        ["userName"] = Base64(account.UserName),
        ["playerId"] = account.PlayerId,
        ["socialId"] = account.SocialId,
        ["mobile"] = account.Mobile,
        ["balance"] = account.Gold,
        ["mainWallet"] = account.MainWallet,
        ["winWallet"] = account.WinWallet,
        ["gender"] = account.Gender,
        ["bio"] = account.Bio,
        ["diamond"] = account.Diamond,
        ["selectedDiceTokenBubbleTheme"] = account.SelectedItems,
        ["country_code"] = account.CountryCode,
        ["phoneCode"] = account.PhoneCode,
        ["profile_img"] = "",
        ["profileFrame"] = "",
        ["profilePhotoId"] = account.ProfilePhotoId,
        ["profileFrameId"] = account.ProfileFrameId,
        ["profileImg"] = "",
        ["frameImg"] = "",
        ["totalWin"] = account.TotalWin,
        ["totalLoss"] = account.TotalLoss,
        ["totalTokenKilledByOther"] = account.TokensKilledByOther,
        ["totalTokenKilledByYou"] = account.TokensKilledByYou,
        ["experiencePoint"] = account.ExperiencePoint,
        ["experienceLevel"] = account.ExperienceLevel,
        ["videoSeconds"] = account.VideoSeconds,
        ["registrationType"] = account.RegistrationType.ToString(),
        ["lastSpinClaimedTime"] = ServerTime.TextOrNever(account.LastSpinClaim),
        ["gmailSocialId"] = account.GoogleId,
        ["appleSocialId"] = "",
        ["device_id"] = deviceId,
        ["advertiserId"] = account.AdvertiserId,
        ["likeCount"] = account.LikeCount,
        ["lastGoldChestClaimDateTime"] = ServerTime.TextOrNever(account.LastGoldChestClaim),
        ["charmsScore"] = 0,
        ["nextAt"] = 0,
        ["unreadImg"] = new JsonArray(),
        ["unSeenImg"] = new JsonArray(),
        ["unSeenLike"] = new JsonArray(),
    };

    // Names typed by players travel as Base64 of their UTF-8 bytes.
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
