/*
 * Builds and fills one row of the text channel's chat list. Build creates the nodes and returns a
 * ChatBox with its references set; Init must follow to put in the sender and the text or emoji.
 * Init looks the sender up among the room's members or at the match's seats, depending on
 * AgoraVideoChatManager.InRoom, and ends by starting a coroutine that sets the row's height one
 * frame later.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>One line of a text channel's chat: the sender's name and picture, and the text or the emoji.</summary>
public sealed class ChatBox : Behaviour
{
    public const int MIN_BOX_HEIGHT = 100;
    /// <summary>
    /// Has the same value as ChatBubble.PhraseTag. The two must change together, or the chat line
    /// and the seat bubble would treat the same phrase differently.
    /// </summary>
    public const string PhraseMarker = "PreID-";

    public Label messageText = null!;
    public Node chatBgTransform = null!;
    public Node chatBoxTransform = null!;
    public Image profileImage = null!;
    public Label nameText = null!;
    public Node emojiContainer = null!;
    public string playerId = "";

    public void Init(ChatData chatData)
    {
        var message = chatData.message;
        // The label's parent is the TextArea node, not the bubble: the emoji container is also a
        // child of the bubble, so hiding the bubble would hide the emoji with it. A type other
        // than Text or Emoji shows neither.
        messageText.Node.Parent!.SetActive(message.type == ChatData.ChatMessageType.Text);
        emojiContainer.SetActive(message.type == ChatData.ChatMessageType.Emoji);
        // An emoji stands on its own, without the text's bubble behind it.
        if (chatBgTransform.GetComponent<Image>() is { } background)
            background.Enabled = message.type != ChatData.ChatMessageType.Emoji;
        if (message.type == ChatData.ChatMessageType.Emoji)
        {
            var index = message.EmojiIndex;
            // In a match the emoji is drawn, in a room none; an index outside the set places none.
            if (!AgoraVideoChatManager.InRoom && index is >= 0 and < EmojiArt.Count)
                EmojiArt.Create(emojiContainer, index, 110);
        }
        else if (message.type == ChatData.ChatMessageType.Text)
        {
            var text = Utility.FromBase64String(message.message ?? "");
            if (text.Contains(PhraseMarker, StringComparison.Ordinal))
            {
                // The number is whatever follows the last hyphen: "Hello PreID-7" gives "7", and
                // taking out "PreID-7" leaves "Hello " with its trailing space. Only the text is
                // handled here; ChatBubble plays the voice-over.
                var number = text.Split('-')[^1];
                text = text.Replace(PhraseMarker + number, "", StringComparison.Ordinal);
            }
            Utility.UpdateRTLText(messageText, text);
        }
        playerId = chatData.playerId;
        if (AgoraVideoChatManager.InRoom)
        {
            // In a room the sender is a member of the room; one it no longer holds shows no name.
            var member = Rooms.ChatRoomSocketHandler.instance?.GetPlayerData(chatData.playerId);
            // A room member's name is held in Base64 and is decoded here, while the seat's
            // userName further down is used as it stands.
            var name = member == null ? "" : Utility.FromBase64String(member.user_name);
            SetName(name);
            SetProfilePic(member?.profilePicImg, name);
            FitData();
            return;
        }
        // If there is no match, or the lookup gives no seat, the name is left empty.
        var seat = InGameManager.instance?.GetPlayerObject(chatData.playerId);
        SetName(seat?.playerDetails.userName ?? "");
        SetProfilePic(InGameManager.instance?.GetPlayerImage(chatData.playerId), seat?.playerDetails.userName);
        FitData();
    }

    public void SetName(string name) => Utility.UpdateRTLText(nameText, name);

    public void SetProfilePic(Engine.Rendering.Texture? picture, string? name) => UiStyle.ShowAvatar(profileImage, picture, name);

    public void FitData() => StartCoroutine(Fit());

    private System.Collections.IEnumerator Fit()
    {
        // The bubble's height is read a frame after Init has set the content. A height of 80 gives
        // a row of 100, one of 160 a row of 160.
        yield return null;
        chatBoxTransform.SizeDelta = new Vector2(chatBoxTransform.SizeDelta.X, Math.Max(MIN_BOX_HEIGHT, chatBgTransform.SizeDelta.Y));
    }

    /// <summary>A chat line: own lines on the reading end, others' on the start, each with its sender.</summary>
    public static ChatBox Build(Node parent, bool self, bool rtl)
    {
        var palette = UiStyle.Current;
        var row = parent.AddChild(self ? "SelfChat" : "OtherChat");
        row.SizeDelta = new Vector2(0, 150);
        row.AddComponent(new LayoutElement { PreferredHeight = 150 });
        // True puts the picture on the left: another player's line in English (false == false) or
        // one's own in Arabic (true == true). One's own line in English goes to the right.
        var start = self == rtl;
        var avatar = UiStyle.Avatar(row, "Profile", 90);
        avatar.Node.Place(start ? 0f : 1f, 0f, 90, 90, start ? 0 : 0, 8);
        avatar.Node.Pivot = new Vector2(start ? 0f : 1f, 0f);
        var name = UiStyle.Label(row, "Name", "", UiStyle.SmallSize, palette.MutedText);
        name.Node.Stretch(start ? 110 : 0, 0, start ? 0 : 110, 110);
        name.HorizontalAlignment = start ? HorizontalAlign.Left : HorizontalAlign.Right;
        var bubble = row.AddChild("Bubble");
        // On the picture's side 110 clears the 90-wide picture by 20. The top inset of 44 clears
        // the name, which is 40 high in a row of 150.
        bubble.Stretch(start ? 110 : 120, 44, start ? 120 : 110, 0);
        bubble.AddComponent(new Image { Color = self ? palette.Accent.WithAlpha(0.85f) : palette.Panel, CornerRadius = UiStyle.ButtonRadius });
        var textArea = bubble.AddChild("TextArea").Stretch();
        var text = UiStyle.Label(textArea, "Message", "", UiStyle.BodySize, self ? Color.White : palette.Text);
        text.Node.Stretch(UiStyle.Space(2), 0, UiStyle.Space(2), 0);
        text.HorizontalAlignment = HorizontalAlign.Auto;
        var emoji = bubble.AddChild("Emoji");
        emoji.Place(start ? 0f : 1f, 0.5f, 110, 110, start ? UiStyle.Space(1) : -UiStyle.Space(1), 0);
        emoji.Pivot = new Vector2(start ? 0f : 1f, 0.5f);
        return row.AddComponent(new ChatBox
        {
            messageText = text,
            chatBgTransform = bubble,
            chatBoxTransform = row,
            profileImage = avatar,
            nameText = name,
            emojiContainer = emoji,
        });
    }
}
