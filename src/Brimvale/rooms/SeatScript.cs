/*
 * Shows a microphone seat and turns taps on it into requests. Build creates the nodes once,
 * InitSeat fills them from a seat record and can be called again for each new state, and ResetSeat
 * empties and hides the seat. The looked-up member in playerData decides between the free and the
 * occupied look. Taking or leaving a seat only sends a request through the socket handler; the
 * view changes when InitSeat is next called. The other part of the class builds the video view and
 * keeps it in step with the occupant.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// One microphone seat of the joined room: its number and a take-the-mic button when free, the seated member's
/// picture and name when taken, with a speaking mark. A tap takes the seat, opens the occupant's profile, or on
/// one's own seat offers to leave it.
/// </summary>
public sealed partial class SeatScript : Behaviour
{
    /// <summary>
    /// Null before the first InitSeat and after ResetSeat, so the tap handlers test it before use.
    /// </summary>
    public Seat? seatData;
    /// <summary>
    /// Null for a free seat, and also when the seat names a player the room's member lookup does
    /// not find; such a seat shows the free look.
    /// </summary>
    public PlayerList? playerData;
    public int seatNumber;
    public Image profilePic = null!;
    public Label txtSeatNumber = null!;
    public Label txtName = null!;
    public Node ProfileObject = null!;
    public Node MicObject = null!;
    public Node indicator = null!;
    public Node emojiContainer = null!;

    /// <summary>The occupant's video, over his picture while it runs; a tap opens it full-screen.</summary>
    public Node videoRenderObject = null!;
    public RawImage videoPicture = null!;

    public const float EmojiSeconds = 4;

    private Coroutine? _emoji;

    /// <summary>
    /// The static instance may still refer to a destroyed handler, so it counts as missing unless
    /// it is alive.
    /// </summary>
    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    /// <summary>
    /// The index starts at 0 and the node name at 1, so index 0 gives "Seat1".
    /// </summary>
    public static SeatScript Build(Node parent, int index)
    {
        var palette = UiStyle.Current;
        var node = parent.AddChild("Seat" + (index + 1));
        node.SizeDelta = new Vector2(170, 210);
        var script = node.AddComponent(new SeatScript());
        script.indicator = node.AddChild("indicator").Place(0.5f, 0f, 160, 160, 0, -10);
        // The ring is wider than the 140 disc it surrounds, so it is kept out of tap detection.
        script.indicator.AddComponent(new Image { Color = Color.Clear, CornerRadius = 80, OutlineColor = Color.Hex("#3DCB6C"), OutlineThickness = 8, RaycastTarget = false });
        script.indicator.SetActive(false);
        script.MicObject = node.AddChild("MicObject").Place(0.5f, 0f, 140, 140);
        script.MicObject.AddComponent(new Image { Color = palette.Panel.WithAlpha(0.75f), CornerRadius = 70, OutlineColor = palette.Accent.WithAlpha(0.6f), OutlineThickness = 4 });
        script.txtSeatNumber = UiStyle.Label(script.MicObject, "Number", "", UiStyle.HeadingSize, palette.MutedText);
        script.txtSeatNumber.Node.Stretch();
        script.MicObject.AddComponent(new Button()).OnClick += script.TakeSeat;
        script.ProfileObject = node.AddChild("ProfileObject").Place(0.5f, 0f, 140, 140);
        script.profilePic = UiStyle.Avatar(script.ProfileObject, "profilePic", 140);
        script.profilePic.Node.Stretch();
        script.ProfileObject.AddComponent(new Image { Color = Color.Clear, CornerRadius = 70 });
        script.ProfileObject.AddComponent(new Button()).OnClick += script.OnClickOnProfile;
        script.txtName = UiStyle.Label(node, "Name", "", UiStyle.SmallSize * 0.8f, Color.White);
        script.txtName.Node.Place(0.5f, 1f, 170, 50);
        script.BuildVideoView(node);
        script.emojiContainer = node.AddChild("emojiContainer").Place(0.5f, 0f, 140, 140);
        return script;
    }

    /// <summary>
    /// Hides the whole seat; InitSeat turns the node on again.
    /// </summary>
    public void ResetSeat()
    {
        seatData = null;
        playerData = null;
        indicator.SetActive(false);
        Node.SetActive(false);
    }

    public void InitSeat(Seat seat, int no)
    {
        seatData = seat;
        seatNumber = no;
        Node.SetActive(true);
        Log.Info("Joined Seat Player " + RoomIds.Text(seat.playerId));
        // The lookup takes the id as text, so 1234.0 is passed as "1234"; an id of 0 or less is
        // not looked up at all.
        playerData = seat.playerId > 0 ? Rooms?.GetPlayerData(RoomIds.Text(seat.playerId)) : null;
        var occupied = playerData != null;
        ProfileObject.SetActive(occupied);
        MicObject.SetActive(!occupied);
        if (!occupied)
        {
            // An occupied seat keeps the mark as IndicateSpeaking last set it, so a room update
            // does not switch it off in mid-speech.
            indicator.SetActive(false);
        }

        // An occupied seat keeps its video view as the video events left it.
        if (seat.playerId <= 0 && !occupied)
        {
            // A seat whose player id is set but whose member was not found is left alone here too.
            videoRenderObject.SetActive(false);
        }

        // Needs seatData and playerData already set, and stands before the return for free seats
        // so that the video tap is rebound for them as well.
        FollowVideo();

        Utility.UpdateRTLText(txtSeatNumber, no.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (playerData is not { } member)
        {
            Utility.UpdateRTLText(txtName, RoomTexts.Get("Seat") + " " + no);
            return;
        }

        var name = Utility.FromBase64String(member.user_name);
        Log.Info("Joined Player Name " + name);
        Utility.UpdateRTLText(txtName, name);
        UiStyle.ShowAvatar(profilePic, member.profilePicImg, name);
        // The name and any picture already loaded are shown first; a download starts only when the
        // record has an address but no picture.
        if (member.profilePicImg == null && member.imgUrl.Length > 0)
        {
            RecordLookups.RequestPicture(member.imgUrl, picture =>
            {
                // The seat may have been destroyed while the download ran.
                if (profilePic.IsAlive)
                {
                    UiStyle.ShowAvatar(profilePic, picture ?? GlobalGameManager.instance?.defaultSprite, name);
                }
            });
        }
    }

    /// <summary>Asks for this free seat; the mic opens with the room update that seats the player, not before.</summary>
    public void TakeSeat()
    {
        if (seatData is not { } seat || Rooms is not { } rooms)
        {
            return;
        }

        // Tested before the seat check, so a banned player gets the message whether or not he is
        // seated.
        if (rooms.IsPlayerBannedFromChat(RoomIds.MyPlayerId))
        {
            Account.NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.chatRoomText.bannedMessage);
            return;
        }

        // A player who already holds a seat cannot ask for a second one; the tap is ignored
        // without a message.
        if (JoinedChatScreen.instance is { IsJoinedSeat: true })
        {
            return;
        }

        Log.Info("Taking seat....");
        rooms.JoinSeat(seat);
    }

    public void OnClickOnProfile()
    {
        // Decided from seatData alone, so one's own seat offers to leave it even when playerData
        // is null.
        if (IsMe())
        {
            JoinedChatScreen.instance?.ShowLeaveRoomTips(true, this);
            return;
        }

        if (playerData != null)
        {
            JoinedChatScreen.instance?.ShowPlayerProfile(playerData);
        }
    }

    /// <summary>
    /// Asks first; the mic, the seat and the tips are touched only in the callback for Yes.
    /// </summary>
    public void LeaveMic()
    {
        var texts = GameText.gameTextData;
        MainMenuController.instance?.ShowMessage(texts.chatRoomText.askLeaveSeat, () =>
        {
            // Muted before the leave request goes out, so the mic does not stay open while the
            // request is under way.
            AgoraVideoChatManager.Instance?.ToggleRoomMicMute(true);
            // Read when the player answers, not when he is asked: ResetSeat may have cleared it in
            // between.
            if (seatData != null)
            {
                Rooms?.LeaveSeat(seatData);
            }

            JoinedChatScreen.instance?.ShowLeaveRoomTips(false, this);
        }, null, texts.messageText.Yes, texts.messageText.Cancel);
    }

    public void ShowProfileDetails()
    {
        if (IsMe())
        {
            MainMenuController.instance?.ShowScreen(MainMenuScreens.PlayerProfile);
            return;
        }

        if (GlobalGameManager.instance is { } app && seatData != null)
        {
            // Set before the screen is shown, so the id is in place when that screen comes up.
            app.otherPlayerId = RoomIds.Text(seatData.playerId);
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    /// <summary>Shows emoji <paramref name="emojiIndex"/> of the room set for four seconds; a new one replaces it.</summary>
    public void ShowEmoji(double emojiIndex)
    {
        // The cast drops the fraction, so 2.9 becomes 2; an index below 0 or from EmojiArt.Count
        // up is then ignored.
        var index = (int)emojiIndex;
        if (index is < 0 or >= EmojiArt.Count)
        {
            return;
        }

        ChatRoomUiManager.Empty(emojiContainer);
        if (_emoji != null)
        {
            // Without this the old timer would end during the new emoji's time and set _emoji to
            // null, losing the handle needed to stop the new timer.
            StopCoroutine(_emoji);
        }

        // The last of the set is drawn wider than the faces, so it is shown smaller and to the right.
        var last = index == EmojiArt.Count - 1;
        var emoji = EmojiArt.Create(emojiContainer, index, 140).Place(0.5f, 0.5f, 140, 140, last ? 19 : 0, 0);
        emoji.Scale = new Vector2(last ? 0.6f : 0.7f);
        _emoji = StartCoroutine(ClearEmoji(emoji));
    }

    private System.Collections.IEnumerator ClearEmoji(Node emoji)
    {
        yield return new WaitForSeconds(EmojiSeconds);
        // A newer emoji may have emptied the container already.
        if (emoji.IsAlive)
        {
            Node.Destroy(emoji);
        }

        _emoji = null;
    }

    public bool HasEmoji => emojiContainer.Children.Any(c => c.IsAlive);

    /// <summary>
    /// A seat without a known member shows no mark, even when isShow is true.
    /// </summary>
    public void IndicateSpeaking(bool isShow, int vol) => indicator.SetActive(isShow && playerData != null);

    public bool IsMe() => seatData != null && RoomIds.Text(seatData.playerId) == RoomIds.MyPlayerId;

    public Seat? GetSeatData() => seatData;
}
