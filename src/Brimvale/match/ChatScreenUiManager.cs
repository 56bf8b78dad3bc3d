/*
 * Shows the conversation of the text channel and sends new messages, fixed phrases and emojis to
 * it. Build assembles the screen and assigns the fields that the other methods rely on; Start then
 * replays the channel's stored lines and subscribes to new ones until OnDestroy. Each line becomes
 * a ChatBox through AddChatData. The sending methods add no line themselves: lines come only from
 * the channel's data. Typed text goes out twice, once for the seats' bubbles and once for the
 * channel.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The match's chat screen: the lines of the match's text channel, a typed message (sent on the game socket for
/// the seats and on the text channel), and the phrases and 40 emojis in three tabs, sent on the text channel.
/// </summary>
public sealed class ChatScreenUiManager : Behaviour
{
    public static ChatScreenUiManager? instance;

    /// <summary>
    /// The first emoji index and the number of emojis for each tab. The ranges follow on from each
    /// other without gaps: 0 to 10, 11 to 29 and 30 to 39, 40 in all.
    /// </summary>
    private static readonly (int First, int Count)[] Tabs = [(0, 11), (11, 19), (30, 10)];

    public InputField messageField = null!;
    public Node container = null!;
    public Node emojisPopup = null!;
    public Node emojisContainer = null!;
    public Node phraseContainer = null!;
    public Button[] emojiTabs = [];

    /// <summary>
    /// Set by Build and kept because lines that arrive later must be laid out in the same
    /// direction.
    /// </summary>
    private bool _rtl;
    /// <summary>
    /// The channel Start subscribed to. It is kept so that OnDestroy unsubscribes from that same
    /// object, even if TextChatManager.instance has changed since.
    /// </summary>
    private TextChatManager? _channel;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _channel = TextChatManager.instance is { IsAlive: true } channel ? channel : null;
        if (_channel is not null)
            _channel.OnChatDataFound_Event += OnChatData;
        Utility.EmptyContainerImmediate(container);
        // Stored lines are added without a refit, and one FitData after the loop serves them all.
        // Without a channel the list stays empty.
        foreach (var data in _channel?.ChatData ?? [])
            AddChatData(data, false);
        FitData();
        // The stored lines are now on screen, so none counts as unread.
        if (_channel is not null)
            _channel.UnreadMessageCount = 0;
    }

    protected override void OnDestroy()
    {
        // Otherwise the channel would go on calling this destroyed screen and add lines to a
        // container that is gone.
        if (_channel is not null)
            _channel.OnChatDataFound_Event -= OnChatData;
        // Clears the reference only if it is still this screen's, so a newer screen that has
        // already registered in Awake keeps its own.
        if (instance == this)
            instance = null;
    }

    private void OnChatData(ChatData data) => AddChatData(data, true);

    public void OnClickOnButton(string eventName)
    {
        MatchServices.PlaySound(Sounds.Click);
        switch (eventName)
        {
            case "back":
                InGameUiManager.instance?.DestroyOldScreen(InGameScreens.Chat);
                break;
            case "emoji":
                ShowEmojisPopup(!emojisPopup.ActiveSelf);
                break;
            case "submit":
                Submit();
                break;
        }
    }

    private void Submit()
    {
        // A field with nothing but spaces trims to an empty string and sends nothing.
        var typed = messageField.Text.Trim();
        if (typed.Length == 0)
            return;
        // Masking must come before encoding, since the words can't be found in Base64 text.
        var encoded = Utility.ToBase64String(Utility.MaskBadWords(typed));
        // The game socket message is for the seats' bubbles, the channel message for the chat
        // lines. The flag false marks text; emojis are sent with true.
        ChatSender.SendMessage(EmojiUIManager.OwnSeatUserId(), "m", encoded);
        ChatSender.SendToTextChannel(false, encoded);
        messageField.Text = "";
    }

    /// <summary>
    /// Sends to the text channel only, so unlike a typed message it makes no game socket call.
    /// Masking is skipped too.
    /// </summary>
    public void SendFixedMessage(string label)
    {
        MatchServices.PlaySound(Sounds.Click);
        var text = label.Trim();
        if (text.Length == 0)
            return;
        ChatSender.SendToTextChannel(false, Utility.ToBase64String(text));
        ShowEmojisPopup(false);
    }

    /// <summary>
    /// Fills the grid with one tab's emojis. The tab must be 0 to 2, as it indexes both emojiTabs
    /// and Tabs; tab 1, for example, draws indexes 11 to 29. The open tab's button is disabled,
    /// which marks it and stops it being loaded again.
    /// </summary>
    public void LoadEmojis(int tab)
    {
        Utility.EmptyContainerImmediate(emojisContainer);
        foreach (var button in emojiTabs)
            button.Interactable = true;
        emojiTabs[tab].Interactable = false;
        var (first, count) = Tabs[tab];
        for (var i = first; i < first + count; i++)
        {
            // The click handler needs its own copy. A for loop has a single variable, so handlers
            // using i would all see its final value, 11 on the first tab.
            var index = i;
            var node = EmojiArt.Create(emojisContainer, index, 110);
            node.AddComponent(new Image { Color = new Color(0, 0, 0, 0), CornerRadius = 24 });
            var button = node.AddComponent<Button>();
            button.PlaysClickSound = false;
            button.OnClick += () =>
            {
                ShowEmojisPopup(false);
                // The index travels as Base64 of its decimal text, the same encoding as a chat
                // message.
                ChatSender.SendToTextChannel(true, Utility.ToBase64String(index.ToString(CultureInfo.InvariantCulture)));
            };
        }
    }

    public void ShowEmojisPopup(bool show) => emojisPopup.SetActive(show);

    public void OnTypeMessage(InputField field)
    {
        // Null takes back the forced direction once the text is no longer Arabic.
        if (field.TextComponent is { } text)
            text.RightToLeft = Utility.IsArabic(field.Text) ? true : null;
    }

    public void AddChatData(ChatData chatData, bool fit)
    {
        // Build comes first because Init writes to the nodes that Build assigns.
        var line = ChatBox.Build(container, chatData.IsSelf, _rtl);
        line.Init(chatData);
        if (fit)
            FitData();
    }

    public void FitData() => StartCoroutine(Fit());

    private System.Collections.IEnumerator Fit()
    {
        // The first wait lets a new line's own one-frame Fit, started earlier in Init, set its
        // height. The layout group is then switched off for a frame and on again so that it lays
        // the rows out with the new heights.
        yield return null;
        if (container.GetComponent<VerticalLayoutGroup>() is not { } group)
            yield break;
        group.Enabled = false;
        yield return null;
        group.Enabled = true;
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "Chat", rtl ? "دردشة" : "Chat", palette, 980, 1500);
        popUp.Root.SetParent(null);
        var screen = popUp.Root.AddComponent(new ChatScreenUiManager { _rtl = rtl });

        var close = UiStyle.IconButton(popUp.Window.Node, "back", GameIcon.Close, palette);
        close.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(4), UiStyle.Space(4));
        UiStyle.Mirror(close.Node, rtl);
        // OnClickOnButton plays the click, so the button's own sound would double it.
        close.PlaysClickSound = false;
        close.OnClick += () => screen.OnClickOnButton("back");

        var list = Widgets.VerticalList(popUp.Body, "Lines", UiStyle.Space(1));
        // The bottom 140 stays free for the 110-high input row.
        list.Node.Stretch(0, 0, 0, 140);
        screen.container = list.Content;

        var field = Widgets.InputField(popUp.Body, "InputField", rtl ? "اكتب رسالة" : "Type a message", Color.White, palette.Text);
        field.Node.AnchorMin = new Vector2(0, 1);
        field.Node.AnchorMax = new Vector2(1, 1);
        field.Node.Pivot = new Vector2(0.5f, 1);
        field.Node.SizeDelta = new Vector2(-370, 110);
        field.Node.AnchoredPosition = new Vector2(rtl ? -185 : 185, 0);
        field.CharacterLimit = 120;
        field.TextComponent.HorizontalAlignment = HorizontalAlign.Auto;
        field.OnValueChanged += _ => screen.OnTypeMessage(field);
        screen.messageField = field;
        var emoji = UiStyle.Button(popUp.Body, "emoji", rtl ? "رموز" : "Emoji", palette, primary: false);
        emoji.Node.Place(rtl ? 1f : 0f, 1f, 170, 110);
        emoji.Node.Pivot = new Vector2(rtl ? 1f : 0f, 1f);
        emoji.PlaysClickSound = false;
        emoji.OnClick += () => screen.OnClickOnButton("emoji");
        var send = UiStyle.Button(popUp.Body, "submit", rtl ? "إرسال" : "Send", palette);
        send.Node.Place(rtl ? 0f : 1f, 1f, 180, 110);
        send.Node.Pivot = new Vector2(rtl ? 0f : 1f, 1f);
        send.PlaysClickSound = false;
        send.OnClick += () => screen.OnClickOnButton("submit");

        var pop = popUp.Body.AddChild("EmojisPopup");
        pop.Stretch(0, 300, 0, 130);
        pop.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var tabs = new Button[3];
        for (var t = 0; t < 3; t++)
        {
            var id = t;
            // In Arabic the tabs run from right to left: tab 0 takes slot 2. The step of 216 is
            // the tab's width of 200 and a gap of 16.
            var slot = rtl ? 2 - t : t;
            tabs[t] = UiStyle.Button(pop, "Tab" + t.ToString(CultureInfo.InvariantCulture), (t + 1).ToString(CultureInfo.InvariantCulture), palette, primary: false);
            tabs[t].Node.Place(0f, 0f, 200, 80, UiStyle.Space(2) + slot * 216, UiStyle.Space(2));
            tabs[t].OnClick += () => screen.LoadEmojis(id);
        }
        screen.emojiTabs = tabs;
        var grid = pop.AddChild("Grid");
        grid.Stretch(UiStyle.Space(2), 110, UiStyle.Space(2), 330);
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(120, 120), Spacing = new Vector2(12, 12) });
        screen.emojisContainer = grid;
        var phrases = Widgets.VerticalList(pop, "Phrases", UiStyle.Space(1));
        phrases.Node.AnchorMin = new Vector2(0, 1);
        phrases.Node.AnchorMax = new Vector2(1, 1);
        phrases.Node.Pivot = new Vector2(0.5f, 1);
        phrases.Node.SizeDelta = new Vector2(-UiStyle.Space(4), 310);
        phrases.Node.AnchoredPosition = new Vector2(0, -UiStyle.Space(2));
        screen.phraseContainer = phrases.Content;
        // The rows come from Templates, not from Phrases, the list that goes with the voice-overs.
        foreach (var text in ChatPhrases.Of(language).Templates)
        {
            var row = phrases.Content.AddChild("Phrase");
            row.SizeDelta = new Vector2(0, 80);
            row.AddComponent(new LayoutElement { PreferredHeight = 80 });
            row.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.12f), CornerRadius = UiStyle.ButtonRadius });
            var button = row.AddComponent<Button>();
            button.PlaysClickSound = false;
            var label = UiStyle.Label(row, "Text", "", UiStyle.SmallSize, palette.Text);
            label.Node.Stretch(UiStyle.Space(2), 0, UiStyle.Space(2), 0);
            label.HorizontalAlignment = HorizontalAlign.Auto;
            label.RaycastTarget = false;
            Utility.UpdateRTLText(label, text, language);
            // Sends the phrase as read from the file, not the label's text. A foreach variable is
            // new in each round, so no copy is needed.
            button.OnClick += () => screen.SendFixedMessage(text);
        }
        // Must come after emojiTabs and emojisContainer are assigned, as LoadEmojis uses both.
        screen.LoadEmojis(0);
        pop.SetActive(false);
        screen.emojisPopup = pop;

        // The "back" button closes the screen by this same id.
        InGameScreenTemplates.Wrap(popUp.Root, InGameScreens.Chat);
        return popUp.Root;
    }
}
