/*
 * Drives the running game through the profile's likes, album and picture screens, with a real back
 * end started for each test, and checks both what the screens show and what the server's stores
 * hold. A test presses a control, pumps the game until the reply shows up in a screen, the
 * player's details or the store, then often steps a little further so that the next press meets a
 * settled layout. Screens are reached through static instance fields, so the waits ask for a live
 * object with its data loaded before using one. A second player, where needed, comes from
 * OtherAccount, and his data is partly written straight to the store.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Profile;
using Brimvale.Server.Data;
using Brimvale.Server.Profiles;
using Brimvale.Tests.Flows;

namespace Brimvale.Tests.Profile;

/// <summary>The likes list, the album and the photo and frame screen, walked from the own profile against the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class AlbumAndLikesFlowTests
{
    /// <summary>
    /// Resolved from the running server's own services, so a test can prepare or check data without
    /// going through a screen.
    /// </summary>
    private static IProfileStore Store(GameWalk walk) => (IProfileStore)walk.Game.Server!.Services.GetService(typeof(IProfileStore))!;

    /// <summary>
    /// The store's methods take account ids while the game knows players by player id. An id the
    /// store does not find fails here rather than in a later assertion.
    /// </summary>
    private static long AccountOf(GameWalk walk, string playerId) => Store(walk).FindPlayer(playerId)!.AccountId;

    /// <summary>
    /// Returns only when the profile is filled in and has had 0.3 seconds to settle, so callers can
    /// press its buttons at once.
    /// </summary>
    private static ProfileManager OpenProfile(GameWalk walk)
    {
        walk.AtHub("hub").OnClickOnButton("profile1");
        // A live instance alone is not enough, because the object can exist before its data. The
        // filled name shows that the details have been put on the screen.
        walk.Game.PumpUntil(() => ProfileManager.instance is { IsAlive: true } p && p.userNameTxt.Text.Length > 0);
        walk.Game.Host.Step(0.3);
        return ProfileManager.instance!;
    }

    /// <summary>
    /// Goes by way of the own profile, because the button that opens this screen sits there.
    /// </summary>
    private static ProfilePicAndFrameManager OpenPicturesAndFrames(GameWalk walk)
    {
        OpenProfile(walk);
        walk.Press(MainMenuScreens.PlayerProfile, "Window/changeProfile");
        // Both lists must have rows, since the tests pick entries from photoList by index or id
        // right after this returns.
        walk.Game.PumpUntil(() => ProfilePicAndFrameManager.instance is { IsAlive: true } s && s.profilePics.rows.Count > 0 && s.profileFrames.rows.Count > 0);
        walk.Game.Host.Step(0.3);
        return ProfilePicAndFrameManager.instance!;
    }

    /// <summary>
    /// Follows one like from the store to the list, the claim and the liker's card. The payment is
    /// measured as a difference, so the starting gold does not matter.
    /// </summary>
    [Fact]
    public async Task A_like_is_listed_its_reward_paid_once_and_the_liker_opens_his_card()
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        var other = await OtherAccount.SignUpAsync(walk.Game.Server!, Menu.MenuTestHost.AppToken, "liker");
        // The liker comes first and the liked player second. The like is stored before the profile
        // opens, so the list has exactly one row to wait for.
        Store(walk).Like(AccountOf(walk, other.PlayerId), AccountOf(walk, walk.App.playerPersonalDetails.playerId!));
        OpenProfile(walk);
        // Read before the claim, because the later wait compares the balance with this figure plus
        // the reward of 10.
        var gold = long.Parse(walk.App.playerPersonalDetails.coins!);

        walk.Press(MainMenuScreens.PlayerProfile, "Window/likeProfile");
        walk.Game.PumpUntil(() => ProfileLikesManager.instance is { IsAlive: true } l && l.profileLikesContainer.Children.Count == 1);
        walk.Game.Host.Step(0.3);
        var row = ProfileLikesManager.instance!.profileLikesContainer.Children[0];
        walk.Game.Click(row.Find("BG/Reward"));
        // The reward waits in the claim pop-up; its claim button claims it.
        var claim = Brimvale.Store.ClaimAmountScript.instance!;
        Assert.True(claim.ScreenObj.ActiveSelf);
        Assert.Equal("10", claim.goldAmtObj.Find("Amount")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
        walk.Game.Host.Step(0.3);
        walk.Game.Click(claim.ConfirmClaimBtn.Node);
        // Checked before the game is pumped again, so the row's button has to go dead on the claim
        // press itself and not only once the payment has arrived.
        Assert.False(row.Find("BG/Reward")!.GetComponent<Button>()!.Interactable);
        walk.Game.PumpUntil(() => long.Parse(walk.App.playerPersonalDetails.coins!) == gold + 10);
        // Waits out the pop-up's hiding time plus a margin, so that the next press reaches the row
        // and not the pop-up.
        walk.Game.Host.Step(Brimvale.Store.ClaimAmountScript.ClaimHideSeconds + 0.1);

        // Looked up again instead of reusing the earlier node, so the step also holds if the claim
        // rebuilt the list.
        row = ProfileLikesManager.instance!.profileLikesContainer.Children[0];
        walk.Game.Click(row.Find("BG/ProfilePic"));
        walk.Game.PumpUntil(() => OtherPlayerProfilePanelHandler.Insatnce is { IsAlive: true } card && card.playerId.Text.Contains(other.PlayerId));
    }

    /// <summary>
    /// Covers both sides of the album: the player's own, where he uploads, and another player's,
    /// where he can only look, like and comment.
    /// </summary>
    [Fact]
    public async Task A_picture_from_the_gallery_becomes_an_album_photo_and_another_players_photo_takes_one_like_and_an_Arabic_comment()
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        using var pictures = new TempFolder();
        // The only file in the temporary folder, so the picker's Picture0 can be no other picture.
        File.WriteAllBytes(Path.Combine(pictures.Path, "beach.png"), DrawnPictures.Photo("beach.png"));
        walk.Game.Devices.PictureFolder = pictures.Path;
        OpenProfile(walk);
        walk.Press(MainMenuScreens.PlayerProfile, "Window/showAlbum");
        // hasList is part of the wait so that the 0/10 below is read after the list has arrived.
        walk.Game.PumpUntil(() => AlbumManager.instance is { IsAlive: true, hasList: true });
        walk.Game.Host.Step(0.3);
        var album = AlbumManager.instance!;
        Assert.Equal("0/10", album.counter.Text);

        walk.Game.Click(album.uploadButton.Node);
        walk.Game.PumpUntil(() => walk.Game.Find("GalleryPicker") is { } picker && picker.FindDeep("Picture0") != null);
        walk.Game.Host.Step(0.3);
        walk.Game.Click(walk.Game.Find("GalleryPicker")!.FindDeep("Picture0"));
        // The photo and the counter are awaited together, so the upload has to move the count from
        // 0/10 to 1/10 as well as add the picture.
        walk.Game.PumpUntil(() => album.photoObjects.Count == 1 && album.counter.Text == "1/10");
        Assert.False(album.photoObjects[0].Find("VerifyUI")!.ActiveSelf);
        walk.Game.Click(album.Node.Find("Window/close"));

        // Another player's album: his photo, liked once and commented on in Arabic.
        var other = await OtherAccount.SignUpAsync(walk.Game.Server!, Menu.MenuTestHost.AppToken, "album-owner");
        var store = Store(walk);
        // The picture file is saved first, and what that returns is recorded as the owner's photo.
        // AddPhoto's result is nullable, so a photo that was not added fails here. The id is kept
        // to read the like count from the store later.
        var photo = store.AddPhoto(AccountOf(walk, other.PlayerId), ((PictureFiles)walk.Game.Server!.Services.GetService(typeof(PictureFiles))!).SaveAlbum(DrawnPictures.Photo("x.png")), 10, DateTimeOffset.UtcNow.AddMinutes(-1))!.Value;
        // The card takes its player from this field, so it is set before the screen is shown.
        walk.App.otherPlayerId = other.PlayerId;
        walk.Game.Menu.ShowScreen(MainMenuScreens.OtherPlayerProfile);
        walk.Press(MainMenuScreens.OtherPlayerProfile, "Window/showOtherAlbum");
        // The static instance may still be the own album from the first half, which also holds one
        // photo. Comparing it with the old object keeps the wait from ending on that one.
        walk.Game.PumpUntil(() => AlbumManager.instance is { IsAlive: true } a && a != album && a.photoObjects.Count == 1);
        album = AlbumManager.instance!;
        Assert.False(album.deleteButton.Node.ActiveSelf);
        walk.Game.Host.Step(0.3);
        // The picture loads after its row appears, so the press waits until there is a texture to
        // enlarge.
        walk.Game.PumpUntil(() => album.photoObjects[0].Find("Mask/Photo")!.GetComponent<Image>()!.Texture != null);
        walk.Game.Click(album.photoObjects[0]);
        Assert.True(album.AlbumScreen.ActiveSelf);
        walk.Game.Host.Step(0.3);
        walk.Game.Click(album.likeButton.Node);
        // Waits for the store to count the like and for the button to come back, so the request is
        // finished on both sides before the comments open.
        walk.Game.PumpUntil(() => store.Photo(photo, 0)!.Likes == 1 && album.likeButton.Interactable);
        walk.Game.Click(album.Node.Find("AlbumScreen/Window/comments"));
        album.commentField.Text = "صورة جميلة";
        walk.Game.Click(album.commentsPanel.FindDeep("send"));
        walk.Game.PumpUntil(() => album.commentRows.Children.Count == 1);
        Assert.Contains("صورة جميلة", album.commentRows.Children[0].Find("Comment/Text")!.GetComponent<Label>()!.Text);
        // The viewer's read marks never reach the owner's album: his marks stay unread.
        Assert.Single(store.PhotosWithUnreadComments(AccountOf(walk, other.PlayerId)));
        Assert.Single(store.PhotosWithUnseenLikes(AccountOf(walk, other.PlayerId)));
    }

    /// <summary>
    /// Starts from 1000 gold and no frame worn. A stock picture is saved as soon as it is chosen,
    /// whereas a frame is only previewed until the buy button is pressed.
    /// </summary>
    [Fact]
    public async Task A_stock_photo_is_saved_a_frame_preview_stays_a_preview_and_a_bought_frame_is_worn()
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        var screen = OpenPicturesAndFrames(walk);
        var me = AccountOf(walk, walk.App.playerPersonalDetails.playerId!);

        // Index 2 is the third picture, saved under id 3 with a link ending in photo_3.png.
        // Pictures are passed with true here, frames with false.
        screen.SetProfilePic(screen.profilePics.photoList[2], true);
        walk.Game.PumpUntil(() => walk.App.playerPersonalDetails.profilePhotoId == 3 && walk.App.playerPersonalDetails.profilePicLink!.EndsWith("photo_3.png"));

        // The diamond frame of 300: a preview with the price, and nothing worn.
        var palm = screen.profileFrames.photoList.Single(f => f.id == 4);
        screen.SetProfilePic(palm, false);
        Assert.Equal("300", screen.frameBuyButton.Node.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("Purchase to obtain", screen.txtFrameInfo.Text);
        Assert.Equal(0, walk.App.playerPersonalDetails.profileFrameId);

        // The gold frame of 500 with the player's 1000 gold: bought, worn and listed as owned.
        var sunset = screen.profileFrames.photoList.Single(f => f.id == 7);
        screen.SetProfilePic(sunset, false);
        Assert.Equal("Purchase for 7 days", screen.txtFrameInfo.Text);
        // A frame laid out, so the press lands on the button just shown.
        walk.Game.Host.Step(0.1);
        walk.Game.Click(screen.frameBuyButton.Node);
        // 1000 gold less the price of 500 leaves 500. Frame and balance are awaited together, so
        // neither can change without the other.
        walk.Game.PumpUntil(() => walk.App.playerPersonalDetails.profileFrameId == 7 && walk.App.playerPersonalDetails.coins == "500");
        // The entry is searched for by id on each pass, so the wait sees the owned mark even if
        // the list is replaced by a fresh one.
        walk.Game.PumpUntil(() => screen.profileFrames.photoList.Single(f => f.id == 7).isBuy == 1);
        // Reads the server's own record, because the checks above see only the game's copy.
        Assert.Equal(7, ((IProfileStore)walk.Game.Server!.Services.GetService(typeof(IProfileStore))!).Player(me)!.FrameId);
    }

    /// <summary>
    /// Loses the first reply to a purchase and checks that the automatic second attempt neither
    /// fails nor costs the player again.
    /// </summary>
    [Fact]
    public async Task A_frame_purchase_retried_after_a_time_out_sends_the_same_request_id_and_is_charged_once()
    {
        await using var walk = await GameWalk.StartAsync(new Brimvale.Server.Game.MatchSettings());
        var screen = OpenPicturesAndFrames(walk);
        var held = new HeldReplies(RequestType.BuyProfileFrame);
        try
        {
            // Installed only after the screen has loaded, so the replies that fill its lists come
            // through as usual.
            WebServices.UseHandler(held);
            screen.SetProfilePic(screen.profileFrames.photoList.Single(f => f.id == 7), false);
            walk.Game.Host.Step(0.1);
            walk.Game.Click(screen.frameBuyButton.Node);
            // The time-out may pass only after the back end has answered the first attempt.
            // Otherwise the retry would be the first purchase to arrive and would prove nothing
            // about a double charge.
            walk.Game.PumpUntil(() => held.Held == 1);
            // The first attempt was charged, its answer never comes back: the REST client tries again.
            walk.Game.Host.Step(GameConstant.API_TIME_OUT_LIMIT + 0.1);
            walk.Game.PumpUntil(() => walk.App.playerPersonalDetails.profileFrameId == 7 && walk.App.playerPersonalDetails.coins == "500");
        }
        finally
        {
            // The handler is static and outlives the test, so it is removed even when an assertion
            // fails.
            WebServices.UseHandler(null);
        }

        var ids = held.Bodies.Select(b => JsonNode.Parse(b)!["requestId"]!.GetValue<string>()).ToArray();
        Assert.Equal(2, ids.Length);
        Assert.NotEqual("", ids[0]);
        // The shared id is what ties the second attempt to the first, so a new one for each
        // attempt would break the promise of a single charge.
        Assert.Equal(ids[0], ids[1]);
        var ledger = (Ledger)walk.Game.Server!.Services.GetService(typeof(Ledger))!;
        var me = AccountOf(walk, walk.App.playerPersonalDetails.playerId!);
        // Counts the gold entries booked for the frame, so a second charge would show even if the
        // balance on screen looked right.
        Assert.Single(ledger.Moves(me, Currency.Gold), m => m.Reason == "frame");
    }
}
