/*
 * Walks the player's own profile in the running game, selling received gifts and changing the name
 * and bio. Each test starts its own game and back end, opens the profile from the hub, acts
 * through the screen's controls and pumps until the reply has changed the screen or the player's
 * details. Gifts are put in the store before the profile opens, so its first list already holds
 * them. One theory stands apart and checks the icon count of the selling animation with no game
 * running.
 */
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Profile;
using Brimvale.Server.Profiles;
using Brimvale.Tests.Flows;

namespace Brimvale.Tests.Profile;

/// <summary>The own profile in the running game against the real local back end: saves read back and gifts resold.</summary>
[Trait("Category", "BackEnd")]
public sealed class OwnProfileFlowTests
{
    private static IProfileStore Store(GameWalk walk) => (IProfileStore)walk.Game.Server!.Services.GetService(typeof(IProfileStore))!;

    /// <summary>Gives the walking player a number of one gift, sent by another player and claimed.</summary>
    private static async Task GiveAsync(GameWalk walk, int giftId, int count)
    {
        // The gift id is part of the device id, so different gifts come from different senders.
        var other = await OtherAccount.SignUpAsync(walk.Game.Server!, Menu.MenuTestHost.AppToken, "giver-" + giftId);
        var store = Store(walk);
        var from = store.FindPlayer(other.PlayerId)!.AccountId;
        var to = store.FindPlayer(walk.App.playerPersonalDetails.playerId!)!.AccountId;
        var catalogue = (ProfileCatalogue)walk.Game.Server!.Services.GetService(typeof(ProfileCatalogue))!;
        for (var i = 0; i < count; i++)
        {
            // A sent gift is only pending and belongs to the receiver once claimed, so each one is
            // sent and claimed in turn.
            var pending = store.SendGift(from, to, catalogue.Gift(giftId)!, 0, "")!;
            Assert.True(store.ClaimGift(to, pending.Id));
        }
    }

    /// <summary>
    /// Returns as soon as the name is filled in, without waiting for the opening animation, so a
    /// caller that clicks a position steps past it first.
    /// </summary>
    private static ProfileManager Open(GameWalk walk)
    {
        walk.AtHub("hub").OnClickOnButton("profile1");
        walk.Game.PumpUntil(() => ProfileManager.instance is { IsAlive: true } p && p.userNameTxt.Text.Length > 0);
        return ProfileManager.instance!;
    }

    /// <summary>
    /// Sells three of five roses at 50 each: the balance must rise by 150 and a row of two must
    /// remain.
    /// </summary>
    [Fact]
    public async Task Five_received_roses_sell_three_at_a_time_with_the_stepper_and_the_back_end_pays_once()
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        await GiveAsync(walk, 1, 5);
        var profile = Open(walk);
        // Five gifts of one kind share a single row, so one child is the full list.
        walk.Game.PumpUntil(() => profile.GiftContent.Children.Count == 1);
        Assert.False(profile.txtNoGift.ActiveSelf);
        var gold = long.Parse(walk.App.playerPersonalDetails.coins!);

        // Past the screen's opening animation, so the press lands where the row is.
        walk.Game.Host.Step(0.3);
        walk.Game.Click(profile.GiftContent.Children[0].Find("Button"));
        var claim = profile.claimGift;
        Assert.True(claim.ScreenObj.ActiveSelf);
        Assert.Equal("1/5", claim.QuantityField.Text);
        // The stepper starts at one, its lowest quantity, so minus is off until plus has been
        // pressed.
        Assert.False(claim.btnMinus.Interactable);
        Assert.Equal("50", claim.currentAmountTxt!.Text);
        // Two presses take the quantity from 1 to 3 and the amount from 50 to 150.
        claim.OnPlus();
        claim.OnPlus();
        Assert.Equal("3/5", claim.QuantityField.Text);
        Assert.Equal("150", claim.currentAmountTxt.Text);
        walk.Game.Click(claim.ConfirmClaimBtn.Node);
        // Nothing flies, and the button waits, until the back end has paid.
        Assert.False(claim.ConfirmClaimBtn.Interactable);
        walk.Game.PumpUntil(() => long.Parse(walk.App.playerPersonalDetails.coins!) == gold + 150);
        walk.Game.PumpUntil(() => !claim.ScreenObj.ActiveSelf);
        // The row stays because 5 less 3 leaves 2. The quantity is checked too, since the count of
        // rows is one before and after the sale.
        walk.Game.PumpUntil(() => profile.GiftContent.Children.Count == 1
            && profile.myGifts!.data.Single().quantity == 2);
    }

    /// <summary>
    /// The cases sit on both sides of each limit, and a limit belongs to the higher step: 199 gives
    /// 10 icons, 200 gives 15, 6000 gives 20 and 100000 gives 25.
    /// </summary>
    [Theory]
    [InlineData(199, 10)]
    [InlineData(200, 15)]
    [InlineData(5999, 15)]
    [InlineData(6000, 20)]
    [InlineData(99999, 20)]
    [InlineData(100000, 25)]
    [InlineData(100001, 25)]
    public void The_fly_in_takes_more_icons_for_larger_sales(double value, int icons) =>
        Assert.Equal(icons, ClaimGiftScript.IconCount(value));

    [Fact]
    public async Task A_new_name_and_a_predefined_bio_are_saved_and_read_back_from_the_back_end()
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        var profile = Open(walk);

        walk.Press(MainMenuScreens.PlayerProfile, "Window/editName");
        var field = profile.EditFieldScreen.Find("SmallPopup")!.FindDeep("InputField")!.GetComponent<InputField>()!;
        field.Text = "ليلى";
        walk.Game.Click(profile.EditFieldScreen.Find("SmallPopup")!.FindDeep("Submit"));
        // Waits for the game's decoded name and the store's record to match, so the Arabic letters
        // must survive the way to the back end and back.
        walk.Game.PumpUntil(() => profile.userNameTxt.Text.Length > 0 && walk.App.playerPersonalDetails.decodedUserName == "ليلى"
            && Store(walk).FindPlayer(walk.App.playerPersonalDetails.playerId!)!.UserName == "ليلى");

        walk.Press(MainMenuScreens.PlayerProfile, "Window/editBoi");
        walk.Game.PumpUntil(() => profile.bioTextContainer.Children.Count > 0);
        // Picks the second of the offered bios. The press on the row is enough: it saves the text
        // and closes the pop-up without a submit button.
        walk.Game.Click(profile.bioTextContainer.Children[1]);
        walk.Game.PumpUntil(() => profile.txtBio.Text == "Ludo is my game");
        Assert.False(profile.EditFieldScreen.ActiveSelf);
    }
}
