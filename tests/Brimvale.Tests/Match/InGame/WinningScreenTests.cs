/*
 * Checks what the winner screen shows and counts after a match: the heading, the order of the
 * rows, the prizes, the daily task and the way back to the menu. No match is played. Finished
 * writes the places into a fresh match, opens the screen through ShowWinnerScreen and returns it
 * with its fixture, which each test disposes. In the expected values user 7 is the local player,
 * shown as You, and 101 to 103 appear as CPU_1 to CPU_3.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match.InGame;

public sealed class WinningScreenTests
{
    /// <summary>A finished four-seat (or two-seat) match: places by user id, the winners list in that order.</summary>
    private static (InGameFixture Fixture, WinningScreenManager Screen) Finished(GameMode mode, int players, params string[] order) =>
        Finished(mode, players, LanguageType.English, livesGone: false, order);

    /// <summary>
    /// The position of an id in order decides its place: the first gets 1, the second 2, and an id
    /// left out stays without a place. With livesGone the local seat also loses its last life
    /// before the screen opens.
    /// </summary>
    private static (InGameFixture Fixture, WinningScreenManager Screen) Finished(GameMode mode, int players, LanguageType language, bool livesGone, params string[] order)
    {
        // Only the fixture receives the mode under test. The match setup is OFFLINE in each case,
        // and the online tests expect CPU names too.
        var f = new InGameFixture(mode, language, match: new MatchSetup(GameMode.OFFLINE, RulesType.Classic, players, "7"), before: g =>
        {
            g.matchDetails.numberOfPlayers = players;
            g.matchDetails.winnigAmount = "252";
            g.matchDetails.secWinningAmount = "108";
            // The task number is the enum value plus one. A target of 5 keeps the task unfinished
            // after the single win a test can add.
            g.dailyTaskList = [new DailyTask { no = (int)DailyTaskType.WinLudo + 1, target = 5 }];
        });
        f.MatchEnded = true;
        for (var k = 0; k < order.Length; k++)
        {
            // The place is kept in three spots, the player details, the seat model and the winners
            // list, and they are filled together so that they agree.
            var seat = f.Match!.GetPlayerObject(order[k])!;
            seat.playerDetails.winnerPosition = k + 1;
            seat.Seat.IsPass = true;
            seat.Seat.WinnerPosition = k + 1;
            f.Ggm.matchDetails.winnersList.Add(order[k]);
        }
        if (livesGone)
            f.Match!.GetPlayerObject("7")!.UpdateLastLife();

        f.End.ShowWinnerScreen();
        // The screen is looked up only after this step, and exactly one must be open.
        f.Host.Step(0.7);
        return (f, Assert.Single(f.Open(InGameScreens.WinnerScreen)).GetComponent<WinningScreenManager>()!);
    }

    private static string Name(Node row) => row.Find("Name")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Gives null when the chip is absent or inactive, so a null in an expected value means that no
    /// prize is shown, not that its text is empty.
    /// </summary>
    private static string? Prize(Node row) => row.Find("coinbg") is { ActiveSelf: true } box ? box.Find("coin")!.GetComponent<Label>()!.Text : null;

    /// <summary>
    /// Seat 103 has no place and comes last, after the three that finished: 101, 102, 7, then 103.
    /// </summary>
    [Fact]
    public void OfflineTheBotFirstIsALossWithShareAndTheRowsFollowTheFinish()
    {
        var (f, screen) = Finished(GameMode.OFFLINE, 4, "101", "102", "7");
        using (f)
        {
            Assert.False(screen.IsWinShown);
            Assert.True(screen.shareButton.ActiveSelf);
            Assert.Equal(["CPU_1", "CPU_2", "You", "CPU_3"], screen.playersRecord.Select(Name));
        }
    }

    /// <summary>
    /// The same finish in two modes: online, second place is a win worth 108, while among friends
    /// it is a loss and even the first row shows no prize.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ONLINE, true, "+108")]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, false, null)]
    public void ASecondPlaceOnline(GameMode mode, bool won, string? secondPrize)
    {
        var (f, screen) = Finished(mode, 4, "101", "7", "102");
        using (f)
        {
            Assert.Equal(won, screen.IsWinShown);
            Assert.Equal("CPU_1", Name(screen.winnersObject[0]));
            Assert.Equal(mode == GameMode.ONLINE ? "+252" : null, Prize(screen.winnersObject[0]));
            Assert.Equal("You", Name(screen.winnersObject[1]));
            Assert.Equal(secondPrize, Prize(screen.winnersObject[1]));
        }
    }

    /// <summary>
    /// The first argument serves only as the failure message. In a team the local pair is 7 and
    /// 102, so 101 and 103 finishing is a loss.
    /// </summary>
    [Theory]
    [InlineData("an offline win", GameMode.OFFLINE, new[] { "7", "101" }, 1)]
    [InlineData("an offline loss to the bot", GameMode.OFFLINE, new[] { "101", "7" }, 0)]
    [InlineData("an online first place", GameMode.ONLINE, new[] { "7", "101", "102" }, 1)]
    [InlineData("an online third place", GameMode.ONLINE, new[] { "101", "102", "7" }, 0)]
    [InlineData("a team lost by the local pair", GameMode.TEAM, new[] { "101", "103" }, 0)]
    [InlineData("a team won by the local pair", GameMode.TEAM, new[] { "7", "102" }, 1)]
    public void OnlyAWonMatchCountsTowardsTheWinLudoTask(string because, GameMode mode, string[] order, int counted)
    {
        var (f, _) = Finished(mode, 4, order);
        // Assert.True is used because it takes a message, which names the failing case.
        using (f)
            Assert.True(f.Ggm.dailyTaskList.Single().myValue == counted, because);
    }

    public enum Outcome { Win, Third, LivesGone, Beaten }

    // Heading and message never say the same thing, and only a win is congratulated.
    [Theory]
    [InlineData("an offline win", GameMode.OFFLINE, Outcome.Win)]
    [InlineData("a second place online, with its prize", GameMode.ONLINE, Outcome.Win)]
    [InlineData("a third place online, without a prize", GameMode.ONLINE, Outcome.Third)]
    [InlineData("a loss by lost lives", GameMode.ONLINE, Outcome.LivesGone)]
    [InlineData("an offline match the bots finished first", GameMode.OFFLINE, Outcome.Beaten)]
    public void TheHeadingAndMessageOfEachOutcome(string why, GameMode mode, Outcome outcome)
    {
        // LivesGone and Beaten share the last arm, where the local player has no place at all.
        // What tells them apart is the flag passed to Finished below, which takes the last life.
        string[] order = outcome switch
        {
            Outcome.Win => mode == GameMode.OFFLINE ? ["7"] : ["101", "7"],
            Outcome.Third => ["101", "102", "7"],
            _ => ["101", "102", "103"],
        };
        var (f, screen) = Finished(mode, 4, LanguageType.English, outcome == Outcome.LivesGone, order);
        using (f)
        {
            var texts = GameText.gameTextData;
            // Third and Beaten share the plain loss texts. Lost lives keep the same heading but
            // get a message of their own.
            var (heading, message) = outcome switch
            {
                Outcome.Win => ("Congratulations !!", texts.winningScreenText.winTitle),
                Outcome.LivesGone => (texts.winningScreenText.lostTitle, texts.tableText.allLifeLostMsg),
                _ => (texts.winningScreenText.lostTitle, texts.winningScreenText.lostText),
            };
            Assert.True(heading == screen.headingText.Text, why);
            Assert.True(message == screen.messageText.Text, why);
            Assert.NotEqual(screen.headingText.Text, screen.messageText.Text);
            Assert.Equal(outcome == Outcome.Win, screen.IsWinShown);
        }
    }

    /// <summary>
    /// The chip may stand on either side of the name, so the check holds whichever way round a
    /// language lays out the row.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void APrizeChipNeverCoversTheNameAndEachPictureHasItsSeatsColour(LanguageType language)
    {
        var (f, screen) = Finished(GameMode.ONLINE, 4, language, livesGone: false, "101", "7", "102");
        using (f)
        {
            foreach (var row in screen.winnersObject.Where(r => r.ActiveSelf))
            {
                var name = row.Find("Name")!.WorldRect;
                // The chip's rectangle is measured whether or not the chip is active, so rows
                // without a prize are checked too.
                var chip = row.Find("coinbg")!.WorldRect;
                Assert.True(name.Right <= chip.X || chip.Right <= name.X, $"{Name(row)}: name {name}, prize {chip}");
                // The seat is found by the name its row shows, which works only while the names in
                // the match differ.
                var seat = f.Match!.playersScript.First(p => p!.playerDetails.userName == Name(row))!;
                Assert.Equal(MatchColors.Of(seat.colorIndex), row.Find("profile/Mask/Photo")!.GetComponent<Image>()!.Color);
            }
        }
    }

    /// <summary>
    /// The second amount, 108, is set here as well, yet the loser's row must not show it.
    /// </summary>
    [Fact]
    public void ATwoPlayerMatchShowsNoSecondPrize()
    {
        var (f, screen) = Finished(GameMode.ONLINE, 2, "7");
        using (f)
        {
            Assert.True(screen.IsWinShown);
            Assert.Equal("+252", Prize(screen.winnersObject[0]));
            Assert.Equal("CPU_1", Name(screen.winnersObject[1]));
            Assert.Null(Prize(screen.winnersObject[1]));
        }
    }

    /// <summary>
    /// Each partner gets (252 + 108) / 2 = 180. The partner CPU_2 moves up beside the local player,
    /// ahead of CPU_1, and the losing pair shows no prize.
    /// </summary>
    [Fact]
    public void ATeamWonByTheLocalPairListsItFirstWithHalfOfBothPrizesEach()
    {
        var (f, screen) = Finished(GameMode.TEAM, 4, "7", "102");
        using (f)
        {
            Assert.True(screen.IsWinShown);
            Assert.Equal(["You", "CPU_2", "CPU_1", "CPU_3"], screen.winnersObject.Select(Name));
            Assert.Equal(["+180", "+180", null, null], screen.winnersObject.Select(Prize));
        }
    }

    [Fact]
    public void APressWithinTheLockDoesNothing()
    {
        var (f, screen) = Finished(GameMode.OFFLINE, 2, "7");
        using (f)
        {
            f.Host.Step(0.2);
            // The first press falls inside the lock and must be dropped, not queued: half a second
            // later the menu is still not loaded. The test never releases the lock, so the second
            // press also shows that it runs out by itself.
            f.Screens.ToggleButtonLock(true);
            screen.OnClickOnButton("home");
            f.Host.Step(0.5);
            Assert.Equal(0, f.MenuLoads);

            screen.OnClickOnButton("home");
            f.Host.Step(0.5);
            Assert.Equal(1, f.MenuLoads);
        }
    }
}
