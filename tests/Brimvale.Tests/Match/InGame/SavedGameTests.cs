/*
 * Checks both directions of a saved pass-and-play match: sending it off while leaving for the main
 * menu, and starting a match from saved seats. The save tests share Leaving, which stops with the
 * save request pending; they then answer it by calling the captured callback by hand, and step the
 * host clock before asserting the result. The resume tests build seats with Seat, hand them to the
 * game manager in the fixture's before callback, and step the clock before they read the match.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match.InGame;

public sealed class SavedGameTests
{
    private static MatchSetup PassAndPlay(int players = 3, BoardColors colour = BoardColors.BLUE) =>
        new(GameMode.LOCAL_PLAYER, RulesType.Classic, players, "7", UserChoosenColor: colour, PlayerNames: ["Ann", "Bo", "Cy"]);

    /// <summary>
    /// Asks to leave for the menu with saving switched on and returns while that is still in
    /// progress. The saving flag is static, so it belongs to no single match and has to be set
    /// before LoadMainMenu is called. The caller disposes the returned fixture.
    /// </summary>
    private static InGameFixture Leaving(out MatchEnd end)
    {
        var f = new InGameFixture(GameMode.LOCAL_PLAYER, match: PassAndPlay());
        Prefs.SetInt("TutoEnd", 1);
        f.Host.Step(0.2);
        MatchEnd.isSavingLocalGame = true;
        end = f.End;
        end.LoadMainMenu();
        return f;
    }

    [Fact]
    public void SavingWaitsForTheReplyBehindTheLoadingScreenThenLeaves()
    {
        using var f = Leaving(out _);
        f.Host.Step(0.2);

        // Assert.Single returns the one match, so a save sent twice fails here as surely as one
        // not sent.
        var (type, body, callback) = Assert.Single(f.Requests, r => r.Type == RequestType.SaveLocalPlayerGame);
        Assert.Equal(RequestType.SaveLocalPlayerGame, type);
        var sent = JsonNode.Parse(body)!.AsObject();
        // Compared as a sequence, so the order of the keys counts as well as their names.
        Assert.Equal(["id", "sessionId", "gameData"], sent.Select(p => p.Key));
        // gameData is itself a string of serialised seats, not a nested object, which is why it is
        // read as a string and parsed a second time.
        Assert.Equal(3, SavedLocalGame.Parse(sent["gameData"]!.GetValue<string>()).Count);
        Assert.Single(f.Open(InGameScreens.LoadingScreen));
        Assert.Equal(0, f.MenuLoads);

        // Nothing replies until the test does so: the menu may load only after this call and a
        // further step.
        callback(type, """{"success":1,"status":true,"message":"Saved","data":{"id":5}}""", true, "");
        f.Host.Step(0.2);
        Assert.Equal(1, f.MenuLoads);
    }

    /// <summary>
    /// The two ways to fail: a reply that refuses the save, and no reply body but an error text.
    /// Both must end in the same state.
    /// </summary>
    [Theory]
    [InlineData("""{"success":0,"status":false,"message":"No"}""", "")]
    [InlineData("", "Retry count exceeded.")]
    public void AFailedSaveTellsThePlayerAndKeepsTheMatch(string reply, string error)
    {
        using var f = Leaving(out var end);
        f.Host.Step(0.2);
        var (type, _, callback) = Assert.Single(f.Requests, r => r.Type == RequestType.SaveLocalPlayerGame);

        callback(type, reply, true, error);
        f.Host.Step(0.3);

        Assert.Equal(0, f.MenuLoads);
        Assert.Empty(f.Open(InGameScreens.LoadingScreen));
        Assert.True(f.Message!.IsSingleButton);
        Assert.False(end.IsLeaving);
    }

    [Fact]
    public void AResumedGameKeepsItsTokensItsTurnAndItsColours()
    {
        // Each seat has its one advanced token at a different index (0, 1 and 3), so swapped seats
        // or tokens would show. The turn is on the second seat, and the local seat is GREEN
        // although the setup asks for BLUE, so defaults cannot pass for restored values.
        var saved = new List<PlayerGameData>
        {
            Seat("7", "GREEN", false, 5, 0, 0, 0),
            Seat("-99", "RED", true, 0, 20, 0, 0),
            Seat("-98", "BLUE", false, 0, 0, 0, 33),
        };
        using var f = new InGameFixture(GameMode.LOCAL_PLAYER, match: PassAndPlay(), before: g =>
        {
            g.isPlaySavedLocalGame = true;
            g.SelectedGameId = "12";
            g.playingCurrentSavedGame = saved;
        });
        var match = f.Match!;
        f.Host.Step(1);

        Assert.Equal("12", f.Ggm.SelectedGameId);
        Assert.Equal(5, match.playersScript[0]!.Seat.Positions[0]);
        Assert.Equal(20, match.playersScript[1]!.Seat.Positions[1]);
        Assert.Equal(33, match.playersScript[2]!.Seat.Positions[3]);
        Assert.Equal("-99", match.currentPlayer!.playerDetails.userId);
        Assert.Equal(["GREEN", "RED", "BLUE"], SavedLocalGame.Build(match, 0).Select(s => s.tokenColor));
    }

    [Fact]
    public void AResumedGameWithAFinishedSeatKeepsItsPlaceAndEndsWhenTheNextSeatFinishes()
    {
        // Seat -99 is already home with all four tokens on 57 and holds place 1. The local seat is
        // one square short: 57, 57, 57, 56.
        var saved = new List<PlayerGameData>
        {
            Seat("7", "GREEN", true, 57, 57, 57, 56),
            Seat("-99", "RED", false, 57, 57, 57, 57),
            Seat("-98", "BLUE", false, 0, 0, 0, 0),
        };
        saved[1].isPass = true;
        saved[1].winPos = 1;
        using var f = new InGameFixture(GameMode.LOCAL_PLAYER, match: PassAndPlay(), before: g =>
        {
            g.isPlaySavedLocalGame = true;
            g.SelectedGameId = "12";
            g.playingCurrentSavedGame = saved;
            g.matchDetails.numberOfPlayers = 3;
        });
        var match = f.Match!;
        f.Host.Step(1);
        Assert.Equal(["-99"], f.Ggm.matchDetails.winnersList);
        // The winners list is rebuilt with one entry while winnerNumber stays 0. Two seats are
        // still playing, so no winner screen may open yet.
        Assert.Equal(0, match.winnerNumber);
        Assert.Empty(f.Open(InGameScreens.WinnerScreen));

        // The local player's last token goes home: second place, and with one seat left the match is over.
        var mine = match.playersScript[0]!;
        // Written straight into the model, so no token walk happens and CheckIfWin has to be
        // called by hand.
        mine.Seat.Positions[3] = 57;
        mine.CheckIfWin();
        f.Host.Step(1.5);
        Assert.Equal(2, mine.Seat.WinnerPosition);
        // Only the first two places are compared; whatever follows them is left open.
        Assert.Equal(["-99", "7"], f.Ggm.matchDetails.winnersList.Take(2));
        Assert.Single(f.Open(InGameScreens.WinnerScreen));
    }

    /// <summary>
    /// The order of positions gives the token index: 0, 20, 0, 0 puts token 1 on 20. The id doubles
    /// as the user name.
    /// </summary>
    private static PlayerGameData Seat(string id, string colour, bool turn, params int[] positions) => new()
    {
        userId = id,
        userName = id,
        isturn = turn,
        tokenColor = colour,
        fourToken = positions.Select((p, i) => new FourToken { tokenIndex = i, position = p }).ToList(),
    };
}
