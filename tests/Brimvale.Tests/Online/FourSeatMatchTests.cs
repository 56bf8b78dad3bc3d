using Brimvale.Match;
using Brimvale.Server.Game;

namespace Brimvale.Tests.Online;

/// <summary>
/// Whole online matches through the real local back end: the game client and a scripted second player meet in
/// one room, the server's bots take the seats nobody came for, and both accounts pay their fee and are paid by place.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class FourSeatMatchTests
{
    [Theory]
    [InlineData("two seats, two people", "1", 2, 100, 10, 0)]
    [InlineData("four seats, two people and two server bots", "4", 4, 200, 10, 2)]
    public async Task Two_people_play_to_game_over_and_each_balance_moves_by_its_own_fee_and_prize(
        string table, string roomId, int seats, int fee, double commission, int bots)
    {
        _ = table;
        // The table waits long enough for the second person, then the bots fill what is left.
        await using var back = await OnlineBackEnd.StartAsync(new MatchSettings
        {
            BotWait = TimeSpan.FromSeconds(4),
            StartCountdown = OnlineBackEnd.Quick.StartCountdown,
            BotRollDelay = OnlineBackEnd.Quick.BotRollDelay,
            BotMoveDelay = OnlineBackEnd.Quick.BotMoveDelay,
            TickInterval = OnlineBackEnd.Quick.TickInterval,
            UndoWindow = OnlineBackEnd.Quick.UndoWindow,
            TurnSeconds = OnlineBackEnd.Quick.TurnSeconds,
        });
        back.LogIn("seats-client-" + seats, roomId, seats);
        back.App.matchDetails.entryAmount = fee.ToString(System.Globalization.CultureInfo.InvariantCulture);
        back.App.matchDetails.commission = commission.ToString(System.Globalization.CultureInfo.InvariantCulture);
        back.OpenMatch();
        // The end of the match beside the controller: prizes, the match balance and the winners.
        var end = back.Match.Node.AddComponent<MatchEnd>();
        Assert.True(back.StepUntil(() => back.App.playerPersonalDetails.coins == back.StartGold.ToString(System.Globalization.CultureInfo.InvariantCulture), 30), "the record was not read at the start");
        Assert.True(back.StepUntil(() => back.Server.Tables.Count == 1, 30), "the client never joined");
        await using var peer = await ScriptedPeer.JoinAsync(back.Server.RestUrl, back.Server.SocketUrl, OnlineBackEnd.AppToken, "seats-peer-" + seats, roomId);
        var peerStartGold = back.StartGold;
        // Four seats race every token of two people home; on a loaded machine that takes minutes of real time.
        var play = peer.PlayAsync(TimeSpan.FromSeconds(230));
        var gameOver = false;
        back.Match.WinnerScreenShown += () => gameOver = true;

        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        var seated = back.Match.playersScript.Where(p => p is not null).Select(p => p!).ToArray();
        Assert.Equal(seats, seated.Length);
        Assert.Equal(bots, seated.Count(p => p.playerDetails.IsBot));
        Assert.Equal(back.App.USER_ID, back.Mine.playerDetails.userId);
        Assert.Contains(seated, p => p.playerDetails.userId == peer.UserId && !p.playerDetails.IsBot);

        // The start takes each person's own fee, not the pot; the match balance and the back end agree.
        Assert.Equal(back.StartGold - fee, back.Match.availableBalance);
        Assert.Equal(back.StartGold - fee, back.ReadGold());
        Assert.Equal(peerStartGold - fee, await peer.ReadGoldAsync(back.Server.RestUrl));
        var prizes = PrizeSplit.For(fee, commission, seats);
        Assert.Equal(prizes.First.ToString(System.Globalization.CultureInfo.InvariantCulture), back.App.matchDetails.winnigAmount);

        Assert.True(back.StepUntil(() => gameOver && play.IsCompleted, 240, back.PlayMyTurn),
            $"no game over on both sides after {back.Match.TurnsStarted} turns (peer over: {peer.GameOver}, client over: {gameOver}); warnings: {string.Join(" | ", OnlineBackEnd.Warnings.Take(5))}");
        await play;
        Assert.True(peer.Moves > 0 && peer.Rolls > 0);
        Assert.Empty(OnlineBackEnd.Divergences());

        // Paid by the places the client was told: first and second prize, nothing for the others.
        long Prize(string userId) => back.Match.GetPlayerObject(userId)!.playerDetails.winnerPosition switch
        {
            1 => prizes.First,
            2 => prizes.Second,
            _ => 0,
        };
        var winner = back.Match.WinnersList[0];
        Assert.Equal(1, back.Match.GetPlayerObject(winner)!.playerDetails.winnerPosition);
        Assert.All(back.Match.GetPlayerObject(winner)!.Seat.Positions, p => Assert.Equal(57, p));
        Assert.Equal(back.StartGold - fee + Prize(back.App.USER_ID), back.ReadGold());
        Assert.Equal(peerStartGold - fee + Prize(peer.UserId), await peer.ReadGoldAsync(back.Server.RestUrl));
        Assert.True(end.IsAlive);
    }
}
