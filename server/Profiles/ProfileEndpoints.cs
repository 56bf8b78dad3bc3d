/*
 * Registers the HTTP side of profiles: handlers picked by request kind, then plain GET routes that
 * serve the pictures. A typical handler reads the JSON body, resolves the session, checks the
 * input against the catalogue or the player's own records, calls a store and wraps the result in a
 * reply; the picture upload reads a form instead. A broken rule is thrown as RequestFailure, so
 * nothing after it in the handler runs. The class holds no state: stores, catalogue and clock
 * arrive as handler parameters. Picture addresses sent in replies lead back to the GET routes at
 * the end of Map, which ask for no session.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Profiles;

/// <summary>
/// Another player's public record, the own profile's save, stock photos, uploads, frames (level claim and
/// purchase), bios, badges, profile likes and their rewards, and the received gifts with their resale.
/// </summary>
public static class ProfileEndpoints
{
    /// <summary>
    /// 2 MiB, or 2,097,152 bytes; UploadImage hands it to ReadPictureFormAsync as the size limit.
    /// </summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        // Two lookups: the public player id leads to an account id, and that to the full account,
        // which PublicRecord cuts down to what others may read. A miss in either gives the same
        // message. The like flag runs from the asker to the player shown and goes out as text.
        app.MapKind(RequestKind.GetOtherPlayerInfo, async (HttpContext context, IProfileStore profiles, AccountStore accounts, ProfileLinks links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var player = profiles.FindPlayer(body.RequiredText("playerId", 32)) ?? throw new RequestFailure("No record found");
            var account = accounts.Get(player.AccountId) ?? throw new RequestFailure("No record found");
            return Reply.Success("Player found",
                ("isProfileLiked", profiles.IsLiked(session.AccountId, account.Id) ? "1" : "0"),
                ("data", links.PublicRecord(account)));
        });

        // The checks come before the one write, so a bad gender, photo or frame leaves the whole
        // stored profile as it was, name included.
        app.MapKind(RequestKind.UpdateProfile, async (HttpContext context, MenuStore menu, AccountStore accounts, ProfileLinks links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var account = accounts.Get(session.AccountId) ?? throw new RequestFailure("No record found");
            var name = ProfileTexts.DecodeName(body.OptionalText("user_name", 200), account.UserName);
            var gender = body.OptionalText("gender", 2);
            // An empty gender passes and is handed on as it stands; unlike the bio below, it is
            // not replaced by the stored value.
            if (gender is not ("1" or "2" or ""))
                throw new RequestFailure("Field gender is not valid");
            // 0 means no stock photo: PhotoUrl then looks for the player's uploaded picture. Any
            // other number, negatives included, must be in the catalogue.
            var photo = body.OptionalInt("profileImg");
            if (photo != 0 && !links.IsStockPhoto(photo))
                throw new RequestFailure("No such photo");
            // 0 skips the check. A bought frame whose days have run out is no longer in
            // OwnedFrames, so a save that still names it is refused.
            var frame = body.OptionalInt("profileFrame");
            if (frame != 0 && !links.OwnedFrames(account.Id).Contains(frame))
                throw new RequestFailure("This frame is not yours");
            // A save that carries no bio (the photo choice sends none) keeps the one the player has.
            var bio = body.OptionalText("bio", 1000);
            if (bio.Length == 0)
                bio = account.Bio;
            menu.UpdateProfile(account.Id, name, body.OptionalText("country_code", 4), body.OptionalText("phoneCode", 8), gender,
                bio, photo, frame);
            return Reply.Success("Profile updated");
        });

        app.MapKind(RequestKind.GetProfilePhoto, async (HttpContext context, ProfileCatalogue catalogue, ServerAddresses addresses) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            // imgUrl ends in a slash so that an image name from data can be appended; the result
            // is an address of the PhotosPath route below.
            return Reply.Success("Photos found", ("imgUrl", addresses.RestBaseUrl + ProfileCatalogue.PhotosPath + "/"),
                ("data", new JsonArray([.. catalogue.Photos()])));
        });

        app.MapKind(RequestKind.GetProfileFrame, async (HttpContext context, ProfileCatalogue catalogue, ProfileLinks links, ServerAddresses addresses) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // Earned, not owned: the default frame is not added here, so it shows isBuy 0 unless
            // the player also claimed or bought it.
            var owned = links.EarnedFrames(session.AccountId);
            var frames = catalogue.Frames();
            // The mark is written into the catalogue's nodes, which then go into a new array. A
            // JsonNode has one parent at most, so this needs Frames() to return nodes that no
            // other array holds; shared nodes would throw, and would carry one player's marks over
            // to the next.
            foreach (var frame in frames)
                frame["isBuy"] = owned.Contains(ProfileCatalogue.Int(frame, "profileFrameId")) ? 1 : 0;
            return Reply.Success("Frames found", ("data", new JsonArray([.. frames])), ("frameUrl", addresses.RestBaseUrl + ProfileCatalogue.FramesPath + "/"));
        });

        // Two ways to a frame: a claim of a level frame, which costs nothing, or a purchase with
        // Gold or Diamonds. Currency, price and days come from the catalogue; the request only
        // picks the frame and the way.
        app.MapKind(RequestKind.BuyProfileFrame, async (HttpContext context, ProfileCatalogue catalogue, MenuStore menu, AccountStore accounts,
            IProfileStore profiles, TimeProvider time) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var frameId = body.RequiredInt("profileFrameId");
            var requestId = body.OptionalText("requestId", 64);
            var account = accounts.Get(session.AccountId) ?? throw new RequestFailure("No record found");
            var frame = catalogue.Frame(frameId) ?? throw new RequestFailure("No such frame");
            var dayType = ProfileCatalogue.Int(frame, "dayType");
            // The match is exact: "yes" or an absent field goes on to the purchase path, where
            // level frames are refused.
            if (body.OptionalText("isLevelBuy", 8) == "Yes")
            {
                // A level frame is granted only at its own level.
                if (dayType != 3 || ProfileCatalogue.Int(frame, "level") != account.ExperienceLevel)
                    throw new RequestFailure("This frame is not unlocked at your level");
                // Reached only when the levels are equal: a frame of level 10 is refused at level
                // 9 and also at level 11.
                menu.ClaimFrame(account.Id, frameId);
                return Reply.Success("Frame claimed", ("profileFrameId", frameId));
            }
            // The cast cuts off a fraction: 99.9 becomes 99, and 0.5 becomes 0, which the price
            // test below refuses.
            var price = (long)ProfileCatalogue.Number(frame, "amount");
            // Types other than 1 and 2 throw here, before the price is looked at.
            var currency = ProfileCatalogue.Int(frame, "type") switch
            {
                1 => Currency.Gold,
                2 => Currency.Diamond,
                _ => throw new RequestFailure("This frame is won in the reward tower"),
            };
            // Keeps a level frame from being bought without its level, and a zero or negative
            // price from reaching BuyFrame.
            if (dayType == 3 || price <= 0)
                throw new RequestFailure("This frame is not for sale");
            // A retry after a time-out carries the first attempt's request id: it gets the first reply and pays nothing.
            var reply = new JsonObject { ["success"] = 1, ["status"] = true, ["message"] = "Frame bought", ["profileFrameId"] = frameId };
            // The reply is turned into text before the outcome is known because BuyFrame takes it
            // along with the request id. earlier is the reply text of a previous attempt, or null
            // when there was none.
            var (bought, earlier) = profiles.BuyFrame(account.Id, frameId, currency, price, ProfileCatalogue.Int(frame, "days"), time.GetUtcNow(),
                requestId, reply.ToJsonString());
            // Tested before earlier is looked at, so a repeat gets its first reply only if the
            // store reports it as bought too.
            if (!bought)
                throw new RequestFailure(currency == Currency.Gold ? "Not enough Gold" : "Insufficient Diamonds!");
            return Reply.Json(earlier is null ? reply : JsonNode.Parse(earlier)!, StatusCodes.Status200OK);
        });

        app.MapKind(RequestKind.UploadImage, async (HttpContext context, IProfileStore profiles, PictureFiles files, ServerAddresses addresses) =>
        {
            var (session, png) = await ProfileTexts.ReadPictureFormAsync(context, "profile", MaxPictureBytes);
            // The order matters: the new file is saved before the profile names it, and the old
            // one goes only after the switch. Deleting first would leave the profile naming a
            // missing file if a later step failed. SetUploadedPhoto returns the replaced name, or
            // null when there is nothing to delete.
            var name = files.SaveProfile(png);
            if (profiles.SetUploadedPhoto(session.AccountId, name) is { } old)
                files.DeleteProfile(old);
            return Reply.Success("Profile picture uploaded", ("profileImg", addresses.RestBaseUrl + PictureFiles.ProfilePath + "/" + name));
        });

        app.MapKind(RequestKind.GetUserAllBio, async (HttpContext context, ProfileCatalogue catalogue) =>
        {
            // The body is read but no field of it is used; the same list goes to whoever asks.
            await RequestBody.ReadObjectAsync(context.Request);
            context.Session();
            return Reply.Success("Bios found", ("data", catalogue.Bios()));
        });

        app.MapKind(RequestKind.GetBadge, async (HttpContext context, ProfileCatalogue catalogue, ServerAddresses addresses) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            var type = body.RequiredInt("type");
            if (type is not (1 or 2))
                throw new RequestFailure("Field type is not valid");
            return Reply.Success("Badges found", ("imgUrl", addresses.RestBaseUrl + ProfileCatalogue.BadgesPath + "/"), ("data", catalogue.Badges(type)));
        });

        app.MapKind(RequestKind.AllProfileLikes, async (HttpContext context, IProfileStore profiles, AccountStore accounts, ProfileLinks links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The account supplies the public PlayerId, which the check below and the rows need;
            // the session is used here for its account id.
            var me = accounts.Get(session.AccountId) ?? throw new RequestFailure("No record found");
            // The list is the asker's own: a request naming another player reads nothing of his.
            if (body.OptionalText("playerId", 32) is { Length: > 0 } named && named != me.PlayerId)
                throw new RequestFailure("Likes are shown only to their player");
            // Only "1" makes the flag true; an absent or different value passes false to the
            // store.
            var likes = profiles.LikesOf(me.Id, body.OptionalText("isLikeSeen", 4) == "1");
            var rows = new JsonArray();
            foreach (var like in likes)
            {
                // isLiked is fixed at 1 because a row stands for a like received. isLikeBack asks
                // the opposite direction, from this player to the liker, at the cost of one lookup
                // a row. Player ids go out as numbers here, while PublicRecord sends the text, so
                // an id that is not a whole number would make long.Parse throw and fail the whole
                // list.
                rows.Add(new JsonObject
                {
                    ["likeRewardId"] = like.LikeRewardId,
                    ["user_name"] = ProfileTexts.Base64(like.From.UserName),
                    ["fromPlayerId"] = long.Parse(like.From.PlayerId, System.Globalization.CultureInfo.InvariantCulture),
                    ["playerId"] = long.Parse(me.PlayerId, System.Globalization.CultureInfo.InvariantCulture),
                    ["profilePic"] = links.PhotoUrl(like.From.AccountId, like.From.PhotoId),
                    ["profileFrame"] = links.FrameUrl(like.From.FrameId),
                    ["profileFrameId"] = like.From.FrameId,
                    ["isLiked"] = 1,
                    ["isLikeBack"] = profiles.IsLiked(me.Id, like.From.AccountId) ? 1 : 0,
                    ["isRewardClaimed"] = like.RewardClaimed ? 1 : 0,
                });
            }
            return Reply.Success("Likes found", ("data", rows));
        });

        app.MapKind(RequestKind.LikeRewards, async (HttpContext context, IProfileStore profiles, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The amount comes from the server's settings; the request names only the like.
            var reward = (long)ProfileCatalogue.Number(seed.Settings(""), "likeRewardCoin");
            // When the numeric read gives nothing above 0, the setting is tried as text, so "500"
            // counts as 500. If that fails too, the first result stays.
            if (reward <= 0 && long.TryParse(ProfileCatalogue.Text(seed.Settings(""), "likeRewardCoin"), out var parsed))
                reward = parsed;
            // Ownership and repeats are judged inside ClaimLikeReward, with no separate check
            // before it; false covers both cases.
            if (!profiles.ClaimLikeReward(session.AccountId, body.RequiredInt("likeRewardId"), reward))
                throw new RequestFailure("This reward is not yours or was claimed already");
            return Reply.Success("Reward claimed", ("coins", reward));
        });

        app.MapKind(RequestKind.RecievedGifts, async (HttpContext context, IProfileStore profiles, ProfileCatalogue catalogue) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var rows = new JsonArray();
            foreach (var holding in profiles.Holdings(session.AccountId))
            {
                // A holding whose gift is not in the catalogue is left out, so the list can be
                // shorter than the holdings.
                if (catalogue.GiftEntry(holding.GiftId) is not { } entry)
                    continue;
                // The entry is changed and then added to rows, so two holdings of one gift need
                // two separate nodes from GiftEntry: a node that already has a parent cannot be
                // added again.
                entry["userGiftBuyId"] = holding.UserGiftBuyId;
                entry["quantity"] = holding.Quantity;
                rows.Add(entry);
            }
            return Reply.Success("Gifts found", ("data", rows));
        });

        app.MapKind(RequestKind.ResellGifts, async (HttpContext context, IProfileStore profiles, ProfileCatalogue catalogue) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The id of a holding, as RecievedGifts sends it, not a gift id.
            var holding = body.RequiredInt("userGiftBuyId");
            var quantity = body.RequiredInt("quantity");
            // The catalogue's lookup is passed as a method because the request names no gift:
            // which gift it is becomes known only from the holding.
            if (!profiles.Resell(session.AccountId, holding, quantity, catalogue.Gift))
                throw new RequestFailure("You do not hold that many of this gift");
            return Reply.Success("Congratulations! Sell amount added in your account.");
        });

        // The name must equal an image name in the catalogue, so other text gets a 404 before
        // DrawnPictures is called.
        app.MapGet(ProfileCatalogue.PhotosPath + "/{name}", (string name, ProfileCatalogue catalogue) =>
            catalogue.Photos().Any(p => ProfileCatalogue.Text(p, "image") == name)
                ? Results.File(DrawnPictures.Photo(name), "image/png")
                : Reply.Failure("No such picture", StatusCodes.Status404NotFound));
        // The same rule for frames; ProfileLinks.FrameUrl builds addresses that end here.
        app.MapGet(ProfileCatalogue.FramesPath + "/{name}", (string name, ProfileCatalogue catalogue) =>
            catalogue.Frames().Any(f => ProfileCatalogue.Text(f, "image") == name)
                ? Results.File(DrawnPictures.Frame(name), "image/png")
                : Reply.Failure("No such picture", StatusCodes.Status404NotFound));
        // Badge names are checked by shape, not against the catalogue: "gold_1.png" passes, while
        // "gold-1.png" (hyphen) and "gold.PNG" (the ending is case-sensitive) get a 404.
        app.MapGet(ProfileCatalogue.BadgesPath + "/{name}", (string name) =>
            name.EndsWith(".png", StringComparison.Ordinal) && name.Length <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.')
                ? Results.File(DrawnPictures.Badge(name), "image/png")
                : Reply.Failure("No such picture", StatusCodes.Status404NotFound));
        // Uploaded pictures are stored files, not drawn ones; ProfileFile turns the name into a
        // path, or into null, which becomes the 404.
        app.MapGet(PictureFiles.ProfilePath + "/{name}", (string name, PictureFiles files) =>
            files.ProfileFile(name) is { } path ? Results.File(path, "image/png") : Reply.Failure("No such picture", StatusCodes.Status404NotFound));
    }
}
