/*
 * Builds the progress, personal-details and match records from JSON objects whose keys may be
 * missing. The three parsers are independent of each other and share no state. Each reads its
 * fields one by one through JsonRead with a fallback per field, so one absent key does not cost
 * the rest of the record. Key spellings are part of the stored format and must stay as they are.
 */
using System.Text.Json.Nodes;
using Brimvale.Menu;

namespace Brimvale.Core;

public static partial class Utility
{
    public static PlayerProgressData ParsePlayerProgressData(JsonObject? json)
    {
        var record = new PlayerProgressData { profilePicture = JsonRead.Text(json, "profilePicture", "user") };
        // Assigned only when the key is present; otherwise the record keeps whatever socialId its
        // own type starts with, rather than an empty text.
        if (json != null && json.ContainsKey("socialId"))
        {
            record.socialId = JsonRead.Text(json, "socialId", "");
        }

        return record;
    }

    /// <summary>The stored player record; "userName" holds the plain name. Absent or null keys give the defaults.</summary>
    public static PlayerPersonalDetails ParsePlayerPersonalDetils(JsonObject? json)
    {
        // The range check keeps a number outside 0 to 4 from being cast to LoginType: 7, like a
        // missing or unreadable value, gives custom.
        var registration = JsonRead.TryInt(json, "registrationType", out var kind) && kind is >= 0 and <= 4
            ? (LoginType)kind
            : LoginType.custom;
        return new PlayerPersonalDetails
        {
            isKycApproved = JsonRead.IsTrue(json, "isKycApproved"),
            decodedUserName = JsonRead.Text(json, "userName", "Guest"),
            emailId = JsonRead.Text(json, "emailId", ""),
            mobileNo = JsonRead.Text(json, "mobileNo", ""),
            password = JsonRead.Text(json, "password", ""),
            referralCode = JsonRead.Text(json, "referralCode", ""),
            socialId = JsonRead.Text(json, "socialId", ""),
            googleId = JsonRead.Text(json, "googleId", ""),
            appleId = JsonRead.Text(json, "appleId", ""),
            device_id = JsonRead.Text(json, "device_id", ""),
            advertiserId = JsonRead.Text(json, "advertiserId", ""),
            registrationType = registration,
            coins = JsonRead.Text(json, "coins", "0"),
            winningAmount = JsonRead.Text(json, "winningAmount", "0"),
            balanceAdded = JsonRead.Text(json, "balanceAdded", "0"),
        };
    }

    /// <summary>
    /// Missing amounts become "" here, not "0" as in the player record, so code that turns them
    /// into numbers must accept an empty text. playingRoomData is null when the room is absent or
    /// cannot be deserialized, while the other fields are still filled.
    /// </summary>
    public static MatchDetails ParseMatchData(JsonObject? json) => new()
    {
        roomId = JsonRead.Text(json, "roomId", ""),
        entryAmount = JsonRead.Text(json, "entryAmount", ""),
        winnigAmount = JsonRead.Text(json, "winnigAmount", ""),
        commission = JsonRead.Text(json, "commission", ""),
        userChoosenColor = (BoardColors)JsonRead.Int(json, "userChoosenColor", 0),
        numberOfPlayers = JsonRead.Int(json, "numberOfPlayers", 2),
        playingMode = JsonRead.Int(json, "playingMode", 0),
        isQuickMode = JsonRead.IsTrue(json, "isQuickMode"),
        isMagicMode = JsonRead.IsTrue(json, "isMagicMode"),
        isPlayingNight = JsonRead.IsTrue(json, "isPlayingNight"),
        playingRoomData = Json.TryDeserialize<RoomData>(json?["playingRoomData"], out var room) ? room : null,
    };
}
