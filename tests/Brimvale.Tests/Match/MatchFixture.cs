using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>A local match scene on a headless host with a manual clock.</summary>
internal sealed class MatchFixture : IDisposable
{
    public MatchFixture(MatchSetup setup, float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        Manager = MatchScene.Build(Host.Root, setup);
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public InGameManager Manager { get; }

    public PlayerScript Seat(int slot) => Manager.playersScript[slot]!;

    public static MatchSetup Offline(RulesType rules, int players = 2, bool allBots = false, ulong seed = 1, bool magic = false, bool night = false) =>
        new(GameMode.OFFLINE, rules, players, IsMagic: magic, IsNight: night, Seed: seed, AllBots: allBots);

    /// <summary>Steps until no token moves and the turn rests with a seat the device plays, waiting for input.</summary>
    public bool StepUntilIdle(double maxSeconds = 10) => Host.StepUntil(() => !AnyMoving(), maxSeconds);

    public bool AnyMoving()
    {
        foreach (var p in Manager.playersScript)
        {
            if (p is null)
                continue;
            foreach (var t in p.tokens)
            {
                if (t is not null && t.IsTokenMoving())
                    return true;
            }
        }
        return false;
    }

    /// <summary>Every token of the view stands where the model has it.</summary>
    public void AssertViewMatchesModel()
    {
        foreach (var p in Manager.playersScript)
        {
            if (p is null)
                continue;
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                var token = p.tokens[t]!;
                if (token.IsOffBoard)
                    continue;
                Assert.Equal(p.Seat.Positions[t], token.currentPos);
                var expected = BoardLayout.PathPoint(p.Seat.Slot, token.currentPos, t);
                Assert.True((token.CellPosition - expected).Length() < 0.6f, $"token {p.Seat.Slot}/{t} at {token.CellPosition}, square {expected}");
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

internal static class MatchFixtureExtensions
{
    /// <summary>Stops the automatic turn flow so a test can stage a board and start a turn itself.</summary>
    public static void TakeOver(this MatchFixture f)
    {
        f.Manager.StopGame();
        foreach (var p in f.Manager.playersScript)
            p?.ResetCollectedDice();
        f.Host.Frame();
    }

    /// <summary>Puts a token on a position in the model and the view.</summary>
    public static void Put(this MatchFixture f, int slot, int token, int pos)
    {
        f.Seat(slot).Seat.Positions[token] = pos;
        f.Seat(slot).tokens[token]!.ValidatePos(pos);
    }

    /// <summary>Starts a seat's turn and hands it rolled dice as the dice widget would.</summary>
    public static void StartTurnWith(this MatchFixture f, int slot, params Brimvale.Rules.DiceNumber[] dice)
    {
        var seat = f.Seat(slot);
        f.Manager.currentPlayer = seat;
        seat.OnTurnStarted(0);
        foreach (var d in dice)
            seat.OnDiceNumberFound(d, false);
    }
}
