/*
 * Checks the small rules behind signing up and logging in by feeding fixed inputs to static
 * helpers and comparing the results: number formats, bonus events, amounts, countdowns, addresses
 * and room codes. Two tests go further and build a player record, one to look at the login body it
 * produces and one to apply a server reply to it. Those two swap in a preferences store in a
 * temporary folder, and some tests swap in fake devices; both are static state, so they are put
 * back in a finally block before another test can see them. A second class checks how a picked
 * picture is scaled down.
 */
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Account;

/// <summary>The records and texts of the sign-up and login roads.</summary>
public sealed class AccountRecordTests
{
    /// <summary>
    /// The groups are two, three and whatever is left, so 11 gives 2 + 3 + 6 and 4 gives 2 + 2. A
    /// length that ends inside a group must not leave a separator at the end, as the lengths 4 and
    /// 2 show.
    /// </summary>
    [Theory]
    [InlineData(9, "XX XXX XXXX")]
    [InlineData(11, "XX XXX XXXXXX")]
    [InlineData(4, "XX XX")]
    [InlineData(2, "XX")]
    public void The_mobile_placeholder_groups_two_three_and_the_rest(int length, string pattern) =>
        Assert.Equal(pattern, RegistrationManager.GetMobileNumberFormat(length, 'X', " "));

    /// <summary>
    /// The typed digits are grouped as text. Read as a number, "0123456789" would lose its zero and
    /// every group would shift by one digit. Empty input gives an empty echo.
    /// </summary>
    [Theory]
    [InlineData("0123456789", "01 234 56789")]
    [InlineData("5", "5")]
    [InlineData("", "")]
    public void The_echo_keeps_leading_zeros(string typed, string echo) =>
        Assert.Equal(echo, RegistrationManager.FormatNumber(typed));

    /// <summary>
    /// Gold and diamonds of zero are left out of both lists. The video amount is reported in whole
    /// sixties, so 150 becomes 2 and 59 becomes 0. Whether it is listed depends on the raw value:
    /// 59 still appears, as ",0", while 0 does not. Both strings keep the same order, so an amount
    /// and its kind can be paired by position.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 150, ",500,2", ",Gold,Video")]
    [InlineData(0, 10, 0, ",10", ",Diamond")]
    [InlineData(0, 0, 59, ",0", ",Video")]
    [InlineData(0, 0, 0, "", "")]
    public void The_sign_up_bonus_event_lists_each_amount_after_a_comma(double gold, double diamonds, int video, string amounts, string kinds)
    {
        var (a, k) = SignUpBonus.Describe(gold.ToString(), gold, diamonds.ToString(), diamonds, video);
        Assert.Equal(amounts, a);
        Assert.Equal(kinds, k);
    }

    /// <summary>
    /// The record carries a password and both social ids on purpose. The body must show an empty
    /// password, and for a Google login the socialId field must hold the Google id "g-1", not
    /// "f-1". Comparing the start of the text also fixes the order of the first five properties.
    /// </summary>
    [Fact]
    public void The_login_body_starts_with_an_empty_password_whatever_is_set()
    {
        using var folder = new TempFolder();
        Prefs.Use(new PrefsStore(Path.Combine(folder.Path, "prefs.json")));
        // The body contains the device id, so a known one is set before the record is turned into
        // login data.
        TestDevices.Use(id: "device-X");
        try
        {
            var record = new PlayerPersonalDetails { registrationType = LoginType.google, googleId = "g-1", socialId = "f-1", password = "secret" };
            var json = Json.Serialize(LoginDataOnSignup.ForRecord(record));
            Assert.StartsWith("""{"password":"","mobile":"","registrationType":"3","socialId":"g-1","deviceId":"device-X",""", json);
            Assert.DoesNotContain("secret", json);
        }
        finally
        {
            TestDevices.Reset();
            Prefs.Use(null);
        }
    }

    /// <summary>
    /// The reply leaves out the name, the player id and the coins to show the two treatments side
    /// by side: the coins fall from "50" to "0", while "Layla" and "77" stay. A present amount, the
    /// diamonds, is taken over as sent.
    /// </summary>
    [Fact]
    public void A_login_reply_zeroes_missing_amounts_keeps_missing_names_and_never_keeps_a_password()
    {
        using var folder = new TempFolder();
        Prefs.Use(new PrefsStore(Path.Combine(folder.Path, "prefs.json")));
        using var host = new HeadlessHost();
        var app = host.Root.AddChild("App").AddComponent(new GlobalGameManager());
        var web = host.Root.AddChild("Web").AddComponent(new WebServices());
        try
        {
            app.playerPersonalDetails = new PlayerPersonalDetails { decodedUserName = "Layla", coins = "50", playerId = "77", password = "typed" };
            var reply = (JsonObject)JsonNode.Parse("""
                {"status":true,"token":"t-1","currentDate":"2026-12-27 10:00:00",
                 "data":{"id":"9","sessionId":"s-1","diamond":"4","lastGoldChestClaimDateTime":"0000-00-00 00:00:00"}}
                """)!;
            Assert.True(LoginReply.Apply(reply, app, web, withCounters: true, withLinks: true));
            var record = app.playerPersonalDetails;
            Assert.Equal(("9", "Layla", "77", "0", "4", ""), (app.USER_ID, record.decodedUserName, record.playerId, record.coins, record.diamond, record.password));
            // The reply's all-zero chest time is stored as an empty string, so code that reads it
            // does not have to parse a date that does not exist.
            Assert.Equal(("t-1", "s-1", ""), (web.token2, web.sessionId, web.lastGoldChestClaimDateTime));
            Assert.Equal(new DateTime(2026, 12, 27, 10, 0, 0), web.currentServerDateTime);
            // Looks in the saved preferences as well as in memory. The conditional reduces the
            // stored text to one word, so a failure prints "typed" instead of the whole saved
            // record.
            Assert.Equal("", Prefs.GetString(nameof(PrefsKey.PlayerPersonalData), "").Contains("typed") ? "typed" : "");
        }
        finally
        {
            Prefs.Use(null);
        }
    }

    /// <summary>
    /// A JSON string "true" is a different value from the JSON literal true, and a reply with the
    /// string must be handled as not successful.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"true"}""", false)]
    [InlineData("""{"status":true}""", true)]
    public void Only_the_JSON_value_true_counts_as_status(string reply, bool counts) =>
        Assert.Equal(counts, LoginReply.StatusIsTrue((JsonObject)JsonNode.Parse(reply)!));

    /// <summary>
    /// The second reply has the word "response" inside its message but no such property. A search
    /// through the raw text would be misled by it; the choice must depend on the property being
    /// there.
    /// </summary>
    [Theory]
    [InlineData("""{"response":"No record found","message":"other"}""", "No record found")]
    [InlineData("""{"message":"the response was late"}""", "the response was late")]
    public void A_failure_text_comes_from_response_when_it_exists(string reply, string text) =>
        Assert.Equal(text, LoginReply.FailureText((JsonObject)JsonNode.Parse(reply)!));

    [Theory]
    [InlineData(MainMenuScreens.MainMenu, "", "Main_Menu")]
    [InlineData(MainMenuScreens.Message, "", "")]
    [InlineData(MainMenuScreens.Settings, "Link_Account", "Link_Account")]
    public void Screen_views_are_named_by_the_table_or_the_other_name(MainMenuScreens screen, string other, string name) =>
        Assert.Equal(name, FirebaseEventScript.GetScreens(screen, other));

    /// <summary>
    /// 3909 seconds are 1 hour, 5 minutes and 9 seconds. 93600 seconds are 26 hours, shown as one
    /// day and two hours. A time already past stays at zero instead of counting into negative
    /// values.
    /// </summary>
    [Theory]
    [InlineData(3569, "00:59:29")]
    [InlineData(3909, "01:05:09")]
    [InlineData(93600, "1.02:00:00")]
    [InlineData(-3, "00:00:00")]
    public void The_chest_countdown_shows_days_only_from_one_day_up(float seconds, string text) =>
        Assert.Equal(text, MenuHandller.FormatCountdown(seconds));

    /// <summary>
    /// 1499 is 1.499 thousand, which rounds to 1.50 and is shown as 1.5K; cutting after two places
    /// would give 1.49K. Amounts below a thousand stay as they are, and an empty amount reads as 0.
    /// </summary>
    [Theory]
    [InlineData("1499", "1.5K")]
    [InlineData("1234567", "1.23M")]
    [InlineData("999", "999")]
    [InlineData("", "0")]
    public void Header_amounts_are_rounded_not_cut(string coins, string shown) =>
        Assert.Equal(shown, MenuHandller.Amount(coins));

    [Theory]
    [InlineData("http://example.com/terms", true)]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_addresses_reach_the_browser(string url, bool opened)
    {
        var devices = TestDevices.Use();
        try
        {
            Assert.Equal(opened, SystemBrowser.Open(url));
            // The return value alone would not prove that a refused address stayed inside the
            // game, so the addresses that reached the fake device are counted too.
            Assert.Equal(opened ? 1 : 0, devices.Opened.Count);
        }
        finally
        {
            TestDevices.Reset();
        }
    }

    /// <summary>
    /// With two markers the last one wins, so 11 is passed over for 22. The code ends at a further
    /// @, which turns "5@6" into "5". A marker without @, or another name before it, gives null and
    /// not an empty code.
    /// </summary>
    [Theory]
    [InlineData("https://www.brimvale.example/?RoomCode@1234", "1234")]
    [InlineData("https://x/?RoomCode@11?RoomCode@22", "22")]
    [InlineData("https://x/?RoomCode@5@6", "5")]
    [InlineData("https://x/?RoomCode", null)]
    [InlineData("https://x/?other@7", null)]
    public void A_link_gives_the_room_code_exactly_as_written(string link, string? code) =>
        Assert.Equal(code, DeepLinkManager.RoomCodeOf(link));

    /// <summary>
    /// The target link sits inside the long link as a parameter, and the code is read from the
    /// whole long link. Neither the outer address nor the dot in "98.5" may change what comes out.
    /// </summary>
    [Fact]
    public void The_long_invitation_link_yields_the_code_of_its_target_link()
    {
        var link = DeepLinkManager.LongLink("98.5");
        Assert.Contains("&link=https://" + DeepLinkManager.WebDomain + "/?RoomCode@98.5", link);
        Assert.Equal("98.5", DeepLinkManager.RoomCodeOf(link));
    }
}

/// <summary>The gallery stand-in's size rule.</summary>
public sealed class GalleryPickerTests
{
    /// <summary>
    /// Pictures up to 400 wide keep their size. Wider ones shrink in proportion and fractions are
    /// cut: 720 × 400 / 1080 is 266.67 and becomes 266. The cut can also cost the width a pixel, as
    /// 401 by 300 shows with 399 by 299, so callers may rely on "at most 400" but not on exactly
    /// 400.
    /// </summary>
    [Theory]
    [InlineData(1200, 900, 400, 300)]
    [InlineData(1080, 720, 400, 266)]
    [InlineData(400, 300, 400, 300)]
    [InlineData(250, 100, 250, 100)]
    [InlineData(401, 300, 399, 299)]
    public void A_picked_picture_is_at_most_400_pixels_wide(int width, int height, int newWidth, int newHeight)
    {
        // The buffer holds four bytes for each pixel, matching the stated width and height; its
        // content does not matter for the size rule.
        var scaled = GalleryPicker.ScaleToMaxWidth(new Brimvale.Engine.Media.ImageData(width, height, new byte[width * height * 4]));
        Assert.Equal((newWidth, newHeight), (scaled.Width, scaled.Height));
    }
}
