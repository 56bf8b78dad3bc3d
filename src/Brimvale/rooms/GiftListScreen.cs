/*
 * Builds and runs the panel through which a room member sends gifts. Build lays out the nodes,
 * wires the buttons and leaves the panel hidden; Show(true) subscribes to the room and player
 * events, then passes the data already held through the same handlers those events use. OnRoom
 * fills the receiver rows and OnGifts the gift tiles, and both preselect the first entry. Taps
 * change the selected gift, receiver, all-members flag and quantity, which SendGift reads together
 * to price the gift, send it and close the panel. Closing or destroying the panel drops the
 * subscriptions.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;

namespace Brimvale.Rooms;

/// <summary>
/// The joined room's gift panel: a gift of the room catalogue (cheapest first), one receiver or every other member,
/// and a quantity. The client only checks that its balance covers the cost; the back end settles it and tells the room.
/// </summary>
public sealed class GiftListScreen : Behaviour
{
    /// <summary>
    /// The quantity list gets one button per entry and its height from the length, so adding a
    /// value here needs no layout change.
    /// </summary>
    public static readonly int[] Quantities = [1, 2, 5, 10, 99];

    /// <summary>
    /// The panel that is open now: Show(true) sets it and Unsubscribe clears it. Show compares it
    /// with the node's active flag to tell whether there is anything to do.
    /// </summary>
    public static GiftListScreen? Instance { get; private set; }

    public Node giftTransform = null!;
    public Node giftPlayerTransform = null!;
    public Node playerListPanal = null!;
    public Node qtyListPanal = null!;
    public Image playerPic = null!;
    public Label txtSelectedPlayerName = null!;
    public Node tickMark = null!;
    public Node playerProfileUI = null!;
    public Label txtSelectedQty = null!;
    public int selectedQyt = 1;
    public int selectedPlayers = 1;
    /// <summary>
    /// Stays set while all members are selected, so that switching that mode off can return to the
    /// same receiver.
    /// </summary>
    public PlayerList? selectPlayerForGift;
    public GiftDetails? selectedGift;
    public AllRoomGift allGiftsData = new();
    /// <summary>
    /// Counts the player too, which is why a count of 1 or less is treated as having nobody to send
    /// to.
    /// </summary>
    public List<PlayerList> allPlayerInRoom = [];
    public bool IsSelectedAllPlayers;

    /// <summary>
    /// The highlight node of the picked tile, not the tile itself; the next pick hides it.
    /// </summary>
    private Node? _preSelected;
    private PlayerPersonalDetails _player = new();

    /// <summary>
    /// Yields the handler only while it is alive. Unsubscribe reads the raw instance instead, so
    /// that the handlers are also removed from one that is no longer alive.
    /// </summary>
    private static ChatRoomSocketHandler? Rooms => ChatRoomSocketHandler.instance is { IsAlive: true } rooms ? rooms : null;

    public void Show(bool show)
    {
        // Returns when the panel is already in the requested state, so a second Show(true) can't
        // subscribe the handlers twice. Just after Build the node is inactive and Instance is
        // null, so Show(false) does nothing.
        if (show == Node.ActiveSelf && (Instance == this) == show)
        {
            return;
        }

        Node.SetActive(show);
        if (!show)
        {
            Unsubscribe();
            return;
        }

        Instance = this;
        if (Rooms is { } rooms)
        {
            rooms.OnJoinedRoomDataFound_Event += OnRoom;
            rooms.OnRoomGift_Event += OnGifts;
        }

        if (GlobalGameManager.instance is { } app)
        {
            app.OnPlayerDataFound_Event += OnPlayer;
            _player = app.playerPersonalDetails;
        }

        // Without a live room handler a fresh JoinedRoomData is passed, so OnRoom still runs and
        // clears rows left from the last opening.
        OnRoom(Rooms?.GetJoinedRoomAllData() ?? new JoinedRoomData());
        // A catalogue already held is drawn at once. Otherwise it is requested, and the tiles
        // appear when the gift event calls OnGifts; the subscription above has to come before this
        // request so that its answer is heard.
        if (Rooms?.GetAllRoomGift() is { data.Count: > 0 } gifts)
        {
            OnGifts(gifts);
        }
        else
        {
            Rooms?.GetGifts();
        }

        playerListPanal.SetActive(false);
        selectedQyt = 1;
        Utility.UpdateRTLText(txtSelectedQty, "1");
        qtyListPanal.SetActive(false);
    }

    /// <summary>
    /// Covers a panel destroyed while open, whose handlers would otherwise stay on the longer-lived
    /// event sources. After a normal close this changes nothing, since removing a handler that is
    /// not subscribed has no effect.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        // Clears the reference only if it points here, so that destroying a closed panel leaves
        // another open one registered.
        if (Instance == this)
        {
            Instance = null;
        }

        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnJoinedRoomDataFound_Event -= OnRoom;
            rooms.OnRoomGift_Event -= OnGifts;
        }

        if (GlobalGameManager.instance is { } app)
        {
            app.OnPlayerDataFound_Event -= OnPlayer;
        }
    }

    private void OnPlayer(PlayerPersonalDetails player) => _player = player;

    private void OnRoom(JoinedRoomData room)
    {
        allPlayerInRoom = room.data.playerList;
        ChatRoomUiManager.Empty(giftPlayerTransform);
        // The player can't be a receiver, so the rows and the default choice come from this
        // filtered list while allPlayerInRoom keeps the full one.
        var others = allPlayerInRoom.Where(p => !p.IsMe()).ToList();
        if (others.Count == 0)
        {
            tickMark.SetActive(false);
            playerProfileUI.SetActive(false);
            selectPlayerForGift = null;
            Utility.UpdateRTLText(txtSelectedPlayerName, "-----");
            return;
        }

        foreach (var member in others)
        {
            OnlineJoinedPlayer.Build(giftPlayerTransform, member, forGift: true);
        }

        // Runs on each room update that has other members, so an update puts the choice back to
        // the first of them and ends the all-members mode.
        SelectedPlayer(others[0]);
    }

    /// <summary>
    /// Makes one member the receiver and leaves the all-members mode, so the tick and the profile
    /// picture never show together. The name arrives Base64-encoded and is decoded before display.
    /// </summary>
    public void SelectedPlayer(PlayerList member)
    {
        selectPlayerForGift = member;
        playerListPanal.SetActive(false);
        IsSelectedAllPlayers = false;
        tickMark.SetActive(false);
        playerProfileUI.SetActive(true);
        var name = Utility.FromBase64String(member.user_name);
        Utility.UpdateRTLText(txtSelectedPlayerName, name);
        UiStyle.ShowAvatar(playerPic, member.profilePicImg, name);
    }

    public void SelectAllPlayer()
    {
        if (allPlayerInRoom.Count <= 1)
        {
            return;
        }

        // A toggle: the first press selects all members, the next returns to selectPlayerForGift
        // through SelectedPlayer, which restores its name and picture.
        IsSelectedAllPlayers = !IsSelectedAllPlayers;
        tickMark.SetActive(IsSelectedAllPlayers);
        playerProfileUI.SetActive(!IsSelectedAllPlayers);
        if (IsSelectedAllPlayers)
        {
            Utility.UpdateRTLText(txtSelectedPlayerName, RoomTexts.AllSelected);
        }
        else if (selectPlayerForGift != null)
        {
            SelectedPlayer(selectPlayerForGift);
        }
    }

    public void ShowPlayerListPanal(bool show)
    {
        if (allPlayerInRoom.Count > 1)
        {
            // True works as a toggle: it opens a closed list and closes an open one. False closes
            // it in either case. ShowQtyListPanal follows the same rule.
            playerListPanal.SetActive(!playerListPanal.ActiveSelf && show);
        }
    }

    public void ShowQtyListPanal(bool show)
    {
        Utility.UpdateRTLText(txtSelectedQty, selectedQyt.ToString(CultureInfo.InvariantCulture));
        qtyListPanal.SetActive(!qtyListPanal.ActiveSelf && show);
    }

    public void OnSelectQty(int qty)
    {
        selectedQyt = qty;
        Utility.UpdateRTLText(txtSelectedQty, qty.ToString(CultureInfo.InvariantCulture));
        qtyListPanal.SetActive(false);
    }

    private void OnGifts(AllRoomGift gifts)
    {
        allGiftsData = gifts;
        ChatRoomUiManager.Empty(giftTransform);
        // Empty has just cleared the old tiles, so their highlight must not be touched by the next
        // click.
        _preSelected = null;
        Node? first = null;
        // OrderBy is stable: gifts of equal price keep the order in which they arrived.
        foreach (var gift in gifts.data.OrderBy(g => g.coins))
        {
            var tile = GiftTile(giftTransform, gift);
            first ??= tile;
        }

        if (first != null)
        {
            // Clicks the cheapest tile instead of setting selectedGift directly, so the highlight
            // and the selection change together through the tile's own handler.
            first.GetComponent<Button>()!.Click();
        }
    }

    private Node GiftTile(Node parent, GiftDetails gift)
    {
        var tile = parent.AddChild(gift.userGiftId.ToString(CultureInfo.InvariantCulture));
        tile.SizeDelta = new Vector2(200, 230);
        tile.AddComponent(new Image { Color = Color.White.WithAlpha(0.08f), CornerRadius = UiStyle.ButtonRadius });
        var select = tile.AddChild("Select").Stretch();
        // A transparent image with a gold outline. It ignores raycasts, so the frame doesn't take
        // presses meant for the tile's button.
        select.AddComponent(new Image { Color = Color.Clear, CornerRadius = UiStyle.ButtonRadius, OutlineColor = UiStyle.Gold, OutlineThickness = 6, RaycastTarget = false });
        select.SetActive(false);
        var icon = UiStyle.Avatar(tile, "Icon", 130);
        icon.Node.Place(0.5f, 0f, 130, 130, 0, 16);
        UiStyle.ShowAvatar(icon, gift.giftImage, RoomTexts.GiftName(gift), gift.type == 2 ? UiStyle.Diamond : UiStyle.Gold);
        var amount = tile.AddChild("Amount").Place(0.5f, 1f, 190, 60, 0, -10);
        var diamond = amount.AddChild("DiamondIcon").Place(0f, 0.5f, 40, 40, 20, 0);
        diamond.AddComponent(new Image { Color = UiStyle.Diamond, CornerRadius = 8, RaycastTarget = false });
        diamond.Rotation = 45;
        diamond.SetActive(gift.type == 2);
        var text = UiStyle.Label(amount, "Text", ConvertNumberInText.AbbreviateNumber(gift.coins), UiStyle.BodySize, gift.type == 2 ? UiStyle.Diamond : UiStyle.Gold);
        text.Node.Stretch(60, 0, 0, 0);
        // The old highlight is hidden before the new one is shown. In that order a second click on
        // the same tile leaves it highlighted; reversed, it would be switched off.
        tile.AddComponent(new Button()).OnClick += () =>
        {
            _preSelected?.SetActive(false);
            select.SetActive(true);
            _preSelected = select;
            SelectGift(gift);
        };
        return tile;
    }

    public void SelectGift(GiftDetails gift) => selectedGift = gift;

    public void SendGift()
    {
        if (selectedQyt == 0)
        {
            selectedQyt = 1;
        }

        Log.Info("Sending Gift.......");
        var texts = GameText.gameTextData;
        if (allPlayerInRoom.Count <= 1)
        {
            MainMenuController.instance?.ShowMessage(texts.chatRoomText.txtNoFriends, null, texts.messageText.Ok);
            return;
        }

        if (selectedGift is not { } gift)
        {
            return;
        }

        List<string> receivers = IsSelectedAllPlayers
            ? [.. allPlayerInRoom.Where(p => !p.IsMe()).Select(p => RoomIds.Text(p.playerId))]
            : selectPlayerForGift is { } one && !one.IsMe() ? [RoomIds.Text(one.playerId)] : [];
        selectedPlayers = receivers.Count;
        // The cast makes the product 64-bit. A gift of 500 with quantity 10 for 3 receivers costs
        // 15,000; one of 50,000,000 with quantity 99 already costs 4,950,000,000, more than an int
        // can hold.
        var cost = (long)gift.coins * selectedQyt * receivers.Count;
        // Type 2 is paid in diamonds and type 1 in coins. The comparison is strict, so a balance
        // equal to the cost is enough.
        if (gift.type == 2 && Balance(_player.diamond) < cost)
        {
            MainMenuController.instance?.ShowMessage(texts.chatRoomText.notEnoughDiamondtoSendGift, null, texts.messageText.Ok);
            return;
        }

        if (gift.type == 1 && Balance(_player.coins) < cost)
        {
            MainMenuController.instance?.ShowMessage("You don't have enough coins", null, texts.messageText.Ok);
            return;
        }

        Rooms?.SendGiftInChatRoom(receivers, gift.userGiftId, selectedQyt);
        Show(false);
    }

    /// <summary>
    /// Whole numbers are parsed as long first, which keeps large balances exact. Text with a
    /// fraction falls back to double and is cut: "1500.75" gives 1500. Null, empty or unreadable
    /// text counts as 0, and so does "1,500", because neither style allows group separators.
    /// </summary>
    private static long Balance(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) ? (long)real : 0;

    public static GiftListScreen Build(Node root, bool rtl)
    {
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(root, "GiftPanel", RoomTexts.Get("Gifts"), palette, 1000, 1300);
        var screen = new GiftListScreen();
        // A press outside the panel closes it, provided the pop-up has a node named "Backdrop".
        popUp.Root.Find("Backdrop")?.AddComponent(new Button()).OnClick += () => screen.Show(false);
        var body = popUp.Body;

        var receiver = body.AddChild("Receiver").Place(0.5f, 0f, 900, 130, 0, 0);
        receiver.AddComponent(new Image { Color = Color.White.WithAlpha(0.08f), CornerRadius = UiStyle.ButtonRadius });
        receiver.AddComponent(new Button()).OnClick += () => screen.ShowPlayerListPanal(true);
        screen.playerProfileUI = receiver.AddChild("Profile").Place(rtl ? 1f : 0f, 0.5f, 110, 110, rtl ? -10 : 10, 0);
        screen.playerPic = UiStyle.Avatar(screen.playerProfileUI, "Pic", 110);
        screen.playerPic.Node.Stretch();
        screen.txtSelectedPlayerName = UiStyle.Label(receiver, "Name", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        screen.txtSelectedPlayerName.Node.Stretch(rtl ? 260 : 140, 0, rtl ? 140 : 260, 0);
        var all = UiStyle.Button(receiver, "All", RoomTexts.Get("AllMembers"), palette, primary: false);
        all.Node.Place(rtl ? 0f : 1f, 0.5f, 220, 100, rtl ? 10 : -10, 0);
        all.OnClick += screen.SelectAllPlayer;
        screen.tickMark = all.Node.AddChild("Tick").Place(rtl ? 1f : 0f, 0f, 44, 44, rtl ? 8 : -8, -8);
        screen.tickMark.AddComponent(new Image { Color = Color.Hex("#3DCB6C"), CornerRadius = 22, RaycastTarget = false });
        screen.tickMark.SetActive(false);

        var grid = body.AddChild("Gifts").Place(0.5f, 0f, 900, 720, 0, 160);
        // Four cells fit across the 900 width: 4 x 200 + 3 x 20 = 860.
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(200, 230), Spacing = new Vector2(20, 20), RightToLeft = rtl });
        screen.giftTransform = grid;

        var quantity = UiStyle.Button(body, "Quantity", "1", palette, primary: false);
        quantity.Node.Place(rtl ? 1f : 0f, 1f, 300, UiStyle.ButtonHeight);
        quantity.OnClick += () => screen.ShowQtyListPanal(true);
        // Takes the button's own caption as the quantity label, so UiStyle.Button must create a
        // child named "Text" with a Label; without it this line throws.
        screen.txtSelectedQty = quantity.Node.Find("Text")!.GetComponent<Label>()!;
        var send = UiStyle.Button(body, "Send", RoomTexts.Get("Send"), palette);
        send.Node.Place(rtl ? 0f : 1f, 1f, 360, UiStyle.ButtonHeight);
        send.OnClick += screen.SendGift;

        // Anchored to the same bottom corner as the quantity button and raised by its height plus
        // 10, so the list opens above it.
        screen.qtyListPanal = body.AddChild("Quantities").Place(rtl ? 1f : 0f, 1f, 300, Quantities.Length * 90, 0, -UiStyle.ButtonHeight - 10);
        screen.qtyListPanal.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.Accent, OutlineThickness = 3 });
        for (var i = 0; i < Quantities.Length; i++)
        {
            // A copy per pass, because the click handler captures the variable; capturing i would
            // make the handlers share its final value. The five options start at 5, 95, 185, 275
            // and 365, and the last ends at 445 of 450.
            var qty = Quantities[i];
            var option = UiStyle.Button(screen.qtyListPanal, qty.ToString(CultureInfo.InvariantCulture), qty.ToString(CultureInfo.InvariantCulture), palette, primary: false);
            option.Node.Place(0.5f, 0f, 280, 80, 0, 5 + i * 90);
            option.OnClick += () => screen.OnSelectQty(qty);
        }

        screen.playerListPanal = body.AddChild("Receivers").Place(0.5f, 0f, 900, 700, 0, 140);
        screen.playerListPanal.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.Accent, OutlineThickness = 3 });
        var list = Widgets.VerticalList(screen.playerListPanal, "List", UiStyle.Space(1));
        list.Node.Stretch(10, 10, 10, 10);
        screen.giftPlayerTransform = list.Content;
        popUp.Root.AddComponent(screen);
        popUp.Root.SetActive(false);
        return screen;
    }
}
