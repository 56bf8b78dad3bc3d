/*
 * Builds five notice panels, all hidden at first, and shows or hides each through its own Show
 * method, which takes a flag and also serves as the closing path. A Show call sets the music
 * volume, switches the panel and fills its texts; pictures may arrive later through a callback.
 * Panel buttons hide their notice first and then pass the answer to the chat manager, the menu
 * socket or the team screen. Awake publishes the component as the static instance and builds the
 * panels, so the Show methods need it to have run.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>
/// The in-screen notices: the plain toast that closes itself after 4 s, the video-call notice, the chat-room
/// invitation, the player notice and the team invitation. While one is up the music plays at a tenth of its volume.
/// </summary>
public sealed class CustomToastMessage : Behaviour
{
    /// <summary>
    /// Shared by the plain toast and the player notice; the notices with buttons set no timer.
    /// </summary>
    public const float ToastSeconds = 4f;
    public const float DuckedVolume = 0.1f;

    public Node ToastMessagePopup = null!;
    public Label txtMessage = null!;

    public Node VideoCallActionTostMsg = null!;
    public Label txtFrdName = null!;
    public Label txtCallInfo = null!;
    public Label txtJoinBtn = null!;
    public Label txtCancleBtn = null!;
    public Image frdPic = null!;

    public Node PlayerRecievePopup = null!;
    public Label txtPlayerName = null!;
    public Label txtPlayerInfo = null!;
    public Image playerPic2 = null!;
    public Image playerFrame2 = null!;

    public Node RoomInviteActionTostMsg = null!;
    public Label txtInvetPlayerName = null!;
    public Label txtInviteMessage = null!;
    public Label txtJoinRoomBtn = null!;
    public Label txtCancleRoomBtn = null!;
    public Image frdInvitePlayerPic = null!;
    public Image frdInvitePlayerFrame = null!;

    public Node teamInvitePopUp = null!;
    public Label txtTeamTitle = null!;
    public Label txtTeamPlayerInfo = null!;
    public Image teamPlayerPic2 = null!;
    public Image teamPlayerFrame2 = null!;
    public Label modeText = null!;
    public Label betAmountText = null!;

    /// <summary>
    /// Carries the room from the invitation to JoinChatRoom. Hiding the invitation leaves it
    /// untouched, so it can still be read after the notice has closed.
    /// </summary>
    public string chatRoomId = "";

    public static CustomToastMessage? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        // Build is skipped when the toast panel is already assigned. In that case the other
        // panels, labels and images must be assigned as well, since only Build fills them here.
        if (ToastMessagePopup == null)
        {
            Build();
        }
    }

    protected override void OnDestroy()
    {
        // A later component may have taken over the static reference in its own Awake; only the
        // current holder clears it.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowNormalToastMessage(bool IsShow, string? message)
    {
        Duck(IsShow);
        ToastMessagePopup.SetActive(IsShow);
        Utility.UpdateRTLText(txtMessage, message);
        if (IsShow)
        {
            // Earlier closes stay pending on purpose: each toast's own close runs 4 s after it.
            Invoke(closeToastMsg, ToastSeconds);
        }
    }

    /// <summary>
    /// Closing runs through the same method, so it also restores the volume and empties the text.
    /// Passing false schedules no further close.
    /// </summary>
    public void closeToastMsg() => ShowNormalToastMessage(false, "");

    public void ShowCallToastMessage(bool isShow, string? name, string? message, string? picUrl)
    {
        // The player's video-chat setting blocks showing only; a hide call still passes, so a
        // notice already on screen can be closed. Without a manager the comparison is null ==
        // false, which is false, and the notice shows.
        if (isShow && (GlobalGameManager.instance?.settingsData.isVideoChatOn == false))
        {
            return;
        }

        Duck(isShow);
        VideoCallActionTostMsg.SetActive(isShow);
        Utility.UpdateRTLText(txtFrdName, name);
        Utility.UpdateRTLText(txtCallInfo, message);
        // The button labels are built empty and get their words here on each call, unlike the team
        // notice, whose buttons are filled once in Build.
        var texts = GameText.gameTextData.messageText;
        Utility.UpdateRTLText(txtJoinBtn, texts.joinBtnText);
        Utility.UpdateRTLText(txtCancleBtn, texts.Cancel);
        SetPicture(frdPic, picUrl, name);
    }

    public void JoinVideoCall()
    {
        // The notice closes before the answer is sent, so it disappears even when there is no chat
        // manager. Joining sends 1 and rejecting sends 2.
        ShowCallToastMessage(false, "", "", "");
        Messaging.GlobalChatManager.instance?.TakeActionOnVideoCall(1);
    }

    public void RejectVideoCall()
    {
        ShowCallToastMessage(false, "", "", "");
        Messaging.GlobalChatManager.instance?.TakeActionOnVideoCall(2);
    }

    public void ShowChatRoomInviteToastMessage(bool isShow, string? name, string? message, string? picUrl,
        string? frameId, string? roomId)
    {
        Duck(isShow);
        RoomInviteActionTostMsg.SetActive(isShow);
        // A hide stops here, which keeps chatRoomId and the old texts. JoinChatRoom relies on
        // this, because it hides the notice before it reads the id.
        if (!isShow)
        {
            return;
        }

        chatRoomId = roomId ?? "";
        Utility.UpdateRTLText(txtInvetPlayerName, name);
        Utility.UpdateRTLText(txtInviteMessage, message);
        var texts = GameText.gameTextData.messageText;
        Utility.UpdateRTLText(txtJoinRoomBtn, texts.joinBtnText);
        Utility.UpdateRTLText(txtCancleRoomBtn, texts.Cancel);
        SetPicture(frdInvitePlayerPic, picUrl, name);
        SetFrame(frdInvitePlayerFrame, frameId);
    }

    public void JoinChatRoom()
    {
        ShowChatRoomInviteToastMessage(false, "", "", "", "", "");
        if (Menu.MainMenuController.instance is { IsAlive: true } menu)
        {
            menu.ShowScreen(Platform.MainMenuScreens.LoadingScreen);
            menu.ShowScreen(Platform.MainMenuScreens.ChatRoomScreen);
        }

        // Independent of the menu check above: the request goes out whenever the socket is alive,
        // even if no screen could be opened.
        if (Net.MainMenuSocketController.instance is { IsAlive: true } socket)
        {
            socket.SendRequestToJoinChatRoom(chatRoomId);
        }
    }

    public void RejectChatRoom() => ShowChatRoomInviteToastMessage(false, "", "", "", "", "");

    /// <summary>
    /// The player notice has no button, so it closes itself like the plain toast and gives the music back.
    /// </summary>
    public void ShowPlayerToastMessage(bool isShow, string? name, string? message, string? picUrl, string? frameId)
    {
        Duck(isShow);
        PlayerRecievePopup.SetActive(isShow);
        // The name arrives as Base64 here, while the call and room notices take theirs as it is.
        // The decoded form serves both the label and the initials SetPicture may fall back to.
        var playerName = Utility.FromBase64String(name);
        Utility.UpdateRTLText(txtPlayerName, playerName);
        Utility.UpdateRTLText(txtPlayerInfo, message);
        SetPicture(playerPic2, picUrl, playerName);
        SetFrame(playerFrame2, frameId);
        if (isShow)
        {
            // Only the newest notice's timer may run. With one shown at 0 s and another at 3 s,
            // the close due at 4 s is dropped and the panel closes at 7 s.
            CancelInvoke(ClosePlayerToast);
            Invoke(ClosePlayerToast, ToastSeconds);
        }
    }

    public void ShowTeamInviteToastMessage(bool isShow, string? title, string? message, string? picUrl,
        string? frameUrl, string? mode, string? betValue)
    {
        Duck(isShow);
        teamInvitePopUp.SetActive(isShow);
        var teamTitle = Utility.FromBase64String(title);
        Utility.UpdateRTLText(txtTeamTitle, teamTitle);
        Utility.UpdateRTLText(txtTeamPlayerInfo, message);
        Utility.UpdateRTLText(modeText, mode);
        Utility.UpdateRTLText(betAmountText, betValue);
        SetPicture(teamPlayerPic2, picUrl, teamTitle);
        // This frame comes as a picture address and goes through Deliver, not as an id for
        // SetFrame. An empty address leaves the frame image as it is.
        if (!string.IsNullOrEmpty(frameUrl))
        {
            Deliver(teamPlayerFrame2, frameUrl);
        }
    }

    public void AcceptTeamInvite()
    {
        // The joining flag and team mode are set before the team screen opens; the join itself
        // follows one second later. Without a manager the flags are skipped and the rest still
        // runs.
        if (GlobalGameManager.instance is { } manager)
        {
            manager.isRoomJoining = true;
            manager.gameMode = GameMode.TEAM;
        }

        ShowTeamInviteToastMessage(false, "", "", "", "", "", "");
        Menu.TeamSelectionScript.OpenForInvitation();
        // JoinInvitedRoom sends nothing once the team screen is gone.
        Invoke(Menu.TeamSelectionScript.JoinInvitedRoom, 1f);
    }

    public void RejectTeamInvite() => ShowTeamInviteToastMessage(false, "", "", "", "", "", "");

    public void OnPicDownloaded(Texture? downloadedTex, Image? pic)
    {
        // The reply can come after the image was destroyed, or without a texture. Either way
        // nothing is drawn and the image keeps what it had.
        if (downloadedTex != null && pic is { IsAlive: true })
        {
            UiStyle.ShowAvatar(pic, downloadedTex, null);
        }
    }

    /// <summary>
    /// Needs no arguments, so the same method can be given to both Invoke and CancelInvoke, which
    /// is how a pending close is found again.
    /// </summary>
    private void ClosePlayerToast() => ShowPlayerToastMessage(false, "", "", "", "");

    private static void Duck(bool isShow)
    {
        if (SoundManager.instance is { IsAlive: true } sound)
        {
            // Sets a fixed level instead of scaling the present one, so repeated calls do not make
            // the music quieter each time.
            sound.bgMusic.volume = isShow ? DuckedVolume : 1f;
        }
    }

    // Without a picture the shared default shows, or, while there is none, the name's initials.
    private void SetPicture(Image image, string? picUrl, string? name)
    {
        if (string.IsNullOrEmpty(picUrl))
        {
            UiStyle.ShowAvatar(image, GlobalGameManager.instance?.defaultSprite, name);
            return;
        }

        Deliver(image, picUrl);
    }

    /// <summary>
    /// The callback holds the image it was asked for, so a reply reaches that image whichever
    /// notice is showing by then.
    /// </summary>
    private void Deliver(Image image, string url) =>
        RecordLookups.RequestPicture(url, texture => OnPicDownloaded(texture, image));

    private void SetFrame(Image image, string? frameId)
    {
        // Reads the id as a number with a decimal point in any system language and cuts off the
        // fraction: "3.7" gives 3, "1e3" gives 1000. Null, empty, unreadable and non-finite text
        // give 0, which is still looked up as a frame.
        var number = double.TryParse(string.IsNullOrEmpty(frameId) ? "0" : frameId, NumberStyles.Float,
            CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed) ? (int)Math.Truncate(parsed) : 0;
        if (GlobalGameManager.instance?.GetFrameData(number) is not { } frame)
        {
            return;
        }

        // A sprite already at hand is used at once; otherwise the image name is requested. White
        // replaces the clear colour the frame was built with, without which the picture would stay
        // invisible.
        if (frame.frameSprite is { } sprite)
        {
            image.Texture = sprite;
            image.Color = Color.White;
        }
        else if (!string.IsNullOrEmpty(frame.imgName))
        {
            // With no live menu the prefix is empty and the image name alone is requested.
            var baseUrl = Menu.MainMenuController.instance is { IsAlive: true } menu ? menu.pro_frameUrl : "";
            RecordLookups.RequestPicture(baseUrl + frame.imgName, texture =>
            {
                if (texture != null && image.IsAlive)
                {
                    image.Texture = texture;
                    image.Color = Color.White;
                }
            });
        }
    }

    private void Build()
    {
        var palette = UiStyle.Current;
        var root = Node;
        ToastMessagePopup = root.AddChild("ToastMessagePopup");
        ToastMessagePopup.Place(0.5f, 1f, 900, 140, 0, -120);
        // The radius of 70 is half the height of 140, which makes the ends fully round.
        var pill = ToastMessagePopup.AddComponent(new Image { Color = new Color(0.08f, 0.1f, 0.16f, 0.92f), CornerRadius = 70, RaycastTarget = false });
        pill.OutlineColor = palette.Accent.WithAlpha(0.6f);
        txtMessage = UiStyle.Label(ToastMessagePopup, "txtMessage", "", UiStyle.SmallSize, Color.White);
        txtMessage.Node.Stretch(40, 12, 40, 12);
        ToastMessagePopup.SetActive(false);

        // The call notice discards its frame image, which therefore stays clear.
        VideoCallActionTostMsg = Notice(root, "VideoCallActionTostMsg", palette, out frdPic, out _, out txtFrdName, out txtCallInfo);
        (txtJoinBtn, txtCancleBtn) = Buttons(VideoCallActionTostMsg, palette, "JoinBtn", JoinVideoCall, "CancelBtn", RejectVideoCall);

        PlayerRecievePopup = Notice(root, "PlayerRecievePopup", palette, out playerPic2, out playerFrame2, out txtPlayerName, out txtPlayerInfo);

        RoomInviteActionTostMsg = Notice(root, "RoomInviteActionTostMsg", palette, out frdInvitePlayerPic, out frdInvitePlayerFrame,
            out txtInvetPlayerName, out txtInviteMessage);
        (txtJoinRoomBtn, txtCancleRoomBtn) = Buttons(RoomInviteActionTostMsg, palette, "JoinBtn", JoinChatRoom, "CancelBtn", RejectChatRoom);

        teamInvitePopUp = Notice(root, "teamInvitePopUp", palette, out teamPlayerPic2, out teamPlayerFrame2, out txtTeamTitle, out txtTeamPlayerInfo);
        // Buttons hang from the bottom edge, so the extra height makes room for the mode and bet
        // row at 190 to 238. At the usual 300 the buttons would start at 300 - 24 - 90 = 186 and
        // cover it; at 420 they start at 306.
        teamInvitePopUp.SizeDelta = new Vector2(960, 420);
        modeText = UiStyle.Label(teamInvitePopUp, "modeText", "", UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Auto);
        modeText.Node.Place(0f, 0f, 330, 48, 230, 190);
        betAmountText = UiStyle.Label(teamInvitePopUp, "betAmountText", "", UiStyle.SmallSize, UiStyle.Gold.Darken(0.2f), HorizontalAlign.Auto);
        betAmountText.Node.Place(0f, 0f, 330, 48, 580, 190);
        var (accept, reject) = Buttons(teamInvitePopUp, palette, "AcceptBtn", AcceptTeamInvite, "RejectBtn", RejectTeamInvite);
        var texts = GameText.gameTextData.messageText;
        Utility.UpdateRTLText(accept, texts.Yes);
        Utility.UpdateRTLText(reject, texts.No);

        // Arabic notices read from the right: picture, texts and buttons change sides.
        foreach (var panel in new[] { VideoCallActionTostMsg, PlayerRecievePopup, RoomInviteActionTostMsg, teamInvitePopUp })
        {
            // Only direct children are passed on, so this must come after the last label and
            // button has been added.
            foreach (var child in panel.Children)
            {
                UiStyle.Mirror(child, UiStyle.IsRightToLeft);
            }
        }
    }

    private static Node Notice(Node root, string name, ThemePalette palette, out Image picture, out Image frame,
        out Label title, out Label info)
    {
        var panel = UiStyle.Panel(root, name, palette).Node;
        panel.Place(0.5f, 0f, 960, 300, 0, 60);
        // The frame added next is 184 wide at offset 28 against the picture's 160 at 40, so it
        // stands out by 12 on each side. Change the sizes and offsets together.
        picture = UiStyle.Avatar(panel, "Pic", 160);
        picture.Node.Place(0f, 0f, 160, 160, 40, 40);
        // A frame stays invisible until a frame picture arrives.
        frame = panel.AddChild("Frame").Place(0f, 0f, 184, 184, 28, 28).AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        title = UiStyle.Label(panel, "Name", "", UiStyle.BodySize, palette.Text, HorizontalAlign.Auto);
        title.Node.Place(0f, 0f, 700, 64, 230, 40);
        info = UiStyle.Label(panel, "Info", "", UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Auto);
        info.Node.Place(0f, 0f, 700, 90, 230, 104);
        panel.SetActive(false);
        return panel;
    }

    private static (Label, Label) Buttons(Node panel, ThemePalette palette, string yesName, Action yes, string noName, Action no)
    {
        var yesButton = UiStyle.Button(panel, yesName, "", palette);
        yesButton.Node.Place(1f, 1f, 240, 90, -290, -24);
        yesButton.OnClick += yes;
        var noButton = UiStyle.Button(panel, noName, "", palette, primary: false);
        noButton.Node.Place(1f, 1f, 240, 90, -30, -24);
        noButton.OnClick += no;
        // Returns the captions, yes first, for the caller to fill. This depends on UiStyle.Button
        // creating a child called "Text" that holds a Label; without it the lookup throws while
        // the panels are being built.
        return (yesButton.Node.Find("Text")!.GetComponent<Label>()!, noButton.Node.Find("Text")!.GetComponent<Label>()!);
    }
}
