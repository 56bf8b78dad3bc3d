/*
 * Shows the room cards of the Hot tab and keeps them current while the tab is enabled. OnEnable
 * draws the list the socket handler already holds and then subscribes; each later list goes
 * through the same method, which sorts it, clears the container and builds the cards again.
 * OnDisable ends the subscription.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Rooms;

/// <summary>The Hot tab: the rooms of the player's own country first, then all others, each group in the server's order.</summary>
public sealed class HotRoomScript : Behaviour
{
    public Node hotRoomContainer = null!;
    public AllChatRoom hotRooms = new();

    public static Node Build(Node pages)
    {
        var list = Widgets.VerticalList(pages, "Hot", UiStyle.Space(2));
        list.Node.Stretch();
        list.Node.AddComponent(new HotRoomScript { hotRoomContainer = list.Content });
        return list.Node;
    }

    protected override void OnEnable()
    {
        if (ChatRoomSocketHandler.instance is { IsAlive: true } rooms)
        {
            OnAllChatRoomDetailsFound(rooms.GetAllChatRooms());
            rooms.OnAllChatRoomFound_Event += OnAllChatRoomDetailsFound;
        }
    }

    protected override void OnDisable()
    {
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnAllChatRoomFound_Event -= OnAllChatRoomDetailsFound;
        }
    }

    public void OnAllChatRoomDetailsFound(AllChatRoom list)
    {
        var country = GlobalGameManager.instance?.playerPersonalDetails.country_code ?? "";
        // Two filters over the same list keep the order inside each group: for a player in A,
        // rooms A1, B1, A2 become A1, A2, B1.
        hotRooms = new AllChatRoom { data = [.. list.data.Where(r => r.country == country), .. list.data.Where(r => r.country != country)] };
        ChatRoomUiManager.Empty(hotRoomContainer);
        // The player's own room stays in hotRooms but gets no card.
        foreach (var room in hotRooms.data.Where(r => !r.IsMyRoom()))
        {
            RoomChannel.Card(hotRoomContainer, room);
        }
    }
}
