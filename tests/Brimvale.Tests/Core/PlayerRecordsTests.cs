/*
 * Covers the player, progress and settings records kept in PlayerPrefsData, along with the match
 * and seat records. Prefs is static, so the constructor points it at a store file in a private
 * folder and Dispose detaches it again; tests that save and reload put a second PrefsStore on the
 * same file to act as a restart. The getters also write: a missing or broken record is replaced by
 * its defaults in the store. Tests of values that depend on the running app, such as dial codes,
 * tiers and pictures, boot an AppTestHost first.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Tests.Engine.Storage;

namespace Brimvale.Tests.Core;

public sealed class PlayerRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no stored record carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-records-" + Guid.NewGuid().ToString("N"));

    public PlayerRecordsTests()
    {
        // Made up front because Directory.Delete in Dispose throws when the folder does not exist,
        // and several tests never save anything.
        Directory.CreateDirectory(_folder);
        Prefs.Use(new PrefsStore(PrefsFile));
    }

    private string PrefsFile => Path.Combine(_folder, "prefs.json");

    public void Dispose()
    {
        // Detaches the static store before its folder goes, so that later code is not left with a
        // store whose file path has been deleted.
        Prefs.Use(null);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Reads the raw stored text, not the parsed record, so tests can see exactly which keys were
    /// written. The key must already hold a JSON object: an absent key gives "", which parses to
    /// null, and the caller's first index then fails.
    /// </summary>
    private static JsonObject Stored(PrefsKey key) => (JsonObject)Json.Parse(PlayerPrefsData.GetString(key, ""))!;

    [Fact]
    public void First_run_creates_and_stores_the_three_default_records()
    {
        // These three calls do the storing as well as the reading, so they have to come before the
        // checks on the stored text.
        var player = PlayerPrefsData.GetPlayerPersonalDetils();
        var progress = PlayerPrefsData.GetPlayerProgressData();
        var settings = PlayerPrefsData.GetSettingsData();

        Assert.Equal("Guest", player.userName);
        var stored = Stored(PrefsKey.PlayerPersonalData);
        Assert.Equal("Guest", (string?)stored["userName"]);
        Assert.Equal(0, (int?)stored["registrationType"]);
        // Amounts are texts, not numbers; a stored 0 without quotes would break the cast to
        // string.
        Assert.All(new[] { "coins", "diamond", "winningAmount", "bonus", "balanceAdded" },
            k => Assert.Equal("0", (string?)stored[k]));
        Assert.Equal("{\"profilePicture\":\"user\",\"socialId\":null}", PlayerPrefsData.GetString(PrefsKey.PlayerProgressData, ""));
        Assert.Equal("user", progress.profilePicture);
        Assert.Equal(
            "{\"isMusicOn\":true,\"isSfxOn\":true,\"isVibrationOn\":true,\"isNotificationOn\":true,\"isVideoChatOn\":true,\"isGameChatOn\":true}",
            PlayerPrefsData.GetString(PrefsKey.SettingsData, ""));
        Assert.True(settings.isVideoChatOn);
    }

    [Fact]
    public void The_stored_player_record_has_the_fields_in_order_then_the_derived_values()
    {
        PlayerPrefsData.GetPlayerPersonalDetils();
        // JsonObject keeps its keys in the order of the text, so this list shows the written
        // order. The check below takes totalTokenKilledByYou as the last field and expects only
        // derived values after it; a field added behind it has to be added there too.
        var keys = Stored(PrefsKey.PlayerPersonalData).Select(kv => kv.Key).ToList();

        Assert.Equal(["decodedUserName", "gender", "playerId", "emailId"], keys.Take(4));
        Assert.DoesNotContain("profilePicSprite", keys);
        Assert.Equal(
            ["totalTokenKilledByYou", "userName", "decodedGender", "tiersImage", "IsFacebookAdded", "IsGoogleAdded",
             "IsMobileAdded", "PhoneCode", "LastSpinClaimedTime", "LastDailyRewardClaimeTime", "IsAppleAdded"],
            keys.Skip(keys.IndexOf("totalTokenKilledByYou")));
    }

    /// <summary>
    /// The flags stand in the order music, sound effects, vibration, notifications, video chat,
    /// game chat. An absent or null key means on, but any other value than JSON true means off. In
    /// the last row the text "true" and the number 1 therefore switch their settings off, while the
    /// null for isNotificationOn leaves it on.
    /// </summary>
    public static TheoryData<string, string, bool[]> SettingsRows => new()
    {
        { "music off, the missing keys on", "{\"isMusicOn\":false,\"isSfxOn\":true,\"isVibrationOn\":true}", [false, true, true, true, true, true] },
        { "video chat read from its own key", "{\"isVideoChatOn\":false}", [true, true, true, true, false, true] },
        { "an empty object is all on", "{}", [true, true, true, true, true, true] },
        { "only the JSON value true is on", "{\"isSfxOn\":\"true\",\"isGameChatOn\":1,\"isNotificationOn\":null}", [true, false, true, false, true, false] },
    };

    [Theory]
    [MemberData(nameof(SettingsRows))]
    public void Stored_settings_are_read_switch_by_switch(string _, string stored, bool[] expected)
    {
        // Stores the text as given, without going through SettingsData, so that keys can be
        // missing or of the wrong kind.
        PlayerPrefsData.SaveData(PrefsKey.SettingsData, stored);

        var s = PlayerPrefsData.GetSettingsData();

        Assert.Equal(expected, new[] { s.isMusicOn, s.isSfxOn, s.isVibrationOn, s.isNotificationOn, s.isVideoChatOn, s.isGameChatOn });
    }

    [Fact]
    public void Video_chat_switched_off_stays_off_after_a_restart()
    {
        PlayerPrefsData.StoreSettingsData(new SettingsData { isVideoChatOn = false });
        PlayerPrefsData.SaveAll();

        // The new store knows only what is in the file, which is why SaveAll has to run before the
        // swap.
        Prefs.Use(new PrefsStore(PrefsFile));

        Assert.False(PlayerPrefsData.GetSettingsData().isVideoChatOn);
        Assert.True(PlayerPrefsData.GetSettingsData().isMusicOn);
    }

    /// <summary>
    /// The rows cover a text cut short, a text that is no JSON, valid JSON of the wrong kind and an
    /// empty text. An empty text under a key counts as a broken record, not as a missing one, so it
    /// is logged as well.
    /// </summary>
    [Theory]
    [InlineData(PrefsKey.PlayerPersonalData, "{\"userName\":\"Bo")]
    [InlineData(PrefsKey.PlayerProgressData, "not json")]
    [InlineData(PrefsKey.SettingsData, "[true,false]")]
    [InlineData(PrefsKey.SettingsData, "")]
    public void A_stored_record_that_is_not_valid_json_falls_back_to_the_defaults_and_is_overwritten(PrefsKey key, string stored)
    {
        PlayerPrefsData.SaveData(key, stored);
        // All three getters run under the capture although only one record is broken. The other
        // two are simply absent, so a count of exactly 1 also proves that creating a first record
        // logs no warning.
        using var log = new LogCapture();

        var player = PlayerPrefsData.GetPlayerPersonalDetils();
        var progress = PlayerPrefsData.GetPlayerProgressData();
        var settings = PlayerPrefsData.GetSettingsData();

        Assert.Equal("Guest", player.userName);
        Assert.Equal("user", progress.profilePicture);
        Assert.True(settings.isMusicOn);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.IsType<JsonObject>(Json.Parse(PlayerPrefsData.GetString(key, "")));
    }

    [Fact]
    public void The_password_is_never_written_to_the_stored_record()
    {
        var player = new PlayerPersonalDetails { decodedUserName = "Sara", password = "s3cret!", registrationType = LoginType.custom };

        PlayerPrefsData.StorePlayerPersonalDetails(player);
        PlayerPrefsData.SaveAll();

        // Storing must not clear the password of the object in use; only the written copy loses
        // it. The next line searches the whole file, so a password saved under another key would
        // be found too, and the record itself keeps the password key with an empty text.
        Assert.Equal("s3cret!", player.password);
        Assert.DoesNotContain("s3cret!", File.ReadAllText(PrefsFile));
        Assert.Equal("", (string?)Stored(PrefsKey.PlayerPersonalData)["password"]);
        Assert.Equal("", PlayerPrefsData.GetPlayerPersonalDetils().password);
    }

    [Fact]
    public void A_stored_player_record_reads_back_through_a_restart()
    {
        // The name goes into decodedUserName, which avoids the Base64 step in the userName setter,
        // and is read back below through userName.
        PlayerPrefsData.StorePlayerPersonalDetails(new PlayerPersonalDetails
        {
            decodedUserName = "سارة",
            emailId = "s@x.org",
            mobileNo = "5550100",
            registrationType = LoginType.google,
            isKycApproved = true,
            coins = "1500",
            winningAmount = "20",
            balanceAdded = "3",
            googleId = "g-1",
            device_id = "dev",
            advertiserId = "ad",
        });
        PlayerPrefsData.SaveAll();
        Prefs.Use(new PrefsStore(PrefsFile));

        var back = PlayerPrefsData.GetPlayerPersonalDetils();

        Assert.Equal(
            ("سارة", "s@x.org", "5550100", LoginType.google, true, "1500", "20", "3", "g-1", "dev", "ad"),
            (back.userName, back.emailId, back.mobileNo, back.registrationType, back.isKycApproved, back.coins,
             back.winningAmount, back.balanceAdded, back.googleId, back.device_id, back.advertiserId));
    }

    /// <summary>
    /// An absent kind must not be read as the number 0, because 0 is guest: it becomes custom, as
    /// does a number outside the range. A number given as text still counts, so "3" is google.
    /// </summary>
    [Theory]
    [InlineData("a kind outside 0 to 4", "{\"registrationType\":7}", LoginType.custom)]
    [InlineData("an absent kind", "{}", LoginType.custom)]
    [InlineData("a guest", "{\"registrationType\":0}", LoginType.guest)]
    [InlineData("a kind as text", "{\"registrationType\":\"3\"}", LoginType.google)]
    public void The_account_kind_of_a_stored_record(string _, string json, LoginType expected)
    {
        Assert.Equal(expected, Utility.ParsePlayerPersonalDetils(Json.Parse(json) as JsonObject).registrationType);
    }

    [Fact]
    public void The_stored_readers_use_their_defaults_for_absent_and_null_keys()
    {
        // The text "true" does not approve the player; only the JSON value true does. The
        // balanceAdded and emailId keys are left out here, so one input covers both absent and
        // null keys.
        var player = Utility.ParsePlayerPersonalDetils(Json.Parse("{\"userName\":null,\"coins\":null,\"isKycApproved\":\"true\"}") as JsonObject);
        var progress = Utility.ParsePlayerProgressData(Json.Parse("{\"profilePicture\":null,\"socialId\":null}") as JsonObject);
        // An empty object is not the same as null keys: it leaves the new record as it was, with a
        // null socialId, while a socialId key holding null gives an empty text.
        var untouched = Utility.ParsePlayerProgressData(new JsonObject());
        // The numeric roomId 77 becomes the text "77". The number 1 does not switch isMagicMode
        // on, and the keys left out take the match defaults, such as 2 players and blue.
        var match = Utility.ParseMatchData(Json.Parse("{\"roomId\":77,\"isQuickMode\":true,\"isMagicMode\":1}") as JsonObject);

        Assert.Equal(("Guest", "0", "0", "", false), (player.userName, player.coins, player.balanceAdded, player.emailId, player.isKycApproved));
        Assert.Equal(("user", ""), (progress.profilePicture, progress.socialId));
        Assert.Null(untouched.socialId);
        Assert.Equal(("77", "", 2, 0, BoardColors.BLUE, true, false, false),
            (match.roomId, match.entryAmount, match.numberOfPlayers, match.playingMode, match.userChoosenColor,
             match.isQuickMode, match.isMagicMode, match.isPlayingNight));
    }

    /// <summary>
    /// The number counts only when it is neither empty nor "0" and the account is not a guest; the
    /// last row has a good number and is still refused because of its kind.
    /// </summary>
    [Theory]
    [InlineData("a mobile account with a number", LoginType.custom, "5550100", true)]
    [InlineData("the number 0 counts as none", LoginType.custom, "0", false)]
    [InlineData("an empty number", LoginType.custom, "", false)]
    [InlineData("a guest never has a number", LoginType.guest, "5550100", false)]
    public void IsMobileAdded(string _, LoginType kind, string mobile, bool expected)
    {
        Assert.Equal(expected, new PlayerPersonalDetails { registrationType = kind, mobileNo = mobile }.IsMobileAdded);
    }

    [Fact]
    public void Linked_ids_do_not_count_for_a_guest()
    {
        // The guest has all three ids filled in, so only the account kind can make the results
        // false. The member shows that socialId is the id behind IsFacebookAdded.
        var guest = new PlayerPersonalDetails { registrationType = LoginType.guest, socialId = "fb", googleId = "g", appleId = "a" };
        var member = new PlayerPersonalDetails { registrationType = LoginType.facebook, socialId = "fb" };

        Assert.Equal((false, false, false), (guest.IsFacebookAdded, guest.IsGoogleAdded, guest.IsAppleAdded));
        Assert.Equal((true, false, false), (member.IsFacebookAdded, member.IsGoogleAdded, member.IsAppleAdded));
    }

    [Fact]
    public void Derived_values_of_the_player_record()
    {
        // The record asks the live app singleton for the detected country, its dial code and the tier table.
        using var app = new AppTestHost().Boot();
        app.Manager.selectedCode = "AE";
        app.Manager.CountryNames = [new Country { code = "AE", dial_code = "+971" }, new Country { code = "EG", dial_code = "+20" }];
        // With experienceLevel 4 the picture expected below is that of the tier from 5 to 9, so
        // the change of tier comes when the level reaches the first tier's endLevel, not after it.
        app.Manager.allTierData.data = [new TierData { startLevel = 1, endLevel = 4, image = "tier-silver" }, new TierData { startLevel = 5, endLevel = 9, image = "tier-gold" }];
        var p = new PlayerPersonalDetails { phoneCode = "", experienceLevel = 4, totalWin = 3, totalLoss = 4, gender = "2" };

        // An empty phoneCode falls back to the country list: selectedCode "AE" is looked up there
        // and gives "+971". Once a code has been set, it wins over the detected country.
        Assert.Equal("+971", p.PhoneCode);
        p.PhoneCode = "+20";
        Assert.Equal("+20", p.phoneCode);
        Assert.Equal("tier-gold", p.tiersImage);
        Assert.Equal(7, p.GetTotalPlayerMatch());
        Assert.Equal("Female", p.decodedGender);
        // The language is looked up when the value is read, so changing it on the manager is
        // enough to turn the word into Arabic.
        app.Manager.languageType = LanguageType.Arabic;
        p.gender = "1";
        Assert.Equal("ذكر", p.decodedGender);
        // With neither a detected country nor a code of its own, the record must give an empty
        // text instead of null.
        app.Manager.selectedCode = "";
        p.phoneCode = null;
        Assert.Equal("", p.PhoneCode);
    }

    /// <summary>
    /// The setter tries Base64 first and keeps the text when that fails. "Guest" has five
    /// characters, a length Base64 cannot have, so it stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Base64 is decoded", "U2FyYQ==", "Sara")]
    [InlineData("Arabic in Base64", "2LPYp9ix2Kk=", "سارة")]
    [InlineData("a text that is not Base64 is kept", "Guest", "Guest")]
    public void Setting_the_user_name_takes_base64(string _, string given, string expected)
    {
        Assert.Equal(expected, new PlayerPersonalDetails { userName = given }.decodedUserName);
    }

    [Fact]
    public void Claim_dates_read_as_absent_when_they_are_not_dates_and_writing_does_not_fail()
    {
        var p = new PlayerPersonalDetails { lastSpinClaimedTime = "yesterday-ish", lastDailyRewardClaimeTime = "2024-05-01 10:20:30" };

        Assert.Null(p.LastSpinClaimedTime);
        Assert.Equal(new DateTime(2024, 5, 1, 10, 20, 30), p.LastDailyRewardClaimeTime);
        // Writing the record evaluates its derived values, so an unreadable claim text must give
        // null there; an exception would make the whole record impossible to save.
        var stored = (JsonObject)Json.Parse(p.ToStoredJson())!;
        Assert.Null(stored["LastSpinClaimedTime"]);
        Assert.Equal("2024-05-01T10:20:30", (string?)stored["LastDailyRewardClaimeTime"]);
    }

    [Fact]
    public void A_new_seat_has_no_boosters_and_no_place()
    {
        var seat = new PlayerDetails();
        var keys = ((JsonObject)Json.Parse(Json.Serialize(seat))!).Select(kv => kv.Key).ToList();

        // None of these is the int default, so a seat that lost its initial values would show 0
        // and fail here.
        Assert.Equal((-1, -1, 4), (seat.randomBoosterValue, seat.choiceBoosterValue, seat.winnerPosition));
        Assert.Equal(["userId", "playerId", "userName", "imgUrl", "boardColor", "isPlayerLeft"], keys.Take(6));
        Assert.DoesNotContain("profileImage", keys);
    }

    /// <summary>
    /// The id has to fit a uint. 4294967295 is the largest one that does; one more, a negative
    /// number or a null gives 0, which therefore also stands for no usable id.
    /// </summary>
    [Theory]
    [InlineData("12345", 12345u)]
    [InlineData("4294967295", 4294967295u)]
    [InlineData("4294967296", 0u)]
    [InlineData("-3", 0u)]
    [InlineData(null, 0u)]
    public void The_voice_id_of_a_seat(string? userId, uint expected)
    {
        Assert.Equal(expected, new PlayerDetails { userId = userId }.GetVoiceUserId());
    }

    [Fact]
    public void A_seat_picture_replaces_only_a_picture_already_shown()
    {
        // Both pictures are already in the image cache's folder, so they arrive at once.
        using var app = new AppTestHost().Boot();
        var cache = ImageDownloader.WebImage.Instance!;
        // Sixteen bytes are four for each of the 2 by 2 pixels. The picture already shown is 1
        // pixel wide, so a width of 2 at the end proves that it was replaced.
        var picture = ImageCodec.EncodePng(new ImageData(2, 2, new byte[16]));
        Directory.CreateDirectory(cache.dataPath);
        // The file name comes from the cache's own FilePathOf, so the lookup for this address
        // finds the file and needs no download.
        File.WriteAllBytes(cache.FilePathOf("http://pictures/1.png"), picture);
        File.WriteAllBytes(cache.FilePathOf("http://pictures/2.png"), picture);
        var empty = new PlayerDetails();
        var shown = new PlayerDetails { profileImage = new Texture(1, 1, new byte[4]) };

        // Setting imageUrl records the address in imgUrl in either case, but a seat without a
        // picture keeps profileImage null even though the file is at hand.
        empty.imageUrl = "http://pictures/1.png";
        shown.imageUrl = "http://pictures/2.png";

        Assert.Null(empty.profileImage);
        Assert.Equal("http://pictures/1.png", empty.imgUrl);
        Assert.Equal(2, shown.profileImage!.Width);
    }

    [Fact]
    public void A_match_record_round_trips_with_its_seats()
    {
        var match = new MatchDetails
        {
            roomId = "r1",
            numberOfPlayers = 4,
            userChoosenColor = BoardColors.RED,
            entryAmount = "100",
            playerDetails = [new PlayerDetails { userId = "7", boardColor = BoardColors.GREEN }],
            winnersList = ["7"],
            playingRoomData = new Brimvale.Menu.RoomData { roomId = "3", commission = 10 },
        };

        // The roomId key occurs twice, "r1" on the match and "3" on the nested room, so the check
        // below also shows that the two levels are not mixed up.
        Assert.True(Json.TryDeserialize<MatchDetails>(Json.Serialize(match), out var back));

        Assert.Equal(("r1", 4, BoardColors.RED, "100", "7", BoardColors.GREEN, "7", "3"),
            (back.roomId, back.numberOfPlayers, back.userChoosenColor, back.entryAmount, back.playerDetails[0].userId,
             back.playerDetails[0].boardColor, back.winnersList[0], back.playingRoomData?.roomId));
    }
}
