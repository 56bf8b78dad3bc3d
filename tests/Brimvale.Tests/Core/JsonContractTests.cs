/*
 * Compares two ways of turning stored records into JSON and back: the compiled contracts behind
 * Json.Options and a set of options that uses reflection. Each type in Records goes through both
 * tests, once written from a new instance and once read from the Lenient text. The reflection side
 * serves as the reference, so a difference between the two outputs is a failure.
 */
using System.Text.Json;
using Brimvale.Core;

namespace Brimvale.Tests.Core;

/// <summary>The compiled-in contracts of the stored records behave exactly as the reflection-built ones did.</summary>
public sealed class JsonContractTests
{
    /// <summary>
    /// The reference side: compiledContracts is off, so contracts come from the types themselves at
    /// run time.
    /// </summary>
    private static readonly JsonSerializerOptions Reflection = Json.CreateOptions(caseInsensitive: false, compiledContracts: false);

    // Texts for numbers, numbers for texts, 0/1 for flags, nulls, unknown keys: what the back end may send.
    private const string Lenient =
        "{\"userId\":12,\"coins\":1500,\"diamond\":\"7\",\"isKycApproved\":1,\"registrationType\":\"2\",\"unknown\":[1,2]," +
        "\"isMusicOn\":0,\"isSfxOn\":null,\"roomId\":\"99\",\"noOfPlayers\":\"4\",\"profilePicture\":null,\"sessionId\":5," +
        "\"status\":\"1\",\"success\":\"1\",\"message\":3,\"data\":[{\"id\":\"4\",\"name\":5,\"status\":1,\"level\":\"2\"},null]}";

    /// <summary>
    /// The first value is a label that names the record when a test fails. A type listed here needs
    /// a public parameterless constructor, since the write test creates it with Activator. A stored
    /// record is covered only once it is added here.
    /// </summary>
    public static TheoryData<string, Type> Records => new()
    {
        { "player record", typeof(PlayerPersonalDetails) },
        { "progress record", typeof(PlayerProgressData) },
        { "settings record", typeof(SettingsData) },
        { "match record", typeof(MatchDetails) },
        { "seat record", typeof(PlayerDetails) },
        { "player read request", typeof(GetPlayerData) },
        { "tips", typeof(AllTip) },
        { "experience points", typeof(AllExpPointAllocation) },
        { "tiers", typeof(AllTierData) },
        { "frames", typeof(AllFrameData) },
        { "room tags", typeof(AllChatRoomTags) },
        { "room themes", typeof(AllChatRoomTheme) },
        { "bad words", typeof(AllBadWord) },
        { "gifts", typeof(AllGifts) },
        { "levels", typeof(AllLevelData) },
        { "friends", typeof(AllFriendstData) },
        { "sent friend requests", typeof(AllPendingSendRequest) },
        { "blocked players", typeof(AllBlockFriends) },
        { "country", typeof(Country) },
        { "gold chests", typeof(Brimvale.Menu.GoldChestData) },
        { "sign-up reply", typeof(Brimvale.Menu.LoginDataOnSignup) },
        { "session request", typeof(Brimvale.Competition.SessionBody) },
        { "socket login", typeof(Brimvale.Net.SocketLoginData) },
        { "saved item choice", typeof(Brimvale.Store.SelectedItemsSave) },
        { "item choice request", typeof(Brimvale.Store.SetPlayerSelectedItemsId) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_written_with_the_same_keys_in_the_same_order(string what, Type type)
    {
        var record = Activator.CreateInstance(type);

        // An empty object is the two characters "{}". Without this check, two sides that both
        // wrote no keys would count as equal.
        Assert.True(Json.Serialize(record).Length > 2, what);
        // Comparing the whole text makes key order and number format count, not only the values.
        Assert.Equal(JsonSerializer.Serialize(record, type, Reflection), Json.Serialize(record));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_lenient_text_as_reflection_did(string what, Type type)
    {
        // The same text is read into every type, so keys that a record does not have must be
        // skipped without an error.
        var compiled = JsonSerializer.Deserialize(Lenient, type, Json.Options);
        var reflected = JsonSerializer.Deserialize(Lenient, type, Reflection);

        Assert.True(compiled != null, what);
        // Both results are written back to text and compared, so the record types need no equality
        // of their own.
        Assert.Equal(JsonSerializer.Serialize(reflected, type, Reflection), Json.Serialize(compiled));
    }
}
