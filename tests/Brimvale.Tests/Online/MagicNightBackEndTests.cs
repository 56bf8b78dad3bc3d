/*
 * Compares the client's board with the server's own rules board in magic and Night matches. Each
 * test starts a back end with a seeded random source, logs in, opens the match and steps until it
 * is seated. Play then goes on through PlayMyTurn, passed to StepUntil as the action to run while
 * waiting, until the wanted event has been seen or the time is up. Every test ends by asking that
 * no divergence was recorded between the two sides.
 */
using Brimvale.Match;
using Brimvale.Rules;

namespace Brimvale.Tests.Online;

/// <summary>
/// A magic board and a Night board through the real local back end, its draws seeded: the client places the
/// server's squares, and its tokens take what lies there as the server's referee does.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class MagicNightBackEndTests
{
    /// <summary>
    /// Reads the table's items from the server itself, so the client's lists are checked against
    /// their source; Single needs exactly one open table.
    /// </summary>
    private static BoardItems ServerItems(OnlineBackEnd back) => back.Server.Tables.Single().RulesBoard.Items;

    // Every token's last move, as the client's rules model resolved it.
    private static IEnumerable<MoveResult> Moves(OnlineBackEnd back) =>
        back.Match.playersScript.Where(p => p is not null).SelectMany(p => p!.tokens).Select(t => t?.CurrentMove).OfType<MoveResult>();

    [Fact]
    public async Task A_magic_match_places_the_servers_rockets_and_golden_dice_and_plays_a_rocket_jump_and_a_golden_die()
    {
        // The seed fixes the server's draws; another seed may place other squares and may not
        // bring a rocket and a golden die within the 90 seconds allowed below.
        await using var back = await OnlineBackEnd.StartAsync(random: new SeededRandom(11));
        back.LogIn("magic-client", roomId: "1", players: 2);
        back.OpenMatch(magic: true);

        Assert.True(back.StepUntil(() => back.Match.IsSeated && back.Match.rocket_posIndex.Count > 0, 30), "no magic board");
        var server = ServerItems(back);
        Assert.True(back.Server.Tables.Single().IsMagic);
        Assert.Equal(server.RocketPosIndex, back.Match.rocket_posIndex);
        Assert.Equal(server.RocketJumps, back.Match.diceNumber);
        Assert.Equal(server.GoldenDicePosIndex, back.Match.goldenDice_posIndex);
        // Squares are counted from this reference value, so equal index lists would still mean
        // different squares if it differed.
        Assert.Equal(server.ReferenceGlobalValue, back.Match.Model.Items.ReferenceGlobalValue);

        var jumped = false;
        var goldenTaken = false;
        var goldenHeld = false;
        // The three flags are latched with |= because a token keeps only its last move: a rocket
        // jump seen in one step is gone from CurrentMove after that token moves again.
        Assert.True(back.StepUntil(() => jumped && goldenTaken && goldenHeld, 90, () =>
        {
            back.PlayMyTurn();
            jumped |= Moves(back).Any(m => m.RocketsTaken > 0);
            goldenTaken |= Moves(back).Any(m => m.GoldenDiceTaken);
            // A held die is looked for at any seat; the pattern is also false for an empty seat,
            // where the player is null.
            goldenHeld |= back.Match.playersScript.Any(p => p is { goldenDiceCollected: > 0 });
        }), $"rocket {jumped}, golden die {goldenTaken}, held {goldenHeld}");

        // Whatever was taken went from both boards alike.
        Assert.True(back.StepUntil(() => server.RocketPosIndex.SequenceEqual(back.Match.rocket_posIndex)
                                         && server.GoldenDicePosIndex.SequenceEqual(back.Match.goldenDice_posIndex), 5, back.PlayMyTurn), "the boards' items went apart");
        Assert.Empty(OnlineBackEnd.Divergences());
    }

    [Fact]
    public async Task A_night_match_places_the_servers_torches_and_a_token_of_ours_takes_one()
    {
        await using var back = await OnlineBackEnd.StartAsync(random: new SeededRandom(5));
        back.LogIn("night-client", roomId: "11", players: 4);
        back.OpenMatch(night: true);

        Assert.True(back.StepUntil(() => back.Match.IsSeated && back.Match.areaLight_posIndex.Count > 0, 30), "no Night board");
        var table = back.Server.Tables.Single();
        Assert.True(table.IsNight);
        Assert.False(table.IsMagic);
        Assert.Equal(table.RulesBoard.Items.AreaLightPosIndex, back.Match.areaLight_posIndex);
        // Guards the check above: the client falls back on the default torches when none are sent,
        // so only a list unlike the defaults shows that the server's own were used.
        Assert.NotEqual(BoardItems.DefaultTorchIndices, back.Match.areaLight_posIndex);

        var torch = -1;
        Assert.True(back.StepUntil(() => torch >= 0, 90, () =>
        {
            back.PlayMyTurn();
            // Only the client's own tokens count here. The first torch event found is kept, as
            // torch stays at -1 until then, and its Value is the quarter used as an index into
            // litAreas below.
            if (torch < 0 && back.Mine.tokens.Select(t => t?.CurrentMove).OfType<MoveResult>().FirstOrDefault(m => m.Events.Any(e => e.Kind == MoveEventKind.Torch)) is { } move)
                torch = move.Events.First(e => e.Kind == MoveEventKind.Torch).Value;
        }), "no torch taken");

        // The torch stays on the board, and its quarter is lit once the token stops.
        Assert.True(back.StepUntil(() => back.Match.litAreas[torch], 30, back.PlayMyTurn), "the torch's quarter stayed dark");
        Assert.Equal(table.RulesBoard.Items.AreaLightPosIndex, back.Match.areaLight_posIndex);
        Assert.Empty(OnlineBackEnd.Divergences());
    }

    /// <summary>
    /// The last number is how many of the winner's tokens must stand on 57, the home position: all
    /// four in the magic match, but one is enough to win at Night.
    /// </summary>
    [Theory]
    [InlineData("a magic match, won with every token home", "1", 2, true, false, 11, 4)]
    [InlineData("a Night match, won by the first token home", "11", 4, false, true, 5, 1)]
    public async Task A_match_with_the_servers_dice_plays_to_game_over_and_its_winner_is_home(
        string match, string roomId, int players, bool magic, bool night, ulong seed, int tokensHome)
    {
        await using var back = await OnlineBackEnd.StartAsync(random: new SeededRandom(seed));
        back.LogIn("to-the-end-" + roomId, roomId, players);
        back.OpenMatch(magic: magic, night: night);
        var winnerShown = false;
        back.Match.WinnerScreenShown += () => winnerShown = true;

        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), match + ": the match never started");
        // Taken while the match is running, because the table leaves the server's list after game
        // over and Single would then throw.
        var table = back.Server.Tables.Single();
        Assert.Equal((magic, night), (table.IsMagic, table.IsNight));
        // Every roll asks for a SIX; the faces played are the ones the server drew, and the boards stay alike.
        Assert.True(back.Match.ServerDrawsDice);
        Assert.True(back.StepUntil(() => winnerShown, 240, () => back.PlayMyTurn(DiceNumber.SIX)), match + ": no game over");

        var winner = back.Match.GetPlayerObject(back.Match.WinnersList[0])!;
        Assert.Equal(1, winner.playerDetails.winnerPosition);
        // The count may be higher than asked, so a Night winner with a second token home passes as
        // well.
        Assert.True(winner.Seat.Positions.Count(p => p == 57) >= tokensHome, match + ": the winner is not home");
        Assert.False(back.Mine.isLeft);
        Assert.Equal(3, back.Mine.playerDetails.playerLife);
        // The winner screen can show before the server has closed its table, so the closing gets a
        // wait of its own.
        Assert.True(back.StepUntil(() => back.Server.Tables.Count == 0, 30), match + ": the table stayed open");
        Assert.Empty(OnlineBackEnd.Divergences());
    }
}
