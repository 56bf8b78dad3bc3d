/*
 * Runs the wallet while it is open: requests the package lists, fills the pages from the replies,
 * moves between pages and special packs, and starts purchases. Awake subscribes to player data and
 * sends the list requests; their answers come back through OnServerResponseFound, which hands
 * purchase answers on to OnPurchaseReport. The counter field and packageSnap both hold the current
 * page, so the arrow and drag handlers have to keep them in step. Store purchases go through
 * InAppIntegration, while a gold-priced video package is asked of the back end directly.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Wallet;

/// <summary>
/// The wallet screen: gold, diamond and video-minute packages on three pages, the special packs in a carousel
/// that moves on by itself every 4 s with a detail screen, purchases started through store billing, and the
/// header's balances kept current from the player record.
/// </summary>
public sealed partial class NewInAppScript : Behaviour
{
    public const float AutoAdvanceSeconds = 4f;
    public const float FirstPageDelay = 0.1f;
    public const float LoadingCloseDelay = 1f;

    /// <summary>The wallet screen made last; set when one is made and not cleared.</summary>
    public static NewInAppScript? Insatnce { get; private set; }

    /// <summary>
    /// The page shown, 0 to 2. Start sets it one below the page wanted, because the OnNext it
    /// schedules adds one.
    /// </summary>
    public int counter;
    /// <summary>
    /// False until the first OnNext, normally the one Start schedules, so that opening move is
    /// silent and later ones play a click.
    /// </summary>
    public bool InStart;
    public AllInappCoins allInappCoins = new();
    public AllInappDiamond allInappDiamond = new();
    public AllInappVideoMinute allInappVideoMinute = new();
    public AllSpecialPack allSpecialPack = new();

    /// <summary>
    /// Icons are matched to packages by position after sorting, so their order here decides which
    /// amount gets which picture.
    /// </summary>
    public List<WalletIcon> allGoldPackIcon = WalletArt.GoldIcons;
    public List<WalletIcon> allDiamondPackIcon = WalletArt.DiamondIcons;
    public List<WalletIcon> allVideoPackIcon = WalletArt.VideoIcons;
    public List<WalletIcon> allSpecialpackIcon = WalletArt.SpecialIcons;

    public List<InAppItemScript> specialItems = [];
    /// <summary>
    /// Position of the pack in the detail screen, valid for both allSpecialPack.data and
    /// specialItems, which BuildSpecialPacks keeps in the same order.
    /// </summary>
    public int specialOpenIndex;

    /// <summary>How many times the special carousel was built; one pack rebuilds it at every advance.</summary>
    public int specialBuilds;

    /// <summary>
    /// The manager that was actually subscribed to, kept so that OnDestroy detaches from that same
    /// object even if the static instance has changed by then.
    /// </summary>
    private GlobalGameManager? _subscribed;

    private static bool English => GlobalGameManager.instance?.IsEnglishSelected() != false;

    protected override void Awake()
    {
        // The newest wallet takes over the static reference, and the buy actions of all rows go
        // through it.
        Insatnce = this;
        if (GlobalGameManager.instance is { } app)
        {
            _subscribed = app;
            app.OnPlayerDataFound_Event += OnPlayerdetailsFound;
        }

        // The spinner waits for the lists; with no way to ask for them there is nothing to wait for.
        if (WebServices.instance is not { IsAlive: true } web)
            return;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        // The four requests share one handler that tells them apart by type, so the answers may
        // arrive in any order.
        foreach (var type in new[] { RequestType.GetCoins, RequestType.GetDiamonds, RequestType.GetVideoPackage, RequestType.GetSpecialPack })
            web.SendRequest(type, "{}", true, true, OnServerResponseFound);
    }

    protected override void Start()
    {
        // Shows the balances already held, without waiting for the next player data event.
        if (_subscribed != null)
            OnPlayerdetailsFound(_subscribed.playerPersonalDetails);
        // Read here rather than when made, so a caller that sets the page just after asking for the screen is heard.
        counter = (int)(MainMenuController.instance?.walletElement ?? WalletElement.GOLD) - 1;
        // Adds back the one subtracted above, then sets the arrows and title and scrolls to the
        // page.
        Invoke(OnNext, FirstPageDelay);
        // The store hands over again what it still holds, as a phone's store does when its screen opens.
        InAppIntegration.SharedInstance.restoreButton();
        InAppIntegration.SharedInstance.Initialize();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.OnPlayerDataFound_Event -= OnPlayerdetailsFound;
        _subscribed = null;
        // Puts the requested page back to gold, so the next wallet opens there unless its caller
        // picks another.
        if (MainMenuController.instance is { IsAlive: true } menu)
            menu.walletElement = WalletElement.GOLD;
    }

    public void OnPlayerdetailsFound(PlayerPersonalDetails personalDetails)
    {
        // The balances arrive as text; Number turns a missing or unreadable one into 0, so the
        // header still shows a figure.
        headerCoinText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(personalDetails.coins));
        headerDiamondText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(personalDetails.diamond));
        headerVideoText.Text = Utility.GetMinute(personalDetails.videoSeconds);
    }

    // Pages.

    public void OnNext()
    {
        if (InStart)
            PlayClick();
        InStart = true;
        counter++;
        UpdateArrows();
        // Past the last page only the counter and the arrows change; there is no title or page to
        // go to.
        if (counter <= 2)
        {
            SetTitle(counter);
            packageSnap.MoveToNearestElementByIndex(counter);
        }
    }

    public void OnPrevious()
    {
        PlayClick();
        // Clamped before stepping back, so a counter that ran past the end still leads to the page
        // before the last: from 3, Math.Min gives 2 and the result is 1.
        counter = Math.Min(counter, 2) - 1;
        UpdateArrows();
        if (counter >= 0)
        {
            SetTitle(counter);
            packageSnap.MoveToNearestElementByIndex(counter);
        }
        else
        {
            // Stepping back from the first page would leave -1; it returns to 0 and nothing
            // scrolls.
            counter = 0;
        }
    }

    /// <summary>
    /// Ends a move still under way, so that it does not pull against the player's drag.
    /// </summary>
    public void OnBeginDrag() => LobbyUiManager.StopMovement();

    public void OnEndDrag()
    {
        packageSnap.MoveToNearestElement();
        // The page is taken from the snap rather than counted up or down, since the drag and not
        // an arrow chose it. The title and arrows follow from it.
        counter = packageSnap.GetCurrentIndex();
        SetTitle(counter);
        UpdateArrows();
    }

    private void UpdateArrows()
    {
        rightArrow.Interactable = counter < 2;
        leftArrow.Interactable = counter > 0;
    }

    private void SetTitle(int page)
    {
        var text = GameText.gameTextData.walletText;
        var title = page switch
        {
            0 => Or(text.gold, "Gold"),
            1 => Or(text.diamond, "Diamond"),
            2 => Or(text.videominute, "Video Minute"),
            _ => "",
        };
        pageTitle.Text = "";
        Utility.UpdateRTLText(pageTitle, title);
    }

    public void OnClickOnClose()
    {
        PlayClick();
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.Wallet);
    }

    public void ShowHistory() => MainMenuController.instance?.ShowScreen(MainMenuScreens.VideoCallHistory);

    // Lists.

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // Purchase answers take their own path before any check on this screen, as they matter
        // even once the wallet is closed. The null means the amounts remembered by the store
        // billing are used.
        if (requestType is RequestType.BuyGold or RequestType.BuyDiamond or RequestType.BuyVideoPackage or RequestType.BuySpecialPack)
        {
            OnPurchaseReport(requestType, serverResponse, isShowErrorMessage, errorMessage, null);
            return;
        }

        // Comes before the IsAlive check, so a wallet closed while waiting does not leave the
        // spinner behind.
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (!IsAlive || ShowError(isShowErrorMessage, serverResponse, errorMessage))
            return;
        Invoke(CloseLoading, LoadingCloseDelay);
        var reply = Json.Parse(serverResponse) as JsonObject;
        // The default of 0 makes a reply with no success field count as a failure.
        if (JsonRead.Int(reply, "success", 0) != 1)
        {
            NativeFunctionalityIntegration.SharedInstance?.showToastMessage(Or(GameText.gameTextData.storeText.noItems, "Item not available."));
            Log.Info("No Record Found");
            return;
        }

        // Each case also requires the reply to parse. One that does not matches no case, and the
        // list and rows stay as they were.
        switch (requestType)
        {
            case RequestType.GetCoins when Read<AllInappCoins>(serverResponse) is { } coins:
                allInappCoins = coins;
                // Sorted by amount, so smaller packages come first and take the earlier icons.
                FillRows(goldContainer, coins.data.OrderBy(p => p.amount).ToList(), allGoldPackIcon, (row, p, icon) => row.InitGoldItems(p, icon));
                break;
            case RequestType.GetDiamonds when Read<AllInappDiamond>(serverResponse) is { } diamonds:
                allInappDiamond = diamonds;
                FillRows(diamondContainer, diamonds.data.OrderBy(p => p.amount).ToList(), allDiamondPackIcon, (row, p, icon) => row.InitDiamondItems(p, icon));
                break;
            case RequestType.GetVideoPackage when Read<AllInappVideoMinute>(serverResponse) is { } videos:
                allInappVideoMinute = videos;
                FillRows(videoContainer, videos.data.OrderBy(p => p.WholeMinutes()).ToList(), allVideoPackIcon, (row, p, icon) => row.InitVideoItems(p, icon));
                break;
            case RequestType.GetSpecialPack when Read<AllSpecialPack>(serverResponse) is { } packs:
                allSpecialPack = packs;
                BuildSpecialPacks();
                break;
        }
    }

    private void FillRows<T>(Node container, List<T> packages, List<WalletIcon> icons, Action<InAppItemScript, T, WalletIcon> init)
    {
        // The old rows go first, so a list that arrives again replaces its rows instead of adding
        // to them.
        Utility.EmptyContainerImmediate(container);
        for (var i = 0; i < packages.Count; i++)
        {
            var row = rowTemplate(container, "Row" + i.ToString(CultureInfo.InvariantCulture)).GetComponent<InAppItemScript>()!;
            // Rows beyond the icon list reuse the last icon: with 5 icons, rows 4, 5 and 6 all
            // take index 4. The icon list must hold at least one entry.
            init(row, packages[i], icons[Math.Min(i, icons.Count - 1)]);
        }
    }

    /// <summary>
    /// Gives null for text that cannot be read as T instead of throwing, which the guards in
    /// OnServerResponseFound depend on.
    /// </summary>
    private static T? Read<T>(string text) where T : class =>
        Json.TryDeserialize<T>(text, Json.CaseInsensitiveOptions, out var value) ? value : null;

    // The special-pack carousel.

    private void BuildSpecialPacks()
    {
        // Cleared along with the container, as the list would otherwise keep pointing at destroyed
        // cards.
        specialItems.Clear();
        Utility.EmptyContainerImmediate(specialContainer);
        specialBuilds++;
        var packs = allSpecialPack.data.OrderBy(p => p.finalAmount).ToList();
        // The sorted list is stored back so that one index means the same pack in the data, in
        // specialItems and in the card's own action.
        allSpecialPack.data = packs;
        for (var i = 0; i < packs.Count; i++)
        {
            var card = specialTemplate(specialContainer, "Pack" + i.ToString(CultureInfo.InvariantCulture)).GetComponent<InAppItemScript>()!;
            card.InitSpecialItems(packs[i], allSpecialpackIcon[Math.Min(i, allSpecialpackIcon.Count - 1)], i);
            specialItems.Add(card);
        }

        ScheduleAdvance();
    }

    private void ScheduleAdvance()
    {
        // Cancelling first keeps at most one advance pending, however many callers schedule one;
        // otherwise the carousel would move at several rhythms at once.
        CancelInvoke(AutoAdvance);
        Invoke(AutoAdvance, AutoAdvanceSeconds);
    }

    private void AutoAdvance()
    {
        var index = specialPackageSnap.GetCurrentIndex();
        // With three packs the index goes 0, 1, 2 and then starts over. With a single pack 0 < 0
        // is false, so each advance takes the rebuilding branch.
        if (index < allSpecialPack.data.Count - 1)
        {
            specialPackageSnap.MoveToNearestElementByIndex(index + 1);
        }
        else
        {
            // The wrap rebuilds the cards from index 0 instead of scrolling back across them.
            specialPackageSnap.SetCurrentIndex(0);
            BuildSpecialPacks();
        }

        // After a rebuild an advance is already scheduled; this call replaces it rather than
        // adding a second.
        ScheduleAdvance();
    }

    public void OnBeginDragSpecial() => LobbyUiManager.StopMovement();

    public void OnEndDragSpecial()
    {
        // Restarts the full wait, so the carousel does not move on right after the player lets go.
        ScheduleAdvance();
        specialPackageSnap.MoveToNearestElement();
    }

    /// <summary>The special pack's details: its prices, what it holds, and a buy button for it alone.</summary>
    public void ShowSpecialPackScreen(bool IsShow, SpecialPackData specialPackData, string title, int index)
    {
        PlayClick();
        // Set before UpdateSpecialButtons, which reads it to decide whether there is a pack on
        // either side.
        specialOpenIndex = index;
        UpdateSpecialButtons();
        SpecialBuyScreen.SetActive(IsShow);
        if (!IsShow)
            return;
        Utility.UpdateRTLText(specialTitle, title);
        var billing = InAppIntegration.SharedInstance;
        specialDiscountPrice.Node.SetActive(specialPackData.discount != 0);
        specialDiscountPrice.Text = DiscountPrice(billing.GetProductPrice(specialPackData.inAppTitle), specialPackData.discount);
        var price = billing.GetProductPriceInString(specialPackData.inAppTitle);
        Utility.UpdateRTLText(specialFinalPrice, price);
        specialGold.SetActive(true);
        specialDiamond.SetActive(true);
        AmountOf(specialGold).Text = ConvertNumberInText.AbbreviateNumber((float)specialPackData.gold);
        AmountOf(specialDiamond).Text = ConvertNumberInText.AbbreviateNumber((float)specialPackData.diamond);
        // Only the video block can be hidden; gold and diamond stay visible even at 0.
        specialVideo.SetActive(specialPackData.videoMinutes != 0);
        AmountOf(specialVideo).Text = specialPackData.videoMinutes.ToString(CultureInfo.InvariantCulture);
        // Keeps the title and price shown at this moment, so the purchase matches what the player
        // sees. Minutes become seconds, with the cast applied first: 30 gives 1800, and 2.5 gives
        // 120.
        _specialBuy = () => BuySpecialPack(((int)specialPackData.specialPackId).ToString(CultureInfo.InvariantCulture), (int)specialPackData.gold,
            (int)specialPackData.diamond, (int)specialPackData.videoMinutes * 60, specialPackData.inAppTitle, title, price);
    }

    /// <summary>
    /// The price before the discount: the price over what is left of it after the discount, in its plain number
    /// text (4.00 at 20 % shows 5).
    /// </summary>
    public static string DiscountPrice(double price, double discount)
    {
        // At 100 the division below would be by zero and above it the result negative; at 0 or
        // less there is no former price. All of these give an empty text.
        if (discount <= 0 || discount >= 100)
            return "";
        // Rounded to two places: 9.99 at 30 % is 9.99 / 0.7 = 14.2714..., shown as 14.27. The
        // format drops trailing zeros and the invariant culture keeps a point as separator.
        var before = decimal.Round((decimal)price / (1 - (decimal)discount / 100), 2);
        return before.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void OnNextSpecialPack(bool isNext)
    {
        var count = allSpecialPack.data.Count;
        // Stays within the list at both ends. With no packs, next gives count - 1 = -1, which the
        // check below must reject.
        specialOpenIndex = isNext ? Math.Min(specialOpenIndex + 1, count - 1) : Math.Max(specialOpenIndex - 1, 0);
        // A card's stored action opens the detail screen for its pack, so this switches packs and
        // buys nothing.
        if (SpecialBuyScreen.ActiveSelf && specialOpenIndex >= 0 && specialOpenIndex < specialItems.Count)
            specialItems[specialOpenIndex].ActionOnBuy();
        UpdateSpecialButtons();
    }

    private void UpdateSpecialButtons()
    {
        var count = allSpecialPack.data.Count;
        SetEnabled(specialNext, specialOpenIndex < count - 1);
        SetEnabled(specialPrevious, specialOpenIndex > 0);
    }

    private static void SetEnabled(Button button, bool enabled)
    {
        button.Interactable = enabled;
        // Dims a disabled button to half opacity, so the player sees that there is no further pack
        // that way.
        Utility.SetImageOpacity(button.Node.GetComponent<Image>(), enabled ? 1f : 0.5f);
    }

    private static Label AmountOf(Node block) => block.Find("Amount")!.GetComponent<Label>()!;

    // Purchase starts.

    public void BuyCoins(int id, int amt, string inAppId, string name, string price)
    {
        PlayClick();
        InAppIntegration.SharedInstance.BuyCoinPackage(inAppId, id.ToString(CultureInfo.InvariantCulture), amt, name, price);
        // Records only that a purchase was started; the completed event is sent by
        // OnPurchaseReport once the back end confirms it.
        Started("Gold", name, inAppId);
    }

    public void BuyDiamonds(int id, int amt, string inAppId, string name, string price)
    {
        PlayClick();
        InAppIntegration.SharedInstance.BuyDiamondPackage(inAppId, id.ToString(CultureInfo.InvariantCulture), amt, name, price);
        Started("Diamond", name, inAppId);
    }

    public void BuyVideoPackage(string videoPackageId, string inAppId, string name, string price, int gold, int min)
    {
        PlayClick();
        // Here min holds seconds, as the row passes whole minutes times 60. Billing takes it
        // before gold, the reverse of this method's own parameters, and both are ints, so a swap
        // would still compile.
        InAppIntegration.SharedInstance.BuyVideoPackage(inAppId, videoPackageId, min, gold, name, price);
        Started("Video_Minute", name, inAppId);
    }

    public void BuySpecialPack(string id, int amt, int diamond, int video, string inAppId, string name, string price)
    {
        PlayClick();
        // As with video packages, the video amount is in seconds; amt is the pack's gold.
        InAppIntegration.SharedInstance.BuySpecialPackage(inAppId, id, amt, diamond, video, name, price);
        // Sends the price it was given, the one on the detail screen, where Started asks the store
        // for it again.
        FirebaseEventScript.SendFireBaseEvent_BuyItems(FirebaseEvents.buy_accessories, "Special_Pack", name, "started", "NA", price);
    }

    /// <summary>A gold-priced video package: asked of the back end at once, which takes the gold; no store purchase.</summary>
    public void BuyVideoWithGold(InAppVideoMinute package)
    {
        PlayClick();
        if (WebServices.instance is not { IsAlive: true } web)
            return;
        // Kept for the answer, so the claim pop-up shows this package and not whatever store
        // purchase billing last remembered.
        var amounts = new PurchaseAmounts((int)package.gold, 0, package.WholeMinutes() * 60, package.amountTitle, package.purchaseGold.ToString(CultureInfo.InvariantCulture));
        // The receipt and transaction fields are empty because no store purchase takes place.
        var body = new JsonObject
        {
            ["sessionId"] = web.sessionId,
            ["videoMinuteId"] = ((int)package.videoMinuteId).ToString(CultureInfo.InvariantCulture),
            ["receipt1"] = "",
            ["receipt2"] = "",
            ["transactionID"] = "",
            // A retry of this one press is paid once.
            ["requestId"] = Guid.NewGuid().ToString("N"),
        }.ToJsonString();
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        // The answer goes straight to the static OnPurchaseReport with the captured amounts, so it
        // is handled even if this wallet has been closed meanwhile.
        web.SendRequest(RequestType.BuyVideoPackage, body, true, true,
            (type, response, showError, error) => OnPurchaseReport(type, response, showError, error, amounts));
        FirebaseEventScript.SendFireBaseEvent_BuyItems(FirebaseEvents.buy_accessories, "Video_Minute", package.amountTitle, "started", "NA", "Gold");
    }

    private static void Started(string kind, string name, string inAppId) =>
        FirebaseEventScript.SendFireBaseEvent_BuyItems(FirebaseEvents.buy_accessories, kind, name, "started", "NA",
            InAppIntegration.SharedInstance.GetProductPriceInString(inAppId));

    private void CloseLoading() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);

    private static void PlayClick() => SoundManager.instance?.PlaySound(Sounds.Click);

    /// <summary>
    /// An empty text counts as missing, so a blank entry in the game texts also gets the fallback.
    /// </summary>
    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    /// <summary>
    /// Accepts a decimal point and an exponent but no thousands separators: "1500.5" is read as
    /// such, while null, empty text or "1,000" gives 0.
    /// </summary>
    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
