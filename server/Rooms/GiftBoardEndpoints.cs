/*
 * Answers the two gift board requests, one ranking rooms and one ranking players. Both require a
 * session, turn the optional dates into a period with Periods.Read, let the store do the ranking
 * and map its rows to JSON in the order received. Neither handler writes anything.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Competition;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Profiles;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Rooms;

/// <summary>The gift boards: rooms, and players by the gifts they sent (type 1) or received (type 2), over a period.</summary>
public static class GiftBoardEndpoints
{
    /// <summary>
    /// Passed to the store as the limit of both boards, so the cut happens in the ranking and not
    /// here.
    /// </summary>
    public const int BoardSize = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetChatRoomLeaderboard, async (HttpContext context, IRoomStore rooms, RoomPictures pictures) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            var period = Periods.Read(body.OptionalText("fromDate", 32), body.OptionalText("toDate", 32));
            var list = new JsonArray();
            foreach (var room in rooms.RoomGiftRanks(period.From, period.To, BoardSize))
            {
                list.Add(new JsonObject
                {
                    ["chatRoomId"] = room.RoomId,
                    ["title"] = room.Title,
                    ["Img"] = pictures.RoomUrl(room.Picture),
                    ["Diamonds"] = room.Diamonds,
                });
            }
            // A period without gifts is answered as a failure and not as an empty list, so a
            // client has to treat this failure as a normal outcome.
            return list.Count == 0 ? Reply.Failure("No record found") : Reply.Success("Leaderboard found", ("data", list));
        });

        app.MapKind(RequestKind.GetRoomGiftPlayerLeaderboard, async (HttpContext context, IRoomStore rooms, ProfileLinks links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            var type = body.RequiredInt("type");
            // Checked before the query because the type is reduced to a boolean below: without
            // this test a type of 3 would quietly return the senders' board.
            if (type is not (1 or 2))
                throw new RequestFailure("The board type must be 1 or 2");
            var period = Periods.Read(body.OptionalText("fromDate", 32), body.OptionalText("toDate", 32));
            var list = new JsonArray();
            foreach (var player in rooms.PlayerGiftRanks(received: type == 2, period.From, period.To, BoardSize))
            {
                // The user name is encoded to Base64 here, whereas the room board passes its
                // titles on as stored, since those are kept in Base64 already.
                list.Add(new JsonObject
                {
                    ["playerId"] = player.PlayerId,
                    ["playerName"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(player.UserName)),
                    ["profileFrameId"] = player.FrameId,
                    ["Diamonds"] = player.Diamonds,
                    ["playerImg"] = links.PhotoUrl(player.AccountId, player.PhotoId),
                });
            }
            return list.Count == 0 ? Reply.Failure("No record found") : Reply.Success("Leaderboard found", ("data", list));
        });
    }
}
