/*
 * Holds a table of REST requests and turns its entries into addresses, tokens and bodies for a
 * test to send. A test takes an Endpoint from All, or by name through Find, then asks Url and
 * Token where and with which token to send it. The entry's Body builds the good request from the
 * running fixture, and BodyWith builds the same request with one field spoiled. The bad values are
 * JSON texts rather than objects, which lets malformed or extreme values go out unchanged. Startup
 * and Read build the entries that need no fields or only a session id.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// The served REST endpoints with a body each would act on, and the bad values each of its fields is
/// fed. The good bodies change state where the endpoint can, so a bad value that slipped through would show.
/// </summary>
internal static class RestEndpoints
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so these sets must stay above
    /// All, which copies them into its entries. Below it they would still be null when read.
    /// </summary>
    private static readonly (string, string?)[] Id = [.. BadValues.Shape, .. BadValues.Hostile];
    /// <summary>
    /// Adds values such as 1.5, true and 99999999999, which are valid JSON but no 32-bit whole
    /// number. The Id set leaves them out.
    /// </summary>
    private static readonly (string, string?)[] Number = [.. BadValues.Shape, .. BadValues.NotANumber, .. BadValues.Hostile];
    private static readonly (string, string?)[] Session = Id;

    // A device id may be any long run of digits, so only its other faults are fed.
    private static readonly (string, string?)[] DeviceId = [.. Id.Where(v => v.Item1 != "a long number")];

    // Where the key may be left out, only values that cannot be right are fed.
    private static readonly (string, string?)[] OptionalSession = [.. BadValues.NotAValue, .. BadValues.Hostile];

    /// <summary>
    /// Kind and Path are alternatives: Url uses Kind when it is set and falls back to Path
    /// otherwise. Body is a function because session and record ids exist only once the fixture
    /// runs. A null Json in Values means the key is removed, while the text "null" sends a JSON
    /// null. GoodBodyServed is false for entries whose unspoiled body is not expected to succeed,
    /// such as an OTP for a number with no matching code.
    /// </summary>
    public sealed record Endpoint(
        string Name,
        RequestKind? Kind,
        string? Path,
        Func<BadInputServer, JsonObject> Body,
        (string Field, (string Name, string? Json)[] Values)[] Fields,
        bool GoodBodyServed = true);

    /// <summary>
    /// Names must be unique, because Find accepts exactly one match; that is why a kind listed more
    /// than once has a longer name for its other entries. Fields may name a key the good body
    /// lacks, such as userName or id, and BodyWith then adds it. Values are complete JSON, so a
    /// string needs its own quotes: "\"[]\"" sends the text [] and not an array. The limits are
    /// probed from just outside, as with a name of 41 letters or a stake of 150.
    /// </summary>
    public static readonly Endpoint[] All =
    [
        Startup(RequestKind.GetBundleUrl),
        Startup(RequestKind.GetUserCountry),
        Startup(RequestKind.GetSettings),
        Startup(RequestKind.GetTips),
        Startup(RequestKind.GetExpPointAllocations),
        Startup(RequestKind.GetTagList),
        Startup(RequestKind.BadWords),
        new("Registration as a guest", RequestKind.Registration, null,
            _ => new JsonObject { ["registrationType"] = "0", ["deviceId"] = "fresh-device", ["phoneCode"] = "+971", ["advertiserId"] = "ad" },
            [("registrationType", Id), ("deviceId", DeviceId), ("phoneCode", BadValues.NotAValue), ("advertiserId", BadValues.NotAValue)]),
        new("Registration by mobile", RequestKind.Registration, null,
            _ => new JsonObject { ["registrationType"] = "1", ["deviceId"] = "fresh-device", ["mobile"] = "5550123" },
            [("deviceId", DeviceId), ("mobile", [.. Id, ("too short", "\"12\"")])]),
        new("Registration by a social account", RequestKind.Registration, null,
            s => new JsonObject { ["registrationType"] = "3", ["deviceId"] = "fresh-device", ["socialId"] = s.FreshSocial.SocialId, ["providerToken"] = s.FreshSocial.Token },
            [("socialId", Id), ("providerToken", Id), ("userName", BadValues.NotAValue)]),
        new("Login as a guest", RequestKind.Login, null,
            _ => new JsonObject { ["registrationType"] = "0", ["deviceId"] = "bad-input-player" },
            [("registrationType", Id), ("deviceId", DeviceId)]),
        new("Login with a social account", RequestKind.Login, null,
            s => new JsonObject { ["registrationType"] = "2", ["deviceId"] = "bad-input-social", ["socialId"] = s.SocialId, ["providerToken"] = s.ProviderToken },
            [("socialId", Id), ("providerToken", Id)]),
        new("LoginNew", RequestKind.LoginNew, null,
            _ => new JsonObject { ["registrationType"] = 3, ["deviceId"] = "fresh-device" },
            [("registrationType", Number), ("deviceId", DeviceId)]),
        new("Logout", RequestKind.Logout, null,
            s => new JsonObject { ["sessionId"] = s.Player.SessionId },
            [("sessionId", OptionalSession)]),
        Read(RequestKind.GetPlayerDetails),
        new("DailyTaskSet", RequestKind.DailyTaskSet, null,
            s => new JsonObject { ["sessionId"] = s.Player.SessionId, ["data"] = "[]@{}" },
            [("sessionId", Session), ("data", [.. BadValues.Shape, .. BadValues.Hostile,
                ("no separator", "\"[]{}\""), ("two separators", "\"[]@{}@{}\""), ("a list that is no JSON", "\"[@{}\""),
                ("the halves swapped", "\"{}@[]\""), ("a blob over its size", "\"[" + new string(' ', 70_000) + "]@{}\"")])]),
        Read(RequestKind.DailyTaskGet),
        new("SaveLocalPlayerGame", RequestKind.SaveLocalPlayerGame, null,
            s => new JsonObject { ["sessionId"] = s.Player.SessionId, ["gameData"] = BadInputServer.SeatList },
            [("sessionId", Session), ("gameData", [.. BadValues.Shape, .. BadValues.Hostile,
                ("no seats", "\"[]\""), ("five seats", "\"[{},{},{},{},{}]\""), ("seats that are texts", "\"[\\\"a\\\"]\"")]),
             ("id", [.. BadValues.NotAValue, .. BadValues.NotANumber, .. BadValues.Hostile, ("negative", "-1"), ("unknown", "987654")])]),
        new("SaveLocalPlayerGame over another's record", RequestKind.SaveLocalPlayerGame, null,
            s => new JsonObject { ["sessionId"] = s.Player.SessionId, ["gameData"] = BadInputServer.SeatList, ["id"] = s.PlayerGameId },
            [("id", [("another account's record", "\"other\"")])]),
        Read(RequestKind.GetLocalGames),
        new("DeleteLocalGame", RequestKind.DeleteLocalGame, null,
            s => new JsonObject { ["sessionId"] = s.Player.SessionId, ["recordId"] = s.PlayerGameId },
            [("sessionId", Session), ("recordId", [.. Number, ("zero", "0"), ("negative", "-1"), ("unknown", "987654"), ("another account's record", "\"other\"")])]),
        new("AllEntryPrice", RequestKind.AllEntryPrice, null, _ => [], []),
        Read(RequestKind.RolledDiceHistory),
        new("UpdateRollWinPrice", RequestKind.UpdateRollWinPrice, null,
            s => new JsonObject { ["sessionId"] = s.Player.SessionId, ["rollDiceNumber"] = 0, ["amount"] = 100, ["isAdd"] = 0, ["rangeId"] = 1, ["requestId"] = "roll-1" },
            [("sessionId", Session),
             ("amount", [.. Number, ("not a stake", "150"), ("negative", "-200"), ("the lowest number", "-2147483648")]),
             ("rangeId", [.. Number, ("three", "3"), ("negative", "-1")]),
             ("requestId", BadValues.NotAValue)]),
        Read(RequestKind.GetChatRoomTheme),
        new("GetGifts", RequestKind.GetGifts, null, _ => [], []),
        Read(RequestKind.GetXPLevels),
        Read(RequestKind.GetNewGoldChest),
        new("UserTiers", RequestKind.UserTiers, null, _ => [], []),
        Read(RequestKind.CheckXPLevel),
        new("GetplayerProgressData", RequestKind.GetplayerProgressData, null, _ => [], []),
        Read(RequestKind.GetProfileFrame),
        new("BuyProfileFrame", RequestKind.BuyProfileFrame, null,
            s => new JsonObject { ["sessionId"] = s.Player.SessionId, ["profileFrameId"] = 1, ["isLevelBuy"] = "Yes", ["requestId"] = "frame-1" },
            [("sessionId", Session), ("profileFrameId", [.. Number, ("unknown", "99999")]), ("isLevelBuy", [.. BadValues.NotAValue, .. BadValues.Hostile]),
             ("requestId", BadValues.NotAValue)]),
        new("UpdateProfile", RequestKind.UpdateProfile, null,
            s => new JsonObject
            {
                ["sessionId"] = s.Player.SessionId,
                ["user_name"] = Base64("Ann"),
                ["gender"] = "1",
                ["country_code"] = "AE",
                ["phoneCode"] = "+971",
                ["bio"] = Base64("Hello"),
                ["profileImg"] = 2,
                ["profileFrame"] = 0,
            },
            [("sessionId", Session),
             ("user_name", [.. BadValues.NotAValue, .. BadValues.Hostile, ("a name of 41 letters", Quoted(Base64(new string('n', 41)))),
                 ("a name of blanks", Quoted(Base64("   "))), ("a name that is not UTF-8", Quoted(Convert.ToBase64String([0xC3, 0x28])))]),
             ("gender", [.. BadValues.NotAValue, .. BadValues.Hostile, ("three", "\"3\"")]),
             ("country_code", BadValues.NotAValue),
             ("phoneCode", BadValues.NotAValue),
             ("bio", BadValues.NotAValue),
             ("profileImg", [.. BadValues.NotAValue, .. BadValues.NotANumber, .. BadValues.Hostile]),
             ("profileFrame", [.. BadValues.NotAValue, .. BadValues.NotANumber, .. BadValues.Hostile])]),
        new("OtpVerification", RequestKind.OtpVerification, null,
            _ => new JsonObject { ["mobile"] = "5550199", ["otp"] = "123456" },
            [("mobile", Id), ("otp", Id)], GoodBodyServed: false),
        new("local sign-in", null, MenuEndpoints.LocalSignInPath,
            _ => new JsonObject { ["provider"] = 2, ["email"] = "fresh@example.com", ["name"] = "Fay", ["password"] = "fay-secret" },
            [("provider", [.. Number, ("an unknown provider", "5")]), ("email", Id), ("name", BadValues.NotAValue), ("password", [.. BadValues.Shape.Where(v => v.Name != "a long number"), ("too short", "\"12345\"")])]),
        new("GetRoomDetails", RequestKind.GetRoomDetails, null,
            _ => new JsonObject { ["type"] = "TwoAndFour" },
            [("type", Id)]),
        new("a kind not served yet", RequestKind.GetStoreDice, null, s => new JsonObject { ["sessionId"] = s.Player.SessionId }, [], GoodBodyServed: false),
    ];

    /// <summary>
    /// Throws when no entry or more than one has the name, so a misspelt or duplicated name fails
    /// at once.
    /// </summary>
    public static Endpoint Find(string name) => All.Single(e => e.Name == name);

    /// <summary>
    /// Session-level kinds get the player's own token and the rest get the app token. An entry
    /// without a Kind, such as local sign-in, has no row to look up and so also gets the app token.
    /// </summary>
    public static string Token(Endpoint endpoint, BadInputServer s) =>
        endpoint.Kind is { } kind && RequestTable.Get(kind).Access == TokenAccess.Session ? s.Player.Token : TestServer.AppToken;

    /// <summary>
    /// Path is appended to the REST base address as it is, so it has to bring its own leading
    /// slash.
    /// </summary>
    public static string Url(Endpoint endpoint, BadInputServer s) =>
        endpoint.Kind is { } kind ? s.Server.UrlOf(kind) : s.Server.Host.RestUrl + endpoint.Path;

    /// <summary>The good body with one field set to a bad value (or left out); "other" stands for the other guest's record.</summary>
    public static string BodyWith(Endpoint endpoint, BadInputServer s, string field, string? json)
    {
        // Must not occur in any good body, or the replacement below would change a second place.
        // It holds only letters and underscores, which the serializer writes unescaped, so the
        // search text matches.
        const string placeholder = "__bad_value__";
        // Body makes a new object on each call, so spoiling this one leaves later requests
        // untouched.
        var body = endpoint.Body(s);
        if (json is null)
        {
            // Removing a key that is not there does nothing, so a null value for a field outside
            // the good body would send that body unspoiled.
            body.Remove(field);
            return body.ToJsonString();
        }
        // Replaces the good value, or adds the key when the body has none.
        body[field] = placeholder;
        // The comparison includes the JSON quotes. The marker becomes a bare number: if the other
        // guest's record were 17, recordId would go out as 17 and not as "17". This lets a static
        // table refer to an id known only at run time.
        var value = json == "\"other\"" ? s.OtherGameId.ToString(System.Globalization.CultureInfo.InvariantCulture) : json;
        // Spliced in as text, so that values no serializer would write (deep nests) reach the server as they are.
        return body.ToJsonString().Replace("\"" + placeholder + "\"", value, StringComparison.Ordinal);
    }

    /// <summary>
    /// The good body is an empty object and there are no fields to spoil, so BodyWith has no values
    /// to work through for these entries.
    /// </summary>
    private static Endpoint Startup(RequestKind kind) => new(kind.ToString(), kind, null, _ => [], []);

    /// <summary>
    /// The session id is the single field, so it takes the full Session set, including a missing
    /// key.
    /// </summary>
    private static Endpoint Read(RequestKind kind) =>
        new(kind.ToString(), kind, null, s => new JsonObject { ["sessionId"] = s.Player.SessionId }, [("sessionId", Session)]);

    /// <summary>
    /// Encodes UTF-8 bytes, so blanks or an overlong name reach the server inside well-formed
    /// Base64 and only the decoded text is wrong.
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Does no escaping, so it suits Base64 text, whose alphabet has no quote or backslash. Other
    /// text could break out of the JSON string.
    /// </summary>
    private static string Quoted(string text) => "\"" + text + "\"";
}
