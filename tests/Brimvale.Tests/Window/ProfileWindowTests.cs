/*
 * Seeds a player's gifts, like, photos and comment straight into the back end's stores, then boots
 * the client and takes it through the profile screens, saving pictures on the way. The usual round
 * is to open a screen, wait in RunUntil until its static instance is alive and its content has
 * arrived, let it run a little longer, take the picture and destroy the screen. The seeded amounts
 * fix the counts waited for later: two kinds of gifts, one like, two photos and one comment. A
 * change to the seeding has to be carried into those waits.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Profile;
using Brimvale.Server;
using Brimvale.Server.Profiles;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The profile screens drawn in a real window in both languages, from a returning guest's start against the local
/// back end: a stranger's and a friend's card with gifts, the request screen, the own profile with the resale
/// pop-up, photos and frames, the likes, the album grid and detail, and the badges.
/// </summary>
[Trait("Category", "Window")]
public sealed class ProfileWindowTests
{
    private const string AppToken = "profile-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_profile_screens_draw_in_a_window(LanguageType language)
    {
        var device = "profile-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var userId = window.Id;
        var other = await Profile.OtherAccount.SignUpAsync(server, AppToken, "profile-window-other-" + language);
        var store = (IProfileStore)server.Services.GetService(typeof(IProfileStore))!;
        var catalogue = (ProfileCatalogue)server.Services.GetService(typeof(ProfileCatalogue))!;
        var files = (PictureFiles)server.Services.GetService(typeof(PictureFiles))!;
        // The store's calls take account ids while the client knows players by their player id, so
        // the other player's id is translated once here.
        var otherAccount = store.FindPlayer(other.PlayerId)!.AccountId;
        // What the player has: two kinds of gifts received, a like, and two photos in the album, one with a comment.
        foreach (var gift in new[] { 1, 1, 1, 4 })
        {
            // Diamonds come before each send, because the gift that SendGift returns is used at
            // once and a null would end the test. The four gifts 1, 1, 1 and 4 make two kinds,
            // which is why the own profile later waits for two tiles and not four.
            StoreWindowTests.GiveDiamonds(server, otherAccount, 20);
            Assert.True(store.ClaimGift(userId, store.SendGift(otherAccount, userId, catalogue.Gift(gift)!, 0, "")!.Id));
        }

        store.Like(otherAccount, userId);
        var past = DateTimeOffset.UtcNow.AddMinutes(-1);
        // The photo's id is kept for the comment below; Value throws if no photo was added.
        var first = store.AddPhoto(userId, files.SaveAlbum(DrawnPictures.Photo("sea.png")), 10, past)!.Value;
        store.AddPhoto(userId, files.SaveAlbum(DrawnPictures.Photo("desert.png")), 10, past);
        store.AddComment(first, otherAccount, Utility.ToBase64String(language == LanguageType.Arabic ? "صورة جميلة" : "Lovely picture"), past);
        var suffix = window.Suffix;
        var host = window.Host;
        window.Boot();
        // A condition that is never true makes RunUntil draw frames for the whole time given, here
        // one second, so its result is ignored.
        RunUntil(host, () => false, 1);
        var app = GlobalGameManager.instance!;
        var menu = MainMenuController.instance!;

        // ShowScreen is not told whose card to draw, so the player is set here before the screen
        // opens.
        app.otherPlayerId = other.PlayerId;
        menu.ShowScreen(MainMenuScreens.OtherPlayerProfile);
        Assert.True(RunUntil(host, () => OtherPlayerProfilePanelHandler.Insatnce is { IsAlive: true } c && c.GiftContent.Children.Count > 0 && c.playerId.Text.Length > 0, 15), "no card");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-card-stranger" + suffix);
        menu.DestroyScreen(MainMenuScreens.OtherPlayerProfile);
        // The friendship is added to the client's own list only; no call goes to the back end.
        app.allFriendsData.data.Add(new FriendData { playerId = other.PlayerId, type = "Accept" });
        RunUntil(host, () => false, 0.3);
        menu.ShowScreen(MainMenuScreens.OtherPlayerProfile);
        // The same screen was destroyed a moment ago, so IsAlive keeps an instance left over from
        // it from passing. The chat button is the extra condition for a friend's card.
        Assert.True(RunUntil(host, () => OtherPlayerProfilePanelHandler.Insatnce is { IsAlive: true } c && c.GiftContent.Children.Count > 0 && c.chatBtn.Node.ActiveSelf, 15), "no friend card");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-card-friend" + suffix);
        menu.DestroyScreen(MainMenuScreens.OtherPlayerProfile);

        menu.ShowScreen(MainMenuScreens.RequestGiftScreen);
        Assert.True(RunUntil(host, () => RequestGiftScript.instance is { IsAlive: true } r && r.giftContainer.Children.Count > 0, 15), "no request screen");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-request-gift" + suffix);
        menu.DestroyScreen(MainMenuScreens.RequestGiftScreen);

        MenuHandller.instance!.OnClickOnButton("profile1");
        Assert.True(RunUntil(host, () => ProfileManager.instance is { IsAlive: true } p && p.GiftContent.Children.Count == 2, 15), "no own profile");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-own" + suffix);
        var profile = ProfileManager.instance!;
        profile.GiftContent.Children[0].Find("Button")!.GetComponent<Button>()!.Click();
        profile.claimGift.OnPlus();
        RunUntil(host, () => false, 0.5);
        Screenshot(host, "profile-resale" + suffix);
        // The pop-up is only hidden, because it hangs on the profile screen, which must stay open
        // for the badges reached from it next.
        profile.claimGift.ScreenObj.SetActive(false);

        profile.Node.Find("Window/tierBadges")!.GetComponent<Button>()!.Click();
        Assert.True(RunUntil(host, () => profile.Node.Find("Badges")?.GetComponent<BadgePanelHandler>() is { honorBadgeInfo.rows.Count: > 0 }, 15), "no badges");
        RunUntil(host, () => false, 1);
        Screenshot(host, "profile-badges" + suffix);
        var badges = profile.Node.Find("Badges")!.GetComponent<BadgePanelHandler>()!;
        badges.OpenBadgePanel(badges.achievementBadgeInfo.storeBadgeInfo[0], 0, badges.achievementBadgeInfo.storeBadgeInfo.Count);
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "profile-badge-detail" + suffix);
        badges.OnClickOnButton("close");
        RunUntil(host, () => false, 0.3);

        menu.ShowScreen(MainMenuScreens.PlayerProfilePhoto_Frame);
        // All is true for an empty list, so the count is checked first; after that every frame in
        // the list must have its sprite before the picture is taken.
        Assert.True(RunUntil(host, () => ProfilePicAndFrameManager.instance is { IsAlive: true } f && f.profileFrames.photoList.Count > 0
            && f.profileFrames.photoList.All(e => e.spr != null), 15), "no frames");
        var frames = ProfilePicAndFrameManager.instance!;
        frames.SetProfilePic(frames.profileFrames.photoList.Single(f => f.id == 7), false);
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-photos-frames" + suffix);
        menu.DestroyScreen(MainMenuScreens.PlayerProfilePhoto_Frame);

        menu.ShowScreen(MainMenuScreens.PlayerProfileLikes);
        Assert.True(RunUntil(host, () => ProfileLikesManager.instance is { IsAlive: true } l && l.profileLikesContainer.Children.Count == 1, 15), "no likes");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-likes" + suffix);
        menu.DestroyScreen(MainMenuScreens.PlayerProfileLikes);

        menu.ShowScreen(MainMenuScreens.PlayerProfileAlbum);
        // Two tiles alone are not enough: both must also have their texture, or the picture could
        // show an empty album.
        Assert.True(RunUntil(host, () => AlbumManager.instance is { IsAlive: true } a && a.photoObjects.Count == 2
            && a.photoObjects.All(t => t.Find("Mask/Photo")!.GetComponent<Image>()!.Texture != null), 15), "no album");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-album" + suffix);
        var album = AlbumManager.instance!;
        // The only comment is on the photo added first, so the wait for one row below depends on
        // tile 0 being that photo.
        album.photoObjects[0].GetComponent<Button>()!.Click();
        album.OnClickToOpenComments();
        Assert.True(RunUntil(host, () => album.commentRows.Children.Count == 1, 15), "no comments");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "profile-album-detail" + suffix);
    }
}
