/*
 * Covers what happens from the start of a paid match to its end: stakes and prizes, finishing
 * order, the winner screen, experience points, saved local games and the way back to the menu.
 * Rules that are plain calculations are called directly with rows of inputs. The rest run in a
 * fixture, where the clock is stepped by hand and requests are recorded instead of sent. A test
 * that needs a reply invokes the recorded callback itself with a JSON body.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Platform;

namespace Brimvale.Tests.Match.InGame;

public sealed class MatchEndTests
{
    /// <summary>
    /// The delay is measured from ShowWinnerScreen and checked on both sides. For 0.2 s the screen
    /// must be absent at 0.18 s and open at 0.22 s; for 0.5 s the checks fall at 0.48 s and 0.52 s.
    /// </summary>
    [Theory]
    [InlineData(GameMode.OFFLINE, 0.2)]
    [InlineData(GameMode.ONLINE, 0.2)]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, 0.5)]
    public void TheWinnerScreenOpensShortlyAfterGameOver(GameMode mode, double delay)
    {
        using var f = new InGameFixture(mode);
        f.Host.Step(0.15);
        // Game over marks the online match ended, so the winner screen goes over the search screen at once.
        f.MatchEnded = mode != GameMode.OFFLINE;
        f.End.ShowWinnerScreen();

        f.Host.Step(delay - 0.02);
        Assert.Empty(f.Open(InGameScreens.WinnerScreen));
        f.Host.Step(0.04);
        Assert.Single(f.Open(InGameScreens.WinnerScreen));
    }

    [Fact]
    public void OfflineWithFourSeatsTheWinnerScreenOpensWhenTheThirdFinishes()
    {
        // The player count is set in matchDetails as well as in the match setup, so both agree on
        // four seats.
        using var f = new InGameFixture(GameMode.OFFLINE, before: g => g.matchDetails.numberOfPlayers = 4,
            match: new MatchSetup(GameMode.OFFLINE, Brimvale.Rules.GameType.Classic, 4, "7"));
        f.Match!.StopGame();
        f.End.OnPlayerWin("7");
        // A repeated report for the same player must count once; otherwise 101 would be taken as
        // the third finisher and the winner screen would open too early.
        f.End.OnPlayerWin("7");
        f.End.OnPlayerWin("101");
        f.Host.Step(0.3);
        Assert.Empty(f.Open(InGameScreens.WinnerScreen));
        Assert.True(f.Screens.leaveRoomButton!.ActiveSelf);

        // With three of four places taken only 103 is left, so it is added as the last entry
        // without ever reporting a finish.
        f.End.OnPlayerWin("102");
        f.Host.Step(0.3);

        Assert.Single(f.Open(InGameScreens.WinnerScreen));
        Assert.Equal(["7", "101", "102", "103"], f.Ggm.matchDetails.winnersList);
    }

    [Fact]
    public void TheLastLifeLostShowsItsMessageOnceAndItsButtonLeavesTheMatch()
    {
        using var f = new InGameFixture(GameMode.ONLINE, match: new MatchSetup(GameMode.ONLINE, Brimvale.Rules.GameType.Classic, 2, "7"));
        f.Match!.StopGame();
        var mine = f.Match.GetMyPlayerObject()!;
        // The local player's loss is reported twice and the other seat's once, yet a single
        // message may appear.
        mine.UpdateLastLife();
        mine.UpdateLastLife();
        f.Match.GetPlayerObject("101")!.UpdateLastLife();
        f.Host.Step(0.2);

        var message = Assert.Single(f.Open(InGameScreens.Message)).GetComponent<MessageScript>()!;
        Assert.StartsWith("You skipped 3 turns", message.descText.Text);
        // Showing the message does not leave by itself; the menu loads only after its button is
        // clicked.
        Assert.Equal(0, f.MenuLoads);
        f.Host.Driver.Click(message.singleButtonPopUp.Find("Ok")!);
        f.Host.Step(0.5);

        Assert.Equal(1, f.MenuLoads);
        Assert.Equal("", Brimvale.Engine.Storage.Prefs.GetString(nameof(PrefsKey.TableId)));
    }

    [Fact]
    public void ASpectatorAtGameOverGoesBackToTheMenu()
    {
        // The flag is set before the scene is built, so the whole scene runs as a spectator's.
        using var f = new InGameFixture(GameMode.ONLINE, before: g => g.IsGameSpecting = true);
        f.End.ShowWinnerScreen();
        f.Host.Step(0.5);

        Assert.Empty(f.Open(InGameScreens.WinnerScreen));
        Assert.Equal(1, f.MenuLoads);
    }

    /// <summary>
    /// Gives each mode a different value within a row, so a wrong column shows up as a wrong
    /// number. It has no goldenDice row, which lets a test ask for a type that is missing.
    /// </summary>
    private static AllExpPointAllocation Table() => new()
    {
        data =
        [
            new ExpPointAllocation { experienceVariable = "killTokenAnotherPlayer", classicModePoints = 5, masterModePoints = 7, quikModePoints = 3, magicModePoints = 11 },
            new ExpPointAllocation { experienceVariable = "rocket", classicModePoints = 2, masterModePoints = 4, quikModePoints = 1, magicModePoints = 9 },
        ],
    };

    /// <summary>
    /// Variant 0 picks the classic column (5) and variant 2 the quick one (3). The magic flag wins
    /// over the variant: rocket with variant 1 gives 9, not the master value 4. Null means nothing
    /// is reported, which covers other players, both local modes, night matches and a type without
    /// a row.
    /// </summary>
    [Theory]
    [InlineData(AllocationType.killTokenAnotherPlayer, true, GameMode.ONLINE, 0, false, false, 5)]
    [InlineData(AllocationType.killTokenAnotherPlayer, true, GameMode.ONLINE, 2, false, false, 3)]
    [InlineData(AllocationType.rocket, true, GameMode.ONLINE, 1, true, false, 9)]
    [InlineData(AllocationType.killTokenAnotherPlayer, false, GameMode.ONLINE, 0, false, false, null)]
    [InlineData(AllocationType.killTokenAnotherPlayer, true, GameMode.OFFLINE, 0, false, false, null)]
    [InlineData(AllocationType.killTokenAnotherPlayer, true, GameMode.LOCAL_PLAYER, 0, false, false, null)]
    [InlineData(AllocationType.killTokenAnotherPlayer, true, GameMode.ONLINE, 0, false, true, null)]
    [InlineData(AllocationType.goldenDice, true, GameMode.ONLINE, 0, false, false, null)]
    public void ExperienceIsReportedOnlyForTheLocalPlayerOnlineOutsideNight(AllocationType type, bool isMe, GameMode mode, int variant, bool magic, bool night, int? points) =>
        Assert.Equal(points, ExperiencePointAllocate.Points(type, isMe, mode, variant, magic, night, Table()));

    /// <summary>
    /// With two seats the loser is second but earns the rank4 row, the same as last place among
    /// four. A count of three has neither place nor win rows, so both results are null.
    /// </summary>
    [Theory]
    [InlineData("two seats, first", 2, 1, AllocationType.rank1, AllocationType.winning1vs1)]
    [InlineData("two seats, any other place is the last", 2, 2, AllocationType.rank4, AllocationType.winning1vs1)]
    [InlineData("four seats, third", 4, 3, AllocationType.rank3, AllocationType.winning1vs4)]
    [InlineData("four seats, fourth", 4, 4, AllocationType.rank4, AllocationType.winning1vs4)]
    [InlineData("three seats earn nothing for places", 3, 1, null, null)]
    public void PlacesEarnTheirRowOfTheTable(string because, int players, int rank, AllocationType? place, AllocationType? won)
    {
        // Assert.True is used here because it accepts a message, so a failing row prints its
        // reason.
        Assert.True(PlayerScript.RankAllocation(players, rank) == place, because);
        Assert.True(PlayerScript.WinAllocation(players) == won, because);
    }

    /// <summary>
    /// Online the pot is entry times players less the commission, split 70 to 30 among four: 50 * 4
    /// = 200, less 10 % is 180, giving 126 and 54. Two players leave the whole 90 to the winner.
    /// The 333 row gives 1332 less 7.5 % = 1232.10, so 862.47 and 369.63. In a team match the
    /// commission is not taken off: 400 splits into 280 and 120.
    /// </summary>
    [Theory]
    [InlineData("50", "10", 4, GameMode.ONLINE, "126", "54")]
    [InlineData("50", "10", 2, GameMode.ONLINE, "90", "0")]
    [InlineData("100", "10", 4, GameMode.ONLINE, "252", "108")]
    [InlineData("333", "7.5", 4, GameMode.ONLINE, "862.47", "369.63")]
    [InlineData("100", "10", 4, GameMode.TEAM, "280", "120")]
    public void PrizesAreTheDecimalSplitOfThePotRoundedToCents(string entry, string commission, int players, GameMode mode, string first, string second) =>
        Assert.Equal((first, second), MatchEnd.ComputePrizes(entry, commission, players, mode));

    /// <summary>
    /// The estimate is coins minus one entry fee, whatever the number of players: 250.5 - 50 =
    /// 200.5. It stops at zero, so 30 - 100 gives 0 and not -70.
    /// </summary>
    [Theory]
    [InlineData(4, "1000", "100", 900)]
    [InlineData(2, "1000", "100", 900)]
    [InlineData(4, "250.5", "50", 200.5)]
    [InlineData(4, "30", "100", 0)]
    public void TheStartTakesOnlyTheOwnFeeOffTheBalanceAndAsksTheBackEndForItsWord(int players, string coins, string entry, double left)
    {
        using var f = new InGameFixture(GameMode.ONLINE, before: g =>
        {
            g.playerPersonalDetails.coins = coins;
            g.matchDetails.entryAmount = entry;
            g.matchDetails.commission = "10";
            g.matchDetails.numberOfPlayers = players;
        }, match: new MatchSetup(GameMode.ONLINE, Brimvale.Rules.GameType.Classic, players, "7"));
        // Building the scene already records requests, so they are cleared to leave only what
        // SetWinAmount sends.
        f.Requests.Clear();

        f.End.SetWinAmount();

        Assert.Equal(left, f.Match!.availableBalance);
        var (type, _, callback) = Assert.Single(f.Requests);
        Assert.Equal(RequestType.GetPlayerDetails, type);
        // The back end's balance then stands, whatever the estimate was.
        callback(type, "{\"success\":1,\"data\":{\"id\":\"7\",\"balance\":\"875\"}}", true, "");
        Assert.Equal(875, f.Match.availableBalance);
        Assert.Equal("875", f.Ggm.playerPersonalDetails.coins);
    }

    [Fact]
    public void AnEntryThatIsNotANumberLeavesThePrizesUnset() =>
        Assert.Null(MatchEnd.ComputePrizes("fifty", "10", 4, GameMode.ONLINE));

    /// <summary>
    /// The lookup returns null for an id without a place. Places 1 to 3 are kept in order, so b, a,
    /// c come back, while d in fourth place and the unknown x are dropped.
    /// </summary>
    [Fact]
    public void WinnersAreOrderedByPlaceAndOtherPlacesDropped()
    {
        var places = new Dictionary<string, int> { ["a"] = 2, ["b"] = 1, ["c"] = 3, ["d"] = 4 };
        Assert.Equal(["b", "a", "c"], MatchEnd.SortWinnerByPos(["a", "b", "c", "d", "x"], id => places.TryGetValue(id, out var p) ? p : null));
    }

    [Fact]
    public void ASavedGameKeepsItsKeysInOrderAndReadsBackWhole()
    {
        // The seats differ in turn, pass, place and tokens, and one name is not in Latin letters,
        // so the round trip covers more than default values.
        var seats = new List<PlayerGameData>
        {
            new()
            {
                userId = "7", userName = "سارة", isturn = false, tokenColor = "GREEN", playingMode = 1, isPass = false, winPos = 4,
                fourToken = [new() { tokenIndex = 0, position = 12, isKilledAnyToken = true }, new() { tokenIndex = 1, position = 0, isKilledAnyToken = true }],
            },
            new() { userId = "-99", userName = "Player 2", isturn = true, tokenColor = "RED", playingMode = 1, isPass = true, winPos = 1 },
        };

        var json = SavedLocalGame.ToJson(seats);
        var first = (JsonNode.Parse(json) as JsonArray)![0]!.AsObject();
        // Select keeps the order in which the properties were written, so this fails if a key is
        // moved as well as if one is renamed or added.
        Assert.Equal(["userId", "userName", "isturn", "tokenColor", "playingMode", "isPass", "winPos", "fourToken"], first.Select(p => p.Key));
        Assert.Equal(["tokenIndex", "position", "isKilledAnyToken"], first["fourToken"]![0]!.AsObject().Select(p => p.Key));

        var back = SavedLocalGame.Parse(json);
        // Writing the parsed seats again must give the identical text, which checks all written
        // fields at once.
        Assert.Equal(json, SavedLocalGame.ToJson(back));
        Assert.True(back[1].isturn);
        Assert.Equal(BoardColors.GREEN, SavedLocalGame.FirstSeatColour(back));
    }

    /// <summary>
    /// A token entry that lacks the isKilledAnyToken key must parse to false rather than fail.
    /// </summary>
    [Fact]
    public void ASeatWithoutTheKillFlagReadsBackWithoutIt()
    {
        var seats = SavedLocalGame.Parse("""[{"userId":"7","fourToken":[{"tokenIndex":2,"position":5}]}]""");
        Assert.False(Assert.Single(Assert.Single(seats).fourToken).isKilledAnyToken);
    }

    /// <summary>
    /// Only the row with a nonzero number sends a request; zero and text that is not a number do
    /// not. The return value must agree with what was sent.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("abc", false)]
    [InlineData("12", true)]
    public void OnlyARecordIdDeletesTheFinishedSave(string selected, bool sent)
    {
        using var f = new InGameFixture(GameMode.LOCAL_PLAYER, before: g => g.isPlaySavedLocalGame = true);
        // Assigned after construction, so the value under test is the one in place when the delete
        // is tried.
        f.Ggm.SelectedGameId = selected;

        Assert.Equal(sent, MatchEnd.DeleteLocalGameOnWin());
        Assert.Equal(sent ? 1 : 0, f.Requests.Count(r => r.Type == RequestType.DeleteLocalGame));
    }

    /// <summary>
    /// Unlike the deletion test, isPlaySavedLocalGame is not set here, and starting the scene must
    /// then discard the id of the earlier save.
    /// </summary>
    [Fact]
    public void ANewPassAndPlayGameStartsWithoutThePreviousSave()
    {
        using var f = new InGameFixture(GameMode.LOCAL_PLAYER, before: g => g.SelectedGameId = "12");
        Assert.Equal("", f.Ggm.SelectedGameId);
    }

    /// <summary>
    /// Success is accepted as a number or as a string. A missing balance or mainWallet turns into
    /// "0", while a blank name keeps Sara. When success is 0 the reply changes nothing, so id 7,
    /// coins 10 and the added balance 3 all remain.
    /// </summary>
    [Theory]
    [InlineData("""{"success":1,"data":{"id":"9","userName":"","balance":"500"}}""", "9", "Sara", "500", "0")]
    [InlineData("""{"success":"1","data":{"id":"9","userName":"TGluYQ==","mainWallet":"20"}}""", "9", "Lina", "0", "20")]
    [InlineData("""{"success":0,"data":{"id":"9","balance":"500"}}""", "7", "Sara", "10", "3")]
    public void TheMatchStartRefreshTakesOnlyIdsNameAndGold(string reply, string id, string name, string coins, string mainWallet)
    {
        using var f = new InGameFixture(GameMode.ONLINE, before: g =>
        {
            g.playerPersonalDetails.decodedUserName = "Sara";
            g.playerPersonalDetails.coins = "10";
            g.playerPersonalDetails.balanceAdded = "3";
        });
        // Starting an online scene sends this request by itself, and exactly one is expected.
        var (type, _, callback) = Assert.Single(f.Requests, r => r.Type == RequestType.GetPlayerDetails);

        callback(type, reply, true, "");

        Assert.Equal(id, f.Ggm.USER_ID);
        Assert.Equal(name, f.Ggm.playerPersonalDetails.userName);
        Assert.Equal(coins, f.Ggm.playerPersonalDetails.coins);
        Assert.Equal(mainWallet, f.Ggm.playerPersonalDetails.balanceAdded);
    }

    [Fact]
    public void LeavingRunsOnceWhenAButtonAndATimeOutBothAsk()
    {
        using var f = new InGameFixture(GameMode.OFFLINE);
        f.End.LoadMainMenu();
        f.End.GoMainMenu();
        f.End.LoadMainMenu();
        // Three seconds is far longer than one leave takes, so a second load that was merely
        // delayed would still be counted.
        f.Host.Step(3);

        Assert.Equal(1, f.MenuLoads);
    }
}
