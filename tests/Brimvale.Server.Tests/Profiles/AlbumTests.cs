/*
 * Exercises the photo album through both channels of a running back end: uploads, listings,
 * comment reading and photo deletion go over HTTP, while likes, comments and read marks are socket
 * events. Each test starts its own back end and joins fresh players, so no album carries over to
 * the next. Photo and comment ids come from the replies and are then used by different players,
 * which leaves the asking player as the thing under test. Refusals show as a success of 0, usually
 * followed by a listing that proves the stored state did not move.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Profiles;

/// <summary>The album's limit, who sees which photo, likes once, comments and the rights to delete and mark read.</summary>
public sealed class AlbumTests
{
    private static async Task<JsonArray> ListAsync(ProfilePlayers.Player viewer, ProfilePlayers.Player owner) =>
        (await viewer.PostAsync(RequestKind.GetAlbumImages, new JsonObject { ["playerId"] = owner.PlayerId })).Body!["data"]!.AsArray();

    /// <summary>
    /// Asserts that the upload was accepted, so it suits only photos that must get in; uploads
    /// expected to be refused call the player's own UploadAsync and inspect the answer.
    /// </summary>
    private static async Task<long> UploadAsync(ProfilePlayers.Player owner)
    {
        var answer = await owner.UploadAsync(RequestKind.UploadAblumImages, "uploadImg", ProfilePlayers.Png());
        var reply = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(1, reply["success"]!.GetValue<int>());
        return reply["userGalleryImageId"]!.GetValue<long>();
    }

    [Fact]
    public async Task An_album_holds_ten_photos_and_others_see_them_only_once_approved()
    {
        // Time moves only when the test advances it, so the ten-minute approval delay cannot run
        // out while the photos are being uploaded.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        await using var players = await ProfilePlayers.StartAsync(time, albumApprovalDelay: TimeSpan.FromMinutes(10));
        var owner = await players.JoinAsync("album-owner");
        var viewer = await players.JoinAsync("album-viewer");
        for (var i = 0; i < 10; i++)
            await UploadAsync(owner);

        // None of the ten is approved yet, so this refusal also shows that photos awaiting
        // approval count towards the limit.
        var eleventh = await owner.UploadAsync(RequestKind.UploadAblumImages, "uploadImg", ProfilePlayers.Png());
        Assert.Contains("\"success\":0", await eleventh.Content.ReadAsStringAsync());
        var notPng = await owner.UploadAsync(RequestKind.UploadAblumImages, "uploadImg", "GIF89a"u8.ToArray());
        Assert.Contains("\"success\":0", await notPng.Content.ReadAsStringAsync());

        // The owner sees all ten at once, marked isVerify 0, while the viewer's list of the same
        // album is empty.
        var own = await ListAsync(owner, owner);
        Assert.Equal(10, own.Count);
        Assert.All(own, p => Assert.Equal(0, p!["isVerify"]!.GetValue<int>()));
        Assert.Empty(await ListAsync(viewer, owner));
        // Knowing the id of a hidden photo is not enough: a like on it is refused until the photo
        // is approved.
        Assert.Equal(0, viewer.Ask("addLikeToUserImg", new { playerId = viewer.PlayerId, toPlayerId = owner.PlayerId, userGalleryImageId = own[0]!["userGalleryImageId"]!.ToString(), isLike = 1 }, "addLikeToUserImgRes"));

        // Eleven minutes pass the ten-minute delay, and the next listing shows the photos approved
        // with no further call in between.
        time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(10, (await ListAsync(viewer, owner)).Count);
        Assert.All(await ListAsync(owner, owner), p => Assert.Equal(1, p!["isVerify"]!.GetValue<int>()));
    }

    [Fact]
    public async Task A_viewer_likes_once_comments_in_Arabic_and_the_owner_alone_marks_them_read()
    {
        // No approval delay is given, so it defaults to zero and the viewer can like the photo
        // straight after the upload.
        await using var players = await ProfilePlayers.StartAsync();
        var owner = await players.JoinAsync("likes-owner");
        var viewer = await players.JoinAsync("likes-viewer");
        var photo = (await UploadAsync(owner)).ToString();
        // Comments travel as Base64 of their UTF-8 bytes and come back as the same string, which
        // keeps the Arabic text intact.
        var comment = Convert.ToBase64String("صورة جميلة"u8.ToArray());

        Assert.Equal(1, viewer.Ask("addLikeToUserImg", new { playerId = viewer.PlayerId, toPlayerId = owner.PlayerId, userGalleryImageId = photo, isLike = 1 }, "addLikeToUserImgRes"));
        var liked = viewer.Connection.Last("addLikeToUserImgRes")!["data"]!;
        Assert.Equal(1, liked["likes"]!.GetValue<int>());
        Assert.Equal(1, liked["isLiked"]!.GetValue<int>());
        Assert.Equal("likeToImageReceived", owner.Connection.Last("notification")!["type"]!.GetValue<string>());
        // The repeated like gets success 0, unlike the first, which raised the count to 1.
        Assert.Equal(0, viewer.Ask("addLikeToUserImg", new { playerId = viewer.PlayerId, toPlayerId = owner.PlayerId, userGalleryImageId = photo, isLike = 1 }, "addLikeToUserImgRes"));
        Assert.Equal(1, viewer.Ask("addCommentToUserImg", new { playerId = viewer.PlayerId, toPlayerId = owner.PlayerId, userGalleryImageId = photo, comment }, "addCommentToUserImgRes"));
        // An empty comment is refused, which is why exactly one comment is expected in the listing
        // below.
        Assert.Equal(0, viewer.Ask("addCommentToUserImg", new { playerId = viewer.PlayerId, toPlayerId = owner.PlayerId, userGalleryImageId = photo, comment = "" }, "addCommentToUserImgRes"));

        var record = await owner.RecordAsync();
        // The two lists track different things: unreadImg holds the photo for its unread comment,
        // unSeenImg for its unseen like. The marks further down clear them separately.
        Assert.Equal(photo, record["unreadImg"]!.AsArray().Single()!["userGalleryImageId"]!.ToString());
        Assert.Equal(photo, record["unSeenImg"]!.AsArray().Single()!["userGalleryImageId"]!.ToString());
        var comments = (await viewer.PostAsync(RequestKind.GetImageComments, new JsonObject { ["playerId"] = owner.PlayerId, ["userUploadImageId"] = photo })).Body!["data"]!.AsArray();
        Assert.Equal(comment, comments.Single()!["comment"]!.GetValue<string>());
        Assert.Equal(viewer.PlayerId, comments.Single()!["fromPlayerId"]!.ToString());

        // A read mark in the owner's name from the viewer is refused before it reaches the album.
        viewer.Ask("changeLikesAndCommentsStatus", new { playerId = owner.PlayerId, userGalleryImageId = photo, readStatus = "1", likeStatus = "1" }, "changeLikesAndCommentsStatusRes");
        // Here the viewer writes under its own id, so the request gets an answer, and that answer
        // is a refusal; the photo stays unread for the owner.
        Assert.Equal(0, viewer.Ask("changeLikesAndCommentsStatus", new { playerId = viewer.PlayerId, userGalleryImageId = photo, readStatus = "1", likeStatus = "1" }, "changeLikesAndCommentsStatusRes"));
        Assert.Single((await owner.RecordAsync())["unreadImg"]!.AsArray());
        // An empty readStatus leaves the comment unread while likeStatus "1" clears the like, so
        // unreadImg keeps its entry and unSeenImg becomes empty.
        Assert.Equal(1, owner.Ask("changeLikesAndCommentsStatus", new { playerId = owner.PlayerId, userGalleryImageId = photo, readStatus = "", likeStatus = "1" }, "changeLikesAndCommentsStatusRes"));
        record = await owner.RecordAsync();
        Assert.Single(record["unreadImg"]!.AsArray());
        Assert.Empty(record["unSeenImg"]!.AsArray());
    }

    [Theory]
    [InlineData("the author", true)]
    [InlineData("the album's owner", true)]
    [InlineData("a third player", false)]
    public async Task A_comment_is_deleted_by_its_author_or_the_albums_owner_only(string who, bool deleted)
    {
        await using var players = await ProfilePlayers.StartAsync();
        var owner = await players.JoinAsync("delete-owner");
        var author = await players.JoinAsync("delete-author");
        var third = await players.JoinAsync("delete-third");
        var photo = (await UploadAsync(owner)).ToString();
        author.Ask("addCommentToUserImg", new { playerId = author.PlayerId, toPlayerId = owner.PlayerId, userGalleryImageId = photo, comment = "aGk=" }, "addCommentToUserImgRes");
        // Each case deletes by this same valid id, so only the player who asks decides the
        // outcome.
        var commentId = author.Connection.Last("addCommentToUserImgRes")!["data"]!["commentId"]!.GetValue<long>();
        var deleter = who switch { "the author" => author, "the album's owner" => owner, _ => third };

        // The reply's name does not follow the event's name here; Ask looks for the reply by name
        // and would return -1 under any other.
        var success = deleter.Ask("deleteGalleryIComment", new { playerId = deleter.PlayerId, userGalleryImageId = photo, commentId }, "deleteCommentToUserImgRes");

        Assert.True(deleted == (success == 1), who);
        // The listing is the second proof: one comment is left after a refused deletion and none
        // after an accepted one.
        var left = (await owner.PostAsync(RequestKind.GetImageComments, new JsonObject { ["playerId"] = owner.PlayerId, ["userUploadImageId"] = photo })).Body!["data"]!.AsArray();
        Assert.Equal(deleted ? 0 : 1, left.Count);
    }

    [Fact]
    public async Task Only_the_owner_deletes_a_photo()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var owner = await players.JoinAsync("photo-owner");
        var other = await players.JoinAsync("photo-other");
        var photo = (await UploadAsync(owner)).ToString();

        // The other player is logged in and sends the real photo id, so ownership is what stops
        // the deletion; the owner's list still holds the photo.
        Assert.Equal(0, (await other.PostAsync(RequestKind.DeleteAlbumImage, new JsonObject { ["userGalleryImageId"] = photo })).Success);
        Assert.Single(await ListAsync(owner, owner));
        Assert.Equal(1, (await owner.PostAsync(RequestKind.DeleteAlbumImage, new JsonObject { ["userGalleryImageId"] = photo })).Success);
        Assert.Empty(await ListAsync(owner, owner));
    }
}
