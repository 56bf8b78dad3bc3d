/*
 * Registers the album's HTTP routes. A photo is a row in the profile store plus a PNG in the album
 * folder, tied by the file name, so the order of steps matters: an upload saves the file before
 * adding the row, and a deletion removes the row before the file. A failure in between can leave a
 * stray file but not a row without its picture. Approval is worked out from a photo's age at each
 * read, and refusals leave the handlers as RequestFailure.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Profiles;

/// <summary>The photo album: uploads (PNG, at most ten), the list a viewer may see, deletion and the comment list.</summary>
public static class AlbumEndpoints
{
    /// <summary>
    /// Builds one list row for one viewer: isLiked comes from LikedByViewer, so a row must not be
    /// reused for somebody else. The caller passes in approved so that the mark agrees with the
    /// test that let the photo into the list. Yes and no travel as 1 and 0, and a null owner gives
    /// an empty name instead of a failure.
    /// </summary>
    public static JsonObject Record(AlbumPhoto photo, bool approved, PublicPlayer? owner, ProfileLinks links) => new()
    {
        ["userGalleryImageId"] = photo.Id,
        ["userId"] = photo.OwnerAccount,
        ["userName"] = ProfileTexts.Base64(owner?.UserName ?? ""),
        ["likes"] = photo.Likes,
        ["isLiked"] = photo.LikedByViewer ? 1 : 0,
        ["commentsCount"] = photo.Comments,
        ["image"] = links.AlbumUrl(photo.FileName),
        ["isVerify"] = approved ? 1 : 0,
    };

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.UploadAblumImages, async (HttpContext context, IProfileStore profiles, PictureFiles files, TimeProvider time) =>
        {
            var (session, png) = await ProfileTexts.ReadPictureFormAsync(context, "uploadImg", ProfileEndpoints.MaxPictureBytes);
            // This early count spares a full album the file write. It does not settle the matter,
            // since two uploads arriving at nine photos can both pass it.
            if (profiles.PhotoCount(session.AccountId) >= AlbumSettings.MaxPhotos)
                throw new RequestFailure($"You can upload up to {AlbumSettings.MaxPhotos} photos");
            var name = files.SaveAlbum(png);
            // The store gets the limit again and answers null when it does not add the row, which
            // is reported as a full album.
            if (profiles.AddPhoto(session.AccountId, name, AlbumSettings.MaxPhotos, time.GetUtcNow()) is not { } id)
            {
                // Without a row nothing refers to the saved file, so it is removed before the
                // request fails.
                files.DeleteAlbum(name);
                throw new RequestFailure($"You can upload up to {AlbumSettings.MaxPhotos} photos");
            }
            return Reply.Success("Photo uploaded", ("userGalleryImageId", id));
        });

        app.MapKind(RequestKind.GetAlbumImages, async (HttpContext context, IProfileStore profiles, ProfileLinks links, AlbumSettings album, TimeProvider time) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var owner = profiles.FindPlayer(body.RequiredText("playerId", 32)) ?? throw new RequestFailure("No record found");
            var own = owner.AccountId == session.AccountId;
            // One reading of the clock serves the whole list, so all its photos are judged at the
            // same moment.
            var now = time.GetUtcNow();
            var rows = new JsonArray();
            foreach (var photo in profiles.Album(owner.AccountId, session.AccountId))
            {
                // With a delay of one hour, at 15:00 a photo created at 14:00 counts as approved
                // and one created at 14:01 does not.
                var approved = album.IsApproved(photo, now);
                // Others see only approved photos; the owner sees his own with their mark.
                if (own || approved)
                    rows.Add(Record(photo, approved, owner, links));
            }
            return Reply.Success("Photos found", ("data", rows));
        });

        app.MapKind(RequestKind.DeleteAlbumImage, async (HttpContext context, IProfileStore profiles, PictureFiles files) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // NumberStyles.None takes digits only, so "-5" or " 5" fails to parse. A malformed id
            // and a null from the store end in the same message.
            if (!long.TryParse(body.RequiredText("userGalleryImageId", 20), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || profiles.DeletePhoto(session.AccountId, id) is not { } file)
                throw new RequestFailure("No such photo in your album");
            // The name came back from the row's deletion; it is the last link to the file, so it
            // must be used here.
            files.DeleteAlbum(file);
            return Reply.Success("Photo deleted");
        });

        app.MapKind(RequestKind.GetImageComments, async (HttpContext context, IProfileStore profiles, ProfileLinks links, AlbumSettings album, TimeProvider time) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The order matters: the approval test needs the photo found just before it. Another
            // player's unapproved photo gets the same answer as a missing one, so the reply does
            // not reveal that it exists.
            if (!long.TryParse(body.RequiredText("userUploadImageId", 20), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || profiles.Photo(id, session.AccountId) is not { } photo
                || (photo.OwnerAccount != session.AccountId && !album.IsApproved(photo, time.GetUtcNow())))
                throw new RequestFailure("No such photo");
            var rows = new JsonArray();
            foreach (var comment in profiles.Comments(photo.Id))
            {
                // The two player fields hold different ids: playerId is the photo owner's account,
                // fromPlayerId the commenter's player id turned from text into a number. A player
                // id that is not a number would make the whole list fail.
                rows.Add(new JsonObject
                {
                    ["commentId"] = comment.Id,
                    ["userGalleryImageId"] = comment.PhotoId,
                    ["playerId"] = comment.OwnerAccount,
                    ["fromPlayerId"] = long.Parse(comment.From.PlayerId, CultureInfo.InvariantCulture),
                    ["readStatus"] = comment.Read ? 1 : 0,
                    ["comment"] = comment.Comment,
                    ["created"] = comment.Created,
                    ["ppic"] = links.PhotoUrl(comment.From.AccountId, comment.From.PhotoId),
                    ["frameimg"] = links.FrameUrl(comment.From.FrameId),
                    ["profileFrameId"] = comment.From.FrameId,
                });
            }
            return Reply.Success("Comments found", ("data", rows));
        });

        // The name comes straight from the URL; AlbumFile answers null both for a name of the
        // wrong shape and for an absent file, and both become a 404.
        app.MapGet(PictureFiles.AlbumPath + "/{name}", (string name, PictureFiles files) =>
            files.AlbumFile(name) is { } path ? Results.File(path, "image/png") : Reply.Failure("No such picture", StatusCodes.Status404NotFound));
    }
}
