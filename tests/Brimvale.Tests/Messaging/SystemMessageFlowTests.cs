using System.Globalization;
using Brimvale.Messaging;
using Brimvale.Platform;
using Brimvale.Server.Data;
using Brimvale.Tests.Social;

namespace Brimvale.Tests.Messaging;

/// <summary>A new account's welcome among its system messages, its reward claimed once, from the game's real start and the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class SystemMessageFlowTests
{
    [Fact]
    public async Task A_new_account_finds_its_welcome_and_its_reward_paid_once_when_claimed_from_its_row()
    {
        await using var game = await SocialHubFlowTests.SignedIn();
        var ledger = (Ledger)game.Server!.Services.GetService(typeof(Ledger))!;
        var account = long.Parse(game.App.USER_ID, CultureInfo.InvariantCulture);
        long Balance(Currency currency)
        {
            using var money = ledger.Begin();
            return money.Balance(account, currency);
        }

        var (gold, diamonds) = (Balance(Currency.Gold), Balance(Currency.Diamond));
        var social = SocialHubFlowTests.OpenSocial(game);
        social.OnClickButton("showSystemMessage");
        game.PumpUntil(() => SystemMessageHandler.instance is { IsAlive: true } list && list.allSystemMessageObject.Count(r => r.IsAlive) == 2);
        var list = SystemMessageHandler.instance!;
        Assert.Equal([SystemMessage.Reward, SystemMessage.SystemText], list.allSystemMessageObject.Select(r => r.currentSystemMessage.Kind).Order().Reverse());
        Assert.StartsWith("Welcome to Brimvale", list.allSystemMessageObject.Single(r => r.currentSystemMessage.Kind == SystemMessage.SystemText).txtSystemMessage!.Text, StringComparison.Ordinal);

        game.PumpUntil(() => game.Screen(MainMenuScreens.SystemMessageScreen) != null);
        game.Host.Step(0.5);
        var reward = list.allSystemMessageObject.Single(r => r.IsAlive && r.currentSystemMessage.Kind == SystemMessage.Reward);
        Assert.Equal((500, 20, 3, 2), (reward.coin, reward.diamond, reward.claimDiceId, reward.diceFr));
        var id = (long)reward.currentSystemMessage.gameSystemMsgUserId;
        game.Click(reward.Node.Find("Claim"));

        Assert.True(list.CongratulationPanal.ActiveSelf);
        Assert.Equal([true, false, false, false], list.itemsObj.Select(i => i.ActiveSelf));
        game.PumpUntil(() => Balance(Currency.Gold) == gold + 500 && Balance(Currency.Diamond) == diamonds + 20);
        // The list comes again with the reward claimed; its row offers no second claim.
        game.PumpUntil(() => list.allSystemMessageObject.Any(r => r.IsAlive && r.currentSystemMessage.Kind == SystemMessage.Reward && r.currentSystemMessage.IsHandled));

        // Asked again for the same message, the back end pays nothing more.
        Brimvale.Net.MainMenuSocketController.instance!.DeleteSystemMessageRequest(new
        {
            playerId = game.App.playerPersonalDetails.playerId,
            messageIds = id,
            updateStatus = 6,
            diceId = 3,
            tokenId = 0,
            bubbleId = 0,
            themeId = 0,
        });
        // The back end answers in order: once a list asked for after it has come, the claim has been answered.
        var shown = list.allSystemMessageObject.First(r => r.IsAlive);
        social.GetSystemMessages();
        game.PumpUntil(() => !shown.IsAlive);
        Assert.Equal((gold + 500, diamonds + 20), (Balance(Currency.Gold), Balance(Currency.Diamond)));
    }
}
