using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Messaging;

/// <summary>A friend conversation's tab in the chat panel: the friend's name, an unread dot and a close button.</summary>
public sealed class ChatFriendTab : Behaviour
{
    public FriendData friend = new();

    /// <summary>0 when read; the hub sets it above 0 for unread.</summary>
    public int unreadCount;

    public Button button = null!;
    public Label nameText = null!;
    public Node notifyDot = null!;

    public void Init(FriendData data)
    {
        friend = data;
        Utility.UpdateRTLText(nameText, Utility.FromBase64String(data.user_name));
    }

    public void UpdateNotify() => notifyDot.SetActive(unreadCount != 0);

    /// <summary>Presses the tab as a touch would, whether or not it is pressable now.</summary>
    public void Press() => GlobalChatManager.instance?.OnTabPressed(this);

    /// <summary>The close button: the public channel opens and the tab goes.</summary>
    public void Close()
    {
        GlobalChatManager.instance?.OnCloseTab();
        Node.SetParent(null);
        Node.Destroy(Node);
        GlobalChatManager.instance?.ResetAllTab();
    }
}
