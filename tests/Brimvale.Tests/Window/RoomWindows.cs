using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Tests.Online;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The way every room window test walks from the booted hub into a room.</summary>
internal static class RoomWindows
{
    /// <summary>The room list, once its seeded rooms are listed.</summary>
    public static ChatRoomUiManager OpenRoomList(WindowHost host)
    {
        Assert.True(RunUntil(host, () => MainMenuSocketController.instance is { socketManager.Connected: true }, 30), "no socket");
        MainMenuController.instance!.ShowScreen(MainMenuScreens.ChatRoomScreen);
        Assert.True(RunUntil(host, () => ChatRoomUiManager.instance is { IsAlive: true } lobby && lobby.exploreRoomContainer.Children.Count >= 11, 30), "no rooms");
        return ChatRoomUiManager.instance!;
    }

    /// <summary>Inside a room of the player's own, its members listed.</summary>
    public static JoinedChatScreen EnterOwnRoom(WindowHost host)
    {
        OpenRoomList(host);
        RoomChannel.CreateRoomChannel();
        Assert.True(RunUntil(host, () => JoinedChatScreen.instance is { IsAlive: true } joined && joined.memberContainer.Children.Count > 0, 30), "not inside");
        return JoinedChatScreen.instance!;
    }

    /// <summary>The peer joins the room the window is in, and the window lists him; the room's id.</summary>
    public static async Task<string> PeerJoinsAsync(WindowHost host, ScriptedPeer peer, JoinedChatScreen room)
    {
        var roomId = RoomIds.Text(ChatRoomSocketHandler.instance!.GetPlayerRoomDetails().chatRoomId);
        await OnThisThread(host, peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = roomId }));
        Assert.True(RunUntil(host, () => room.memberContainer.Find(peer.PlayerId) != null, 30), "no peer");
        return roomId;
    }
}
