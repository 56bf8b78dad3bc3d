/*
 * Runs the screen of a joined chat room, from building its controls to leaving. Build makes the
 * node tree, fills the screen's fields and attaches the screen last, since OnEnable uses those
 * fields without null checks. OnEnable subscribes to the room handler and the voice wrapper,
 * clears the state of the previous visit and draws what is known of the current room; OnDisable
 * takes the same subscriptions back. In between, each room update passes through
 * OnChattingRoomDataUpdate, which refills the seats, redraws the members and buttons and opens or
 * closes the player's mic and video. Clicks only send requests or open screens and panels, and
 * LeaveRoom reports the video time before it asks the server to let the player go.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The joined room: its name, owner id, picture, announcement and theme, the microphone seats, the strip of the
/// members present, the owner's or the visitor's buttons, and leaving. It never changes room state itself: every
/// change arrives as a whole new room from <see cref="ChatRoomSocketHandler"/>.
/// </summary>
public sealed partial class JoinedChatScreen : Behaviour
{
    /// <summary>
    /// Build makes this many seats, in rows of five, and an update is laid onto them only when it
    /// lists no more than this.
    /// </summary>
    public const int MaxSeats = 10;
    /// <summary>
    /// How far the announcement slides to either side of initialPos. With WelcomeSeconds at 6 that
    /// is about 133 units a second.
    /// </summary>
    public const float WelcomeDistance = 800;
    public const float WelcomeSeconds = 6;

    /// <summary>
    /// The enabled screen, or null. OnDisable clears it only while it still points to the same
    /// screen.
    /// </summary>
    public static JoinedChatScreen? instance { get; private set; }

    /// <summary>
    /// Index i shows seats[i] of the latest update, so the order set in Build must not change.
    /// </summary>
    public List<SeatScript> allSeats = [];
    /// <summary>
    /// The latest update, replaced as a whole. It is stored even when the update misses the player,
    /// in which case the seats and member strip still show the one before.
    /// </summary>
    public JoinedRoomData joinedRoomData = new();
    /// <summary>
    /// Worked out anew from the seats of each update that contains the player; clicks never set it
    /// directly.
    /// </summary>
    public bool IsJoinedSeat;
    public LanguageType language;
    public Image background = null!;
    public Label txtRoomName = null!;
    public Label txtRoomId = null!;
    public Image roomPic = null!;
    public Label txtAnnouncement = null!;
    public Label txtMemberCount = null!;
    public Node memberContainer = null!;
    public Node ownerOptions = null!;
    public Node visitorOptions = null!;
    public Node exitPanel = null!;
    public ChatRoomSettings roomSettings = null!;
    /// <summary>
    /// The announcement's resting place, and the point both halves of its slide are measured from.
    /// </summary>
    public Vector2 initialPos = new(0, -30);
    public bool IsMove;
    public Node micButton = null!;
    public Node musicButton = null!;
    public MusicHandler musicPanel = null!;
    public Node speakerButton = null!;
    public Node leaveSeatTips = null!;
    public bool isSpeakerMuted;
    public string reportedPlayerId = "";

    /// <summary>A join again is on its way, asked by an update that missed the player.</summary>
    public bool IsRejoining { get; private set; }

    /// <summary>
    /// The seat the tips buttons act on. It is null while the tips are closed, and the buttons then
    /// do nothing.
    /// </summary>
    private SeatScript? _tipsSeat;
    /// <summary>
    /// Whether the player sat in a seat at the last update that contained him. Compared with
    /// IsJoinedSeat, it tells a seat just taken from one already held.
    /// </summary>
    private bool _wasSeated;

    /// <summary>
    /// The slide needs both handles: the coroutine starts each half, while the tween does the
    /// moving and has to be killed separately.
    /// </summary>
    private Coroutine? _welcome;
    private Tween? _welcomeTween;

    /// <summary>
    /// Null when the handler is missing or no longer alive, so requests sent through "Rooms?." are
    /// then dropped without an error.
    /// </summary>
    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    /// <summary>
    /// With no room known this gives a new blank ChatRoom, so callers read it without null checks.
    /// A value written to that blank would be lost, as the next read makes another.
    /// </summary>
    private static ChatRoom Current => ChatRoomSocketHandler.instance?.GetPlayerRoomDetails() ?? new ChatRoom();

    private static string MyId => RoomIds.MyPlayerId;

    protected override void OnEnable()
    {
        // Set first, so code called further down that looks the screen up already finds this one.
        instance = this;
        var menu = MainMenuController.instance;
        menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        menu?.DestroyScreen(MainMenuScreens.FilterRoomScreen);
        if (FireBaseAnalyticsIntegration.SharedInstance is { } links)
        {
            links.chatRoomCode = "";
        }

        if (DeepLinkManager.Instance is { IsAlive: true } deepLinks)
        {
            deepLinks.IsJoiningByDeepLink = false;
        }

        if (Rooms is { } rooms)
        {
            rooms.OnJoinedRoomDataFound_Event += OnChattingRoomDataUpdate;
        }

        AgoraVideoChatManager.JoinedRoomScreen = this;
        // These are static events, so they hold on to this screen until OnDisable removes the same
        // handlers.
        AgoraVideoChatManager.OnVideoSpeakerIndicationFound += OnSpeakers;
        AgoraVideoChatManager.OnMicMuted += OnMute;
        StartChat();
        StartVideo();
        // Both flags start each visit afresh. Left over, IsRejoining would hold back a needed
        // join, and _wasSeated would keep the mic shut for a player whose first update already
        // seats him.
        IsRejoining = false;
        _wasSeated = false;
        ShowExitPanel(false);
        musicPanel.Node.SetActive(false);
        leaveSeatTips.SetActive(false);
        ShowRoomSettings(false);
        ShowOnlinePlayersPanel(false);
        BottomProfileScript.ShowScreen(false);
        UpdateProfile();
        UpdateAnnouncement();
        UpdateBackgroud(Current.chatRoomThemeId);
        var mine = Current.IsMyRoom();
        ownerOptions.SetActive(mine);
        visitorOptions.SetActive(!mine);
        // Stopping first keeps a single slide running, and the text goes back to its start because
        // a stopped slide can leave it anywhere along the way.
        StopWelcome();
        txtAnnouncement.Node.AnchoredPosition = initialPos;
        Rooms?.GetInviteFriendList();
        _welcome = StartCoroutine(Welcome());
        DeepLinkManager.Instance?.GenerateSortLink(RoomIds.Text(Current.chatRoomId));
    }

    protected override void OnDisable()
    {
        StopWelcome();
        // If another screen has been enabled in the meantime, its registration must stay, so only
        // this screen's own is cleared. JoinedRoomScreen below follows the same rule.
        if (instance == this)
        {
            instance = null;
        }

        // Reads the instance directly and not through Rooms, which gives null for a handler that
        // is no longer alive, so the subscription is removed in that case too.
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnJoinedRoomDataFound_Event -= OnChattingRoomDataUpdate;
        }

        AgoraVideoChatManager.OnVideoSpeakerIndicationFound -= OnSpeakers;
        AgoraVideoChatManager.OnMicMuted -= OnMute;
        StopChat();
        StopVideo();
        if (AgoraVideoChatManager.JoinedRoomScreen == this)
        {
            AgoraVideoChatManager.JoinedRoomScreen = null;
        }
    }

    /// <summary>The room's voice wrapper, made on first use; it lives beside the app's voice engine.</summary>
    public static AgoraVideoChatManager Voice() =>
        AgoraVideoChatManager.Instance is { IsAlive: true } voice
            ? voice
            : Engine.Hosting.Host.Current!.Root.AddChild("AgoraVideoChatManager").AddComponent(new AgoraVideoChatManager());

    /// <summary>
    /// Accepts plain digits only. "12345" gives 12345, while an empty id, a sign, a space or a
    /// number above 4294967295 gives 0.
    /// </summary>
    public static uint MyUid => uint.TryParse(MyId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var uid) ? uid : 0;

    /// <summary>
    /// Takes over a whole new room. The order matters: the player's presence is checked first, then
    /// the seats are filled, then the voice is joined, and the mic is decided last, once the seat
    /// and any ban are known.
    /// </summary>
    public void OnChattingRoomDataUpdate(JoinedRoomData room)
    {
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        joinedRoomData = room;
        var members = room.data.playerList;
        // An update without the player stops here, before any seat is touched, so what was drawn
        // last stays visible while he joins again.
        if (members.Count == 0 || members.All(m => RoomIds.Text(m.playerId) != MyId))
        {
            // One join again at a time: updates that miss the player while it is on its way ask nothing more.
            if (!IsRejoining)
            {
                IsRejoining = true;
                Rooms?.JoinChatRoom(RoomIds.Text(Current.chatRoomId));
            }

            return;
        }

        // Only an update that contains the player, or a new OnEnable, allows another join to be
        // asked for.
        IsRejoining = false;

        // All seats are emptied before any is filled. If an update lists six seats, the last four
        // would otherwise keep the people they showed before.
        foreach (var seat in allSeats)
        {
            seat.ResetSeat();
        }

        var seats = room.data.seats;
        // A longer list would run past the end of allSeats, so none of it is shown and the seats
        // stay reset.
        if (seats.Count <= MaxSeats)
        {
            for (var i = 0; i < seats.Count; i++)
            {
                // The list counts from 0 and the number handed to the seat from 1, so allSeats[0]
                // gets 1.
                allSeats[i].InitSeat(seats[i], i + 1);
            }
        }

        IsJoinedSeat = seats.Any(s => RoomIds.Text(s.playerId) == MyId);
        // members[0] exists here because an empty list has already returned above. The channel
        // name comes from the update itself, so it does not depend on the room list knowing the
        // room.
        if (room.joinstatus > 0)
        {
            var channel = "VideoRoomChat_" + RoomIds.Text(members[0].chatRoomId);
            // A seat taken or left changes what the back end relays from the player, not the channel he is in.
            Voice().Init(channel, MyUid);
        }
        // A room joined by its id alone learns its name and owner once the room list holds it.
        UpdateProfile();
        UpdateAnnouncement();
        ownerOptions.SetActive(Current.IsMyRoom());
        visitorOptions.SetActive(!Current.IsMyRoom());
        ShowJoinedPlayer();
        OnMembersChanged(room);
        ShowMicBtn();
        var own = AgoraVideoChatManager.Instance;
        if (!IsJoinedSeat)
        {
            // Someone without a seat must send nothing. Both are muted as soon as either is open,
            // and the check spares the calls on later updates when both are already muted.
            if (own != null && !(own.GetMicMuteStatus(MyUid) && own.GetVideoMuteStatus(MyUid)))
            {
                own.ToggleRoomMicMute(true);
                own.ToggleRoomVideoMute(true);
            }
        }
        else if (!_wasSeated && !(ChatRoomSocketHandler.instance?.IsPlayerBannedFromChat(MyId) ?? false))
        {
            // The mic opens with the update that seats the player; a refused seat never opens it.
            own?.ToggleRoomMicMute(false);
        }

        // Stored after the comparison above; set any earlier, it would equal IsJoinedSeat and the
        // mic would never open.
        _wasSeated = IsJoinedSeat;
    }

    public bool IsMeSeatJoined() => IsJoinedSeat;

    public void ShowMicBtn()
    {
        micButton.SetActive(IsJoinedSeat);
        videoButton.SetActive(IsJoinedSeat);
        // Only a seated player's sound reaches the room, so only he gets the music player.
        musicButton.SetActive(IsJoinedSeat);
    }

    /// <summary>
    /// The red bar is not touched here. It follows when OnMicMuted reaches OnMute, so it shows the
    /// reported state and not the click.
    /// </summary>
    public void OnClickOnMicMute() => AgoraVideoChatManager.Instance?.ToggleMicMute();

    /// <summary>The speaker button: every seated player's playback on the room channel at 0, or back at 100.</summary>
    public void OnClickOnSpeaker()
    {
        // The flag and the red bar turn over even when there is no voice wrapper; only the volumes
        // need one.
        isSpeakerMuted = !isSpeakerMuted;
        speakerButton.Find("Muted")?.SetActive(isSpeakerMuted);
        if (AgoraVideoChatManager.Instance is not { } voice)
        {
            return;
        }

        // A playerId above 0 marks a taken seat and also keeps the cast to uint valid. The
        // player's own id is left out, as the volumes concern the others.
        foreach (var seat in joinedRoomData.data.seats.Where(s => s.playerId > 0 && RoomIds.Text(s.playerId) != MyId))
        {
            voice.SetUserVolume((uint)seat.playerId, isSpeakerMuted ? 0 : 100);
        }
    }

    /// <summary>
    /// Clears each occupied seat before lighting it again, so a player missing from the volumes
    /// goes dark and null volumes darken them all. A level of 1 still counts as silence; 2 lights
    /// the seat.
    /// </summary>
    private void OnSpeakers(Dictionary<string, int>? volumes)
    {
        foreach (var seat in allSeats)
        {
            if (seat.GetSeatData() is not { } data)
            {
                continue;
            }

            seat.IndicateSpeaking(false, 0);
            if (volumes != null && volumes.TryGetValue(RoomIds.Text(data.playerId), out var level) && level > 1)
            {
                seat.IndicateSpeaking(true, level);
            }
        }
    }

    /// <summary>
    /// Events for other players arrive here too and are ignored, since the mic button shows only
    /// the player's own state.
    /// </summary>
    private void OnMute(uint uid, bool muted)
    {
        if (uid.ToString(System.Globalization.CultureInfo.InvariantCulture) == MyId)
        {
            micButton.Find("Muted")?.SetActive(muted);
        }
    }

    /// <summary>The tips on one's own seat: leave it, or see one's profile.</summary>
    public void ShowLeaveRoomTips(bool show, SeatScript? seat)
    {
        // Closing forgets the seat even if one is passed in, so a late click cannot act on it.
        _tipsSeat = show ? seat : null;
        leaveSeatTips.SetActive(show);
    }

    public bool IsPlayerSeatJoined(string id) => joinedRoomData.data.seats.Any(s => RoomIds.Text(s.playerId) == id);

    /// <summary>
    /// Gives 0 when the id holds no seat in the latest update.
    /// </summary>
    public double GetJoinedSeatId(string id) => joinedRoomData.data.seats.FirstOrDefault(s => RoomIds.Text(s.playerId) == id)?.chatRoomSeatId ?? 0;

    /// <summary>
    /// Null when the player is not in the latest update, for example after he has left.
    /// </summary>
    public PlayerList? GetJoinedPlayerData(double playerid) => joinedRoomData.data.playerList.FirstOrDefault(p => p.playerId == playerid);

    public JoinedRoomData GetJoinedRoomData() => joinedRoomData;

    public List<SeatScript> GetSeatsScript() => allSeats;

    /// <summary>
    /// Throws the strip away and builds it again from the latest update, so entries keep no state
    /// from one update to the next.
    /// </summary>
    private void ShowJoinedPlayer()
    {
        ChatRoomUiManager.Empty(memberContainer);
        var members = joinedRoomData.data.playerList;
        Utility.UpdateRTLText(txtMemberCount, members.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var member in members)
        {
            var entry = memberContainer.AddChild(RoomIds.Text(member.playerId));
            entry.SizeDelta = new Vector2(96, 96);
            var name = Utility.FromBase64String(member.user_name);
            var avatar = UiStyle.Avatar(entry, "Pic", 96);
            avatar.Node.Stretch();
            UiStyle.ShowAvatar(avatar, member.profilePicImg, name);
            // The avatar is drawn at once with what is at hand. Only a member with an address and
            // no loaded picture costs a request, and if that brings nothing the default sprite is
            // shown.
            if (member.profilePicImg == null && member.imgUrl.Length > 0)
            {
                RecordLookups.RequestPicture(member.imgUrl, picture => UiStyle.ShowAvatar(avatar, picture ?? GlobalGameManager.instance?.defaultSprite, name));
            }

            var ban = entry.AddChild("Ban").Place(1f, 1f, 36, 36);
            ban.AddComponent(new Image { Color = Color.Hex("#E5484D"), CornerRadius = 18, RaycastTarget = false });
            ban.SetActive(member.IsBan());
            // While the player is banned, each update mutes him again. This runs before
            // OnChattingRoomDataUpdate decides on the mic, which makes its own ban check before
            // opening it.
            if (member.IsMe() && member.IsBan())
            {
                AgoraVideoChatManager.Instance?.ToggleRoomMicMute(true);
                AgoraVideoChatManager.Instance?.ToggleRoomVideoMute(true);
            }

            entry.AddComponent(new Image { Color = Color.Clear });
            var shown = member;
            entry.AddComponent(new Button()).OnClick += () => ShowPlayerProfile(shown);
        }
    }

    /// <summary>Oneself opens one's own profile; in one's own room another member opens his card, elsewhere his profile.</summary>
    public void ShowPlayerProfile(PlayerList member)
    {
        if (member.IsMe())
        {
            MainMenuController.instance?.ShowScreen(MainMenuScreens.PlayerProfile);
            return;
        }

        if (Current.IsMyRoom())
        {
            // OnMembersChanged compares this member with later updates and closes the card once he
            // has left the room.
            selectedPlayerProfile = member;
            BottomProfileScript.SetSelectedPlayerData(member);
            return;
        }

        // The id is stored before the screen is asked for, so it already names this member when
        // the screen opens.
        if (GlobalGameManager.instance is { } app)
        {
            app.otherPlayerId = RoomIds.Text(member.playerId);
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    /// <summary>
    /// Reads the handler's current room, not the latest update, and decodes the title from Base64.
    /// </summary>
    public void UpdateProfile()
    {
        var room = Current;
        Utility.UpdateRTLText(txtRoomName, Utility.FromBase64String(room.title));
        Utility.UpdateRTLText(txtRoomId, "ID : " + room.playerId);
        RoomChannel.ShowPicture(roomPic, room);
    }

    public void UpdateAnnouncement()
    {
        var room = Current;
        var texts = GameText.gameTextData.chatRoomText;
        var announcement = Utility.FromBase64String(room.announcement);
        // Without an announcement, the owner is invited to write one and a visitor sees a welcome.
        Utility.UpdateRTLText(txtAnnouncement, announcement.Length > 0 ? announcement : room.IsMyRoom() ? texts.addAnnoucement : texts.announceWelcome);
    }

    /// <summary>
    /// An unknown theme id, or a theme list not there yet, leaves the background as it is.
    /// </summary>
    public void UpdateBackgroud(double chatRoomThemeId)
    {
        var themes = GlobalGameManager.instance?.allChatRoomTheme.data;
        if (themes == null || themes.FirstOrDefault(t => t.chatRoomThemeId == chatRoomThemeId) is not { } theme)
        {
            return;
        }

        if (theme.themeSprite != null)
        {
            UpdateBg(theme.themeSprite);
            return;
        }

        if (theme.imgUrl.Length > 0)
        {
            RecordLookups.RequestPicture(theme.imgUrl, picture =>
            {
                // The picture may arrive after the screen is gone, so it is checked first. Keeping
                // it in the theme saves the request the next time this theme is shown.
                if (picture != null && IsAlive)
                {
                    theme.themeSprite = picture;
                    UpdateBg(picture);
                }
            });
        }
    }

    public void UpdateBg(Texture? picture)
    {
        background.Texture = picture;
        // White leaves the picture's own colours unchanged; without a picture the palette colour
        // fills the background.
        background.Color = picture == null ? UiStyle.Current.BackgroundTop : Color.White;
    }

    public void ShowExitPanel(bool show) => exitPanel.SetActive(show);

    public void ShowRoomSettings(bool show) => roomSettings.Node.SetActive(show);

    /// <summary>
    /// The names must match those given to Options, those in the handlers built for the member
    /// count and the exit panel, and the keys of OptionLooks. A name with no case does nothing.
    /// </summary>
    public void OnClickOnButton(string eventName)
    {
        switch (eventName)
        {
            case "invite":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.GameFriends);
                break;
            case "RoomProfile":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.ProfileChatRoom);
                break;
            case "theme":
                MainMenuController.instance?.ShowScreen(MainMenuScreens.ChatRoomTheme);
                break;
            case "settings":
                ShowRoomSettings(true);
                break;
            case "exit":
                ShowExitPanel(true);
                break;
            case "onlinePlayerList":
                ShowOnlinePlayersPanel(true);
                break;
            case "close":
                StopWelcome();
                LeaveRoom();
                ShowExitPanel(false);
                break;
            case "other":
                var code = RoomIds.Text(Current.chatRoomId);
                // A missing manager or an empty deeplinkURL falls back to a link made from the
                // room id, so sharing does not have to wait for the generated one.
                var link = DeepLinkManager.Instance is { deeplinkURL.Length: > 0 } links ? links.deeplinkURL : DeepLinkManager.LongLink(code);
                NativeFunctionalityIntegration.SharedInstance.ShareRoom(link, code);
                break;
        }
    }

    /// <summary>Asks to leave; the screen stays until the server's answer carries the player's own id.</summary>
    public void LeaveRoom()
    {
        // The video time is reported while the player is still in the room. DeductMinute also
        // stops the countdown and clears its times, so a mute event caused by leaving the channel
        // does not report them again.
        DeductMinute();
        AgoraVideoChatManager.Instance?.LeaveChannel(false);
        Rooms?.LeaveChatRoom(RoomIds.Text(Current.chatRoomId), MyId, 0, 1);
    }

    /// <summary>
    /// One round takes 12 seconds. The text slides from (0, -30) to (-800, -30), jumps to (800,
    /// -30) and slides back to (0, -30). Each wait is as long as its tween, so the next half starts
    /// where the last one ended.
    /// </summary>
    private IEnumerator Welcome()
    {
        yield return new WaitForSeconds(1);
        IsMove = true;
        while (IsMove)
        {
            txtAnnouncement.Node.AnchoredPosition = initialPos;
            _welcomeTween = Tween.Move(txtAnnouncement.Node, initialPos - new Vector2(WelcomeDistance, 0), WelcomeSeconds).SetEase(Ease.Linear);
            yield return new WaitForSeconds(WelcomeSeconds);
            txtAnnouncement.Node.AnchoredPosition = initialPos + new Vector2(WelcomeDistance, 0);
            _welcomeTween = Tween.Move(txtAnnouncement.Node, initialPos, WelcomeSeconds).SetEase(Ease.Linear);
            yield return new WaitForSeconds(WelcomeSeconds);
        }
    }

    /// <summary>
    /// May be called with nothing running, as OnEnable does before each start; both handles are
    /// then null and are skipped.
    /// </summary>
    private void StopWelcome()
    {
        IsMove = false;
        _welcomeTween?.Kill();
        _welcomeTween = null;
        if (_welcome != null)
        {
            StopCoroutine(_welcome);
            _welcome = null;
        }
    }

    /// <summary>
    /// Creates the screen object before its controls so that their click handlers can capture it,
    /// and returns the root inactive; showing it is left to the caller.
    /// </summary>
    public static Node Build(Node parent, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var root = parent.AddChild("JoinedRoom").Stretch();
        var screen = new JoinedChatScreen { language = language };
        screen.background = root.AddChild("Background").Stretch().AddComponent(new Image { Color = palette.BackgroundTop });
        root.AddChild("Shade").Stretch().AddComponent(new Image { Color = new Color(0, 0, 0, 0.25f), RaycastTarget = false });

        var top = root.AddChild("Top").Place(0.5f, 0f, 1080, 290, 0, 0);
        top.AddComponent(new Image { Color = new Color(0, 0, 0, 0.35f), RaycastTarget = false });
        screen.roomPic = UiStyle.Avatar(top, "RoomPic", 130);
        screen.roomPic.Node.Place(rtl ? 1f : 0f, 0f, 130, 130, rtl ? -24 : 24, 20);
        screen.roomPic.CornerRadius = UiStyle.PanelRadius;
        screen.txtRoomName = UiStyle.Label(top, "RoomName", "", UiStyle.HeadingSize, Color.White, align);
        screen.txtRoomName.Node.Place(rtl ? 1f : 0f, 0f, 700, 70, rtl ? -174 : 174, 24);
        screen.txtRoomId = UiStyle.Label(top, "RoomId", "", UiStyle.SmallSize, Color.White.WithAlpha(0.8f), align);
        screen.txtRoomId.Node.Place(rtl ? 1f : 0f, 0f, 700, 50, rtl ? -174 : 174, 100);
        var count = top.AddChild("Count").Place(rtl ? 0f : 1f, 0f, 150, 70, rtl ? 24 : -24, 40);
        count.AddComponent(new Image { Color = Color.White.WithAlpha(0.18f), CornerRadius = 35 });
        screen.txtMemberCount = UiStyle.Label(count, "Text", "0", UiStyle.BodySize, Color.White);
        screen.txtMemberCount.Node.Stretch();
        var strip = Widgets.HorizontalStrip(top, "Members", UiStyle.Space(2));
        strip.Node.Place(0.5f, 0f, 1030, 110, 0, 170);
        screen.memberContainer = strip.Content;

        var line = root.AddChild("Announcement").Place(0.5f, 0f, 1080, 80, 0, 300);
        // The mask clips the announcement at the edges of its line, as the slide carries it well
        // beyond them.
        line.AddComponent(new Mask());
        line.AddComponent(new Image { Color = new Color(0, 0, 0, 0.3f) });
        screen.txtAnnouncement = UiStyle.Label(line, "Welcome", "", UiStyle.BodySize, UiStyle.Gold);
        screen.txtAnnouncement.Node.Place(0.5f, 0.5f, 1000, 70);
        // Set after Place, which has its own anchor, because initialPos is measured from this one.
        screen.txtAnnouncement.Node.AnchorMin = screen.txtAnnouncement.Node.AnchorMax = new Vector2(0.5f, 1f);

        var seats = root.AddChild("Seats").Place(0.5f, 0f, 1000, 460, 0, 430);
        for (var i = 0; i < MaxSeats; i++)
        {
            var seat = SeatScript.Build(seats, i);
            // Seat 7 falls in column 2 of the second row, at x = 15 + 2 * 197 = 409 and y = 240.
            // From right to left the columns are mirrored, so seat 0 takes column 4, at x = 803.
            var column = rtl ? 4 - i % 5 : i % 5;
            seat.Node.Place(0f, 0f, 170, 210, 15 + column * 197, i / 5 * 240);
            seat.Node.SetActive(false);
            screen.allSeats.Add(seat);
        }

        var controls = root.AddChild("Controls").Place(0.5f, 1f, 1000, 130, 0, -240);
        screen.micButton = Toggle(controls, "Mic", GameIcon.Level, rtl ? 1f : 0f, screen.OnClickOnMicMute);
        screen.micButton.SetActive(false);
        screen.speakerButton = Toggle(controls, "Speaker", GameIcon.Info, rtl ? 0f : 1f, screen.OnClickOnSpeaker);
        BuildChat(root, controls, screen, rtl);
        BuildVideo(root, screen, rtl);
        screen.leaveSeatTips = LeaveSeatTips(root, screen, palette, rtl);
        screen.ownerOptions = Options(root, "OwnerOptions", ["invite", "RoomProfile", "theme", "settings", "other", "exit"], screen, rtl);
        screen.visitorOptions = Options(root, "VisitorOptions", ["invite", "RoomProfile", "other", "exit"], screen, rtl);
        screen.exitPanel = ExitPanel(root, screen, palette, rtl);
        screen.roomSettings = ChatRoomSettings.Build(root, language);
        BuildMembers(root, count, screen, rtl);
        var music = UiStyle.IconButton(root, "Music", GameIcon.Music, palette, 64, primary: true);
        music.Node.Place(rtl ? 0f : 1f, 0f, 110, 110, rtl ? 40 : -40, 930);
        screen.musicButton = music.Node;
        screen.musicButton.SetActive(false);
        screen.musicPanel = MusicHandler.Build(root, language);
        music.OnClick += screen.musicPanel.Open;
        root.AddComponent(screen);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The look of each button by its event name. The caption is a key for RoomTexts, not the text
    /// shown. A name passed to Options without an entry here throws while the screen is being
    /// built.
    /// </summary>
    private static readonly Dictionary<string, (string Caption, GameIcon Icon)> OptionLooks = new()
    {
        ["invite"] = ("Invite", GameIcon.Invite),
        ["theme"] = ("Theme", GameIcon.Store),
        ["settings"] = ("Settings", GameIcon.Settings),
        ["other"] = ("Share", GameIcon.Next),
        ["exit"] = ("Exit", GameIcon.Leave),
        ["RoomProfile"] = ("RoomProfile", GameIcon.Info),
    };

    private static Node Options(Node root, string name, string[] events, JoinedChatScreen screen, bool rtl)
    {
        var palette = UiStyle.Current;
        var bar = root.AddChild(name).Place(0.5f, 1f, 1080, 220, 0, 0);
        bar.AddComponent(new Image { Color = new Color(0, 0, 0, 0.35f) });
        // The bar is shared out evenly: six buttons get 180 units each, four get 270. From right
        // to left the slots are reversed, so the first of six starts at x = 900.
        var width = 1080f / events.Length;
        for (var i = 0; i < events.Length; i++)
        {
            var look = OptionLooks[events[i]];
            var slot = rtl ? events.Length - 1 - i : i;
            var holder = bar.AddChild(events[i]).Place(0f, 0.5f, width, 200, slot * width, 0);
            var button = UiStyle.IconButton(holder, "Button", look.Icon, palette, primary: true);
            button.Node.Place(0.5f, 0f, 110, 110, 0, 10);
            // Copied for the handler, because the loop has a single i. A handler reading events[i]
            // would find i at events.Length by the time of the click and fail.
            var eventName = events[i];
            button.OnClick += () => screen.OnClickOnButton(eventName);
            UiStyle.Label(holder, "Caption", RoomTexts.Get(look.Caption), UiStyle.SmallSize * 0.85f, Color.White).Node.Place(0.5f, 1f, width, 60, 0, -10);
        }

        return bar;
    }

    /// <summary>
    /// The child must keep the name "Muted": the mic, speaker and video code finds it by that name
    /// and silently skips it when it is absent. It starts hidden, so a new toggle looks switched on
    /// until told otherwise.
    /// </summary>
    private static Node Toggle(Node parent, string name, GameIcon icon, float side, Action click)
    {
        var palette = UiStyle.Current;
        var button = UiStyle.IconButton(parent, name, icon, palette, primary: true);
        button.Node.Place(side, 0.5f, 120, 120);
        button.OnClick += click;
        // A red bar across the icon marks it off.
        var muted = button.Node.AddChild("Muted").Place(0.5f, 0.5f, 100, 12);
        muted.Rotation = -45;
        muted.AddComponent(new Image { Color = Color.Hex("#E5484D"), CornerRadius = 6, RaycastTarget = false });
        muted.SetActive(false);
        return button.Node;
    }

    /// <summary>
    /// The handlers read _tipsSeat at the moment of the click, so this one panel serves whichever
    /// seat ShowLeaveRoomTips stored last.
    /// </summary>
    private static Node LeaveSeatTips(Node root, JoinedChatScreen screen, ThemePalette palette, bool rtl)
    {
        var popUp = UiStyle.PopUp(root, "LeaveSeatTips", RoomTexts.Get("Seat"), palette, 900, 420);
        var leave = UiStyle.Button(popUp.Body, "LeaveSeat", RoomTexts.Get("Leave"), palette);
        leave.Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight);
        leave.OnClick += () => screen._tipsSeat?.LeaveMic();
        var profile = UiStyle.Button(popUp.Body, "Profile", RoomTexts.Get("Profile"), palette, primary: false);
        profile.Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight);
        profile.OnClick += () => screen._tipsSeat?.ShowProfileDetails();
        popUp.Root.SetActive(false);
        return popUp.Root;
    }

    /// <summary>
    /// Leaving goes through the "close" event, so the slide stops, the room is left and the panel
    /// closes in one place. The panel is not hidden here; OnEnable does that on each visit.
    /// </summary>
    private static Node ExitPanel(Node root, JoinedChatScreen screen, ThemePalette palette, bool rtl)
    {
        var popUp = UiStyle.PopUp(root, "ExitPanel", RoomTexts.Get("ExitQuestion"), palette, 900, 420);
        var leave = UiStyle.Button(popUp.Body, "close", RoomTexts.Get("Leave"), palette);
        leave.Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight);
        leave.OnClick += () => screen.OnClickOnButton("close");
        var stay = UiStyle.Button(popUp.Body, "Stay", RoomTexts.Get("Stay"), palette, primary: false);
        stay.Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight);
        stay.OnClick += () => screen.ShowExitPanel(false);
        return popUp.Root;
    }
}
