/*
 * Fills the emoji screen, sends what the player picks and builds the screen's node tree. Build
 * lays out the window and hands its tabs and containers to the component, and those fields must be
 * set before Start runs, because Start loads tab 0. LoadEmojis then empties and refills both
 * containers, and runs again on a tab press. A pick closes the screen and goes out twice through
 * ChatSender, once as a table message addressed from the player's own seat and once to the text
 * channel. The open tab's button is made non-interactable, and that flag also drives its
 * underline.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The emoji screen's panel: 40 emojis in three tabs and the fixed phrases. A pick goes to the table as a
/// "sendMessage" (title "c" with the emoji index, or "m" with the Base64 phrase and its " PreID-" marker) and
/// to the match's text channel.
/// </summary>
public sealed class EmojiUIManager : Behaviour
{
    /// <summary>
    /// Stands between a phrase's text and its number in the sent message; SendFixedMessage appends
    /// the id straight after it.
    /// </summary>
    public const string PhraseMarker = " PreID-";

    /// <summary>The first index and the count of each tab.</summary>
    public static readonly (int First, int Count)[] Tabs = [(0, 11), (11, 19), (30, 10)];

    public static EmojiUIManager? instance { get; private set; }

    public Node? emojisContainer;
    public Node? preDefinedMsgContainer;
    public Node? emojiTemplate;
    /// <summary>
    /// Makes a phrase row inside the given list. Its row needs a "Text" child with a Label to show
    /// the phrase and a Button to be pressable; when this is null, PhraseRow makes the row.
    /// </summary>
    public Func<Node, Node>? preDefinedMsgTemplate;
    public Button[] emojiTabs = [];

    /// <summary>The tab on show.</summary>
    public int OpenTab { get; private set; }

    private static GlobalGameManager? Ggm => GlobalGameManager.instance;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // While the panel is open, channel messages are not counted as unread.
        ChatSender.SetUnreadMessageCount(0);
        LoadEmojis(0);
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a panel destroyed after a newer one has
        // awoken doesn't wipe the newer one's reference.
        if (instance == this)
            instance = null;
    }

    /// <summary>Rebuilds the grid for a tab and the phrase list.</summary>
    public void LoadEmojis(int tabId)
    {
        // An unknown tab leaves the grid, the phrases and OpenTab as they were.
        if (tabId < 0 || tabId >= Tabs.Length)
            return;
        OpenTab = tabId;
        // Both containers are emptied first, since this runs again for a tab press and the new
        // nodes would otherwise pile up behind the old ones.
        Utility.EmptyContainerImmediate(emojisContainer);
        Utility.EmptyContainerImmediate(preDefinedMsgContainer);
        foreach (var tab in emojiTabs)
            tab.Interactable = true;
        // The array may hold fewer buttons than there are tabs, even none, so its length is
        // checked apart from tabId's own range.
        if (tabId < emojiTabs.Length)
            emojiTabs[tabId].Interactable = false;

        if (emojisContainer is { } grid)
        {
            var (first, count) = Tabs[tabId];
            for (var i = first; i < first + count; i++)
            {
                // The click handler needs its own copy: a for loop has one variable for all its
                // passes, so on tab 1 (11 to 29) the buttons would otherwise all send 30, its
                // value after the loop.
                var index = i;
                var node = EmojiArt.Create(grid, index, 120);
                node.AddComponent(new Image { Color = new Engine.Core.Color(0, 0, 0, 0), CornerRadius = 24 });
                var button = node.AddComponent<Button>();
                button.PlaysClickSound = false;
                button.OnClick += () => SendEmoji(index);
            }
        }

        // Without a phrase container or the app the grid is still complete, and the phrase list
        // stays empty.
        if (preDefinedMsgContainer is not { } list || Ggm is not { } app)
            return;
        // Must come before the two lists are read. They are paired by index and the loop counts
        // the English one, so the Arabic list needs at least as many entries.
        ChatPhrases.EnsureLoaded(app);
        var english = app.IsEnglishSelected();
        for (var i = 0; i < app.allPredefinedMsg.Count; i++)
        {
            var id = i;
            var text = english ? app.allPredefinedMsg[i] : app.allPredefinedArabicMsg[i];
            var row = preDefinedMsgTemplate?.Invoke(list) ?? PhraseRow(list);
            row.Name = "Phrase" + i.ToString(CultureInfo.InvariantCulture);
            // The label is looked up by the child name "Text", which PhraseRow uses too; renaming
            // it in one place would leave the rows blank.
            Utility.UpdateRTLText(row.Find("Text")?.GetComponent<Label>(), text, english ? LanguageType.English : LanguageType.Arabic);
            if (row.GetComponent<Button>() is { } button)
            {
                button.PlaysClickSound = false;
                button.OnClick += () => SendFixedMessage(id, text);
            }
        }
    }

    private static void SendEmoji(int index)
    {
        MatchServices.PlaySound(Sounds.Click);
        Close();
        var digits = index.ToString(CultureInfo.InvariantCulture);
        // The table message carries the index as plain digits, while the text channel gets the
        // same digits in Base64 with its flag set to true.
        ChatSender.SendMessage(OwnSeatUserId(), "c", digits);
        ChatSender.SendToTextChannel(true, Utility.ToBase64String(digits));
    }

    /// <summary>Sends phrase <paramref name="id"/>: its text with the " PreID-" marker, Base64.</summary>
    public void SendFixedMessage(int id, string message)
    {
        MatchServices.PlaySound(Sounds.Click);
        // Phrase 3 with the text "Hi" becomes "Hi PreID-3". The digits end the string, so Trim can
        // only remove leading white space, which for an empty phrase is the marker's own space.
        var text = (message + PhraseMarker + id.ToString(CultureInfo.InvariantCulture)).Trim();
        Close();
        var encoded = Utility.ToBase64String(text);
        ChatSender.SendMessage(OwnSeatUserId(), "m", encoded);
        ChatSender.SendToTextChannel(false, encoded);
    }

    /// <summary>
    /// Plays the click for any name, but only "back" closes the screen.
    /// </summary>
    public void OnClickOnButton(string eventName)
    {
        MatchServices.PlaySound(Sounds.Click);
        if (eventName == "back")
            Close();
    }

    private static void Close() => InGameUiManager.instance?.DestroyOldScreen(InGameScreens.EmojiScreen);

    /// <summary>The user id of the local player's own seat (the app's user id before seating).</summary>
    public static string OwnSeatUserId() =>
        InGameManager.instance?.GetMyPlayerObject()?.playerDetails.userId ?? Ggm?.USER_ID ?? "";

    private static Node PhraseRow(Node list)
    {
        var palette = UiStyle.Current;
        var row = list.AddChild("Phrase");
        row.SizeDelta = new Vector2(0, 96);
        row.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.12f), CornerRadius = UiStyle.ButtonRadius });
        row.AddComponent<Button>();
        var label = Widgets.Label(row, "Text", "", palette.Text, UiStyle.BodySize);
        label.Node.Stretch(UiStyle.Space(3), 0, UiStyle.Space(3), 0);
        label.HorizontalAlignment = HorizontalAlign.Auto;
        label.Overflow = TextOverflow.BestFit;
        // Keeps the text from catching the press meant for the row's button.
        label.RaycastTarget = false;
        return row;
    }

    /// <summary>The emoji screen of one language: a panel over the lower half of the board with the tabs, the grid and the phrases.</summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node("EmojiScreen").Stretch();
        var backdrop = UiStyle.DimmedBackdrop(root);
        backdrop.Color = backdrop.Color.WithAlpha(0.25f);
        var window = UiStyle.Panel(root, "Window", palette).Node;
        window.AnchorMin = new Vector2(0, 1);
        window.AnchorMax = new Vector2(1, 1);
        window.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so the negative width leaves a margin of Space(3)
        // on either side; the height is a fixed 1180.
        window.SizeDelta = new Vector2(-UiStyle.Space(6), 1180);
        window.AnchoredPosition = new Vector2(0, -UiStyle.Space(3));
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var panel = root.AddComponent<EmojiUIManager>();
        backdrop.Node.AddComponent<Button>().OnClick += () => panel.OnClickOnButton("back");

        var close = UiStyle.IconButton(window, "back", GameIcon.Close, palette, 44);
        close.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(4), UiStyle.Space(4));
        UiStyle.Mirror(close.Node, rtl);
        // OnClickOnButton plays the click sound, so the button's own is switched off to avoid
        // hearing it twice.
        close.PlaysClickSound = false;
        close.OnClick += () => panel.OnClickOnButton("back");

        panel.emojiTabs = new Button[Tabs.Length];
        for (var t = 0; t < Tabs.Length; t++)
        {
            // Copied for the handler; with the shared loop variable a tab press would pass 3,
            // which LoadEmojis ignores.
            var tabId = t;
            var tab = window.AddChild("Tab" + t.ToString(CultureInfo.InvariantCulture));
            // Tabs are 150 wide and start 170 apart, which leaves a gap of 20.
            tab.Place(0f, 0f, 150, 96, UiStyle.Space(4) + t * 170, UiStyle.Space(4));
            UiStyle.Mirror(tab, rtl);
            tab.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.15f), CornerRadius = UiStyle.ButtonRadius });
            var button = tab.AddComponent<Button>();
            button.PlaysClickSound = false;
            button.OnClick += () =>
            {
                MatchServices.PlaySound(Sounds.Click);
                panel.LoadEmojis(tabId);
            };
            var icon = EmojiArt.Create(tab, Tabs[t].First, 72);
            icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 0.5f);
            tab.AddComponent(new CustomGraphic((r, rect, a) =>
            {
                // The flag is read at drawing time, so the underline follows LoadEmojis with no
                // further call.
                if (!button.Interactable)
                    r.FillRoundedRect(new Rect(rect.X + 20, rect.Bottom - 8, rect.Width - 40, 8), 4, palette.Accent.WithAlpha(a));
            })
            { RaycastTarget = false });
            panel.emojiTabs[t] = button;
        }

        var grid = window.AddChild("Emojis");
        grid.AnchorMin = new Vector2(0, 0);
        grid.AnchorMax = new Vector2(1, 0);
        grid.Pivot = new Vector2(0.5f, 0);
        // The height fits the largest tab: 19 emojis in 7 columns take 3 rows, 3 × 128 plus 2 gaps
        // of 16, or 416. More rows would run into the phrases.
        grid.SizeDelta = new Vector2(-UiStyle.Space(8), 420);
        grid.AnchoredPosition = new Vector2(0, 140);
        grid.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(128, 128),
            Spacing = new Vector2(16, 16),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 7,
            RightToLeft = rtl,
            ChildAlignment = ChildAlignment.UpperCenter,
        });
        panel.emojisContainer = grid;

        var phrases = Widgets.VerticalList(window, "PreDefinedMsg", UiStyle.Space(2));
        // The list starts at 580, which is 20 below the grid's end at 140 + 420; moving or
        // resizing the grid means changing this too.
        phrases.Node.Stretch(UiStyle.Space(4), 580, UiStyle.Space(4), UiStyle.Space(4));
        panel.preDefinedMsgContainer = phrases.Content;

        InGameScreenTemplates.Wrap(root, InGameScreens.EmojiScreen);
        return root;
    }
}
