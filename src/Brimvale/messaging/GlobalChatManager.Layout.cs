/*
 * Builds the chat panel's node tree in code and fills the fields that the rest of the class uses
 * without null checks. BuildPanel, called from Awake, lays out the header, tab strip and message
 * list, then runs the builders for the bottom bar, emoji window, recording overlay and report
 * button. EmojiButton, PhraseRow and CreateTab make the cells, rows and tabs that come and go
 * later. Positions are written for left to right; anchored parts then go through UiStyle.Mirror
 * with the Arabic flag, while stretched parts swap their side insets by hand. Anchor y 0 is the
 * top edge and y grows downwards.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Messaging;

public sealed partial class GlobalChatManager
{
    /// <summary>The tab strip's tint for the blue theme family and for the green one.</summary>
    public static readonly Color Bule = Color.Hex("#2A5FB8");

    public static readonly Color Green = Color.Hex("#2E8B57");

    /// <summary>
    /// These three heights also set the insets of the message list: 150 + 130 = 280 is kept free
    /// above it and 170 below it, plus a small gap at each end. Changing one moves the list with
    /// it.
    /// </summary>
    private const float HeaderHeight = 150;
    private const float StripHeight = 130;
    private const float BarHeight = 170;

    /// <summary>The panel, hidden (scale 0) until the chat button opens it.</summary>
    private void BuildPanel(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        // The signal hangs on the hub's own node and not on chatPanel, because the panel's zero
        // scale would otherwise hide it just when it is needed.
        MenuChatSignal = Node.AddChild("MenuChatSignal");
        MenuChatSignal.SetActive(false);

        chatPanel = Node.AddChild("ChatPanel").Stretch();
        // Zero scale is the closed state, and IsChatActive and the message handlers read it. The
        // node itself stays active.
        chatPanel.Scale = Vector2.Zero;
        UiStyle.Background(chatPanel, palette, "Backdrop");

        var header = UiStyle.Panel(chatPanel, "Header", palette).Node;
        header.AnchorMin = new Vector2(0, 0);
        header.AnchorMax = new Vector2(1, 0);
        header.Pivot = new Vector2(0.5f, 0);
        header.SizeDelta = new Vector2(0, HeaderHeight);
        UiStyle.Label(header, "Title", rtl ? "الدردشة" : "Chat", UiStyle.TitleSize, palette.Text).Node.Stretch(200, 0, 200, 0);
        var close = UiStyle.IconButton(header, "Close", GameIcon.Close, palette);
        close.Node.Place(1f, 0.5f, 110, 110, -UiStyle.Space(4), 0);
        // CloseChatScreen plays the click itself, so the button's own sound is off to avoid
        // hearing it twice.
        close.PlaysClickSound = false;
        close.OnClick += CloseChatScreen;
        UiStyle.Mirror(close.Node, rtl);
        var call = UiStyle.Button(header, "VideoCall", rtl ? "فيديو" : "Video", palette, primary: false);
        call.Node.Place(0f, 0.5f, 200, 100, UiStyle.Space(4), 0);
        UiStyle.Mirror(call.Node, rtl);
        call.OnClick += () => MakeVideoCall();
        videoCallButton = call.Node;
        // Hidden until a friend's conversation is open; OnSelectedFriendTab shows the button and
        // OpenPublicChannel hides it again.
        videoCallButton.SetActive(false);

        tabStrip = chatPanel.AddChild("TabStrip").AddComponent(new Image { Color = Bule });
        var strip = tabStrip.Node;
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, StripHeight);
        strip.AnchoredPosition = new Vector2(0, HeaderHeight);
        // The public tab sits on the strip, outside tabContainer, so emptying that container or
        // walking the friend tabs never touches it.
        publicTabButton = UiStyle.Button(strip, "PublicTab", rtl ? "العامة" : "Public", palette);
        publicTabButton.Node.Place(0f, 0.5f, 240, 100, UiStyle.Space(2), 0);
        UiStyle.Mirror(publicTabButton.Node, rtl);
        publicTabButton.OnClick += OpenPublicChannel;
        // The 260 inset leaves room for the 240 wide public tab, which is at the left, or at the
        // right for Arabic; the insets swap with it.
        tabContainer = strip.AddChild("Tabs").Stretch(rtl ? UiStyle.Space(2) : 260, 15, rtl ? 260 : UiStyle.Space(2), 15);
        // The group sets the tabs' height but not their width, so each keeps the 220 given in
        // CreateTab. For Arabic the row runs from the right, starting beside the public tab.
        tabContainer.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = UiStyle.Space(2),
            ChildControlHeight = true,
            ChildControlWidth = false,
            ChildForceExpandWidth = false,
            ReverseArrangement = rtl,
        });

        messageList = Widgets.VerticalList(chatPanel, "Messages", UiStyle.Space(3));
        messageList.Node.Stretch(UiStyle.Space(3), HeaderHeight + StripHeight + UiStyle.Space(2), UiStyle.Space(3), BarHeight + UiStyle.Space(2));
        messageContainer = messageList.Content;
        if (messageContainer.GetComponent<VerticalLayoutGroup>() is { } rows)
        {
            rows.Padding = new Padding(0, 16, 0, 16);
        }

        BuildBottomBar(palette, rtl);
        BuildEmojiPanel(palette, rtl);
        BuildRecordingOverlay(palette, rtl);
        BuildActionButton(palette, rtl);
    }

    /// <summary>
    /// The emoji and microphone handlers use parts that are created after this bar. That works
    /// because the fields are read when the handler runs, not while the bar is built.
    /// </summary>
    private void BuildBottomBar(ThemePalette palette, bool rtl)
    {
        var bar = UiStyle.Panel(chatPanel, "Bottom", palette).Node;
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, BarHeight);

        var emoji = bar.AddChild("EmojiButton").Place(0f, 0.5f, 120, 120, UiStyle.Space(2), 0);
        emoji.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.15f), CornerRadius = 60 });
        var face = EmojiArt.Create(emoji, 0, 90);
        face.AnchorMin = face.AnchorMax = new Vector2(0.5f, 0.5f);
        emoji.AddComponent<Button>().OnClick += () => ShowEmojiScreen(!emojiPanel.ActiveSelf);
        // ShowEmojiScreen plays the click when it opens the panel, so opening clicks once and
        // closing is silent.
        emoji.GetComponent<Button>()!.PlaysClickSound = false;
        UiStyle.Mirror(emoji, rtl);

        inputField = Widgets.InputField(bar, "Input", rtl ? "اكتب رسالة" : "Type a message", Color.White, palette.Text);
        // The wide inset clears the send and microphone buttons: the send button's offset of 150
        // plus its width of 220 makes 370, inside the 400. The 150 on the other side clears the
        // emoji button.
        inputField.Node.Stretch(rtl ? 400 : 150, 25, rtl ? 150 : 400, 25);
        inputField.CharacterLimit = 200;
        inputField.TextComponent.HorizontalAlignment = HorizontalAlign.Auto;
        // The new value is ignored because OnTypeMessage reads the text from the field itself and
        // sets the writing direction from it.
        inputField.OnValueChanged += _ => OnTypeMessage(inputField);

        var send = UiStyle.Button(bar, "Send", rtl ? "إرسال" : "Send", palette);
        send.Node.Place(1f, 0.5f, 220, 120, -150, 0);
        send.PlaysClickSound = false;
        send.OnClick += SendMessage;
        UiStyle.Mirror(send.Node, rtl);

        var mic = bar.AddChild("Mic").Place(1f, 0.5f, 120, 120, -UiStyle.Space(2), 0);
        mic.AddComponent(new Image { Color = palette.Accent, CornerRadius = 60 });
        mic.AddChild("Icon").Stretch(20, 20, 20, 20).AddComponent(MicrophoneGraphic(UiStyle.OnAccent));
        // The hold limit of 10 seconds is shorter than the 30 seconds the recorder is given.
        // Starting a hold starts the recording, its progress fills the ring, and its end stops the
        // recorder.
        micButton = mic.AddComponent(new PressAndHoldDetector { maxHoldTimer = HoldLimitSeconds });
        micButton.OnHoldStarted += OnRecordStart;
        micButton.HoldTimerProgressCallBack += OnFillProgress;
        micButton.OnHoldFinished += OnMicHoldFinish;
        UiStyle.Mirror(mic, rtl);
    }

    private void BuildEmojiPanel(ThemePalette palette, bool rtl)
    {
        // The panel and its shadow show and hide together.
        emojiPanel = chatPanel.AddChild("EmojiPanel").Stretch();
        var window = UiStyle.Panel(emojiPanel, "Window", palette).Node;
        window.AnchorMin = new Vector2(0, 1);
        window.AnchorMax = new Vector2(1, 1);
        window.Pivot = new Vector2(0.5f, 1);
        window.SizeDelta = new Vector2(-UiStyle.Space(4), 980);
        // The window is anchored to the bottom edge, so the negative offset lifts it clear of the
        // bottom bar and leaves the input in reach.
        window.AnchoredPosition = new Vector2(0, -(BarHeight + UiStyle.Space(1)));
        UiStyle.Shadow(window);
        // One button per entry of EmojiPages, at the same index; LoadEmojis relies on this match
        // to mark the shown page.
        emojiPageButtons = new Button[EmojiPages.Length];
        for (var page = 0; page < EmojiPages.Length; page++)
        {
            // A copy for the click handler. The loop variable is shared by all passes and ends at
            // 3, so capturing it would make each tab ask for page 3, which LoadEmojis clamps to
            // the last page.
            var index = page;
            var tab = window.AddChild("Page" + page.ToString(CultureInfo.InvariantCulture));
            tab.Place(0f, 0f, 150, 100, UiStyle.Space(4) + page * 170, UiStyle.Space(3));
            UiStyle.Mirror(tab, rtl);
            tab.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.15f), CornerRadius = UiStyle.ButtonRadius });
            var button = tab.AddComponent<Button>();
            button.PlaysClickSound = false;
            button.OnClick += () =>
            {
                // The click is played here and not in LoadEmojis, since ShowChatScreen also calls
                // that method without a press of a page tab.
                PlayClick();
                LoadEmojis(index);
            };
            // The first emoji of a page serves as its icon: 0, 11 and 30 for the present pages.
            var icon = EmojiArt.Create(tab, EmojiPages[page].First, 72);
            icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 0.5f);
            tab.AddComponent(new CustomGraphic((r, rect, a) =>
            {
                // LoadEmojis makes the shown page's button not interactable, and that state alone
                // draws the underline. No separate selected flag has to be kept in step.
                if (!button.Interactable)
                {
                    r.FillRoundedRect(new Rect(rect.X + 20, rect.Bottom - 8, rect.Width - 40, 8), 4, palette.Accent.WithAlpha(a));
                }
            })
            { RaycastTarget = false });
            emojiPageButtons[page] = button;
        }

        emojiGrid = window.AddChild("Emojis");
        emojiGrid.AnchorMin = new Vector2(0, 0);
        emojiGrid.AnchorMax = new Vector2(1, 0);
        emojiGrid.Pivot = new Vector2(0.5f, 0);
        emojiGrid.SizeDelta = new Vector2(-UiStyle.Space(6), 440);
        emojiGrid.AnchoredPosition = new Vector2(0, 130);
        // Seven columns need 7 × 128 + 6 × 16 = 992 in width. The longest page has 19 emojis, so 3
        // rows of 128 with two gaps of 16 take 416 of the 440 height. A page of more than 21
        // emojis would need a taller grid.
        emojiGrid.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(128, 128),
            Spacing = new Vector2(16, 16),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 7,
            RightToLeft = rtl,
            ChildAlignment = ChildAlignment.UpperCenter,
        });
        var phrases = Widgets.VerticalList(window, "Phrases", UiStyle.Space(2));
        // The grid starts at 130 and is 440 high, so it ends at 570; the phrases begin 20 below
        // that.
        phrases.Node.Stretch(UiStyle.Space(4), 590, UiStyle.Space(4), UiStyle.Space(3));
        phraseList = phrases.Content;
        emojiPanel.SetActive(false);
    }

    private void BuildRecordingOverlay(ThemePalette palette, bool rtl)
    {
        recordingOverlay = chatPanel.AddChild("RecordingOverlay").Stretch();
        // This image, the disc and the ring ignore raycasts because the overlay appears while the
        // player still holds the microphone button, and must not take that press over.
        recordingOverlay.AddComponent(new Image { Color = UiStyle.Backdrop, RaycastTarget = false });
        var disc = recordingOverlay.AddChild("Disc").Place(0.5f, 0.5f, 420, 420);
        disc.AddComponent(new Image { Color = palette.Panel, CornerRadius = 210, RaycastTarget = false });
        // OnFillProgress drives the ring from 0 to 1 during a hold, and OnMicHoldFinish sets it
        // back to 0.
        recordRing = disc.AddChild("Ring").Stretch(20, 20, 20, 20).AddComponent(new Image
        {
            Color = new Color(0.9f, 0.25f, 0.25f),
            Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360,
            FillAmount = 0,
            RadialHole = 0.8f,
            RaycastTarget = false,
        });
        disc.AddChild("Icon").Place(0.5f, 0.5f, 160, 160).AddComponent(MicrophoneGraphic(palette.Accent));
        var hint = UiStyle.Label(recordingOverlay, "Hint", rtl ? "جارٍ التسجيل… اترك الزر للإرسال" : "Recording… release to send", UiStyle.BodySize, Color.White);
        hint.Node.Place(0.5f, 0.5f, 900, 100, 0, 300);
        recordingOverlay.SetActive(false);
    }

    private void BuildActionButton(ThemePalette palette, bool rtl)
    {
        actionButton = chatPanel.AddChild("ActionButton").Stretch();
        // The report button must stay the first child of actionButton, because UpdateActionButton
        // moves child 0 to the pressed point. Only its size is set here for that reason.
        var report = UiStyle.Button(actionButton, "Report", rtl ? "إبلاغ" : "Report", palette);
        report.Node.SizeDelta = new Vector2(260, 100);
        report.OnClick += ShowReport;
        actionButton.SetActive(false);
    }

    /// <summary>
    /// The index counts through all pages, not within one, and is what SendEmoji sends. The handler
    /// goes through the static instance, so a press after the hub is gone does nothing. SendEmoji
    /// plays the click, hence the silent button.
    /// </summary>
    private static Node EmojiButton(Node grid, int index)
    {
        var node = EmojiArt.Create(grid, index, 120);
        node.Name = "Emoji" + index.ToString(CultureInfo.InvariantCulture);
        node.AddComponent(new Image { Color = Color.Clear, CornerRadius = 24 });
        var button = node.AddComponent<Button>();
        button.PlaysClickSound = false;
        button.OnClick += () => instance?.SendEmoji(index);
        return node;
    }

    /// <summary>
    /// Returns a row with empty text. LoadEmojis finds the parts by the paths "Message" and
    /// "Message/Text" to fill in the phrase and attach the click, so those names must stay the same
    /// in both places.
    /// </summary>
    private static Node PhraseRow(Node list, string name, bool english)
    {
        var palette = UiStyle.Current;
        var row = list.AddChild(name);
        row.SizeDelta = new Vector2(0, 96);
        var message = row.AddChild("Message").Stretch();
        message.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.12f), CornerRadius = UiStyle.ButtonRadius });
        message.AddComponent<Button>().PlaysClickSound = false;
        var label = Widgets.Label(message, "Text", "", palette.Text, UiStyle.BodySize);
        label.Node.Stretch(UiStyle.Space(3), 0, UiStyle.Space(3), 0);
        label.HorizontalAlignment = english ? HorizontalAlign.Left : HorizontalAlign.Right;
        label.Overflow = TextOverflow.BestFit;
        label.RaycastTarget = false;
        return row;
    }

    private ChatFriendTab CreateTab(FriendData friend)
    {
        var palette = UiStyle.Current;
        // The node is named after the player id, and that name is the key by which tabs are found
        // again: IsPlayerPresentInTabList, SetSelectedTab and OnFriendListFound search for it.
        var node = tabContainer.AddChild(friend.playerId);
        node.SizeDelta = new Vector2(220, 100);
        node.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius });
        var tab = node.AddComponent(new ChatFriendTab());
        tab.button = node.AddComponent<Button>();
        tab.button.PlaysClickSound = false;
        tab.nameText = UiStyle.Label(node, "Name", "", UiStyle.SmallSize, palette.Text);
        // The 64 inset keeps the name off the close button; for Arabic the two insets are swapped
        // below, after the button is mirrored.
        tab.nameText.Node.Stretch(UiStyle.Space(2), 0, 64, 0);
        tab.nameText.Overflow = TextOverflow.BestFit;
        tab.nameText.RaycastTarget = false;
        tab.notifyDot = node.AddChild("Unread").Place(0f, 0f, 30, 30, 6, 6);
        tab.notifyDot.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 15, RaycastTarget = false });
        var close = UiStyle.IconButton(node, "Close", GameIcon.Close, palette, 30);
        close.Node.Place(1f, 0.5f, 60, 60, -6, 0);
        close.OnClick += () => tab.Close();
        // The language is read anew for each tab, and a missing App counts as left to right.
        var rtl = App?.languageType == LanguageType.Arabic;
        UiStyle.Mirror(close.Node, rtl);
        UiStyle.Mirror(tab.notifyDot, rtl);
        if (rtl)
        {
            tab.nameText.Node.Stretch(64, 0, UiStyle.Space(2), 0);
        }
        tab.button.OnClick += () => OnTabPressed(tab);
        tab.Init(friend);
        tab.UpdateNotify();
        return tab;
    }

    /// <summary>A microphone drawn in one colour: a rounded capsule on a stand.</summary>
    internal static CustomGraphic MicrophoneGraphic(Color color)
    {
        // OnDraw is set after construction because its lambda needs the finished graphic to ask
        // for the colour at the current alpha.
        var graphic = new CustomGraphic { Color = color, RaycastTarget = false };
        graphic.OnDraw = (r, rect, alpha) => DrawMicrophone(r, rect, graphic.ColorFor(alpha));
        return graphic;
    }

    private static void DrawMicrophone(IRenderer r, Rect rect, Color ink)
    {
        var size = MathF.Min(rect.Width, rect.Height);
        // Shapes are given in hundredths of the shorter side, so the drawing keeps its proportions
        // in any rectangle. In an 80 × 80 area a unit is 0.8 and the capsule measures 22.4 × 40.
        var unit = size / 100f;
        var centre = rect.Center;
        // The radius of 14 is half the width of 28, which makes both ends fully round.
        r.FillRoundedRect(new Rect(centre.X - 14 * unit, centre.Y - 36 * unit, 28 * unit, 50 * unit), 14 * unit, ink);
        r.FillRect(new Rect(centre.X - 3 * unit, centre.Y + 20 * unit, 6 * unit, 16 * unit), ink);
        // The foot starts at 34 while the stem ends at 36, so they overlap by two units and show
        // no gap.
        r.FillRoundedRect(new Rect(centre.X - 18 * unit, centre.Y + 34 * unit, 36 * unit, 6 * unit), 3 * unit, ink);
    }
}
