/*
 * Runs the game and a scripted room owner against a started back end to check how the game
 * recovers when a room update no longer lists its own player. The owner creates the room, the game
 * joins it, and the store then drops the player without the game being told. Updates fed straight
 * into the socket handler start the rejoin, and the back end's answer to it ends the test with the
 * room closed.
 */
using System.Text.Json;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>Joining the room again when an update misses the player: once at a time, and a refusal closes the room.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomRejoinFlowTests
{
    [Fact]
    public async Task Updates_without_the_player_ask_to_join_again_once_and_the_back_ends_refusal_closes_the_room()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var owner = await host.PeerAsync("rejoin-owner");
        await owner.EmitAsync("createChatRoom", new { sessionId = owner.SessionId });
        host.Game.PumpUntil(() => owner.Seen.Any(e => e.Event == "createChatRoomRes"), 30);
        var roomId = owner.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetInt64();
        host.OpenRooms();
        ChatRoomSocketHandler.instance!.JoinChatRoom(roomId.ToString());
        var joined = host.WaitInside();

        // The back end has removed the player meanwhile; the room he sees has not heard yet.
        var store = host.Game.Server!.Services.GetRequiredService<IRoomStore>();
        // Goes to the store directly, so the game still believes it is inside when the updates
        // below arrive.
        store.Remove(roomId, long.Parse(host.Game.App.USER_ID), DateTimeOffset.UtcNow.AddHours(2), 1);
        var missing = SocketPayloadText.Wrap(JsonSerializer.Serialize(new
        {
            status = true,
            success = 1,
            message = "",
            joinstatus = 1,
            data = new
            {
                playerList = new[] { new { chatRoomPlayerId = 1, chatRoomId = roomId, role = 3, isBan = 0, playerId = double.Parse(owner.PlayerId), playerImage = "", user_name = "" } },
                seats = Array.Empty<object>(),
            },
        }));
        // Entering the room has already sent joins, so the checks compare against this count
        // rather than zero.
        var asked = host.Count("joinChatRoom");
        var rooms = ChatRoomSocketHandler.instance!;
        // No frame is pumped between the two calls, so the second update arrives while the first
        // rejoin is still unanswered.
        rooms.OnGetChatSocketResponse(missing, MainMenuSocketEvetns.JOIN_CHAT_ROOM);
        rooms.OnGetChatSocketResponse(missing, MainMenuSocketEvetns.JOIN_CHAT_ROOM);
        Assert.Equal(asked + 1, host.Count("joinChatRoom"));
        Assert.True(joined.IsRejoining);

        host.Game.PumpUntil(() => JoinedChatScreen.instance == null && host.Message() != null, 30);
        Assert.False(joined.Node.ActiveInHierarchy);
        // Counted again after the refusal, which must not set off another join.
        Assert.Equal(asked + 1, host.Count("joinChatRoom"));
    }
}
