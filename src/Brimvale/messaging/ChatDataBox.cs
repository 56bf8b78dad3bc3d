/*
 * Builds a chat bubble in code and fills it with a text, emoji or voice message. Create lays out
 * the row with a small and a big bubble, then the Init method for the same kind fills it;
 * SetVoiceId may follow to offer a spoken version. IsBigMessage picks the bubble a text uses,
 * while emoji and audio stay in the small one. Long presses end in Report, which hands the
 * bubble's position, sender and content to GlobalChatManager. The child names given in Layout are
 * looked up again by Fill and Report, so both ends must change together.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Messaging;

/// <summary>
/// One chat bubble of the message hub: the sender's picture and frame (which open the sender's profile), the
/// name and the text, emoji or voice message; a long press on another player's text or voice bubble offers
/// the report of it.
/// </summary>
public sealed partial class ChatDataBox : Behaviour
{
    /// <summary>
    /// Longest text, in characters, that still uses the small bubble. SetVoiceId compares against
    /// the same limit so that its button lands in the bubble that is showing.
    /// </summary>
    public const int SmallMessageLength = 10;
    /// <summary>
    /// Time after which the background music and the play symbol return; it is fixed, not taken
    /// from the clip.
    /// </summary>
    public const float VoiceOverSeconds = 1.5f;
    private const float AvatarSize = 110;

    public string chat_playerId = "";
    public bool IsBigMessage;
    /// <summary>
    /// Stays -1 until SetVoiceId gives the row a voice line.
    /// </summary>
    public int voiceId = -1;
    public bool isEnglish = true;
    public string audioUrl = "";

    public bool isOwn;
    public LanguageType language;
    public Node BigMsgObj = null!;
    public Node SmallMsgObj = null!;
    public Node bigVoicePlay = null!;
    public Node smallVoicePlay = null!;
    public Node emojiHolder = null!;
    public AudioClipUiManager? audioMessage;
    public Image picture = null!;
    public Node frame = null!;

    /// <summary>The text the bubble shows.</summary>
    public string ShownText { get; private set; } = "";

    /// <summary>
    /// Own messages sit on the right and others on the left, mirrored for Arabic: own in English
    /// gives true, own in Arabic false, another's in Arabic true.
    /// </summary>
    private bool RightSide => isOwn != (language == LanguageType.Arabic);

    /// <summary>A row for a message of that kind, the player's own or another's.</summary>
    public static ChatDataBox Create(Node list, MessageType kind, bool own, LanguageType language)
    {
        var palette = UiStyle.Current;
        var row = list.AddChild(kind switch
        {
            MessageType.TEXT => own ? "myMessage" : "opponentMessage",
            MessageType.EMOJI => own ? "myEmoji" : "opponentEmoji",
            _ => own ? "myAudio" : "opponentAudio",
        });
        row.SizeDelta = new Vector2(0, 170);
        // Ownership and language are set in the initialiser because RightSide, and through it
        // every placement below, depends on them.
        var box = row.AddComponent(new ChatDataBox { isOwn = own, language = language });
        var side = box.RightSide ? 1f : 0f;
        var avatarHolder = row.AddChild("Frame").Place(side, 0f, AvatarSize, AvatarSize, box.RightSide ? -8 : 8, 8);
        box.picture = UiStyle.Avatar(avatarHolder, "Picture", AvatarSize);
        box.picture.Node.Stretch();
        box.frame = avatarHolder;
        var ring = avatarHolder.AddChild("Ring").Stretch(-6, -6, -6, -6);
        // Drawn 6 units outside the avatar on each side, so its radius is 110 / 2 + 6 = 61. It
        // takes no raycasts, which leaves presses to the holder's button.
        ring.AddComponent(new Image { Color = Color.Clear, CornerRadius = AvatarSize / 2 + 6, OutlineColor = UiStyle.Gold, OutlineThickness = 5, RaycastTarget = false });
        avatarHolder.AddComponent(new Image { Color = Color.Clear, CornerRadius = AvatarSize / 2 });
        var open = avatarHolder.AddComponent<Button>();
        open.PlaysClickSound = false;
        open.OnClick += box.ShowProfile;

        var fill = own ? palette.Accent : palette.Panel;
        var ink = own ? UiStyle.OnAccent : palette.Text;
        box.SmallMsgObj = box.Layout(row, "SmallMsgObj", 420, fill, ink);
        box.BigMsgObj = box.Layout(row, "BigMsgObj", 760, fill, ink);
        box.smallVoicePlay = VoicePlayButton(box.SmallMsgObj, box, ink);
        box.bigVoicePlay = VoicePlayButton(box.BigMsgObj, box, ink);
        // The small bubble is the default; InitTextMessage switches to the big one when the text
        // needs it.
        box.BigMsgObj.SetActive(false);
        if (kind == MessageType.EMOJI)
        {
            // Exists only on emoji rows, so InitEmojiMessage needs a row created with
            // MessageType.EMOJI.
            box.emojiHolder = box.SmallMsgObj.AddChild("Emoji").Place(0.5f, 1f, 120, 120, 0, -8);
            box.emojiHolder.Pivot = new Vector2(0.5f, 1);
            box.SmallMsgObj.SizeDelta = new Vector2(260, 200);
            row.SizeDelta = new Vector2(0, 216);
        }
        else if (kind == MessageType.AUDIO)
        {
            box.SmallMsgObj.SizeDelta = new Vector2(560, 160);
            // The player sits inside the small bubble's Message node; on other kinds audioMessage
            // stays null.
            box.audioMessage = AudioClipUiManager.Create(box.SmallMsgObj.Find("Message")!, ink, language == LanguageType.Arabic);
        }

        return box;
    }

    private Node Layout(Node row, string name, float width, Color fill, Color ink)
    {
        var side = RightSide ? 1f : 0f;
        // The bubble starts 110 + 24 = 134 units in from the avatar's edge of the row, negative on
        // the right so that it moves inwards.
        var layout = row.AddChild(name).Place(side, 0f, width, 150, RightSide ? -(AvatarSize + 24) : AvatarSize + 24, 8);
        layout.Pivot = new Vector2(side, 0);
        layout.AddComponent(new Image { Color = fill, CornerRadius = UiStyle.PanelRadius });
        layout.AddComponent<Button>().PlaysClickSound = false;
        var nameLabel = UiStyle.Label(layout, "Name", "", UiStyle.SmallSize, ink.WithAlpha(0.75f));
        nameLabel.Node.AnchorMin = new Vector2(0, 0);
        nameLabel.Node.AnchorMax = new Vector2(1, 0);
        nameLabel.Node.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so the negative width is a margin taken off the
        // bubble's own width.
        nameLabel.Node.SizeDelta = new Vector2(-UiStyle.Space(6), 48);
        nameLabel.Node.AnchoredPosition = new Vector2(0, 8);
        nameLabel.HorizontalAlignment = language == LanguageType.Arabic ? HorizontalAlign.Right : HorizontalAlign.Left;
        nameLabel.RaycastTarget = false;
        var message = layout.AddChild("Message").Stretch(UiStyle.Space(3), 56, UiStyle.Space(3), 12);
        var text = UiStyle.Label(message, "Text", "", UiStyle.BodySize, ink);
        text.Node.Stretch();
        text.HorizontalAlignment = HorizontalAlign.Auto;
        text.Overflow = TextOverflow.BestFit;
        text.RaycastTarget = false;
        // A small marker at the bottom centre of the bubble; Report reads its world position to
        // place the report button.
        layout.AddChild("Bottom").Place(0.5f, 1f, 10, 10);
        return layout;
    }

    /// <summary>
    /// Both bubbles get a button, hidden until SetVoiceId shows the one that matches the message's
    /// length.
    /// </summary>
    private static Node VoicePlayButton(Node layout, ChatDataBox box, Color ink)
    {
        var play = layout.AddChild("VoicePlay").Place(1f, 0f, 64, 64, -12, 6);
        UiStyle.Mirror(play, box.language == LanguageType.Arabic);
        play.AddComponent(new Image { Color = ink.WithAlpha(0.15f), CornerRadius = 32 });
        var button = play.AddComponent<Button>();
        button.PlaysClickSound = false;
        button.OnClick += box.PlayVoiceOver;
        play.AddChild("playBtn").Stretch(14, 14, 14, 14).AddComponent(AudioClipUiManager.PlayGraphic(ink));
        var pause = play.AddChild("pauseBtn").Stretch(14, 14, 14, 14);
        pause.AddComponent(AudioClipUiManager.PauseGraphic(ink));
        pause.SetActive(false);
        play.SetActive(false);
        return play;
    }

    private Node Shown => IsBigMessage ? BigMsgObj : SmallMsgObj;

    public void InitTextMessage(string userName, string message, string picUrl, string profileFrameId, string playerId)
    {
        // Set before anything below because Shown depends on it. Ten characters stay small, eleven
        // go big.
        IsBigMessage = message.Length > SmallMessageLength;
        SmallMsgObj.SetActive(!IsBigMessage);
        BigMsgObj.SetActive(IsBigMessage);
        if (IsBigMessage)
        {
            // Room enough for the text's lines.
            var lines = Math.Clamp((int)Math.Ceiling(message.Length / 26f), 1, 8);
            // Counts 26 characters to a line. A text of 60 characters gives 3 lines, a height of
            // 80 + 156 = 236 and a row of 252; 11 characters give 132, and the row keeps its
            // minimum of 170. Beyond 208 characters the bubble stops growing at 8 lines and the
            // label's BestFit has to fit the rest.
            var height = 80 + lines * 52f;
            BigMsgObj.SizeDelta = new Vector2(760, height);
            Node.SizeDelta = new Vector2(0, Math.Max(170, height + 16));
        }

        Fill(Shown, userName, message);
        Picture(picUrl, userName, profileFrameId);
        // The callback reads ShownText and chat_playerId when the press happens, so it is fine
        // that chat_playerId is set on the next line.
        ArmReport(Shown, playerId, () => UpdateActionButton(true));
        chat_playerId = playerId;
    }

    public void InitEmojiMessage(string userName, string message, string picUrl, string profileFrameId, string playerId)
    {
        Fill(SmallMsgObj, userName, "");
        Picture(picUrl, userName, profileFrameId);
        // An index outside the emojis (no sender of this game makes one) shows an empty bubble.
        if (message.Length > 0 && MessageText.EmojiIndex(message) is var index and >= 0)
        {
            var art = EmojiArt.Create(emojiHolder, index, 120);
            art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 0.5f);
            // Fill has just cleared ShownText, so it holds the emoji's message only when a picture
            // was really drawn.
            ShownText = message;
        }

        chat_playerId = playerId;
    }

    public void InitAudioMessage(string userName, string message, string picUrl, string profileFrameId, string playerId)
    {
        Fill(SmallMsgObj, userName, "");
        Picture(picUrl, userName, profileFrameId);
        if (message.Length > 0)
        {
            audioMessage?.Init(message, true);
            audioUrl = message;
        }

        // Reports audio by its address, since ShownText is empty for a voice message.
        ArmReport(SmallMsgObj, playerId, () => UpdateAudioActionButton(true));
        chat_playerId = playerId;
    }

    /// <summary>
    /// The length should be that of the text shown: 10 puts the button in the small bubble, 11 in
    /// the big one.
    /// </summary>
    public void SetVoiceId(int Id, int length, bool english)
    {
        bigVoicePlay.SetActive(length > SmallMessageLength);
        smallVoicePlay.SetActive(length <= SmallMessageLength);
        voiceId = Id;
        isEnglish = english;
    }

    public void PlayVoiceOver()
    {
        ShowVoiceOverPlaying(true);
        SoundManager.instance?.StopBgMusic();
        SoundManager.instance?.PlayVoiceOvers(voiceId, isEnglish);
        // Drops the end still pending from an earlier press. With presses at 0 and 1 second, the
        // music returns at 2.5 seconds; without this line it would return at 1.5, over the second
        // playback.
        CancelInvoke(OnEndVO);
        Invoke(OnEndVO, VoiceOverSeconds);
    }

    public void OnEndVO()
    {
        SoundManager.instance?.PlayBgMusic();
        ShowVoiceOverPlaying(false);
    }

    private void ShowVoiceOverPlaying(bool playing)
    {
        // Switches both buttons, so it needn't know which bubble is showing.
        foreach (var button in new[] { bigVoicePlay, smallVoicePlay })
        {
            button.Find("playBtn")?.SetActive(!playing);
            button.Find("pauseBtn")?.SetActive(playing);
        }
    }

    public void UpdateActionButton(bool IsShow) => Report(IsShow, Shown, ShownText);

    public void UpdateAudioActionButton(bool IsShow) => Report(IsShow, SmallMsgObj, "Audio " + audioUrl);

    private void Report(bool show, Node layout, string text)
    {
        // Falls back to the centre of the bubble when the marker isn't found.
        var bottom = layout.Find("Bottom")?.WorldRect.Center ?? layout.WorldRect.Center;
        GlobalChatManager.instance?.UpdateActionButton(show, bottom.X, bottom.Y, 0, chat_playerId, text);
    }

    public void ShowProfile()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var app = GlobalGameManager.instance;
        if (app?.IsPlayerBlocked(chat_playerId) == true)
        {
            Menu.MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMessage, null, "OK");
            return;
        }

        if (app != null)
        {
            // Clears the row id that SendGiftMessage may have left, so that this visit to a
            // profile isn't taken as an answer to a gift request.
            app.sendingMsgGiftId = "0";
        }

        if (string.IsNullOrEmpty(chat_playerId))
        {
            return;
        }

        // The player's own picture opens their own profile screen, which needs no otherPlayerId.
        if (chat_playerId == app?.playerPersonalDetails.playerId)
        {
            Menu.MainMenuController.instance?.ShowScreen(MainMenuScreens.PlayerProfile);
            return;
        }

        if (app != null)
        {
            app.otherPlayerId = chat_playerId;
        }

        Menu.MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    private void Fill(Node layout, string userName, string message)
    {
        // Kept apart from the label, so a report carries the message as received and not the text
        // prepared for right-to-left display.
        ShownText = message;
        Utility.UpdateRTLText(layout.Find("Name")?.GetComponent<Label>(), userName);
        if (layout.Find("Message/Text")?.GetComponent<Label>() is { } text)
        {
            Utility.UpdateRTLText(text, message);
        }
    }

    private void Picture(string picUrl, string userName, string profileFrameId)
    {
        _ = profileFrameId;
        // The avatar without a texture stays when there is no address or no live downloader, and
        // otherwise shows until the download ends.
        UiStyle.ShowAvatar(picture, null, userName);
        if (string.IsNullOrEmpty(picUrl) || ImageDownloader.WebImage.Instance is not { IsAlive: true } images)
        {
            return;
        }

        images.DownloadTexture(picUrl, texture =>
        {
            // The row may be gone by the time the download finishes, so the image is checked
            // before it is touched.
            if (texture != null && picture.IsAlive)
            {
                UiStyle.ShowAvatar(picture, texture, userName);
            }
        }, true);
    }

    // Only other players' messages can be reported.
    private void ArmReport(Node layout, string playerId, Action onLongPress)
    {
        // Own bubbles get no listener, so a long press on them does nothing here.
        if (playerId == GlobalGameManager.instance?.playerPersonalDetails.playerId)
        {
            return;
        }

        var listener = layout.AddComponent(new ButtonLongPressListener());
        listener.AssignReportPlayerId(playerId);
        listener.onLongPress += onLongPress;
    }
}
