/*
 * Takes the social replies of the menu socket, stores what they carry and brings the screens up to
 * date. OnGetSocialSocketResponse reads the reply, then picks the action by its ListenType,
 * handing the longer cases to the private methods below. Lists are kept in fields such as
 * allFriendsData and allBlockFriends, shown in the panel and passed on to the game manager for
 * other listeners. Many replies carry only a result, so they trigger a new list request, at once
 * or after a delay, instead of changing the stored list.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Social;

public sealed partial class SocialPanelHandler
{
    /// <summary>A social reply of the menu socket: its element 0 is the reply.</summary>
    public void OnGetSocialSocketResponse(string serverResponse, ListenType dataType)
    {
        // Anything but a JSON object as element 0 is logged and dropped, so the code below can
        // read keys freely.
        if (SocketPayloadText.Element0(serverResponse) is not JsonObject reply)
        {
            LogDropped(dataType, "not an object");
            return;
        }

        var texts = GameText.gameTextData.validationsText;
        // True only for a JSON boolean true. A missing status, a number or a text such as "true"
        // counts as failure.
        var ok = reply["status"] is JsonValue status && status.TryGetValue<bool>(out var flag) && flag;
        var message = SocketPayloadText.TextOf(reply["message"]);
        switch (dataType)
        {
            case ListenType.AddFriend:
                if (ok)
                {
                    SendRequestForPendingSendRequest();
                    GetAllBlockFriends();
                    // This phrase is matched with its exact case, while the next one ignores case.
                    // A success text with neither phrase shows no toast but still closes the form.
                    if (message.Contains("you both are friends", StringComparison.Ordinal))
                    {
                        Toast(texts.alreadyFriend);
                    }
                    else if (message.ToLowerInvariant().Contains("friend request send", StringComparison.Ordinal))
                    {
                        Toast(texts.friendRequestSent);
                    }

                    // Closes the form only on success, so after a failure the player can correct
                    // the id and try again.
                    ShowSendRequestScreen(false);
                }
                else if (reply.ContainsKey("message") && message.ToLowerInvariant().Contains("already", StringComparison.Ordinal))
                {
                    Toast(texts.alreadyRequestSentReceived);
                }
                else
                {
                    NativeToast(texts.invalidFriendId);
                }

                break;
            case ListenType.Notification:
                OnNotification(reply, message);
                break;
            case ListenType.GetFriends:
                OnFriendList(reply);
                break;
            case ListenType.ActionOnFrd:
                if (ok)
                {
                    // The list is not edited here; it is asked for again once ActionRefreshDelay
                    // has passed.
                    Later(SendRequestDelay, ActionRefreshDelay);
                }
                else
                {
                    NativeToast(message);
                }

                break;
            // With the when clause a failed reply matches no case and is dropped without a
            // message. The other cases marked this way behave the same.
            case ListenType.SendMessage when ok:
                FriendMessageHandler.instance?.UpdateNewMessage(reply);
                break;
            case ListenType.AllFriendsMessage when ok:
                // Stored before the call, since UpdateAllChatHistory gets no argument.
                chatHistoryData = reply;
                FriendMessageHandler.instance?.UpdateAllChatHistory();
                break;
            case ListenType.SystemMessage:
                OnSystemMessages(reply, ok);
                break;
            case ListenType.AfterDeleteMessage when ok:
                SendRequestToGetSystemMessage();
                GlobalGameManager.instance?.FetchUserData();
                break;
            case ListenType.Online:
                // Only a listed friend's change is worth a reload. Coming online reloads at once,
                // going offline after OfflineRefreshDelay.
                if (IsFriend(SocketPayloadText.TextOf(reply["playerId"])))
                {
                    SendRequestForGetAllTypeFriend("Accept");
                }

                break;
            case ListenType.Offline:
                if (IsFriend(SocketPayloadText.TextOf(reply["playerId"])))
                {
                    Later(SendRequestDelay, OfflineRefreshDelay);
                }

                break;
            case ListenType.UnFriend:
                if (ok)
                {
                    SendRequestForGetAllTypeFriend("Accept");
                }
                else
                {
                    NativeToast(message);
                }

                break;
            case ListenType.Block_Unblock:
                OnBlockResult(ok, message);
                break;
            case ListenType.PendingFrdRequest:
                // The reply is written back to text to turn it into a typed list. If that fails,
                // nothing is published and listeners keep what they had.
                if (Json.TryDeserialize<AllPendingSendRequest>(Json.Write(reply), out var pending))
                {
                    foreach (var entry in pending.data)
                    {
                        // Names are decoded before the list is published, so listeners get plain
                        // text and must not decode again.
                        entry.user_name = Utility.FromBase64String(entry.user_name);
                    }

                    GlobalGameManager.instance?.SendPendingRequestFriendData(pending);
                }

                break;
            case ListenType.BlockListRes:
                if (Json.TryDeserialize<AllBlockFriends>(Json.Write(reply), out var blocks))
                {
                    // Kept with Base64 names, because InitBlockedFriend decodes each one when it
                    // fills a row. Decoding here as well would spoil them. The recent players
                    // below follow the same rule.
                    allBlockFriends = blocks;
                    RefreshBlockList();
                    GlobalGameManager.instance?.SendEventBlockListData(blocks);
                }

                break;
            case ListenType.RecentPlayers:
                if (Json.TryDeserialize<AllRecentPlayers>(Json.Write(reply), out var recent))
                {
                    allRecentPlayers = recent;
                    ShowRecentPlayers();
                }

                break;
        }
    }

    /// <summary>
    /// An empty id is refused first, so a reply without a playerId cannot match an entry whose id
    /// is empty too.
    /// </summary>
    private bool IsFriend(string playerId) => playerId.Length > 0 && allFriendsData.data.Any(f => f.playerId == playerId);

    private void OnFriendList(JsonObject reply)
    {
        // Both requests go out before the list is read, so they are sent even when it cannot be
        // parsed.
        SendRequestForPendingSendRequest();
        GetAllBlockFriends();
        if (!Json.TryDeserialize<AllFriendstData>(Json.Write(reply), out var list))
        {
            return;
        }

        foreach (var entry in list.data)
        {
            // Decoded once, here, because SocialFriendScript.Init shows user_name as it is.
            entry.user_name = Utility.FromBase64String(entry.user_name);
        }

        // Replaced only after parsing and decoding succeeded. The same field takes accepted
        // friends and incoming requests; IsFriendTypeRequest decides below which view is drawn
        // from it.
        allFriendsData = list;
        if (!IsFriendTypeRequest)
        {
            SpawnMyData();
        }
        else if (FriendRequestScreen.ActiveSelf)
        {
            // The open panel shows the requests that just came, not the list from before it opened.
            ShowFriendRequestScreen(true);
        }

        if (GlobalGameManager.instance is { } app)
        {
            app.SendFriendData(list);
            app.allSpectatData.Clear();
        }
    }

    private void OnNotification(JsonObject reply, string message)
    {
        // A notification without a type cannot be sorted, so it is ignored.
        if (!reply.ContainsKey("type"))
        {
            return;
        }

        // Null when data is missing or is not an object; the cases that need it test for that.
        var data = reply["data"] as JsonObject;
        var lower = message.ToLowerInvariant();
        switch (SocketPayloadText.TextOf(reply["type"]))
        {
            case "FriendRequest":
                // The game's own text replaces the server's only for a request just received,
                // which also reloads the pending and block lists.
                if (lower.Contains("you received", StringComparison.Ordinal))
                {
                    SendRequestForPendingSendRequest();
                    GetAllBlockFriends();
                    Toast(GameText.gameTextData.validationsText.friendRequestReceive);
                }
                else
                {
                    Toast(message);
                }

                break;
            case "friendRequestAction":
                Later(SendRequestDelay, ActionRefreshDelay);
                // An acceptance reloads the list without a toast; other outcomes show the server's
                // message.
                if (!lower.Contains("request accepted", StringComparison.Ordinal))
                {
                    Toast(message);
                }

                break;
            case "unFriend":
                Later(SendRequestDelay, ActionRefreshDelay);
                break;
            case "matchStarted":
                if (CustomToastMessage.instance is { IsAlive: true } toast && data != null)
                {
                    toast.ShowPlayerToastMessage(true, SocketPayloadText.TextOf(data["user_name"]),
                        GameText.gameTextData.validationsText.YourFriendStartedMatchText, SocketPayloadText.TextOf(data["playerImage"]),
                        SocketPayloadText.TextOf(data["profileFrameId"]));
                }

                // Outside the toast's condition, so the list is reloaded even when no toast could
                // be shown.
                Later(SendRequestDelay, MatchRefreshDelay);
                break;
            case "receivedMessage":
                FriendMessageHandler.instance?.UpdateNewMessage(reply);
                break;
            case "GiftReceived":
                SendRequestToGetSystemMessage();
                break;
            case "GiftRequestReceived":
                if (CustomToastMessage.instance is { IsAlive: true } gift && data != null)
                {
                    gift.ShowPlayerToastMessage(true, SocketPayloadText.TextOf(data["userName"]),
                        GameText.gameTextData.validationsText.HasSentYouAGiftText, SocketPayloadText.TextOf(data["playerImage"]),
                        SocketPayloadText.TextOf(data["profileFrameId"]));
                }

                break;
            case "Maintenance":
                OnMaintenance(data);
                break;
            default:
                // Room invites are recognised by the type inside data, not by the outer one, so
                // they land in the default case. Other unknown types do nothing.
                if (data != null && SocketPayloadText.TextOf(data["type"]) == "ChatRoomInvite" && CustomToastMessage.instance is { IsAlive: true } room)
                {
                    var name = Utility.FromBase64String(SocketPayloadText.TextOf(data["user_name"]));
                    room.ShowChatRoomInviteToastMessage(true, name,
                        string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.gameTextData.chatRoomText.roomInviteRecievedNotification, name),
                        SocketPayloadText.TextOf(data["playerImage"]), SocketPayloadText.TextOf(data["profileFrameId"]),
                        SocketPayloadText.TextOf(data["chatRoomId"]));
                }

                break;
        }
    }

    private static void OnMaintenance(JsonObject? data)
    {
        // Without data or a live menu the notice is skipped and isUpdateVersion keeps its value.
        if (data == null || MainMenuController.instance is not { IsAlive: true } menu)
        {
            return;
        }

        // The text "1" starts maintenance: the message appears and its OK button quits the game.
        // Another value ends it by clearing the flag and removing the message screen.
        if (SocketPayloadText.TextOf(data["maintainance"]) == "1")
        {
            menu.isUpdateVersion = true;
            var english = GlobalGameManager.instance?.IsEnglishSelected() ?? true;
            // The language picks the key, English when there is no game manager. The odd spelling
            // of these keys is part of the message format and must stay.
            var text = Utility.FromBase64String(SocketPayloadText.TextOf(data[english ? "maintainanceMsg" : "maintainanceMsgArabic"]));
            menu.ShowMessage(text, () => Engine.Hosting.Host.Current?.Quit(), "OK");
        }
        else
        {
            menu.isUpdateVersion = false;
            menu.DestroyScreen(MainMenuScreens.Message);
        }
    }

    private void OnSystemMessages(JsonObject reply, bool ok)
    {
        var texts = GameText.gameTextData.messageText;
        // messageAction tells which action led to this reply. Only 4 to 7 have a text; for example
        // 4 shows giftClaimed, while 3 gives null and no toast.
        var toast = messageAction switch
        {
            4 => texts.giftClaimed,
            5 => texts.giftRejected,
            6 => texts.requestAccepted,
            7 => texts.requestRejected,
            _ => null,
        };
        if (toast != null)
        {
            Toast(toast);
        }

        // Reset so that the next system-message reply does not show the same toast again. The
        // range starts at 3, which has no toast but is cleared too.
        if (messageAction is >= 3 and <= 7)
        {
            messageAction = 0;
        }

        if (ok)
        {
            allSystemMessage = reply;
        }
        else
        {
            allSystemMessage = null;
            // Set after the reset above, so the 9 survives this call. Being outside 3 to 7, it
            // shows no toast and is not cleared by the next reply here.
            messageAction = 9;
        }

        // The open list shows what came; an unsuccessful reply empties it.
        Messaging.SystemMessageHandler.instance?.ShowSystemMessage(ok ? reply : null);
    }

    private void OnBlockResult(bool ok, string message)
    {
        if (!ok)
        {
            NativeToast(message);
            return;
        }

        // Blocking can change both lists, so both are asked for again before the text is looked
        // at; a text that matches neither phrase below still refreshes them.
        GetAllBlockFriends();
        SendRequestForGetAllTypeFriend("Accept");
        // The unblock text holds the block text, so it is tested first.
        var lower = message.ToLowerInvariant();
        // "unblock successful" contains both "unblock succ" and "block succ", so with the tests
        // swapped an unblock would be announced as a block.
        if (lower.Contains("unblock succ", StringComparison.Ordinal))
        {
            Toast(GameText.gameTextData.validationsText.unblockSuccess);
        }
        else if (lower.Contains("block succ", StringComparison.Ordinal))
        {
            Toast(GameText.gameTextData.validationsText.blockSuccess);
        }
    }
}
