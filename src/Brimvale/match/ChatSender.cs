using Brimvale.Engine.Diagnostics;
using Brimvale.Net;

namespace Brimvale.Match;

/// <summary>
/// Where the chat and emoji panels send: the game socket's "sendMessage" (which also shows the message on the
/// sender's own seat) and the match's text channel. One seam each, so the panels run and are tested without them.
/// </summary>
public static class ChatSender
{
    /// <summary>"sendMessage" with receiver, title and text.</summary>
    public static Action<string, string, string> SendMessage { get; set; } = DefaultSend;

    /// <summary>A message for the match's text channel: (is emoji, Base64 text).</summary>
    public static Action<bool, string> SendToTextChannel { get; set; } = DefaultChannel;

    /// <summary>Sets the text channel's unread count (the emoji panel clears it when it opens).</summary>
    public static Action<int> SetUnreadMessageCount { get; set; } = DefaultUnread;

    public static void Reset()
    {
        SendMessage = DefaultSend;
        SendToTextChannel = DefaultChannel;
        SetUnreadMessageCount = DefaultUnread;
    }

    private static void DefaultSend(string to, string title, string desc)
    {
        if (SocketController.instance is { IsAlive: true } socket)
            socket.SendMessage(to, title, desc);
        else
            Log.Info("No game socket; chat message not sent.");
    }

    private static void DefaultChannel(bool isEmoji, string text)
    {
        if (Platform.TextChatManager.instance is not { IsAlive: true } channel)
        {
            Log.Info("No text channel; message not sent on it.");
            return;
        }
        channel.SendMessageToChannel(isEmoji ? Platform.ChatData.Message.EmojiMessage(text) : Platform.ChatData.Message.TextMessage(text));
    }

    private static void DefaultUnread(int count)
    {
        if (Platform.TextChatManager.instance is { IsAlive: true } channel)
            channel.UnreadMessageCount = count;
    }
}
