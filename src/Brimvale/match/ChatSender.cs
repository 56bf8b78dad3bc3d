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

    /// <summary>A message for the match's text channel: (is emoji, Base64 text). The text channel is a stand-in so far.</summary>
    public static Action<bool, string> SendToTextChannel { get; set; } = DefaultChannel;

    /// <summary>Sets the text channel's unread count (the emoji panel clears it when it opens).</summary>
    public static Action<int> SetUnreadMessageCount { get; set; } = _ => { };

    public static void Reset()
    {
        SendMessage = DefaultSend;
        SendToTextChannel = DefaultChannel;
        SetUnreadMessageCount = _ => { };
    }

    private static void DefaultSend(string to, string title, string desc)
    {
        if (SocketController.instance is { IsAlive: true } socket)
            socket.SendMessage(to, title, desc);
        else
            Log.Info("No game socket; chat message not sent.");
    }

    private static void DefaultChannel(bool isEmoji, string text) => Log.Info((isEmoji ? "Emoji" : "Text") + " message for the match text channel.");
}
