/*
 * Fills a pop-up grid with one tappable holder per emoji and sends the tapped index to the room.
 * Build makes the panel hidden and its grid empty, so LoadEmoji has to run before there is
 * anything to tap; OnSendEmoji then looks up the player's seat, sends and hides the panel.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;

namespace Brimvale.Rooms;

/// <summary>The room's emoji panel, open to a seated player: a tap sends the emoji's index with the player's seat.</summary>
public sealed class ChatRoomEmojiScript : Behaviour
{
    public Node EmojiContainer = null!;

    public void LoadEmoji()
    {
        // Clearing the grid first lets LoadEmoji run again without doubling the emojis.
        ChatRoomUiManager.Empty(EmojiContainer);
        for (var i = 0; i < EmojiArt.Count; i++)
        {
            var holder = EmojiContainer.AddChild("Emoji" + i);
            holder.SizeDelta = new System.Numerics.Vector2(120, 120);
            holder.AddComponent(new Image { Color = Color.Clear });
            EmojiArt.Create(holder, i, 110).Place(0.5f, 0.5f, 110, 110);
            // The handlers run after the loop has ended and would share its variable; without this
            // copy each of them would send EmojiArt.Count.
            var index = i;
            holder.AddComponent(new Button()).OnClick += () => OnSendEmoji(index);
        }
    }

    public void OnSendEmoji(int EmojiIndex)
    {
        var seatId = JoinedChatScreen.instance?.GetJoinedSeatId(RoomIds.MyPlayerId) ?? 0;
        Log.Info("seatId => " + seatId);
        ChatRoomSocketHandler.instance?.SendEmojiInChatRoom(seatId, EmojiIndex);
        Node.SetActive(false);
    }

    public static ChatRoomEmojiScript Build(Node root)
    {
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(root, "EmojiPanel", RoomTexts.Get("Emojis"), palette, 1000, 1140);
        popUp.Root.Find("Backdrop")?.AddComponent(new Button()).OnClick += () => popUp.Root.SetActive(false);
        var grid = popUp.Body.AddChild("Grid").Stretch();
        grid.AddComponent(new GridLayoutGroup { CellSize = new System.Numerics.Vector2(120, 120), Spacing = new System.Numerics.Vector2(10, 10) });
        var panel = popUp.Root.AddComponent(new ChatRoomEmojiScript { EmojiContainer = grid });
        popUp.Root.SetActive(false);
        return panel;
    }
}
