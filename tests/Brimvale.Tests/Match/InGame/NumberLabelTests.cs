/*
 * Checks the captions beside numbers in match headers, countdowns, seat names and room pickers, in
 * English and Arabic. Scenes inside a match come from the fixture, while set-up screens are built
 * on a bare headless host with their own app singleton. SetUp fills a picker with two rooms so
 * that its prize and fee buttons can be inspected. Text labels are read by their path below a
 * node, so renaming a node breaks these tests.
 */
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match.InGame;

/// <summary>Every number a player sees says what it counts, in the player's language.</summary>
public sealed class NumberLabelTests
{
    /// <summary>
    /// Assumes that the node, the path and the label exist; a missing one fails the test with a
    /// null reference.
    /// </summary>
    private static string Text(Node? parent, string path) => parent!.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Gives every stake a different value, so a label that shows the wrong field is noticed.
    /// </summary>
    private static void Stakes(GlobalGameManager g)
    {
        g.matchDetails.numberOfPlayers = 4;
        g.matchDetails.entryAmount = "300";
        g.matchDetails.winnigAmount = "540";
        g.matchDetails.secWinningAmount = "252";
        g.playerPersonalDetails.diamond = "10";
    }

    /// <summary>
    /// An online match names both prizes. A team match names one, half the winning amount: 540 / 2
    /// = 270. The header shows the full 540 in both modes.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.English, GameMode.ONLINE, "Match ID: 1000", "Entry fee: 300", "Prize: 540", "Rules: Classic", "1st prize: 540", "2nd prize: 252")]
    [InlineData(LanguageType.English, GameMode.TEAM, "Match ID: 1000", "Entry fee: 300", "Prize: 540", "Rules: Classic", "Prize: 270", "")]
    [InlineData(LanguageType.Arabic, GameMode.ONLINE, "رقم المباراة: 1000", "رسوم الدخول: 300", "الجائزة: 540", "القواعد: إعتيادي", "الجائزة الأولى: 540", "الجائزة الثانية: 252")]
    public void The_match_header_and_information_panel_caption_their_numbers(LanguageType language, GameMode mode,
        string id, string entry, string prize, string rules, string first, string second)
    {
        // Stakes is passed as the hook that runs before the screens exist, so they start with
        // these amounts.
        using var f = new InGameFixture(mode, language, Stakes);
        f.Screens.setUpperData("1000");
        f.Screens.ShowGameInfoPanal(true);

        Assert.Equal([id, entry, prize], new[] { "MatchID", "Entry", "Winning" }.Select(p => Text(f.Screens.roomDetails, p)));
        Assert.Equal([id, rules, first, second], new[] { "roomId/Id", "gametypebg/type", "winnerBg/winAmount", "winnerBg2/winAmount" }.Select(p => Text(f.Screens.GameInfoPopup, p)));
        Assert.Equal("10", Text(f.Screens.diamondObj, "diamondTxt"));
        Assert.NotNull(f.Screens.diamondObj!.Find("Gem"));
    }

    [Fact]
    public void The_search_countdown_is_captioned_as_seconds()
    {
        using var host = new HeadlessHost();
        var screen = SearchingScreenManager.Build(host.Root);
        host.Frame();
        Assert.Equal("Seconds left", Text(screen.remainingTimeBox, "Caption"));
        // After the first frame the full minute is still written as 60 seconds, not as 01:00.
        Assert.Equal("00:60", screen.remainingTime!.Text);
    }

    [Theory]
    [InlineData(LanguageType.English, 58, "Code expires in 58 s")]
    [InlineData(LanguageType.Arabic, 7, "ينتهي الرمز خلال 7 ثانية")]
    public void The_one_time_code_countdown_says_its_seconds(LanguageType language, int seconds, string expected) =>
        Assert.Equal(expected, SignUpTexts.CodeExpiresIn(language, seconds));

    /// <summary>
    /// The bot's name changes in form as well as language: an underscore in English, a space in
    /// Arabic.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.English, "You", "CPU_1")]
    [InlineData(LanguageType.Arabic, "أنت", "كمبيوتر 1")]
    public void Offline_seats_are_named_in_the_players_language(LanguageType language, string me, string bot)
    {
        using var f = new InGameFixture(GameMode.OFFLINE, language, match: new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 2, "7"));
        Assert.Equal(me, f.Match!.GetPlayerObject("7")!.playerDetails.userName);
        Assert.Equal(bot, f.Match.GetPlayerObject("101")!.playerDetails.userName);
    }

    /// <summary>A set-up screen with a room list of two rooms, on a headless host.</summary>
    private static (HeadlessHost Host, Node Screen, RoomSelectionScript List) SetUp(Func<LanguageType, Node> build, LanguageType language, GameMode mode, int seats)
    {
        // The host is handed to the caller, who must dispose it.
        var host = new HeadlessHost();
        var app = host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        app.languageType = language;
        app.gameMode = mode;
        app.playerPersonalDetails.coins = "5000";
        var screen = build(language);
        screen.SetParent(host.Root);
        // One frame lets the new screen start; the seat count is set and the static list instance
        // read only after it.
        host.Frame();
        app.matchDetails.numberOfPlayers = seats;
        var list = RoomSelectionScript.instance!;
        var kind = mode == GameMode.TEAM ? "Team" : "Classic";
        // The rooms are passed as JSON in the shape of a server reply, with numbers as strings.
        // Two rooms with different fees give the picker something to step between.
        var rooms = new JsonArray();
        foreach (var (id, fee) in new[] { ("1", "100"), ("2", "500") })
            rooms.Add(new JsonObject { ["roomId"] = id, ["roomTitle"] = "Room", ["entryFee"] = fee, ["commision"] = "10", ["players"] = seats.ToString(), ["mode"] = kind });
        list.SpawnRooms(new JsonObject { ["status"] = true, ["data"] = rooms });
        host.Frame();
        return (host, screen, list);
    }

    /// <summary>
    /// Pairs each of the three set-up screens with both languages, giving six runs.
    /// </summary>
    public static TheoryData<string, LanguageType> SetUpScreens => new()
    {
        { "online", LanguageType.English }, { "online", LanguageType.Arabic },
        { "team", LanguageType.English }, { "team", LanguageType.Arabic },
        { "night", LanguageType.English }, { "night", LanguageType.Arabic },
    };

    // The fee steps up towards the reading direction's end on every set-up screen alike, and the prize under it is named.
    [Theory]
    [MemberData(nameof(SetUpScreens))]
    public void The_room_picker_names_its_prize_and_mirrors_its_fee_buttons_in_arabic(string which, LanguageType language)
    {
        // The first arm is cast so that the tuple has a delegate type; the other method groups
        // then convert to it.
        var (build, mode, seats) = which switch
        {
            "online" => ((Func<LanguageType, Node>)OnlinePlayerSelectionScript.Build, GameMode.ONLINE, 2),
            "team" => (TeamSelectionScript.Build, GameMode.TEAM, 4),
            _ => (NightLudoManager.Build, GameMode.ONLINE, 4),
        };
        var (host, screen, list) = SetUp(build, language, mode, seats);
        using (host)
        {
            var room = list.Node;
            var plus = room.Find("Plus")!.WorldRect;
            var minus = room.Find("Minus")!.WorldRect;
            // In Arabic the plus button must lie left of the minus button, in English it must not.
            Assert.Equal(language == LanguageType.Arabic, plus.X < minus.X);
            var prize = Text(room, "Prize");
            // A screen may have a separate caption node or put the caption in the prize label
            // itself. Without the node the prize text is checked for both its start and its end.
            var caption = room.Find("PrizeCaption") is { } own ? own.GetComponent<Label>()!.Text : prize;
            Assert.StartsWith(SetupTexts.Get("Prize", language), caption);
            // The expected figure comes from the room the list is showing, shortened the way the
            // label shortens it. The amount is parsed with the invariant culture, so the machine's
            // regional settings do not matter.
            Assert.EndsWith(ConvertNumberInText.AbbreviateNumber(float.Parse(list.roomsList[list.showingRoomIndex].winningAmount, System.Globalization.CultureInfo.InvariantCulture)), prize);
        }
    }

    [Fact]
    public void A_private_room_starts_without_the_last_public_rooms_fee_and_prizes()
    {
        using var host = new HeadlessHost();
        var app = host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        // Leaves the values of an earlier public room in place, so the check can tell that the
        // private screen cleared them.
        Stakes(app);
        PrivateLocalPlayerSelection.Build(LanguageType.English).SetParent(host.Root);
        host.Frame();

        Assert.Equal(GameMode.PlAY_WITH_FRIENDS, app.gameMode);
        // Joining the three fields with bars checks them in one go; anything left over from 300,
        // 540 or 252 would show between the bars.
        Assert.Equal("||", string.Join("|", app.matchDetails.entryAmount, app.matchDetails.winnigAmount, app.matchDetails.secWinningAmount));
    }
}
