/*
 * Turns the ids and file names stored for a player into addresses and JSON fields. The address
 * methods join the server's base address, a path constant and an image name, and give an empty
 * string when a lookup finds nothing. EarnedFrames merges two stores, and OwnedFrames builds on
 * it; endpoints use the first to mark frames and the second to check what may be worn.
 * PublicRecord and FillOwnRecord both draw on PhotoUrl and FrameUrl, one for other players and one
 * for the player himself.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;

namespace Brimvale.Server.Profiles;

/// <summary>
/// What a player's record shows of his pictures, frames and album: the addresses of his photo and frame, the
/// frames he owns, and his public record as other players read it.
/// </summary>
public sealed class ProfileLinks(IProfileStore profiles, ProfileCatalogue catalogue, MenuStore menu, SeedCatalogue seed,
    ServerAddresses addresses, TimeProvider time)
{
    /// <summary>
    /// A positive id is a stock photo; 0 or less means the uploaded picture. A stock id missing
    /// from the catalogue gives "", even if the player has an upload: the two sources are not
    /// mixed.
    /// </summary>
    public string PhotoUrl(long accountId, int photoId)
    {
        if (photoId > 0)
            return catalogue.Photo(photoId) is { } photo ? addresses.RestBaseUrl + ProfileCatalogue.PhotosPath + "/" + ProfileCatalogue.Text(photo, "image") : "";
        return profiles.UploadedPhoto(accountId) is { } file ? addresses.RestBaseUrl + PictureFiles.ProfilePath + "/" + file : "";
    }

    /// <summary>
    /// An id the catalogue does not know gives "", so a player without a frame needs no special
    /// case in the callers.
    /// </summary>
    public string FrameUrl(int frameId) =>
        catalogue.Frame(frameId) is { } frame ? addresses.RestBaseUrl + ProfileCatalogue.FramesPath + "/" + ProfileCatalogue.Text(frame, "image") : "";

    /// <summary>
    /// No lookup is made, unlike the two methods above: the caller must already hold the name of a
    /// stored file.
    /// </summary>
    public string AlbumUrl(string fileName) => addresses.RestBaseUrl + PictureFiles.AlbumPath + "/" + fileName;

    public bool IsStockPhoto(int photoId) => catalogue.Photo(photoId) is not null;

    /// <summary>The frames a player has earned: level frames claimed and bought frames not yet expired.</summary>
    public HashSet<int> EarnedFrames(long accountId)
    {
        // UnionWith changes the set that menu.Frames returned, and OwnedFrames adds to it again,
        // so the store must hand out a set that callers may change. The time is read on each call,
        // so an expired purchase drops out without a clean-up step here.
        var frames = menu.Frames(accountId);
        frames.UnionWith(profiles.BoughtFrames(accountId, time.GetUtcNow()));
        return frames;
    }

    /// <summary>The frames a player may wear: the default frame and the ones he earned.</summary>
    public HashSet<int> OwnedFrames(long accountId)
    {
        var frames = EarnedFrames(accountId);
        // Added here and not in EarnedFrames, so that the default frame may be worn without being
        // listed as bought.
        frames.Add(catalogue.DefaultFrameId);
        return frames;
    }

    public long LikeRewardCoin
    {
        get
        {
            // ToString gives the same text for the number 500 and the string "500", so either form
            // works. A missing setting, an object or a fraction such as 12.5 gives 0.
            var value = seed.Settings(addresses.RestBaseUrl)["likeRewardCoin"];
            return value is JsonValue v && long.TryParse(v.ToString(), out var coins) ? coins : 0;
        }
    }

    /// <summary>
    /// Tier ranges are compared with the level plus one, both ends included. With tiers 1 to 10 and
    /// 11 to 20, level 9 counts as 10 and gets the first, level 10 counts as 11 and gets the
    /// second. If ranges overlap, the first in the list wins; if none fits, the result is "".
    /// </summary>
    public string TierImage(int experienceLevel) =>
        seed.List("tiers").OfType<JsonObject>().FirstOrDefault(t =>
            ProfileCatalogue.Int(t, "startLevel") <= experienceLevel + 1 && experienceLevel + 1 <= ProfileCatalogue.Int(t, "endLevel")) is { } tier
            ? ProfileCatalogue.Text(tier, "image")
            : "";

    /// <summary>What another player may read of an account: no login ids, number, e-mail or device.</summary>
    public JsonObject PublicRecord(Account account) => new()
    {
        ["playerId"] = account.PlayerId,
        ["user_name"] = ProfileTexts.Base64(account.UserName),
        ["balance"] = account.Gold,
        ["diamond"] = account.Diamond,
        ["country_code"] = account.CountryCode.Length > 0 ? account.CountryCode : null,
        ["bio"] = account.Bio.Length > 0 ? account.Bio : null,
        ["gender"] = account.Gender.Length > 0 ? account.Gender : null,
        ["totalWin"] = account.TotalWin.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["totalLoss"] = account.TotalLoss.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["totalTokenKilledByOther"] = account.TokensKilledByOther.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["totalTokenKilledByYou"] = account.TokensKilledByYou.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["profileImg"] = PhotoUrl(account.Id, account.ProfilePhotoId) is { Length: > 0 } photo ? photo : null,
        ["profileFrame"] = account.ProfileFrameId > 0 ? account.ProfileFrameId : null,
        ["frameImg"] = FrameUrl(account.ProfileFrameId),
        ["profileFrameId"] = account.ProfileFrameId,
        ["experienceLevel"] = account.ExperienceLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["tiersImage"] = TierImage(account.ExperienceLevel),
        ["likeCount"] = account.LikeCount,
    };

    /// <summary>Fills the own player record's picture, frame and album marks.</summary>
    public void FillOwnRecord(JsonObject data, Account account)
    {
        // Writes into the caller's object, replacing these keys and leaving its others alone. A
        // missing photo stays "" here, where PublicRecord sends null.
        var photo = PhotoUrl(account.Id, account.ProfilePhotoId);
        data["profile_img"] = photo;
        data["profileImg"] = photo;
        // Under this key the own record carries the frame's address, while PublicRecord puts the
        // numeric frame id there. A reader must know which record it holds.
        data["profileFrame"] = FrameUrl(account.ProfileFrameId);
        data["frameImg"] = FrameUrl(account.ProfileFrameId);
        // Photo ids are wrapped in objects here and in unSeenImg, while unSeenLike below is a
        // plain list of ids.
        data["unreadImg"] = new JsonArray([.. profiles.PhotosWithUnreadComments(account.Id).Select(id => (JsonNode)new JsonObject { ["userGalleryImageId"] = id })]);
        data["unSeenImg"] = new JsonArray([.. profiles.PhotosWithUnseenLikes(account.Id).Select(id => (JsonNode)new JsonObject { ["userGalleryImageId"] = id })]);
        data["unSeenLike"] = new JsonArray([.. profiles.UnseenLikes(account.Id).Select(id => (JsonNode)JsonValue.Create(id))]);
    }
}
