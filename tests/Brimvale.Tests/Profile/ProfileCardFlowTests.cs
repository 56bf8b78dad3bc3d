/*
 * Plays one visit to another player's card from start to finish: a second account is signed up,
 * its card is opened and liked, and a gift is bought for it. The steps depend on their order,
 * because otherPlayerId must be set before the screen is shown and the gold must be read before
 * the gift is paid. PumpUntil runs the game until a condition holds, so the asserts follow the
 * wait that makes them true.
 */
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Profile;
using Brimvale.Tests.Flows;

namespace Brimvale.Tests.Profile;

/// <summary>Another player's card in the running game against the real local back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class ProfileCardFlowTests
{
    [Fact]
    public async Task The_card_shows_the_back_ends_record_a_like_sticks_and_a_gift_is_paid_at_the_catalogue_price()
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        var other = await OtherAccount.SignUpAsync(walk.Game.Server!, Menu.MenuTestHost.AppToken, "card-flow-other");
        var gold = long.Parse(walk.App.playerPersonalDetails.coins!);

        walk.App.otherPlayerId = other.PlayerId;
        walk.Game.Menu.ShowScreen(MainMenuScreens.OtherPlayerProfile);
        // The card counts as ready only when the later steps can use it: the id is shown, gift
        // rows exist, the like button can be pressed and the product list is there.
        walk.Game.PumpUntil(() => OtherPlayerProfilePanelHandler.Insatnce is { IsAlive: true } card && card.playerId.Text.Contains(other.PlayerId)
            && card.GiftContent.Children.Count > 0 && card.likeBtn.Interactable && Brimvale.Platform.InAppIntegration.SharedInstance.HasProducts);
        walk.Game.Host.Step(0.1);
        var shown = OtherPlayerProfilePanelHandler.Insatnce!;
        Assert.Equal("00%", shown.txtWinPercent.Text);
        Assert.Equal(other.Data["balance"]!.ToString(), shown.coinText.Text);
        // Once the card is open, thisPlayerId holds the viewed player's id, whatever its name
        // suggests.
        Assert.Equal(walk.App.thisPlayerId, other.PlayerId);
        // The catalogue in reverse: the last gift first.
        Assert.Equal(walk.App.allGifts.data.Count, shown.GiftContent.Children.Count);

        walk.Press(MainMenuScreens.OtherPlayerProfile, "Window/likeProfile");
        Assert.False(shown.likeBtn.Interactable);
        walk.Game.PumpUntil(() => walk.Game.Server!.Services.GetService(typeof(Brimvale.Server.Profiles.IProfileStore)) is Brimvale.Server.Profiles.IProfileStore store
            && store.FindPlayer(other.PlayerId) is { } b && store.LikesOf(b.AccountId, false).Count == 1);
        walk.Game.PumpUntil(() => shown.IsAlive && !shown.likeBtn.Interactable);

        // The cheapest gold gift, sent and confirmed.
        var rose = shown.GiftContent.Children.Single(r => r.Find("TxtTitle")!.GetComponent<Label>()!.Text == "Rose");
        // The reversed list puts the catalogue's first gifts at the right end, so it is scrolled
        // there before the row is clicked.
        shown.GiftContent.Parent!.Parent!.GetComponent<ScrollView>()!.HorizontalNormalizedPosition = 1;
        walk.Game.Host.Step(0.2);
        walk.Game.Click(rose.Find("Button"));
        walk.Game.PumpUntil(() => walk.Game.Screen(MainMenuScreens.Message) != null);
        walk.Game.Host.Step(0.2);
        walk.Game.Click(walk.Game.Screen(MainMenuScreens.Message)!.FindDeep("Yes"));
        // The balance must land on the start less 50 exactly, so a second charge would fail here.
        walk.Game.PumpUntil(() => long.TryParse(walk.App.playerPersonalDetails.coins, out var now) && now == gold - 50, 60);
    }
}
