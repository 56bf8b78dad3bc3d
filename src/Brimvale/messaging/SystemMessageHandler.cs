/*
 * Builds and drives the system-message screen. Build lays out the nodes and fills the handler's
 * fields; Start then selects the first filter and asks the social panel for the messages. The list
 * comes in through ShowSystemMessage, which rebuilds the rows and collects the ids that delete-all
 * sends. Filtering only switches rows on or off by comparing their node name with the selected
 * filter's number. The reward panel is part of the same screen and stays hidden until ShowReward
 * fills it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Messaging;

/// <summary>
/// The system-message list: one row per message with filter tabs, the delete-all action, and the reward panel
/// a claimed reward or gold shows.
/// </summary>
public sealed class SystemMessageHandler : Behaviour
{
    /// <summary>
    /// Seconds the list's layout group stays off after the rows are rebuilt.
    /// </summary>
    public const float LayoutDelay = 0.09f;

    /// <summary>The filter group of each kind that has a row, by kind.</summary>
    public static readonly IReadOnlyDictionary<int, string> FilterGroups = new Dictionary<int, string>
    {
        [SystemMessage.SystemText] = "2",
        [SystemMessage.GiftReceived] = "1",
        [SystemMessage.FriendRequest] = "3",
        [SystemMessage.GiftRejected] = "1",
        [SystemMessage.Reward] = "2",
        [SystemMessage.GiftRequest] = "4",
        [SystemMessage.GoldReceived] = "1",
        [SystemMessage.RoomInvitation] = "1",
    };

    /// <summary>
    /// The handler that woke last; null once that one is destroyed.
    /// </summary>
    public static SystemMessageHandler? instance { get; private set; }

    public Node container = null!;
    public AllSystemMessage allSystemMessage = new();
    /// <summary>
    /// Ids of the whole list last shown, including messages whose kind has no row; delete-all sends
    /// these.
    /// </summary>
    public List<int> messageIds = [];
    public List<ChatDataBox> allSystemMessageObject = [];
    /// <summary>
    /// Highlights of the tabs, where the position is the filter id that OnFilterSelect takes.
    /// </summary>
    public Node[] allFilterActiveObj = [];
    /// <summary>
    /// Zero or less shows all rows; a higher value shows the rows whose node name is that number.
    /// </summary>
    public int selectedFilterId;
    /// <summary>
    /// False only until the first OnFilterSelect has run, which keeps the selection made by Start
    /// silent.
    /// </summary>
    public bool isClick;
    public Node CongratulationPanal = null!;
    public Node goldPart = null!;
    public Node diamondPart = null!;
    /// <summary>
    /// The order must be dice, token, bubble, board, since ShowReward pairs these nodes with its
    /// items by position.
    /// </summary>
    public Node[] itemsObj = [];

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        isClick = false;
        // Must follow the reset of isClick, or opening the screen would play the click sound.
        OnFilterSelect(0);
        CongratulationPanal.SetActive(false);
        MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler)?.GetSystemMessages();
    }

    protected override void OnDestroy()
    {
        // A newer handler may have taken over the field already; it must not be cleared by the
        // older one going away.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void OnFilterSelect(int id)
    {
        foreach (var highlight in allFilterActiveObj)
        {
            highlight.SetActive(false);
        }

        // An id without a tab lights no highlight but is still stored and applied as the filter.
        if (id >= 0 && id < allFilterActiveObj.Length)
        {
            allFilterActiveObj[id].SetActive(true);
        }

        selectedFilterId = id;
        if (isClick)
        {
            SoundManager.instance?.PlaySound(Sounds.Click);
        }

        isClick = true;
        ApplyFilter();
    }

    private void ApplyFilter()
    {
        // Rows must carry their group as node name. Filter 1, for example, shows the rows named
        // "1": gifts received, gifts rejected, gold and room invitations.
        var group = selectedFilterId.ToString(CultureInfo.InvariantCulture);
        foreach (var row in allSystemMessageObject.Where(r => r.IsAlive))
        {
            row.Node.SetActive(selectedFilterId <= 0 || row.Node.Name == group);
        }
    }

    /// <summary>The list as the social hub received it ("getSystemMsgsRes"); an unsuccessful one empties it.</summary>
    public void ShowSystemMessage(JsonNode? reply)
    {
        // Both the status and the parsing must succeed; a reply that fails either one empties the
        // list.
        if (SocketPayloadText.IsStatusTrue(reply) && Json.TryDeserialize<AllSystemMessage>(reply, out var list))
        {
            ShowSystemMessage(list);
        }
        else
        {
            ClearMessage();
        }
    }

    /// <summary>
    /// Replaces the whole list: the old rows and ids go first, then each message adds its id and,
    /// if its kind has a group, a row. The selected filter survives and is applied to the new rows.
    /// </summary>
    public void ShowSystemMessage(AllSystemMessage list)
    {
        allSystemMessage = list;
        allSystemMessageObject.Clear();
        Utility.EmptyContainerImmediate(container);
        messageIds.Clear();
        var layout = container.GetComponent<VerticalLayoutGroup>();
        if (layout != null)
        {
            // With the group off while rows are added, it does not arrange a half-built list;
            // LayoutLater switches it on again.
            layout.Enabled = false;
        }

        foreach (var message in list.data)
        {
            if (FilterGroups.TryGetValue(message.Kind, out var group))
            {
                var row = SystemMessageRows.Create(container, message.Kind, group);
                row.InitSystemMessage(message);
                allSystemMessageObject.Add(row);
            }

            // A message without a row still goes with the delete-all.
            messageIds.Add((int)message.gameSystemMessageId);
        }

        // New rows know nothing of the selected tab, so the filter has to run again after each
        // rebuild.
        ApplyFilter();
        StartCoroutine(LayoutLater(layout));
    }

    private static IEnumerator LayoutLater(VerticalLayoutGroup? layout)
    {
        yield return new WaitForSeconds(LayoutDelay);
        // The container may have no layout group, in which case there is nothing to switch back
        // on.
        if (layout != null)
        {
            layout.Enabled = true;
        }
    }

    public void ClearMessage()
    {
        Utility.EmptyContainerImmediate(container);
        allSystemMessageObject.Clear();
        allSystemMessage = new AllSystemMessage();
    }

    /// <summary>
    /// Sends the collected ids to the server and tells the social panel which action is under way.
    /// The rows are not touched here; they change only through ShowSystemMessage or ClearMessage.
    /// </summary>
    public void OnDeleteMessage()
    {
        var playerId = GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "";
        MainMenuSocketController.instance?.DeleteSystemMessageRequest(new { playerId, messageIds = messageIds.ToArray(), updateStatus = ChatDataBox.DeleteCode });
        MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler)?.SetMessageAction(ChatDataBox.DeleteCode);
    }

    public void CloseSystemMessage()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.SystemMessageScreen);
    }

    /// <summary>
    /// Fills and opens the reward panel, hiding each part that has nothing to show. An item needs
    /// both an id and fragments above zero: dice id 12 with 3 fragments shows "+3" and the icon for
    /// 12, while 12 with 0 fragments stays hidden.
    /// </summary>
    public void ShowReward(int gold, int diamond, int diceF, int diceId, int tokenF, int tokenId, int bubbleF, int bubbleId, int boardF, int boardId)
    {
        Amount(goldPart, "Coin Amount", gold);
        Amount(diamondPart, "Diamond Amount", diamond);
        // Same order as itemsObj; the names also choose the corner shape in ItemIcon, where
        // "theme" takes the default.
        var items = new[] { ("dice", diceId, diceF), ("token", tokenId, tokenF), ("bubble", bubbleId, bubbleF), ("theme", boardId, boardF) };
        for (var i = 0; i < itemsObj.Length && i < items.Length; i++)
        {
            var (kind, id, fragments) = items[i];
            var part = itemsObj[i];
            part.SetActive(id > 0 && fragments > 0);
            if (!part.ActiveSelf)
            {
                continue;
            }

            if (part.Find("fragment")?.GetComponent<Label>() is { } count)
            {
                count.Text = "+" + fragments.ToString(CultureInfo.InvariantCulture);
            }

            ItemIcon.Show(part.Find("icon"), kind, id);
        }

        CongratulationPanal.SetActive(true);
    }

    /// <summary>
    /// Zero or a negative amount hides the line; 250 shows it as "+250".
    /// </summary>
    private static void Amount(Node part, string child, int amount)
    {
        part.SetActive(amount > 0);
        if (amount > 0 && part.Find(child)?.GetComponent<Label>() is { } label)
        {
            label.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The screen of one language: the filter tabs, the rows, delete-all, and the hidden reward panel.</summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node("SystemMessageScreen").Stretch();
        UiStyle.Background(root, palette);
        // Added first because the buttons below bind to it. Its fields must be filled before its
        // Start runs, which uses the highlights and the reward panel.
        var handler = root.AddComponent(new SystemMessageHandler());

        var header = UiStyle.Panel(root, "Header", palette).Node;
        header.AnchorMin = new Vector2(0, 0);
        header.AnchorMax = new Vector2(1, 0);
        header.Pivot = new Vector2(0.5f, 0);
        header.SizeDelta = new Vector2(0, 150);
        var title = UiStyle.Label(header, "Title", rtl ? "رسائل النظام" : "System Messages", UiStyle.HeadingSize, palette.Text);
        title.Node.Stretch(300, 0, 300, 0);
        title.Overflow = TextOverflow.BestFit;
        var close = UiStyle.IconButton(header, "Close", GameIcon.Close, palette);
        close.Node.Place(1f, 0.5f, 110, 110, -UiStyle.Space(4), 0);
        // CloseSystemMessage plays the click itself, so the button's own sound would double it.
        // The tabs below do the same, with OnFilterSelect playing theirs.
        close.PlaysClickSound = false;
        close.OnClick += handler.CloseSystemMessage;
        UiStyle.Mirror(close.Node, rtl);
        var deleteAll = UiStyle.Button(header, "DeleteAll", rtl ? "حذف الكل" : "Delete all", palette, primary: false);
        deleteAll.Node.Place(0f, 0.5f, 260, 100, UiStyle.Space(4), 0);
        deleteAll.OnClick += handler.OnDeleteMessage;
        UiStyle.Mirror(deleteAll.Node, rtl);

        // The position of a name is its filter id and must agree with FilterGroups: 1 gifts, 2
        // system, 3 requests, 4 gift asks. Both languages need the same order.
        string[] filters = rtl ? ["الكل", "الهدايا", "النظام", "الطلبات", "طلبات الهدايا"] : ["All", "Gifts", "System", "Requests", "Gift asks"];
        handler.allFilterActiveObj = new Node[filters.Length];
        var strip = root.AddChild("Filters");
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(-UiStyle.Space(4), 110);
        strip.AnchoredPosition = new Vector2(0, 166);
        for (var i = 0; i < filters.Length; i++)
        {
            // A copy for the click handler; capturing i itself would make each tab select 5, its
            // value after the loop.
            var id = i;
            // Arabic runs from the right, so only the place is reversed, not the id: filter 0 of 5
            // gets slot 4 and spans 0.8 to 1.0 of the strip.
            var slot = rtl ? filters.Length - 1 - i : i;
            var tab = strip.AddChild("Filter" + i.ToString(CultureInfo.InvariantCulture));
            tab.AnchorMin = new Vector2(slot / (float)filters.Length, 0);
            tab.AnchorMax = new Vector2((slot + 1) / (float)filters.Length, 1);
            tab.SizeDelta = new Vector2(-UiStyle.Space(1), 0);
            tab.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius });
            var highlight = tab.AddChild("Active").Stretch();
            highlight.AddComponent(new Image { Color = palette.Accent, CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
            handler.allFilterActiveObj[i] = highlight;
            var label = UiStyle.Label(tab, "Text", filters[i], UiStyle.SmallSize, palette.Text);
            label.Node.Stretch(4, 0, 4, 0);
            label.Overflow = TextOverflow.BestFit;
            label.RaycastTarget = false;
            var button = tab.AddComponent<Button>();
            button.PlaysClickSound = false;
            button.OnClick += () => handler.OnFilterSelect(id);
        }

        var list = Widgets.VerticalList(root, "Messages", UiStyle.Space(2));
        // The filter strip starts at 166 and is 110 high, ending at 276; the list begins below it
        // at 300.
        list.Node.Stretch(UiStyle.Space(3), 300, UiStyle.Space(3), UiStyle.Space(3));
        handler.container = list.Content;
        BuildRewardPanel(root, handler, palette, rtl);
        MenuScreenTemplates.Wrap(root, MainMenuScreens.SystemMessageScreen);
        return root;
    }

    /// <summary>
    /// The child names given here are the ones ShowReward searches for ("fragment", "icon" and the
    /// two amount names). A renamed child would simply stay unfilled, without an error.
    /// </summary>
    private static void BuildRewardPanel(Node root, SystemMessageHandler handler, ThemePalette palette, bool rtl)
    {
        var panel = root.AddChild("CongratulationPanal").Stretch();
        var back = panel.AddChild("BG").Stretch();
        back.AddComponent(new Image { Color = UiStyle.Backdrop });
        var window = UiStyle.Panel(back, "Window", palette).Node.Place(0.5f, 0.5f, 860, 760);
        UiStyle.Label(window, "Heading", rtl ? "تهانينا!" : "Congratulations!", UiStyle.TitleSize, UiStyle.Gold).Node.Place(0.5f, 0f, 800, 110, 0, 30);
        handler.goldPart = RewardLine(window, "Gold", "Coin Amount", UiStyle.Gold, 170);
        handler.diamondPart = RewardLine(window, "Diamond", "Diamond Amount", UiStyle.Diamond, 290);
        var items = window.AddChild("Items").Place(0.5f, 0f, 760, 190, 0, 410);
        handler.itemsObj = new Node[4];
        // Must keep the order of the items array in ShowReward; in Arabic only the slot is
        // reversed, not the index in itemsObj.
        string[] kinds = ["Dice", "Token", "Bubble", "Board"];
        for (var i = 0; i < kinds.Length; i++)
        {
            var slot = rtl ? kinds.Length - 1 - i : i;
            // Each 170-wide item steps by 196, leaving a gap of 26; the fourth ends at 3 * 196 +
            // 170 = 758, inside the row's 760.
            var item = items.AddChild(kinds[i]).Place(0f, 0f, 170, 190, slot * 196, 0);
            item.AddChild("icon").Place(0.5f, 0f, 130, 130, 0, 0);
            var count = UiStyle.Label(item, "fragment", "", UiStyle.SmallSize, palette.Text);
            count.Node.Place(0.5f, 1f, 170, 50);
            count.Node.Pivot = new Vector2(0.5f, 1);
            handler.itemsObj[i] = item;
        }

        var close = UiStyle.Button(back, "close", rtl ? "حسنًا" : "OK", palette);
        // Moved into the window before it is placed, so that its anchors refer to the window and
        // not to the full-screen backdrop.
        close.Node.SetParent(window);
        close.Node.Place(0.5f, 1f, 360, UiStyle.ButtonHeight, 0, -30);
        close.Node.Pivot = new Vector2(0.5f, 1);
        // Only hides the panel, so the next ShowReward can fill and show the same nodes again.
        close.OnClick += () => panel.SetActive(false);
        handler.CongratulationPanal = panel;
    }

    private static Node RewardLine(Node window, string name, string amountName, Color colour, float y)
    {
        var line = window.AddChild(name).Place(0.5f, 0f, 600, 100, 0, y);
        // On an 80 by 80 square, a radius of 40 gives gold a full circle, while 12 leaves the
        // diamond a rounded square.
        line.AddChild("Coin").Place(0f, 0.5f, 80, 80).AddComponent(new Image { Color = colour, CornerRadius = name == "Gold" ? 40 : 12, RaycastTarget = false });
        var amount = UiStyle.Label(line, amountName, "", UiStyle.HeadingSize, colour);
        amount.Node.Stretch(100, 0, 0, 0);
        return line;
    }
}
