using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Messaging;

/// <summary>
/// The signalling of a one-to-one video call on the menu socket: the checks before a call, the request, the
/// callee's notice and answer, and the end. The back end decides whether a call may start and how long it lasted.
/// </summary>
public sealed partial class GlobalChatManager
{
    public const string CameraPermission = "android.permission.CAMERA";

    /// <summary>The id of the current call, as the back end gave it; 0 until the first call.</summary>
    public int MyCallingId;

    /// <summary>This device placed the call.</summary>
    public bool IsMeCalling;

    /// <summary>The decoded name of the caller of the last incoming call.</summary>
    public string MyFrdName = "";

    private static MainMenuController? Menu => MainMenuController.instance is { IsAlive: true } menu ? menu : null;

    private static bool CallScreenShown => Menu?.IsScreenActive(MainMenuScreens.VideoCallScreen) == true;

    /// <summary>
    /// Calls <see cref="selectedFriendData"/>. The calling screen opens when the back end took the request, so a
    /// refused call (busy, offline) only says why and never flashes a screen that joins nothing.
    /// </summary>
    public void SetFriendData()
    {
        friendData = selectedFriendData;
        var texts = GameText.gameTextData;
        if (friendData.isOnline == 0)
        {
            Toast(texts.validationsText.offlineFrd);
            return;
        }
        if ((App?.playerPersonalDetails.videoSeconds ?? 0) > 1)
        {
            if (MakeVideoCall())
                IsMeCalling = true;
            return;
        }
        AskToBuyMinutes();
    }

    /// <summary>Checks and asks the back end for a call to <see cref="friendData"/>; true when the request went out.</summary>
    public bool MakeVideoCall()
    {
        PlayClick();
        var texts = GameText.gameTextData;
        // A desktop grants the camera when asked.
        if (App?.settingsData.isVideoChatOn == false)
        {
            Menu?.ShowMessage(texts.messageText.videoOffMsg, null, "OK");
            return false;
        }
        if (friendData.isOnline == 0)
        {
            Toast(texts.validationsText.offlineFrd);
            return false;
        }
        if ((App?.playerPersonalDetails.videoSeconds ?? 0) <= 1)
        {
            AskToBuyMinutes();
            return false;
        }
        selectedFriendData = friendData;
        if (App?.IsPlayerBlocked(friendData.playerId) == true)
        {
            Menu?.ShowMessage(texts.messageText.blockedMsg, null, "OK");
            return false;
        }
        if (Socket is not { } socket)
            return false;
        socket.SendRequestToMakeCall(new { playerId = App?.playerPersonalDetails.playerId ?? "", toPlayerId = friendData.playerId });
        return true;
    }

    private static void AskToBuyMinutes()
    {
        var texts = GameText.gameTextData.messageText;
        Menu?.ShowMessage(texts.notEnoughMinutes, () =>
        {
            if (Menu is { } menu)
            {
                menu.walletElement = WalletElement.VIDEOMIN;
                menu.ShowScreen(MainMenuScreens.Wallet);
            }
        }, null, texts.BuyBtnText, texts.Cancel);
    }

    /// <summary>Answers the pending incoming call: 1 accepts, 2 rejects.</summary>
    public void TakeActionOnVideoCall(int type)
    {
        Socket?.SendRequestToTakeAction(new
        {
            playerId = App?.playerPersonalDetails.playerId ?? "",
            callingId = MyCallingId,
            callAction = type,
        });
    }

    /// <summary>The call screen ended the call after that many seconds; the back end times and bills it itself.</summary>
    public void CancelVideoCall(double seconds)
    {
        if (MyCallingId <= 0)
        {
            App?.FetchUserData();
            CloseCallScreen();
            return;
        }
        Socket?.SendRequestToCancelCall(new { playerId = App?.playerPersonalDetails.playerId ?? "", callingId = MyCallingId, totalSeconds = seconds });
        if (friendData.playerId.Length > 0)
        {
            var length = TimeSpan.FromSeconds(Math.Max(0, seconds));
            FirebaseEventScript.SendFireBaseEvent_EndVideoCall(App?.playerPersonalDetails.playerId ?? "", friendData.playerId,
                string.Format(CultureInfo.InvariantCulture, "{0:D2} H:{1:D2} M:{2:D2} S", (int)length.TotalHours, length.Minutes, length.Seconds));
        }
    }

    private void OnVideoCallRes(JsonObject? reply)
    {
        // A refused call (busy, offline, no minutes) only says why; it opens nothing and joins no channel.
        if (!SocketPayloadText.IsStatusTrue(reply))
        {
            var why = reply is null ? "" : SocketPayloadText.TextOf(reply["message"]);
            if (why.Length > 0)
                Menu?.ShowMessage(why, null, "OK");
            return;
        }
        MyCallingId = CallId(reply!["callingId"]);
        IsMeCalling = true;
        if (!CallScreenShown)
            Menu?.ShowScreen(MainMenuScreens.VideoCallScreen);
        VideoChatRoomUiManager.Instance?.StartJoin();
    }

    private void OnCallNotification(JsonObject notification)
    {
        var texts = GameText.gameTextData.messageText;
        var toast = CustomToastMessage.instance is { IsAlive: true } t ? t : null;
        switch (SocketPayloadText.TextOf(notification["type"]))
        {
            case "VideoCallRequest":
                if (CallScreenShown)
                    return;
                MyFrdName = Utility.FromBase64String(SocketPayloadText.TextOf(notification["userName"]));
                MyCallingId = CallId(notification["callingId"]);
                toast?.ShowCallToastMessage(true, MyFrdName, texts.recieveVideoCall, SocketPayloadText.TextOf(notification["profileImg"]));
                break;
            case "Accepted":
                if (!CallScreenShown)
                {
                    IsMeCalling = false;
                    Menu?.ShowScreen(MainMenuScreens.VideoCallScreen);
                    VideoChatRoomUiManager.Instance?.StartJoin();
                }
                else
                {
                    VideoBroadcastManager.instance?.CallInit();
                }
                if (IsMeCalling && selectedFriendData.playerId.Length > 0)
                    FirebaseEventScript.SendFireBaseEvent_StartVideoCall(App?.playerPersonalDetails.playerId ?? "", selectedFriendData.playerId);
                break;
            case "Rejected":
                toast?.ShowCallToastMessage(false, "", "", "");
                CloseCallScreen();
                if (SocketPayloadText.TextOf(notification["playerId"]) != (App?.playerPersonalDetails.playerId ?? ""))
                    Toast(texts.callRejected);
                break;
            case "VideoCallEnd":
                App?.FetchUserData();
                // A call that ended while still ringing leaves no notice to answer.
                toast?.ShowCallToastMessage(false, "", "", "");
                CloseCallScreen();
                if (App?.settingsData.isVideoChatOn != false)
                    Toast(texts.callEnded);
                break;
        }
    }

    // Closing a screen closes its whole layer: only a call screen that is there is closed, not what shares its layer.
    private static void CloseCallScreen()
    {
        if (CallScreenShown)
            Menu?.DestroyScreen(MainMenuScreens.VideoCallScreen);
    }

    private static int CallId(JsonNode? node) =>
        int.TryParse(SocketPayloadText.TextOf(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
}
