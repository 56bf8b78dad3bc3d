/*
 * Answers the menu-socket events about profile likes, gifts and album photos. The public Handle
 * packs its arguments into a ProfileEvent, and the private one picks a method by event name; the
 * returned bool tells the caller whether the event was taken. The methods share one course: check
 * the sender's right, change the store, reply to the sender, and then, where another player is
 * concerned, often push a "notification" to him. The sender is taken from the login, never from
 * the payload. Refusals go back as a reply under the event's own reply name and change nothing.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Wallet;

namespace Brimvale.Server.Profiles;

/// <summary>
/// The menu-socket events of profiles: likes of a profile, gifts sent, asked for, claimed or rejected, and the
/// likes, comments and read marks of album photos. Every right is checked here, whatever the client allowed.
/// </summary>
public sealed class ProfileSocketEvents(IProfileStore profiles, ProfileCatalogue catalogue, ProfileLinks links, StoreReceipts receipts,
    IFriendships friends, AlbumSettings album, TimeProvider time, IPlayerChannel players) : IMenuEvents
{
    /// <summary>
    /// The updateStatus values that make a "sysyemMessageAction" a gift answer; with any other
    /// value the event is not taken here.
    /// </summary>
    public const int ClaimGiftAction = 4;
    public const int RejectGiftAction = 5;

    public bool Handle(PlayerLogin login, IGameConnection connection, string eventName, JsonElement payload) =>
        Handle(new ProfileEvent(eventName, payload, login, connection));

    private bool Handle(ProfileEvent e)
    {
        // true means the event was dealt with, not that it succeeded: a refused like or gift
        // returns true as well.
        switch (e.Name)
        {
            case "profileLike":
                LikeProfile(e);
                return true;
            case "sendGiftToUser":
                SendGift(e);
                return true;
            case "requestGift":
                RequestGift(e);
                return true;
            // With another updateStatus the guard fails and the event falls to default. Even with
            // 4 or 5, AnswerGifts returns false when none of the named messages is a gift waiting
            // for this player.
            case "sysyemMessageAction" when Payload.Int(e.Payload, "updateStatus") is ClaimGiftAction or RejectGiftAction:
                return AnswerGifts(e);
            case "addLikeToUserImg":
                LikePhoto(e);
                return true;
            case "addCommentToUserImg":
                CommentPhoto(e);
                return true;
            case "deleteGalleryIComment":
                DeleteComment(e);
                return true;
            case "changeLikesAndCommentsStatus":
                MarkRead(e);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Without data the reply carries an empty object, as Failed does, so a client finds the key
    /// either way.
    /// </summary>
    private static JsonObject Ok(string message, JsonNode? data = null) => new()
    {
        ["status"] = true,
        ["success"] = 1,
        ["message"] = message,
        ["data"] = data ?? new JsonObject(),
    };

    private static JsonObject Failed(string message) => new()
    {
        ["status"] = false,
        ["success"] = 0,
        ["message"] = message,
        ["data"] = new JsonObject(),
    };

    /// <summary>
    /// Has a type and no status, unlike the replies: the notices go out under the one event name
    /// "notification", and type tells them apart.
    /// </summary>
    private static JsonObject Notice(string type, string message, JsonObject data) => new()
    {
        ["success"] = 1,
        ["type"] = type,
        ["message"] = message,
        ["data"] = data,
    };

    /// <summary>Another player named by a payload's key; never the sender himself.</summary>
    private PublicPlayer? Other(ProfileEvent e, string key) =>
        Payload.Text(e.Payload, key) is { Length: > 0 } id && profiles.FindPlayer(id) is { } player && player.AccountId != e.Login.AccountId
            ? player
            : null;

    private void LikeProfile(ProfileEvent e)
    {
        const string reply = "profileLikeRes";
        // Other gives null for a missing id, an unknown player and the sender himself, so the
        // three share one answer.
        if (Other(e, "toPlayerId") is not { } liked)
        {
            e.Reply(reply, Failed("No such player"));
            return;
        }
        // Like returns false for a repeat, so the liked player is notified once and not at each
        // tap.
        if (!profiles.Like(e.Login.AccountId, liked.AccountId))
        {
            e.Reply(reply, Failed("You liked this profile already"));
            return;
        }
        e.Reply(reply, Ok("Profile liked"));
        players.ToPlayer(liked.PlayerId, "notification", Notice("profileLikeRes", "Someone liked your profile.",
            new JsonObject { ["fromPlayerId"] = e.Login.PlayerId }));
    }

    /// <summary>
    /// Gold and Diamond gifts depend on the sender's balance, Video gifts on a signed purchase
    /// receipt. The receiver, the gift and the receipt are checked before the store is called, so a
    /// refusal there costs nothing.
    /// </summary>
    private void SendGift(ProfileEvent e)
    {
        const string reply = "sendGiftToUserRes";
        if (Other(e, "otherPlayerId") is not { } receiver)
        {
            e.Reply(reply, Failed("No such player"));
            return;
        }
        // A gift that exists but is of another kind is answered as if it did not exist.
        if (Payload.Int(e.Payload, "userGiftId") is not { } giftId || catalogue.Gift(giftId) is not { } gift
            || gift.Kind is not (GiftKind.Gold or GiftKind.Diamond or GiftKind.Video))
        {
            e.Reply(reply, Failed("No such gift"));
            return;
        }
        var transaction = Payload.Text(e.Payload, "transactionID") ?? "";
        // The receipt is tested together with the sender's account, the gift's product and the
        // transaction id, so one made out for another account or product does not fit. For the
        // other kinds receipt1 is not read.
        if (gift.Kind == GiftKind.Video
            && !receipts.IsSigned(Payload.Text(e.Payload, "receipt1") ?? "", e.Login.AccountId, gift.ProductId, transaction))
        {
            e.Reply(reply, Failed("The purchase receipt is not valid"));
            return;
        }
        var answers = RequestId(e.Payload);
        // A malformed request id (-1) stops at the left side of the test, before the store is
        // called. A null from SendGift means that no gift was made.
        if (answers < 0 || profiles.SendGift(e.Login.AccountId, receiver.AccountId, gift, answers, transaction) is not { } pending)
        {
            // The text follows the gift's kind, since a Video gift has no balance to run short of.
            e.Reply(reply, Failed(gift.Kind == GiftKind.Video ? "The purchase receipt is not valid" : "Insufficient balance to send gifts!"));
            return;
        }
        // pending.Id goes to both players; the receiver names it in messageIds to claim or reject
        // the gift.
        e.Reply(reply, Ok("Gift sent successfully!", new JsonObject { ["gameSystemMsgUserId"] = pending.Id }));
        players.ToPlayer(receiver.PlayerId, "notification", Notice("GiftReceived", "You received a gift.",
            new JsonObject { ["gameSystemMsgUserId"] = pending.Id, ["userGiftId"] = gift.GiftId, ["fromPlayerId"] = e.Login.PlayerId }));
    }

    // The request a gift answers; 0 for none, -1 for a value that is not a whole number.
    private static long RequestId(JsonElement payload)
    {
        if (payload.ValueKind != JsonValueKind.Object || !payload.TryGetProperty("gameSystemMsgUserId", out var value))
            return 0;
        // 12 and "12" give 12; null and "" give 0; 12.5, -3, "+5" and true give -1, because text
        // may hold digits only. The upper bound keeps the cast to long from overflowing.
        return value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetDouble(out var d) && d >= 0 && d == Math.Floor(d) && d < long.MaxValue => (long)d,
            JsonValueKind.String when value.GetString() is { Length: 0 } => 0,
            JsonValueKind.String when long.TryParse(value.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) => n,
            JsonValueKind.Null => 0,
            _ => -1,
        };
    }

    /// <summary>
    /// The friend gets no notice from here. The id in the reply stands for the request, and a later
    /// sendGiftToUser can carry it as gameSystemMsgUserId to answer it.
    /// </summary>
    private void RequestGift(ProfileEvent e)
    {
        const string reply = "requestGiftRes";
        if (Other(e, "toPlayerId") is not { } friend || !friends.AreFriends(e.Login.AccountId, friend.AccountId))
        {
            e.Reply(reply, Failed("A gift can be asked only of a friend"));
            return;
        }
        if (Payload.Int(e.Payload, "giftId") is not { } giftId || catalogue.Gift(giftId) is null)
        {
            e.Reply(reply, Failed("No such gift"));
            return;
        }
        var id = profiles.RequestGift(e.Login.AccountId, friend.AccountId, giftId);
        e.Reply(reply, Ok("Gift requested", new JsonObject { ["gameSystemMsgUserId"] = id }));
    }

    // Claims and rejections name the waiting gifts by their message ids; ids of other messages are not ours.
    private bool AnswerGifts(ProfileEvent e)
    {
        var ids = new List<long>();
        // TryGetProperty needs a JSON object; the switch guard has already read updateStatus out
        // of this payload, so it is one.
        if (e.Payload.TryGetProperty("messageIds", out var value))
        {
            // A list or a single number is accepted. Entries that are not whole numbers are
            // dropped without an error: [12, "13", 14.5] leaves 12.
            if (value.ValueKind == JsonValueKind.Array)
                ids.AddRange(value.EnumerateArray().Where(v => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _)).Select(v => v.GetInt64()));
            else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var one))
                ids.Add(one);
        }
        // Unknown ids and gifts waiting for someone else are filtered out, so a mixed list still
        // answers the player's own gifts.
        var gifts = ids.Select(profiles.Pending).Where(g => g is not null && g.ToAccount == e.Login.AccountId).ToList();
        // No reply is sent on this path; false hands the event back to the caller as not taken.
        if (gifts.Count == 0)
            return false;
        // The guard let only 4 and 5 through, so whatever is not a claim is a rejection.
        var claim = Payload.Int(e.Payload, "updateStatus") == ClaimGiftAction;
        foreach (var gift in gifts)
        {
            if (claim)
            {
                profiles.ClaimGift(e.Login.AccountId, gift!.Id);
            }
            else if (profiles.RejectGift(e.Login.AccountId, gift!.Id) is { } rejected)
            {
                // Reached only when RejectGift returned the gift. If its sender can no longer be
                // found, the notice is skipped and the rejection stands.
                if (profiles.Player(rejected.FromAccount) is { } sender)
                    players.ToPlayer(sender.PlayerId, "notification", Notice("GiftReject", "Your gift was rejected.",
                        new JsonObject { ["name"] = ProfileTexts.Base64(e.Login.UserName), ["userGiftId"] = rejected.GiftId }));
            }
        }
        // One reply for the whole batch, however many gifts it held.
        e.Reply("sysyemMessageActionRes", Ok(claim ? "Gift claimed" : "Gift rejected"));
        return true;
    }

    /// <summary>The photo a payload names, when the sender may see it: his own, or another's approved photo.</summary>
    private AlbumPhoto? VisiblePhoto(ProfileEvent e) =>
        long.TryParse(Payload.Text(e.Payload, "userGalleryImageId"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
        && profiles.Photo(id, e.Login.AccountId) is { } photo
        && (photo.OwnerAccount == e.Login.AccountId || album.IsApproved(photo, time.GetUtcNow()))
            ? photo
            : null;

    private void LikePhoto(ProfileEvent e)
    {
        const string reply = "addLikeToUserImgRes";
        // A bad id, an unknown photo and another player's unapproved photo get the same answer, so
        // a reply does not reveal that an unapproved photo exists.
        if (VisiblePhoto(e) is not { } photo)
        {
            e.Reply(reply, Failed("No such photo"));
            return;
        }
        if (!profiles.LikePhoto(photo.Id, e.Login.AccountId))
        {
            e.Reply(reply, Failed("You liked this photo already"));
            return;
        }
        // Read again because the first copy was taken before the like; the record in the reply
        // should show the state after it.
        var liked = profiles.Photo(photo.Id, e.Login.AccountId)!;
        e.Reply(reply, Ok("Photo liked", AlbumEndpoints.Record(liked, album.IsApproved(liked, time.GetUtcNow()), profiles.Player(liked.OwnerAccount), links)));
        // Owners may like their own photos, but get no notice for it. The like is stored and
        // answered by now, so a player not found here costs only the notice.
        if (photo.OwnerAccount != e.Login.AccountId && profiles.Player(e.Login.AccountId) is { } me && profiles.Player(photo.OwnerAccount) is { } owner)
        {
            players.ToPlayer(owner.PlayerId, "notification", Notice("likeToImageReceived", "Liked your photo",
                new JsonObject
                {
                    ["userName"] = ProfileTexts.Base64(me.UserName),
                    ["playerImage"] = links.PhotoUrl(me.AccountId, me.PhotoId),
                    ["profileFrameId"] = me.FrameId,
                    ["userGalleryImageId"] = photo.Id,
                }));
        }
    }

    private void CommentPhoto(ProfileEvent e)
    {
        const string reply = "addCommentToUserImgRes";
        if (VisiblePhoto(e) is not { } photo)
        {
            e.Reply(reply, Failed("No such photo"));
            return;
        }
        // The text arrives encoded and is stored in that form; decoding serves only to measure it.
        var encoded = Payload.Text(e.Payload, "comment") ?? "";
        // The limit counts decoded characters, and exactly MaxCommentLength still passes. Text
        // that decodes to null fails the pattern too.
        if (ProfileTexts.Decode(encoded) is not { Length: > 0 and <= ProfileTexts.MaxCommentLength })
        {
            e.Reply(reply, Failed("The comment is empty or too long"));
            return;
        }
        // The returned id is what deleteGalleryIComment later expects as commentId.
        var id = profiles.AddComment(photo.Id, e.Login.AccountId, encoded, time.GetUtcNow());
        e.Reply(reply, Ok("Comment added", new JsonObject { ["commentId"] = id }));
        if (photo.OwnerAccount != e.Login.AccountId && profiles.Player(e.Login.AccountId) is { } me && profiles.Player(photo.OwnerAccount) is { } owner)
        {
            players.ToPlayer(owner.PlayerId, "notification", Notice("AddCommentReceivedRes", "Commented on your photo",
                new JsonObject
                {
                    ["userName"] = ProfileTexts.Base64(me.UserName),
                    ["playerImage"] = links.PhotoUrl(me.AccountId, me.PhotoId),
                    ["profileFrameId"] = me.FrameId,
                    ["userGalleryImageId"] = photo.Id,
                }));
        }
    }

    private void DeleteComment(ProfileEvent e)
    {
        const string reply = "deleteCommentToUserImgRes";
        // A missing or unreadable commentId ends as null, and so in the same refusal as a comment
        // the sender has no right to.
        var comment = Payload.Int(e.Payload, "commentId") is { } id ? profiles.Comment(id) : null;
        // Only the album's owner and the comment's author may take a comment down.
        if (comment is null || (comment.OwnerAccount != e.Login.AccountId && comment.From.AccountId != e.Login.AccountId))
        {
            e.Reply(reply, Failed("You cannot delete this comment"));
            return;
        }
        profiles.DeleteComment(comment.Id);
        e.Reply(reply, Ok("Comment deleted"));
        // Past the check above, a sender who is not the owner must be the author, so the owner
        // learns that a comment on his photo is gone. When the owner deletes it, the author is not
        // told. The comment was read before the deletion, so its photo id is still at hand.
        if (comment.OwnerAccount != e.Login.AccountId && profiles.Player(comment.OwnerAccount) is { } owner)
            players.ToPlayer(owner.PlayerId, "notification", Notice("imageCommentDelete", "A comment was deleted",
                new JsonObject { ["userGalleryImageId"] = comment.PhotoId }));
    }

    private void MarkRead(ProfileEvent e)
    {
        const string reply = "changeLikesAndCommentsStatusRes";
        // An id that is missing or not made of digits becomes -1 and still goes to the store,
        // whose answer decides the reply.
        var photoId = long.TryParse(Payload.Text(e.Payload, "userGalleryImageId"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1;
        // The two marks are independent, so a client can mark comments, likes or both in one
        // event; a value other than "1" passes false.
        var comments = Payload.Text(e.Payload, "readStatus") == "1";
        var likes = Payload.Text(e.Payload, "likeStatus") == "1";
        // Read marks are the owner's own: nobody marks another's album as seen.
        if (!profiles.MarkRead(e.Login.AccountId, photoId, comments, likes))
        {
            e.Reply(reply, Failed("No such photo in your album"));
            return;
        }
        e.Reply(reply, Ok("Marked"));
    }
}
