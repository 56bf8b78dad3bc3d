/*
 * Stages matches in a LookWindow and saves pictures of states that are slow to reach by play. Each
 * test sets the seats, dice, lives or amounts directly, runs frames for a fixed time so that
 * animations settle, then takes the shot; only a few steps are asserted, as the pictures are meant
 * for the eye. Finish, Stakes and Tag are the shared helpers. The local player is \"7\"
 * throughout, the id LookWindow gives the app.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The match's own screens drawn in the real window, in English and Arabic, and saved for people to look at:
/// the results of a win and of a loss, a waiting move choice with the movable tokens marked, and the online
/// seat panels with the header and the information panel.
/// </summary>
[Trait("Category", "Window")]
public sealed class MatchLookWindowTests
{
    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_results_of_a_win_and_of_a_loss_by_lost_lives(LanguageType language)
    {
        var tag = Tag(language);
        // Each case has its own window in its own block, because LookWindow changes static state
        // that has to be put back before the next one starts.
        using (var w = new LookWindow(language, GameMode.OFFLINE))
        {
            var match = w.Match(new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 4, "7", Seed: 3));
            // The local player finishes first; the fourth seat is not named and stays unfinished.
            Finish(w, match, "7", "101", "102");
            w.Shot($"results-offline-win-{tag}.png");
        }

        using (var w = new LookWindow(language, GameMode.ONLINE))
        {
            var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
            // The last life is taken before the others finish. \"7\" is left out of the order, so
            // it gets no winner position and the results show a loss by lives.
            match.GetPlayerObject("7")!.UpdateLastLife();
            Finish(w, match, "101", "102", "103");
            w.Shot($"results-online-lives-{tag}.png");
        }

        using (var w = new LookWindow(language, GameMode.ONLINE, Stakes))
        {
            var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
            // The local player comes third here, with the stakes set beforehand so that the
            // amounts can be drawn.
            Finish(w, match, "101", "102", "7");
            w.Shot($"results-online-third-{tag}.png");
        }
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void A_waiting_move_choice_over_its_token_with_the_movable_tokens_marked(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.OFFLINE);
        var match = w.Match(new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 4, "7", Seed: 3));
        var seat = match.playersScript[0]!;
        // A turn the bots had under way may still end while the board is staged: stage again until the choice waits.
        void Stage()
        {
            match.StopGame();
            foreach (var (token, pos) in new[] { (0, 10), (1, 23), (2, 0), (3, 0) })
            {
                // The position is kept in two places: the rules' seat gets the number, and the
                // token on the board is then moved to match it.
                seat.Seat.Positions[token] = pos;
                seat.tokens[token]!.ValidatePos(pos);
            }
            match.currentPlayer = seat;
            // Emptied first, or a repeated staging would pile another six and two on top of the
            // last.
            seat.Seat.DiceNumberSet.Clear();
            seat.Seat.DiceNumberSet.AddRange([DiceNumber.SIX, DiceNumber.TWO]);
            seat.ToggleMovableToken(seat.diceNumberSet);
            seat.turnRemainingTime = 20;
        }
        var ready = false;
        // One attempt runs 1.0 second of frames, so the wait is bounded at about five seconds.
        for (var attempt = 0; attempt < 5 && !ready; attempt++)
        {
            Stage();
            w.Run(0.6);
            seat.tokens[0]!.OnClickOnToken(false);
            w.Run(0.4);
            // Both are needed: the choice must be open, and token 0 must still be movable, which
            // fails if a bot's turn took over in between.
            ready = seat.tokenMoveOption.readyForInput && seat.tokens[0]!.canMoveThisToken;
        }
        Assert.True(ready, $"no waiting choice: time {seat.turnRemainingTime}, movable {seat.tokens[0]!.canMoveThisToken}, pile {string.Join(",", seat.diceNumberSet)}, turn {match.currentPlayer?.playerDetails.userName}, tutorial {TutorialScript.IsRunning}");
        // Puts the choice back to its starting state, so the first picture shows only the marked
        // tokens; the click after it opens the choice again for the second.
        seat.tokenMoveOption.InitializeAtStart(seat);
        w.Run(0.3);
        w.Shot($"match-movable-{Tag(language)}.png");
        seat.tokens[0]!.OnClickOnToken(false);
        w.Run(0.4);
        Assert.True(seat.tokenMoveOption.readyForInput);
        w.Shot($"match-chooser-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_online_seat_panels_header_and_information_panel(LanguageType language)
    {
        // The amounts are set through the callback, before the match is built, so the header finds
        // them when it is made.
        using var w = new LookWindow(language, GameMode.ONLINE, g =>
        {
            g.matchDetails.entryAmount = "300";
            g.matchDetails.winnigAmount = "540";
            g.matchDetails.secWinningAmount = "252";
            g.playerPersonalDetails.diamond = "10";
        });
        var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
        var screens = InGameUiManager.instance!;
        screens.setUpperData("1000");
        // All seats get the same time and lives, so the four panels can be compared in one
        // picture.
        foreach (var seat in match.playersScript)
        {
            seat!.ShowRemainingTime(15);
            seat.updatePlayerLife(2);
        }
        match.playersScript[0]!.ShowUndoObject();
        w.Run(0.5);
        w.Shot($"online-panels-{Tag(language)}.png");
        screens.ShowGameInfoPanal(true);
        w.Run(0.5);
        w.Shot($"online-info-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_team_search_screen_and_the_lives_exhausted_message(LanguageType language)
    {
        using (var w = new LookWindow(language, GameMode.TEAM, g =>
        {
            Stakes(g);
            g.playerPersonalDetails.userName = Utility.ToBase64String("Rami");
        }))
        {
            w.Match(new MatchSetup(GameMode.TEAM, RulesType.Classic, 4, "7", Seed: 3));
            InGameUiManager.instance!.ShowScreen(InGameScreens.TeamSearchingScreen, true);
            w.Run(0.5);
            var search = Brimvale.Net.SearchingScreenManager.instance!;
            // Only two of the four players are given, the local one and one other, so the screen
            // is caught with the team found.
            search.OnServerResponseFound([new PlayerDetails { userId = "7", userName = "Rami" }, new PlayerDetails { userId = "31", userName = "Lina" }]);
            w.Run(2.5);
            // Checks that the search screen has not moved on to another by the time of the shot.
            Assert.Equal(InGameScreens.TeamSearchingScreen, search.inGameScreens);
            w.Shot($"team-search-{Tag(language)}.png");
        }

        using (var w = new LookWindow(language, GameMode.ONLINE))
        {
            var match = w.Match(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, "7", Seed: 3));
            match.GetPlayerObject("7")!.UpdateLastLife();
            w.Run(0.8);
            // Fails if no live message is found, and SingleOrDefault throws if there are two, so
            // exactly one has to be showing.
            Assert.NotNull(match.Node.GetComponentsInChildren<MessageScript>().SingleOrDefault(m => m.IsAlive));
            w.Shot($"lives-exhausted-{Tag(language)}.png");
        }
    }

    private static void Stakes(GlobalGameManager g)
    {
        g.matchDetails.entryAmount = "300";
        g.matchDetails.winnigAmount = "840";
        g.matchDetails.secWinningAmount = "360";
    }

    private static string Tag(LanguageType language) => language == LanguageType.Arabic ? "ar" : "en";

    // The seats finish in the given order; the rest stay on the board.
    private static void Finish(LookWindow w, InGameManager match, params string[] order)
    {
        // Places count from 1: with the order 101, 102, 7 the loop gives them 1, 2 and 3. The
        // place is written to both the player details and the rules' seat, and the ids join the
        // winners list in the same order.
        for (var k = 0; k < order.Length; k++)
        {
            var seat = match.GetPlayerObject(order[k])!;
            seat.playerDetails.winnerPosition = k + 1;
            seat.Seat.IsPass = true;
            seat.Seat.WinnerPosition = k + 1;
            w.App.matchDetails.winnersList.Add(order[k]);
        }
        // Set before the winner screen opens, because the match-ended hook reads it.
        w.Matched = true;
        MatchEnd.instance!.ShowWinnerScreen();
        w.Run(1.2);
    }
}
