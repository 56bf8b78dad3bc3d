/*
 * Serves the HTTP side of chat rooms: an owner's edits to a room's profile and picture, lists of
 * recent rooms, room gifts and themes, and the image files of themes and rooms. Each handler
 * validates its input and throws RequestFailure before its first write, so a refused request
 * changes nothing. The two owner requests pass through OwnRoom, which turns the client's id text
 * into a stored row and checks ownership. Map also registers the gift boards, so mapping this
 * class brings in those routes too.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Profiles;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Rooms;

/// <summary>The REST side of chat rooms: the owner's settings and picture, recent rooms, room gifts, themes and their pictures.</summary>
public static class ChatRoomEndpoints
{
    public const int MaxTitleLength = 30;
    public const int MaxAnnouncementLength = 200;

    /// <summary>The highest membership price an owner may ask, in diamonds.</summary>
    public const long MaxPrice = 100_000;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.UpdateChatRoomProfile, async (HttpContext context, IRoomStore rooms, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var room = OwnRoom(rooms, session.AccountId, body.OptionalText("chatRoomId", 24));
            // Required and without a default, unlike the other fields: a client that changes only
            // the title still has to send the seat count.
            var seats = body.RequiredInt("totalSeats");
            if (seats is < SqliteRoomStore.MinSeats or > SqliteRoomStore.MaxSeats)
                throw new RequestFailure($"A room has {SqliteRoomStore.MinSeats} to {SqliteRoomStore.MaxSeats} seats");
            var title = body.OptionalText("title", 512);
            // The limit counts characters after decoding and trimming, while the stored value
            // stays Base64: a title of 30 ASCII letters arrives as 40 characters and passes. Text
            // that does not decode gives null, which fails the same pattern.
            if (Decoded(title) is not { Length: > 0 and <= MaxTitleLength })
                throw new RequestFailure("Room name cannot be empty!");
            var announcement = body.OptionalText("announcement", 2048);
            // An empty announcement skips decoding and is stored empty, which is how the owner
            // clears it.
            if (announcement.Length > 0 && Decoded(announcement) is not { Length: <= MaxAnnouncementLength })
                throw new RequestFailure("The announcement is not valid");
            var tag = body.OptionalText("tag", 16);
            if (tag.Length == 0)
                tag = "0";
            // The comparison uses the JSON text of tagId, so a numeric id 3 matches "3". An id
            // held as a JSON string would keep its quotes and not match. "0" needs no entry in the
            // catalogue.
            if (tag != "0" && !seed.List("tags").OfType<JsonObject>().Any(t => t["tagId"]?.ToJsonString() == tag))
                throw new RequestFailure("No such tag");
            var price = body.OptionalText("diamond", 24);
            // NumberStyles.None takes digits only, so "-5", "1.5" and " 5" fail to parse and just
            // the upper bound is left to test. An empty price counts as 0.
            if (!long.TryParse(price.Length == 0 ? "0" : price, NumberStyles.None, CultureInfo.InvariantCulture, out var diamonds) || diamonds > MaxPrice)
                throw new RequestFailure("The price must be a whole number from 0 to " + MaxPrice.ToString(CultureInfo.InvariantCulture));
            rooms.UpdateProfile(room.Id, new RoomProfile(title, announcement, tag, seats, diamonds));
            return Reply.Success("Updated Sucessfully!");
        });

        app.MapKind(RequestKind.UpdateChatRoomPic, async (HttpContext context, IRoomStore rooms, RoomPictures pictures) =>
        {
            if (!context.Request.HasFormContentType)
                throw new RequestFailure("The upload must be a multipart form");
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var session = context.Session();
            var room = OwnRoom(rooms, session.AccountId, form["chatRoomId"].ToString().Trim());
            var file = form.Files.GetFile("image") ?? throw new RequestFailure("Missing file: image");
            // The size is checked before the buffer below is allocated, which bounds the memory
            // one upload can take there.
            if (file.Length is 0 or > ProfileEndpoints.MaxPictureBytes)
                throw new RequestFailure("The picture is empty or too large");
            var png = new byte[file.Length];
            await using (var content = file.OpenReadStream())
                await content.ReadExactlyAsync(png, context.RequestAborted);
            if (!PngCheck.IsPng(png))
                throw new RequestFailure("The picture is not a PNG picture");
            // The new file is saved and the row points to it before the old file goes. A failure
            // on the way can leave an unused file behind, but not a room that names a deleted
            // picture. The room row was read earlier, so room.Picture still holds the old name.
            var name = pictures.Files.SaveRoom(png);
            rooms.SetPicture(room.Id, name);
            if (room.Picture.Length > 0)
                pictures.Files.DeleteRoom(room.Picture);
            return Reply.Success("Room picture updated", ("data", new JsonObject { ["imgUrl"] = pictures.RoomUrl(name) }));
        });

        app.MapKind(RequestKind.GetMyActivityRooms, async (HttpContext context, IRoomStore rooms) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var list = new JsonArray();
            foreach (var (roomId, owner) in rooms.Visits(session.AccountId))
                list.Add(new JsonObject { ["chatRoomId"] = roomId, ["playerId"] = owner });
            return Reply.Success("Recent rooms found", ("data", list));
        });

        app.MapKind(RequestKind.GetChatRoomGifts, async (HttpContext context, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            // Gifts bought in the store are not sent in rooms: only gold and diamond gifts.
            var gifts = new JsonArray([.. seed.List("gifts", "title", "titleArabic").OfType<JsonObject>()
                .Where(g => g["type"]?.GetValue<int>() is 1 or 2).Select(g => g.DeepClone())]);
            // A JsonNode accepts one parent, hence the clones: a node still inside another array
            // would throw when put into this one.
            return Reply.Success("Gifts found", ("data", gifts));
        });

        app.MapKind(RequestKind.GetChatRoomTheme, async (HttpContext context, RoomThemes themes, RoomPictures pictures) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            return Reply.Success("Themes found", ("data", themes.List(pictures)));
        });

        // "12.png" is cut to "12" and looked up as theme 12. The suffix test runs first and
        // guarantees the four characters that the slice removes; a name that is not plain digits
        // ends in 404.
        app.MapGet(RoomPictures.ThemePath + "/{file}", (string file, RoomThemes themes, RoomPictures pictures) =>
            file.EndsWith(".png", StringComparison.Ordinal) && int.TryParse(file[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && pictures.Theme(themes, id) is { } png
                ? Results.Bytes(png, "image/png")
                : Results.NotFound());

        app.MapGet(PictureFiles.RoomPath + "/{name}", (string name, PictureFiles files) =>
            files.RoomFile(name) is { } path ? Results.File(path, "image/png") : Results.NotFound());

        GiftBoardEndpoints.Map(app);
    }

    /// <summary>
    /// Finds the room and demands that the account owns it, throwing RequestFailure otherwise. The
    /// id is read as a double, so "12" and "12.0" both mean room 12, while "12.5", "0" and "NaN"
    /// fail as not found. The upper bound keeps the cast to long in range.
    /// </summary>
    private static ChatRoomRow OwnRoom(IRoomStore rooms, long accountId, string roomIdText)
    {
        if (!double.TryParse(roomIdText, NumberStyles.Float, CultureInfo.InvariantCulture, out var id) || id < 1 || id != Math.Floor(id)
            || id >= long.MaxValue || rooms.Room((long)id) is not { } room)
            throw new RequestFailure("Chatroom not found");
        return room.OwnerAccount == accountId ? room : throw new RequestFailure("Only the room owner can change the room");
    }

    // Base64 of UTF-8 text; null for anything else.
    private static string? Decoded(string base64)
    {
        // Four Base64 characters give at most three bytes, so a buffer as long as the text is
        // large enough, and a false result means invalid Base64.
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out var written))
            return null;
        try
        {
            // The second argument makes the decoder throw on malformed UTF-8 instead of putting in
            // replacement characters. Trimming turns a title of blanks into an empty one, which
            // the caller refuses.
            return new UTF8Encoding(false, true).GetString(bytes, 0, written).Trim();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
