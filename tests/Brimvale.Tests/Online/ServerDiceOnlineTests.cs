using Brimvale.Rules;

namespace Brimvale.Tests.Online;

/// <summary>
/// Through the real local back end: every face is the server's. The game's die rolls until the server's
/// face comes and lands on it, and neither the game nor a raw client gets a SIX by asking for one.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class ServerDiceOnlineTests
{
    [Fact]
    public async Task Rolls_asked_as_six_by_the_game_and_a_raw_client_land_on_the_faces_the_server_drew()
    {
        await using var back = await OnlineBackEnd.StartAsync(OnlineBackEnd.TwoPeople);
        back.LogIn("dice-client", roomId: "1", players: 2);
        back.OpenMatch();
        Assert.True(back.StepUntil(() => back.Server.Tables.Count == 1, 30), "the client never joined");
        await using var peer = await ScriptedPeer.JoinAsync(back.Server.RestUrl, back.Server.SocketUrl, OnlineBackEnd.AppToken, "dice-peer", "1");
        peer.AskFace = 6;
        var play = peer.PlayAsync(TimeSpan.FromSeconds(80));
        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        Assert.True(back.Match.ServerDrawsDice);

        // Each roll of ours: the face the die ended on, and whether it waited for the server's.
        var landed = new List<int>();
        var waited = 0;
        var rolling = false;
        void Watch()
        {
            var dice = back.Mine.dice;
            if (dice.IsAwaitingServerFace)
                waited += rolling ? 0 : 1;
            if (rolling && !dice.isDiceAnimationRunning)
                landed.Add((int)back.Mine.Seat.DiceResult + 1);
            rolling = dice.isDiceAnimationRunning;
            back.PlayMyTurn(DiceNumber.SIX);
        }

        back.StepUntil(() => play.IsCompleted || landed.Count + peer.Rolls >= 100, 90, Watch);

        var drawn = peer.Seen.Where(e => e.Event == "diceResult").Select(e => e.Payload).ToArray();
        var ours = drawn.Where(d => d.GetProperty("userId").GetString() == back.App.USER_ID).Select(d => d.GetProperty("diceNumber").GetInt32()).ToArray();
        var theirs = drawn.Where(d => d.GetProperty("userId").GetString() == peer.UserId).Select(d => d.GetProperty("diceNumber").GetInt32()).ToArray();
        Assert.True(landed.Count >= 20 && theirs.Length >= 20, $"{landed.Count} rolls of ours, {theirs.Length} of the peer");
        Assert.Equal(ours.Take(landed.Count), landed);
        // Every roll waited for its face; the last may still be in the air when the count is reached.
        Assert.InRange(waited, landed.Count, landed.Count + 1);
        // Asked as SIX every time: SIXes come as the dice give them, a quarter to a half of the rolls, never all.
        foreach (var faces in new[] { landed.ToArray(), theirs })
            Assert.InRange(faces.Count(f => f == 6) / (double)faces.Length, 0.1, 0.6);
        Assert.Empty(OnlineBackEnd.Divergences());
    }

    [Fact]
    public async Task An_undo_in_the_game_spends_the_diamonds_the_back_end_counts()
    {
        await using var back = await OnlineBackEnd.StartAsync(new Brimvale.Server.Game.MatchSettings
        {
            BotWait = TimeSpan.FromMilliseconds(300),
            StartCountdown = TimeSpan.FromMilliseconds(200),
            BotRollDelay = TimeSpan.FromMilliseconds(20),
            BotMoveDelay = TimeSpan.FromMilliseconds(20),
            TickInterval = TimeSpan.FromMilliseconds(10),
            TurnSeconds = 60,
            UndoWindow = TimeSpan.FromSeconds(5),
        });
        back.LogIn("undo-client", roomId: "1", players: 2);
        back.OpenMatch();
        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        var diamonds = back.ReadDiamonds();
        Assert.True(diamonds >= UndoAllowance.FirstPrice, diamonds + " diamonds");
        // The start list says what the undo may spend; before, every undo online was refused for want of it.
        Assert.Equal(diamonds, back.Mine.undo.AvailableDiamond);

        // No new roll once the offer is open: the roll to take back is the one just made.
        Assert.True(back.StepUntil(() => back.Mine.dice.isShowBar, 30, () =>
        {
            if (!back.Mine.dice.isShowBar)
                back.PlayMyTurn();
        }), "no roll of ours to take back");
        Assert.Equal(UndoDecision.Accepted, back.Mine.dice.OnClickOnUndoDice());

        Assert.True(back.StepUntil(() => back.ReadDiamonds() == diamonds - UndoAllowance.FirstPrice, 30), "the undo was not charged");
        Assert.True(back.StepUntil(() => back.Mine.undo.TotalBuyUndoTokenDiamond == UndoAllowance.FirstPrice + UndoAllowance.PriceStep
                                         && back.Mine.undo.AvailableDiamond == diamonds - UndoAllowance.FirstPrice, 10, () => back.PlayMyTurn()),
            "the game does not show what is left");
        Assert.Empty(OnlineBackEnd.Divergences());
    }
}
