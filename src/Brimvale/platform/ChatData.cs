using Brimvale.Core;

namespace Brimvale.Platform;

/// <summary>One message of a text channel as it is held: who sent it (as the channel reported), when, and what.</summary>
public sealed class ChatData
{
    public enum ChatMessageType
    {
        Text = 0,
        Emoji = 1,
        Audio = 2,
        Image = 3,
    }

    public string playerId = "";
    public DateTime time;
    public Message message = new();

    public bool IsSelf => playerId == (GlobalGameManager.instance?.USER_ID ?? "");

    /// <summary>The message as it travels on the text channel; fields its sender did not set are null.</summary>
    public sealed class Message
    {
        public ChatMessageType type;
        public string? message;
        public string? name;
        public string? frameId;
        public string? playerId;

        /// <summary>The emoji's number for an emoji message; -1 otherwise or when it does not read as one.</summary>
        public int EmojiIndex =>
            type == ChatMessageType.Emoji && int.TryParse(Utility.FromBase64String(message ?? ""), out var index) ? index : -1;

        /// <summary>A text message; the caller passes its text already Base64-encoded.</summary>
        public static Message TextMessage(string text) => new() { type = ChatMessageType.Text, message = text };

        public static Message EmojiMessage(string? emojiId) => new() { type = ChatMessageType.Emoji, message = emojiId ?? "" };

        public static Message AudioMessage(string clipName, string playerId)
        {
            var me = GlobalGameManager.instance?.playerPersonalDetails;
            return new Message
            {
                type = ChatMessageType.Audio,
                message = clipName,
                name = me?.decodedUserName,
                frameId = (me?.profileFrameId ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
                playerId = playerId,
            };
        }
    }
}
