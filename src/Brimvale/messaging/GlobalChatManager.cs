using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Net;

namespace Brimvale.Messaging;

/// <summary>
/// The message hub of the menu scene. For now it takes the team-mode invitation: it keeps the room's code for
/// the toast's Accept and shows the invitation.
/// </summary>
public sealed class GlobalChatManager : Behaviour, IGlobalChatManager
{
    public const string TeamModeTitle = "TEAM MODE";

    public static GlobalChatManager? instance { get; private set; }

    /// <summary>The team code of the last team invitation.</summary>
    public string invitedTeamCode = "";

    /// <summary>The sender and the shown text of the message the player chose to report; the report form reads them.</summary>
    public string reportingPlayerId = "";

    public string reportedMessage = "";

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.GlobalChatManager = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }

        if (MenuSocketLinks.GlobalChatManager == this)
        {
            MenuSocketLinks.GlobalChatManager = null;
        }
    }

    public void OnGetChatSocketResponse(string serverResponse, ListenType dataType)
    {
        if (dataType == ListenType.Notification && SocketPayloadText.Element0(serverResponse) is JsonObject { } notification
            && notification.ContainsKey("type"))
        {
            OnNotification(notification);
        }
    }

    private void OnNotification(JsonObject notification)
    {
        switch (SocketPayloadText.TextOf(notification["type"]))
        {
            case "teamModeInvite":
                OnTeamModeInvite(notification);
                break;
        }
    }

    // An invitation without a code could never be joined, so it is not offered.
    private void OnTeamModeInvite(JsonObject notification)
    {
        if (notification["data"] is not JsonObject data || SocketPayloadText.TextOf(data["teamCode"]) is not { Length: > 0 } teamCode)
        {
            return;
        }

        invitedTeamCode = teamCode;
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowTeamInviteToastMessage(true, Utility.ToBase64String(TeamModeTitle),
                SocketPayloadText.TextOf(notification["message"]), SocketPayloadText.TextOf(data["profilePic"]),
                SocketPayloadText.TextOf(data["profileFrame"]), "Mode : " + SocketPayloadText.TextOf(data["mode"]),
                "Bet : " + SocketPayloadText.TextOf(data["betValue"]));
        }
    }
}
