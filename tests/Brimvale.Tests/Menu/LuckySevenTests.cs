/*
 * Plays lucky 7 through the real menu: every test starts a host with a local back end, signs in as
 * a guest, opens the game from the hub and begins once the bet prices have arrived. The back end
 * draws from the test's own dice object, so faces set just before a roll decide its result.
 * Requests and replies run asynchronously, so the tests pump the host until a text or balance
 * changes instead of asserting straight after a roll. Two tests also put a handler between client
 * and back end to hold replies, and count the stakes booked in the ledger.
 */
using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Rules;
using Brimvale.Server.Data;

namespace Brimvale.Tests.Menu;

/// <summary>Lucky 7 against the local back end, whose dice the test sets, the roll timed on the manual clock.</summary>
public sealed class LuckySevenTests : IAsyncLifetime
{
    private readonly SetDice _dice = new();
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync(luckySeven: _dice);
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub().OnClickOnButton("7lucky");
        // The tests read the selected stake at once, so setup ends only when the price list is
        // filled.
        _game.PumpUntil(() => Game is { IsAlive: true } g && g.allBetPrice.data.Count > 0);
    }

    public async Task DisposeAsync()
    {
        // The handler is static and would carry over into the next test, so it is cleared even
        // where none was set.
        WebServices.UseHandler(null);
        await _game.DisposeAsync();
    }

    /// <summary>
    /// Searched afresh on each use and null once the game is gone, which lets a test wait for the
    /// player to have left.
    /// </summary>
    private static LuckyDiceRoll? Game => Brimvale.Engine.Hosting.Host.Current?.Root.GetComponentsInChildren<LuckyDiceRoll>().FirstOrDefault(g => g.IsAlive);

    /// <summary>
    /// Reads the ledger from the server's data directory rather than the client's balance, so a
    /// stake booked twice shows up even if the displayed gold looks right.
    /// </summary>
    private long StakesTaken() =>
        new Ledger(new Database(_game.Server!.Options.DataDirectory), TimeProvider.System)
            .Moves(long.Parse(_game.App.USER_ID), Currency.Gold).Count(m => m.Reason == "lucky 7 stake");

    /// <summary>
    /// The guest starts with 1000 gold and stakes 100: 1000 - 100 + 200 = 1100, 1000 - 100 + 300 =
    /// 1200, and a loss leaves 900. The shown text is the gross win, or the lost stake with a
    /// minus.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0, "1100", "+200")]  // 6 in the low range: twice the stake
    [InlineData(3, 4, 1, "1200", "+300")]  // 7 on the seven: three times the stake
    [InlineData(3, 3, 2, "900", "-100")]   // 6 on the high range: the stake is lost
    public void A_roll_lands_on_the_back_ends_dice_and_the_balance_follows(int die1, int die2, int range, string goldAfter, string shown)
    {
        var game = Game!;
        Assert.Equal(100, game.SelectedPrice);
        // 100 is the lowest stake, so it can only be raised from here.
        Assert.False(game.minusButton.Interactable);
        Assert.True(game.plusButton.Interactable);
        game.SelectRange(range);
        _dice.Faces = (die1, die2);

        game.RollDice();
        Assert.False(game.BetScreen.ActiveSelf);
        _game.PumpUntil(() => game.WinPriceText.Text.Length > 0);
        Assert.Equal(shown, game.WinPriceText.Text);
        Assert.Equal([die1, die2], new[] { game.dice1Object.Face, game.dice2Object.Face });
        // The new balance and the return of the bet screen may come after the win text, so both
        // are waited for.
        _game.PumpUntil(() => _game.App.playerPersonalDetails.coins == goldAfter && game.BetScreen.ActiveSelf);
        _game.PumpUntil(() => game.allHistoryText[0].Text == (die1 + die2).ToString());
        Assert.Equal(MenuHandller.Amount(goldAfter), game.availablecoinsText.Text);
    }

    [Fact]
    public void The_dice_roll_on_until_the_answer_comes_and_leaving_does_not_undo_the_stake()
    {
        var held = new HeldReplies(RequestType.UpdateRollWinPrice);
        WebServices.UseHandler(held);
        var game = Game!;
        game.SelectRange(1);
        _dice.Faces = (1, 1);

        game.RollDice();
        // One second past the normal end of the roll, so only the missing answer can still keep
        // the dice turning.
        _game.Host.Step(LuckyDiceRoll.RollDelay + LuckyDiceRoll.RollSeconds + 1);
        Assert.True(game.dice1Object.IsPlaying);
        Assert.Equal("", game.WinPriceText.Text);

        // Gone before the answer: the stake was played all the same.
        game.OnBack();
        // The reply is released only after the game is gone, so the balance must be updated
        // without it. Dice 1 + 1 = 2 miss the seven, hence 900.
        _game.PumpUntil(() => MenuHandller.instance is { IsAlive: true } && Game == null);
        held.Release();
        _game.PumpUntil(() => _game.App.playerPersonalDetails.coins == "900");
        Assert.Equal(1, StakesTaken());
    }

    [Fact]
    public void A_roll_retried_after_a_time_out_is_played_once()
    {
        var held = new HeldReplies(RequestType.UpdateRollWinPrice);
        WebServices.UseHandler(held);
        var game = Game!;
        game.SelectRange(0);
        _dice.Faces = (1, 2);

        game.RollDice();
        // The time-out is stepped only once the first request is in flight; otherwise there would
        // be nothing to retry.
        _game.PumpUntil(() => held.Held == 1);
        // The first attempt reached the back end, its answer never comes back: the REST client tries again.
        _game.Host.Step(GameConstant.API_TIME_OUT_LIMIT + 0.1);
        _game.PumpUntil(() => game.WinPriceText.Text.Length > 0);

        Assert.Equal("+200", game.WinPriceText.Text);
        // Two requests but one stake: the back end must treat the repeat as the same roll. 1 + 2 =
        // 3 is in the low range, so 1000 - 100 + 200 = 1100.
        Assert.Equal(2, held.Sent);
        _game.PumpUntil(() => _game.App.playerPersonalDetails.coins == "1100");
        Assert.Equal(1, StakesTaken());
    }

    [Fact]
    public void Without_a_range_or_with_too_little_gold_nothing_is_rolled()
    {
        var game = Game!;
        game.RollDice();
        Assert.True(game.BetScreen.ActiveSelf);

        game.SelectRange(1);
        // One gold short of the stake of 100; exactly 100 below is enough.
        _game.App.playerPersonalDetails.coins = "99";
        game.RollDice();
        Assert.True(game.BetScreen.ActiveSelf);

        _game.App.playerPersonalDetails.coins = "100";
        game.RollDice();
        Assert.False(game.BetScreen.ActiveSelf);
    }

    [Fact]
    public void A_stake_change_updates_the_chosen_range_at_once()
    {
        var game = Game!;
        game.SelectRange(1);
        Assert.Equal(300, game.SelectedWinPrice);
        // True raises the stake one step, from 100 to 250. The wins follow as 250 x 2 = 500 for
        // the outer ranges and 250 x 3 = 750 for the seven.
        game.ChangeEntryPrice(true);
        Assert.Equal(250, game.SelectedPrice);
        Assert.Equal(750, game.SelectedWinPrice);
        Assert.Equal(["500", "750", "500"], game.rangeWinPriceTxt.Select(t => t.Text));
        Assert.True(game.minusButton.Interactable);
    }

    [Fact]
    public void Back_returns_to_the_menu_which_logs_in_again()
    {
        // Taken before leaving, since only a changed session id shows that the menu logged in
        // anew.
        var session = WebServices.instance!.sessionId;
        Game!.OnBack();
        _game.PumpUntil(() => MenuHandller.instance is { IsAlive: true } && WebServices.instance!.sessionId != session && Game == null);
    }

    /// <summary>The back end's dice for the next roll.</summary>
    private sealed class SetDice : IRandomSource
    {
        /// <summary>
        /// Alternates the two faces, so a roll must draw exactly twice to leave the next one
        /// starting at the first die.
        /// </summary>
        private bool _second;

        public (int First, int Second) Faces { get; set; } = (1, 1);

        public int Next(int maxExclusive)
        {
            var face = _second ? Faces.Second : Faces.First;
            _second = !_second;
            // Zero-based like a real random source, so the caller's added one restores the face:
            // faces (3, 4) are drawn as 2 and 3.
            return face - 1;
        }

        public double NextDouble() => 0.5;
    }
}
