using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Menu;

/// <summary>
/// Copies a successful login reply into the player record and the REST client. A field counts only when its
/// key exists with a non-empty text; amounts that do not count become "0", other fields keep their value.
/// </summary>
public static class LoginReply
{
    public const string NoDate = "0000-00-00 00:00:00";

    /// <summary>The reply's failure text: "response" when the reply has that key, else "message".</summary>
    public static string FailureText(JsonObject? reply) =>
        reply != null && reply.ContainsKey("response") ? JsonRead.Text(reply, "response", "") : JsonRead.Text(reply, "message", "");

    public static bool StatusIsTrue(JsonObject? reply) => JsonRead.IsTrue(reply, "status");

    public static bool SuccessIsOne(JsonObject? reply) =>
        reply != null && JsonRead.Text(reply, "success", "").Trim() == "1";

    public static string? Present(JsonObject? data, string key)
    {
        var text = JsonRead.Text(data, key, "");
        return text.Length > 0 ? text : null;
    }

    /// <summary>
    /// Applies the reply; <paramref name="withCounters"/> also takes the video seconds and the picture and
    /// frame ids (the sign-up screens' login), <paramref name="withLinks"/> the social ids and picture addresses
    /// (the menu's login). Returns false when the reply has no user id.
    /// </summary>
    public static bool Apply(JsonObject reply, GlobalGameManager app, WebServices? web, bool withCounters, bool withLinks)
    {
        var data = reply["data"] as JsonObject;
        var id = Present(data, "id");
        if (id == null)
        {
            return false;
        }

        app.SetUserId(id);
        var record = app.playerPersonalDetails;
        if (Present(reply, "token") is { } token && web != null)
        {
            web.token2 = token;
        }

        if (Present(data, "userName") is { } name)
        {
            record.userName = name;
        }

        record.playerId = Present(data, "playerId") ?? record.playerId;
        record.socialId = Present(data, "socialId") ?? record.socialId;
        record.mobileNo = Present(data, "mobile") ?? record.mobileNo;
        record.coins = Present(data, "balance") ?? "0";
        record.balanceAdded = Present(data, "mainWallet") ?? "0";
        record.winningAmount = Present(data, "winWallet") ?? "0";
        record.diamond = Present(data, "diamond") ?? "0";
        if (web != null && Present(data, "sessionId") is { } session)
        {
            web.sessionId = session;
        }

        record.country_code = Present(data, "country_code") ?? record.country_code;
        record.phoneCode = Present(data, "phoneCode") ?? record.phoneCode;
        if (withCounters)
        {
            record.videoSeconds = double.TryParse(Present(data, "videoSeconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
            record.profilePhotoId = int.TryParse(Present(data, "profilePhotoId"), out var photo) ? photo : 0;
            record.profileFrameId = int.TryParse(Present(data, "profileFrameId"), out var frame) ? frame : 0;
        }

        if (withLinks)
        {
            record.googleId = Present(data, "gmailSocialId") ?? "";
            record.appleId = Present(data, "appleSocialId") ?? "";
            record.profilePicLink = Present(data, "profileImg") ?? "";
            record.profileFrameLink = Present(data, "frameImg") ?? "";
        }

        if (web != null && Present(reply, "currentDate") is { } date)
        {
            web.currentServerDateTime = date == NoDate ? DateTime.Now : ParseDate(date) ?? web.currentServerDateTime;
        }

        if (web != null && Present(data, "lastGoldChestClaimDateTime") is { } claim)
        {
            web.lastGoldChestClaimDateTime = claim == NoDate ? "" : claim;
        }

        // A password typed on a sign-up screen is only ever sent, never kept with the account.
        record.password = "";
        return true;
    }

    public static DateTime? ParseDate(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value) ? value : null;
}
