using Brimvale.Core;
using Brimvale.Menu;

namespace Brimvale.Tests.Menu;

/// <summary>Lucky 7 against the local back end, the dice fixed and the roll timed on the manual clock.</summary>
public sealed class LuckySevenTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub().OnClickOnButton("7lucky");
        _game.PumpUntil(() => Game is { IsAlive: true } g && g.allBetPrice.data.Count > 0);
    }

    public async Task DisposeAsync()
    {
        LuckyDiceRoll.RollOneDie = () => Random.Shared.Next(1, 7);
        await _game.DisposeAsync();
    }

    private static LuckyDiceRoll? Game => Brimvale.Engine.Hosting.Host.Current?.Root.GetComponentsInChildren<LuckyDiceRoll>().FirstOrDefault(g => g.IsAlive);

    [Theory]
    [InlineData(3, 3, 0, "1100", "+200")]  // 6 in the low range: twice the stake
    [InlineData(3, 4, 1, "1200", "+300")]  // 7 on the seven: three times the stake
    [InlineData(3, 3, 2, "900", "-100")]   // 6 on the high range: the stake is lost
    public void A_roll_settles_with_the_back_end_and_the_balance_follows(int die1, int die2, int range, string goldAfter, string shown)
    {
        var game = Game!;
        Assert.Equal(100, game.SelectedPrice);
        Assert.False(game.minusButton.Interactable);
        Assert.True(game.plusButton.Interactable);
        game.SelectRange(range);
        game.Dice1Number = die1;
        game.Dice2Number = die2;

        game.RollDice();
        Assert.False(game.BetScreen.ActiveSelf);
        _game.Host.Step(LuckyDiceRoll.RollDelay + LuckyDiceRoll.RollSeconds + 0.05);
        Assert.Equal(shown, game.WinPriceText.Text);
        _game.PumpUntil(() => _game.App.playerPersonalDetails.coins == goldAfter && game.BetScreen.ActiveSelf);
        _game.PumpUntil(() => game.allHistoryText[0].Text == (die1 + die2).ToString());
        Assert.Equal(MenuHandller.Amount(goldAfter), game.availablecoinsText.Text);
    }

    [Fact]
    public void Without_a_range_or_with_too_little_gold_nothing_is_rolled()
    {
        var game = Game!;
        game.RollDice();
        Assert.True(game.BetScreen.ActiveSelf);

        game.SelectRange(1);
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
        game.ChangeEntryPrice(true);
        Assert.Equal(250, game.SelectedPrice);
        Assert.Equal(750, game.SelectedWinPrice);
        Assert.Equal(["500", "750", "500"], game.rangeWinPriceTxt.Select(t => t.Text));
        Assert.True(game.minusButton.Interactable);
    }

    [Fact]
    public void Back_returns_to_the_menu_which_logs_in_again()
    {
        var session = WebServices.instance!.sessionId;
        Game!.OnBack();
        _game.PumpUntil(() => MenuHandller.instance is { IsAlive: true } && WebServices.instance!.sessionId != session && Game == null);
    }
}
