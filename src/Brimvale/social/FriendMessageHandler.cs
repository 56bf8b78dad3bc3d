using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;

namespace Brimvale.Social;

/// <summary>The one-to-one chat window with a friend: text and emoji each way, and the history.</summary>
public sealed partial class FriendMessageHandler : Behaviour
{
    public const int TEXT = 0;
    public const int EMOJI = 1;

    public static FriendMessageHandler? instance { get; private set; }

    public FriendData? friendData;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }

        if (SocialPanelHandler.instance is { IsAlive: true } hub)
        {
            hub.IsUsingFriendsChatScreen = false;
        }
    }

    /// <summary>Opens the window on a friend: the hub's chosen friend and flag are set first.</summary>
    public static void Open(FriendData friend)
    {
        if (SocialPanelHandler.instance is not { IsAlive: true } hub)
        {
            return;
        }

        hub.selectedFriendData = friend;
        hub.IsUsingFriendsChatScreen = true;
        Engine.Diagnostics.Log.Info("Chat window for " + friend.playerId);
    }

    public void UpdateAllChatHistory()
    {
    }

    public void UpdateNewMessage(JsonObject current)
    {
    }
}
