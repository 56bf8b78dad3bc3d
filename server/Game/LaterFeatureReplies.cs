using System.Text.Json.Nodes;

namespace Brimvale.Server.Game;

/// <summary>
/// Requests of features the server does not serve yet (calls, public messages, chat rooms, albums, gifts):
/// each is answered on its reply event with a failure the
/// client reads as such, so no screen waits for ever.
/// </summary>
public static class LaterFeatureReplies
{
    public const string Message = "This feature is not available yet.";

    private static readonly Dictionary<string, string> Replies = new(StringComparer.Ordinal)
    {
        // Served in parts (gold, gifts); an action nobody serves, or on no such message, is refused here.
        ["sysyemMessageAction"] = "sysyemMessageActionRes",
        ["sendGiftToUser"] = "sendGiftToUserRes",
        ["requestGift"] = "requestGiftRes",
        ["sendImoji"] = "sendImojiRes",
        ["joinRoomMemeber"] = "joinRoomMemeberRes",
        ["chatRoomVideoMinuteDeduct"] = "chatRoomVideoMinuteDeductRes",
        ["addLikeToUserImg"] = "addLikeToUserImgRes",
        ["addCommentToUserImg"] = "addCommentToUserImgRes",
        ["deleteGalleryIComment"] = "deleteCommentToUserImgRes",
        ["changeLikesAndCommentsStatus"] = "changeLikesAndCommentsStatusRes",
    };

    /// <summary>Requests whose answer is a session message: a room the server does not know.</summary>
    private static readonly HashSet<string> RoomRequests = new(StringComparer.Ordinal)
    {
        GameEvents.JoinTournament,
    };

    /// <summary>The reply event and payload for a request of a later feature, or null when it has none.</summary>
    public static (string Event, JsonNode Payload)? For(string request)
    {
        if (Replies.TryGetValue(request, out var reply))
        {
            return (reply, new JsonObject
            {
                ["status"] = false,
                ["success"] = 0,
                ["message"] = Message,
                ["data"] = new JsonArray(),
            });
        }
        if (RoomRequests.Contains(request))
            return (GameEvents.SessionMessage, new JsonObject { ["message"] = "Invalid room", ["tableId"] = "" });
        return null;
    }
}
