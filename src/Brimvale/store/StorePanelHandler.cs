/*
 * Runs the store screen from the first list requests to the saved selection. Awake asks for four
 * item lists, and OnServerResponseFound hands each reply to GetResponseInfo, which replaces that
 * kind's data and rows together. Page changes meet in OnClickStoreButtons, which redraws titles
 * and preview and hides the buy button until an item or background is opened. Opening one stores
 * an action in _buyAction, and the button's single handler runs it. A purchase passes through
 * BuyComponent, Confirmed and Bought, then a save whose reply ends in OnSaved. The selection
 * itself lives in GlobalGameManager, so its entries must be written before a save is sent.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Store;

/// <summary>
/// The store screen: five pages (dice, tokens, bubbles, the local menu backgrounds, boards), each server page listing
/// the items the back end offers with their lock, fragments and selection mark; an item's detail panel buys a
/// locked item with diamonds or puts an owned or free one to use, and the selection is saved on the back end.
/// </summary>
public sealed partial class StorePanelHandler : Behaviour
{
    /// <summary>
    /// Pages run from 0 to 4. Page 3 holds the local backgrounds and has no server list, which is
    /// why the boards sit at 4 in each switch over pages.
    /// </summary>
    public const int PageCount = 5;
    public const float NotEnoughDelay = 0.5f;

    public static StorePanelHandler? Instance { get; private set; }

    public StoreElements storeElements;
    /// <summary>
    /// The page the arrows and drags count from. OnClickStoreButtons shows a page without changing
    /// this number; OnClickOnPlus is what steps it.
    /// </summary>
    public int panelNumber;
    /// <summary>
    /// The page passed to the last OnClickOnPlus call. Zero means no particular page, and
    /// OnUpdatePanal then follows panelNumber.
    /// </summary>
    public int m_panelNo;
    /// <summary>
    /// True from Start until a save is answered, an item is offered for use or a purchase succeeds.
    /// While it is true, OnSaved shows no success message.
    /// </summary>
    public bool IsOpening;
    /// <summary>
    /// Lets NextButton find its place by id, so it still works after a new reply has replaced the
    /// list.
    /// </summary>
    public int currentStoreInfoId;
    /// <summary>
    /// In each of these lists rows and dataList run in parallel: the row at a position shows the
    /// item at the same position. Replace both together.
    /// </summary>
    public InstantateInfoData dice = new();
    public InstantateInfoData token = new();
    public InstantateInfoData bubble = new();
    public InstantateInfoData theme = new();
    /// <summary>
    /// The four addresses come from the latest list replies; an item's picture name is appended to
    /// make its full address.
    /// </summary>
    public string diceUrl = "";
    public string tokenUrl = "";
    public string bubbleUrl = "";
    public string themeUrl = "";

    public Label headerCoinText = null!;
    public Label headerDiamondText = null!;
    public Label diamondText = null!;
    /// <summary>The page titles: current, next, previous.</summary>
    public Label[] topText = [];
    public Button nextButton = null!;
    public Button backButton = null!;
    public LobbyUiManager storeItemsSnap = null!;
    public Node zoomImagePanel = null!;
    /// <summary>One entry per local background, in the order of <see cref="Backgrounds"/>, each with "Image" and "Tick".</summary>
    public List<Node> tickMarksOnTheme = [];

    /// <summary>The store's own background and theme components, which its theme selection applies last.</summary>
    public ChangeBackgroundScript? storeBackground;
    public ThemeUIChange? storeTheme;
    /// <summary>The dice animation templates, by the selection's dice index.</summary>
    public List<Func<Node, Node>> allDiceAnimationObjects = [];
    public Node diceAnimContainer = null!;
    public Node? currentSelectedDiceObj;

    /// <summary>The local background numbers page 3 offers.</summary>
    public static readonly int[] Backgrounds = SettingsManager.OfferedThemes;

    public LanguageType language;

    // The position of the item whose detail panel is open: written into the selection on use or purchase only.
    private int _openPosition;
    /// <summary>
    /// UseComponent trusts _openPosition only when the item put to use is this one; otherwise it
    /// searches the list for the position.
    /// </summary>
    private StoreInfoData? _openItem;
    /// <summary>
    /// What a press of the buy button does at the moment. Null makes a press do nothing. It is
    /// replaced, not added to, so opening several items in a row still leaves one action.
    /// </summary>
    private Action? _buyAction;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same object that Start subscribed to, even if
    /// the global instance has changed since.
    /// </summary>
    private GlobalGameManager? _subscribed;

    private static bool English => GlobalGameManager.instance?.IsEnglishSelected() ?? true;

    /// <summary>
    /// These nodes are looked up by path on each use, so the names below zoomImagePanel must match;
    /// a renamed node fails at the first access.
    /// </summary>
    private Button BuyButton => zoomImagePanel.Find("Buy Button")!.GetComponent<Button>()!;
    private Node PriceIcon => zoomImagePanel.Find("Buy Button/Image")!;
    private Label BuyText => zoomImagePanel.Find("Buy Button/Text")!.GetComponent<Label>()!;
    private Node PreviewImage => zoomImagePanel.Find("BG/Image")!;
    private Node PlayButton => zoomImagePanel.Find("Button")!;

    protected override void Awake()
    {
        Instance = this;
        // Any first reply, even a failed one, takes the loading screen away again; it does not
        // wait for all four lists.
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        Send(RequestType.GetStoreDice);
        Send(RequestType.GetStoreToken);
        Send(RequestType.GetStoreTheme);
        Send(RequestType.GetStoreBubble);
    }

    protected override void Start()
    {
        IsOpening = true;
        nextButton.Interactable = true;
        backButton.Interactable = false;
        nextButton.OnClick += () => OnClickOnPlus(true, 0);
        backButton.OnClick += () => OnClickOnPlus(false, 0);
        // Subscribed once. What the press does is changed through _buyAction, so nothing has to be
        // unsubscribed when another item opens.
        BuyButton.OnClick += () => _buyAction?.Invoke();
        if (GlobalGameManager.instance is { } app)
        {
            _subscribed = app;
            app.OnPlayerDataFound_Event += ShowBalances;
            // The event reports later records only, so the balances already known are shown at
            // once.
            ShowBalances(app.playerPersonalDetails);
            UpdateThemeTickMark(app.playerSelectedBcakgroundImageIndex);
        }
        BuyButton.Node.SetActive(false);
        // When another page is open at the start, the first readable list reply brings it up
        // through OnUpdatePanal instead.
        if (panelNumber == 0)
            Invoke(OnUpdatePanal, 0.2f);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.OnPlayerDataFound_Event -= ShowBalances;
        // A newer store may already have put itself here, and its reference must survive the end
        // of this one.
        if (Instance == this)
            Instance = null;
    }

    private void ShowBalances(PlayerPersonalDetails record)
    {
        diamondText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(record.diamond));
        headerDiamondText.Text = diamondText.Text;
        headerCoinText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(record.coins));
    }

    private void Send(RequestType type)
    {
        // Without a live web service nothing is sent, so no callback follows.
        if (WebServices.instance is { IsAlive: true } web)
            web.SendRequest(type, Json.Serialize(new GetPlayerData { sessionId = web.sessionId }), true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // Done before the check below, so the loading screen also goes when the store was closed
        // before the reply came.
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (!IsAlive)
            return;
        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            Log.Error("Unhandled server response found in " + requestType);
            return;
        }
        var reply = Json.Parse(serverResponse) as JsonObject;
        // A missing success field counts as 0 and stops here. Past this point the reply is a real
        // object, which the cases below rely on.
        if (JsonRead.Int(reply, "success", 0) != 1)
        {
            // A refused purchase says why; the panel keeps its buy button.
            if (requestType is RequestType.BuyDice or RequestType.BuyToken or RequestType.BuyBubble or RequestType.BuyTheme)
                MainMenuController.instance?.ShowMessage(JsonRead.Text(reply, "message", ""), null, "OK");
            return;
        }
        switch (requestType)
        {
            case RequestType.GetStoreDice:
                GetResponseInfo(reply!, dice, StoreItemReader.Dice);
                break;
            case RequestType.GetStoreToken:
                GetResponseInfo(reply!, token, StoreItemReader.Token);
                break;
            case RequestType.GetStoreBubble:
                GetResponseInfo(reply!, bubble, StoreItemReader.Bubble);
                break;
            case RequestType.GetStoreTheme:
                GetResponseInfo(reply!, theme, StoreItemReader.Theme);
                break;
            case RequestType.BuyDice:
                Bought(reply!, dice, StoreItemReader.Dice, RequestType.GetStoreDice);
                break;
            case RequestType.BuyToken:
                Bought(reply!, token, StoreItemReader.Token, RequestType.GetStoreToken);
                break;
            case RequestType.BuyBubble:
                // The bubble list is not asked for again.
                Bought(reply!, bubble, StoreItemReader.Bubble, null);
                break;
            case RequestType.BuyTheme:
                Bought(reply!, theme, StoreItemReader.Theme, RequestType.GetStoreTheme);
                break;
            case RequestType.SavePlayerSelectedItems:
                OnSaved();
                break;
        }
    }

    private void Bought(JsonObject reply, InstantateInfoData list, string kind, RequestType? listAgain)
    {
        // From here on the save counts as the player's own, so OnSaved announces it.
        IsOpening = false;
        var id = JsonRead.Int(reply, kind + "Id", 0);
        var position = list.dataList.FindIndex(i => i.id == id);
        // The bought item may be absent from the list. Its position and pictures are then left
        // alone, but its id is still written and saved below.
        if (position >= 0)
        {
            var item = list.dataList[position];
            Analytics(item, "completed");
            // Must come before the save: the call below passes ids only, while this writes the
            // position, picture name, address and pictures too.
            WriteUse(item, position);
        }
        // Zero leaves a kind untouched, so buying dice 7 passes 7, 0, 0, 0 and keeps the token,
        // bubble and board in use.
        UpdatePlayerSelectedItems(kind == StoreItemReader.Dice ? id : 0, kind == StoreItemReader.Token ? id : 0,
            kind == StoreItemReader.Bubble ? id : 0, kind == StoreItemReader.Theme ? id : 0);
        if (listAgain is { } again)
            Send(again);
        PriceIcon.SetActive(false);
        SetBuyText(GameText.gameTextData.storeText.txtUsing);
    }

    /// <summary>
    /// Reached after a use or a purchase. The save of a default choice in GetResponseInfo has its
    /// own callback and does not come here.
    /// </summary>
    private void OnSaved()
    {
        SetBuyText(GameText.gameTextData.storeText.txtUsing);
        BuyButton.Interactable = false;
        // Reads again the list of the page shown, so the selection marks follow the save. On page
        // 3 nothing is sent. A bubble bought on page 2 has its list refreshed by this call.
        CallAPIByIndex();
        if (!IsOpening)
            CustomToastMessage.instance?.ShowNormalToastMessage(true, GameText.gameTextData.messageText.updateStoreSuccess);
        IsOpening = false;
    }

    public void CallAPIByIndex()
    {
        switch (panelNumber)
        {
            case 0: Send(RequestType.GetStoreDice); break;
            case 1: Send(RequestType.GetStoreToken); break;
            case 2: Send(RequestType.GetStoreBubble); break;
            case 4: Send(RequestType.GetStoreTheme); break;
        }
    }

    public InstantateInfoData ListOf(string kind) => kind switch
    {
        StoreItemReader.Dice => dice,
        StoreItemReader.Token => token,
        StoreItemReader.Bubble => bubble,
        _ => theme,
    };

    private static int PageOf(string kind) => kind switch
    {
        StoreItemReader.Dice => 0,
        StoreItemReader.Token => 1,
        StoreItemReader.Bubble => 2,
        _ => 4,
    };

    private void GetResponseInfo(JsonObject reply, InstantateInfoData list, string kind)
    {
        // A reply that can't be read leaves the old rows and data in place.
        if (!StoreItemReader.TryReadForPlayer<StoreInfoData>(reply, kind, out var items, out var imgUrl))
            return;
        var selection = GlobalGameManager.instance!.setPlayerSelectedItemsId;
        foreach (var row in list.rows)
            Node.Destroy(row);
        list.rows.Clear();
        list.dataList = items;
        list.imgUrl = imgUrl;
        switch (kind)
        {
            case StoreItemReader.Dice: diceUrl = imgUrl; break;
            case StoreItemReader.Token: tokenUrl = imgUrl; break;
            case StoreItemReader.Bubble: bubbleUrl = imgUrl; break;
            default: themeUrl = imgUrl; break;
        }
        for (var position = 0; position < items.Count; position++)
        {
            var item = items[position];
            var row = BuildRow(list.container, item, position, items.Count);
            // Four lists can arrive in any order; the position and pictures are taken over just
            // for the kind whose page is open.
            if (item.isSelected && panelNumber == PageOf(kind))
            {
                selection.SetIndex(kind, position);
                selection.SetPictures(item);
            }
            if (item.isLock == 0)
            {
                row.Find("isEnable")!.SetActive(false);
                // Runs once per installation's stored settings: the dice already selected are
                // opened and saved without a press by the player.
                if (kind == StoreItemReader.Dice && item.id == selection.diceId && Prefs.GetInt("FirstSave", 0) == 0)
                {
                    // Set before UseComponent, because its save leads to OnSaved, which asks for
                    // the dice list again on page 0. With the flag still at 0, that reply would
                    // start another save.
                    Prefs.SetInt("FirstSave", 1);
                    openZoomImagePanel(item, position, items.Count, list);
                    UseComponent(item);
                }
            }
            list.rows.Add(row);
        }
        // A second pass, so that each row already exists when its picture arrives and is looked up
        // by position.
        foreach (var item in items)
        {
            var one = item;
            var row = list.rows[items.IndexOf(item)];
            ImageDownloader.WebImage.Instance?.DownloadTexture(imgUrl + item.image, t =>
            {
                // By the time a picture arrives the store may be closed, or a newer reply may have
                // destroyed this row.
                if (t == null || !IsAlive || !row.IsAlive)
                    return;
                // Kept on the item, so the detail panel and PagePicture can show it later without
                // another download.
                one.img = t;
                ShowPicture(row.Find("Image")!, t);
                if (one.name == StoreItemReader.Dice && one.isSelected)
                    ShowPicture(PreviewImage, t);
            }, true);
        }
        // Waits a frame, so the redraw runs after the default below has been marked and
        // PagePicture can find it.
        StartCoroutine(NextFrame(OnUpdatePanal));
        // The default is the store's own choice, not the player's: its save is not announced.
        if (StoreItemReader.ApplyDefault(items, imgUrl, selection) is { } chosen)
        {
            // The rows were built before the default was chosen, so the mark and the tick are
            // added by hand.
            chosen.isSelected = true;
            list.rows[items.IndexOf(chosen)].Find("Tick")?.SetActive(true);
            SelectedItemsSave.Send((_, _, _, _) => GlobalGameManager.instance?.FetchUserData());
        }
    }

    private static System.Collections.IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    // Page navigation.

    public void OnClickOnPlus(bool isPlus, int panelNo)
    {
        m_panelNo = panelNo;
        if (isPlus)
        {
            backButton.Interactable = true;
            // On page 4 the sum is 5, so the step is refused and the arrow switched off. From page
            // 3 the step is taken, and the check after it switches the arrow off on arrival.
            if (panelNumber + 1 == PageCount)
            {
                nextButton.Interactable = false;
                return;
            }
            nextButton.Interactable = true;
            panelNumber++;
            if (panelNumber == PageCount - 1)
                nextButton.Interactable = false;
            OnClickStoreButtons(panelNo != 0 ? panelNo : panelNumber);
        }
        else
        {
            nextButton.Interactable = true;
            // The same guard at the other end: page 0 refuses the step, and arriving at 0 from 1
            // switches the back arrow off.
            if (panelNumber == 0)
            {
                backButton.Interactable = false;
                return;
            }
            backButton.Interactable = true;
            panelNumber--;
            if (panelNumber == 0)
                backButton.Interactable = false;
            OnClickStoreButtons(panelNumber);
        }
    }

    public void OnClickStoreButtons(int num)
    {
        storeElements = (StoreElements)num;
        if (num is < 0 or >= PageCount)
            return;
        storeItemsSnap.MoveToNearestElementByIndex(num);
        for (var i = 0; i < topText.Length; i++)
        {
            // No page past either end: its title is emptied, which the text helper would leave as it was.
            topText[i].Text = "";
            // The switch binds tighter than the plus, so it gives an offset to num. Page 4 asks
            // for titles 4, 5 and 3: board, empty and theme. Page 0 asks for 0, 1 and -1.
            Utility.UpdateRTLText(topText[i], PageTitle(num + i switch { 1 => 1, 2 => -1, _ => 0 }));
        }
        // What was open belonged to the page left behind; the button returns when an item or
        // background is opened.
        BuyButton.Node.SetActive(false);
        zoomTitle.Text = "";
        if (num == 3)
            ShowBackgroundPreview(GlobalGameManager.instance?.playerSelectedBcakgroundImageIndex ?? 0);
        else
            UpdateSelectedImage(PagePicture(num));
    }

    /// <summary>
    /// A number outside 0 to 4 gives an empty title, which OnClickStoreButtons needs for the
    /// neighbours of the first and last page.
    /// </summary>
    public static string PageTitle(int num)
    {
        var text = GameText.gameTextData.storeText;
        return num switch
        {
            0 => text.dice,
            1 => text.token,
            2 => text.bubble,
            3 => text.theme,
            4 => text.board,
            _ => "",
        };
    }

    private Texture? PagePicture(int num)
    {
        var list = num switch { 0 => dice, 1 => token, 2 => bubble, _ => theme };
        // If several items are marked, the last one wins. Null comes back when none is marked or
        // its picture has not arrived, and the preview is then drawn clear. The dice page ignores
        // the result and shows its animation.
        return list.dataList.LastOrDefault(i => i.isSelected)?.img;
    }

    public void OnUpdatePanal()
    {
        if (m_panelNo == 0)
        {
            OnClickStoreButtons(panelNumber);
            return;
        }
        // Both arrows are opened here whatever the page; OnClickOnPlus switches one off again when
        // a press meets an end.
        nextButton.Interactable = true;
        backButton.Interactable = true;
        OnClickStoreButtons(m_panelNo);
    }

    public void OnBeginDrag() => LobbyUiManager.StopMovement();

    public void OnEndDrag()
    {
        storeItemsSnap.MoveToNearestElement();
        // However far the drag went, the page moves by one step. From page 1 with the snap at 3,
        // panelNumber becomes 2 and the view is moved back to 2. An equal index changes nothing.
        var index = storeItemsSnap.GetCurrentIndex();
        if (index > panelNumber)
            OnClickOnPlus(true, 0);
        else if (index < panelNumber)
            OnClickOnPlus(false, 0);
    }

    public void OnClickOnButton(string eventName)
    {
        // Event names other than the two below are ignored.
        if (MainMenuController.instance is not { } menu)
            return;
        switch (eventName)
        {
            case "BuyGold":
                SoundManager.instance?.PlaySound(Sounds.Click);
                menu.walletElement = WalletElement.GOLD;
                menu.ShowScreen(MainMenuScreens.Wallet);
                break;
            case "BuyDiamond":
                SoundManager.instance?.PlaySound(Sounds.Click);
                menu.walletElement = WalletElement.DIAMONDS;
                menu.ShowScreen(MainMenuScreens.Wallet);
                break;
        }
    }

    public void BackButton()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.StoreScreen);
        GlobalGameManager.instance?.FetchUserData();
    }

    // Buying.

    public void BuyComponent(StoreInfoData item)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        // Each attempt reports started. It ends with cancel here or with completed in Bought; a
        // balance that is too low or a refusal by the back end reports neither.
        Analytics(item, "started");
        var message = GameText.gameTextData.messageText;
        MainMenuController.instance?.ShowMessage(GameText.gameTextData.storeText.ask_Proceed, () => Confirmed(item), () =>
        {
            Analytics(item, "cancel");
            SoundManager.instance?.PlaySound(Sounds.Click);
        }, message.Yes, message.No);
    }

    /// <summary>
    /// Asks the back end to buy the item, or shows the not-enough-diamonds message half a second later when the
    /// balance the player record shows is below the price. The back end charges its own price whatever is sent.
    /// </summary>
    public void Confirmed(StoreInfoData item)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var diamonds = Number(GlobalGameManager.instance?.playerPersonalDetails.diamond);
        // Compares the balance last received with the listed price, so an equal balance passes. It
        // only spares a request; the back end's reply decides.
        if (diamonds < Number(item.diamond))
        {
            Invoke(ShowValidation, NotEnoughDelay);
            return;
        }
        // An item of any other kind gives null, and no request is sent.
        var type = item.name switch
        {
            StoreItemReader.Dice => RequestType.BuyDice,
            StoreItemReader.Token => RequestType.BuyToken,
            StoreItemReader.Bubble => RequestType.BuyBubble,
            StoreItemReader.Theme => RequestType.BuyTheme,
            _ => (RequestType?)null,
        };
        if (type is { } kind && WebServices.instance is { IsAlive: true } web)
            web.SendRequest(kind, StorePurchase.Body(web.sessionId, item), true, true, OnServerResponseFound);
    }

    public void ShowValidation()
    {
        var message = GameText.gameTextData.messageText;
        // The first button leads to the wallet's diamonds; the second just closes the message.
        MainMenuController.instance?.ShowMessage(message.notEnoughDiamond, () =>
        {
            if (MainMenuController.instance is { } menu)
            {
                menu.ShowScreen(MainMenuScreens.Wallet);
                menu.walletElement = WalletElement.DIAMONDS;
            }
            OnClickStoreButtons(0);
        }, () => { }, message.BuyBtnText, message.Cancel);
    }

    /// <summary>
    /// The price reported is the item's listed text, not an amount confirmed by the back end. The
    /// title follows the language selected at the time.
    /// </summary>
    private static void Analytics(StoreInfoData item, string status) =>
        FirebaseEventScript.SendFireBaseEvent_BuyItems(FirebaseEvents.buy_accessories, item.name, item.GetTitle(English), status, item.diamond, "Diamond");

    /// <summary>
    /// Missing or unreadable text counts as 0. The invariant culture makes "12.5" read as twelve
    /// and a half on devices whose own decimal sign is a comma.
    /// </summary>
    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
