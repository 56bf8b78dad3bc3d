/*
 * Plays one move as the local player in an offline match, then checks that the bot's table grew
 * from it and that leaving the match stored the table in Prefs.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match.InGame;

public sealed class BotLearningTests
{
    /// <summary>
    /// Sums the offers over the states from Open through Movables; the + 1 makes the range include
    /// Movables itself.
    /// </summary>
    private static int Offered(ActionParameters table) =>
        Enumerable.Range((int)ActionStates.Open, (int)ActionStates.Movables - (int)ActionStates.Open + 1).Sum(c => table.Offered((ActionStates)c));

    [Fact]
    public void The_bot_learns_from_the_local_players_move_and_keeps_it_for_the_next_offline_match()
    {
        using var f = new InGameFixture(GameMode.OFFLINE, match: new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 2, "7"));
        var match = f.Match!;
        match.StopGame();
        var mine = match.GetMyPlayerObject()!;
        var before = Offered(match.Bot.Table);
        mine.Seat.DiceResult = DiceNumber.SIX;
        mine.tokens[0]!.StartMoving();
        f.Host.Step(1);

        Assert.True(Offered(match.Bot.Table) > before);
        Assert.NotEqual(ActionParameters.Default().ToJson(), match.Bot.Table.ToJson());
        // The stored JSON is read only after leaving, with half a second for the leave to run.
        f.End.LoadMainMenu();
        f.Host.Step(0.5);
        Assert.Equal(match.Bot.Table.ToJson(), Prefs.GetString(nameof(PrefsKey.AI_Data)));
    }
}
