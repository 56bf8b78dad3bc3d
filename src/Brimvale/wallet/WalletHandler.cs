/*
 * Runs the older wallet screen: it shows the balances, pages through the catalogues and sends
 * purchases. Start subscribes to the player details, requests the three catalogues and schedules a
 * first OnNext that settles the opening page. Replies come back through OnServerResponseFound,
 * which closes the loading screen and then fills rows or reports a purchase, depending on the
 * request type. Purchases go through Send, which runs that same handler first and opens the claim
 * pop-up only after a successful reply. Replies can arrive after the screen is gone, so the
 * catalogue branches check IsAlive before touching the rows.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Wallet;

/// <summary>One gold or diamond row of the older wallet.</summary>
public sealed class CoinsAndDiamond
{
    public int id;
    public string title = "";
    public string get = "";
    public string amountTitle = "";
    public string amount = "";
    public WalletIcon? spr;
}

/// <summary>
/// The older wallet: four pages (gold, diamonds, video minutes, subscriptions) on a swipe carousel with arrows,
/// whose buy buttons ask the back end with the package id alone. The back end refuses a money-priced package
/// bought that way, and the claim pop-up shows only what it has credited.
/// </summary>
public sealed partial class WalletHandler : Behaviour
{
    public const float FirstPageDelay = 0.1f;

    public static WalletHandler? Instance { get; private set; }

    /// <summary>
    /// Index of the current page. Start sets it one below the requested page because the delayed
    /// OnNext adds one. It can reach 3, past the last index the slider is moved to, and OnPrevious
    /// brings it back from there.
    /// </summary>
    public int counter;
    public readonly string[] titlesText = ["Gold", "Diamond", "Video Miniute", "Subscriptions"];
    public List<CoinsAndDiamond> coinsList = [];
    public List<CoinsAndDiamond> diamondList = [];
    public Messaging.AllVideoCallPackage allVideoCallPackage = new();

    /// <summary>
    /// The manager whose event was subscribed to, kept so that OnDestroy detaches from that same
    /// object even if GlobalGameManager.instance has changed since.
    /// </summary>
    private GlobalGameManager? _subscribed;
    private bool _arranged;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // The details may have been loaded before this screen opened, so the header is filled at
        // once and not only on the next event.
        if (GlobalGameManager.instance is { } app)
        {
            _subscribed = app;
            app.OnPlayerDataFound_Event += OnPlayerdetailsFound;
            OnPlayerdetailsFound(app.playerPersonalDetails);
        }

        foreach (var type in new[] { RequestType.GetCoins, RequestType.GetDiamonds, RequestType.GetVideoPackage })
            WebServices.instance?.SendRequest(type, "{}", true, true, OnServerResponseFound);
        // With an element of value 2, counter becomes 1 and startPage 2; the scheduled OnNext then
        // raises counter to 2, in step with the slider. With a value of 3, startPage is clamped to
        // 2 while counter goes on to 3.
        counter = (int)(MainMenuController.instance?.walletElements ?? WalletElement.GOLD) - 1;
        slider.startPage = Math.Clamp(counter + 1, 0, 2);
        Invoke(OnNext, FirstPageDelay);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.OnPlayerDataFound_Event -= OnPlayerdetailsFound;
        _subscribed = null;
        // The chosen page is stored on the menu, not here, so without this reset the next wallet
        // would open on the page asked for last time.
        if (MainMenuController.instance is { IsAlive: true } menu)
            menu.walletElements = WalletElement.GOLD;
        // A newer wallet may have taken Instance in its Awake, so only the current holder clears
        // it.
        if (Instance == this)
            Instance = null;
    }

    public void OnPlayerdetailsFound(PlayerPersonalDetails personalDetails)
    {
        headerCoinText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(personalDetails.coins));
        headerDiamondText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(personalDetails.diamond));
        headerVideoText.Text = Utility.GetMinute(personalDetails.videoSeconds);
    }

    /// <summary>
    /// Steps forward by one. From 2 it goes to 3, where the title and the slider stay as they were
    /// and only the left arrow can be pressed.
    /// </summary>
    public void OnNext()
    {
        var before = counter;
        counter++;
        UpdateArrows();
        if (counter <= 2)
            titleText.Text = titlesText[counter];
        // The first turn only lands on the page asked for; the cards stand there already.
        if (_arranged && counter <= 2 && counter != before)
            slider.OnNextButtonClick();
        _arranged = true;
    }

    public void OnPrevious()
    {
        var before = counter;
        // Min treats 3 as page 2, so from 3 the result is 1 and a single press leaves the slider's
        // last page. From 0 the result is -1, which turns the left arrow off; the else branch then
        // restores 0 with title and slider untouched.
        counter = Math.Min(counter, 2) - 1;
        UpdateArrows();
        if (counter >= 0)
        {
            titleText.Text = titlesText[counter];
            if (counter < before)
                slider.OnPreButtonClick();
        }
        else
        {
            counter = 0;
        }
    }

    private void UpdateArrows()
    {
        rightArrow.Interactable = counter < 2;
        leftArrow.Interactable = counter > 0;
    }

    public void OnClickOnWalletButtons(int num)
    {
        // A num that matches no index hides the whole set, since a panel is active only when its
        // index equals num.
        for (var i = 0; i < walletPanels.Count; i++)
            walletPanels[i].SetActive(i == num);
    }

    public void OnClickOnSubscriptionButton(int num)
    {
        // One index bounded by subscriptionPanels walks three lists, so the button and marker
        // lists need at least as many entries or the indexer throws. The chosen tab's button is
        // disabled while its panel is open.
        for (var i = 0; i < subscriptionPanels.Count; i++)
        {
            subscriptionPanels[i].SetActive(i == num);
            subscriptionTopButtons[i].Interactable = i != num;
            subActiveBtn[i].SetActive(i == num);
        }
    }

    public void FeatureUnderDevelopmentMessage() => NativeFunctionalityIntegration.SharedInstance.showToastMessage("Feature Under Development");

    public void ShowHistory() => MainMenuController.instance?.ShowScreen(MainMenuScreens.VideoCallHistory);

    public void OnClickOnClose() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.Wallet);

    // Buying: the back end is asked first; the claim follows its success.

    public void BuyCoins(int id, int amt) =>
        Send(RequestType.BuyGold, new JsonObject { ["sessionId"] = SessionId(), ["goldId"] = id }, claim => claim.ShowCoinClaim(true, amt, null, null));

    public void BuyDiamonds(int id, int amt) =>
        Send(RequestType.BuyDiamond, new JsonObject { ["sessionId"] = SessionId(), ["diamondId"] = id }, claim => claim.ShowDiamondClaim(true, amt, null, null));

    /// <summary>
    /// Unlike the gold and diamond ids, this id travels as text. The gold and min values serve only
    /// the claim pop-up and are not sent; gold is cut toward zero, so 12.9 shows as 12.
    /// </summary>
    public void BuyVideoPackage(string videoPackageId, double gold, int min) =>
        Send(RequestType.BuyVideoPackage, new JsonObject { ["sessionId"] = SessionId(), ["videoMinuteId"] = videoPackageId },
            claim => claim.ShowCoinVideoClaim(true, (int)Math.Truncate(gold), min, null, null));

    private void Send(RequestType type, JsonObject body, Action<ClaimAmountScript> claim)
    {
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        WebServices.instance?.SendRequest(type, body.ToJsonString(), true, true, (kind, response, showError, error) =>
        {
            // Runs first so that the loading screen is closed and the result reported before the
            // claim pop-up opens. It returns nothing, which is why the reply is parsed again below
            // to learn of success.
            OnServerResponseFound(kind, response, showError, error);
            if (string.IsNullOrEmpty(error) && JsonRead.Int(Json.Parse(response) as JsonObject, "success", 0) == 1
                && ClaimAmountScript.instance is { IsAlive: true } popUp)
                claim(popUp);
        });
    }

    private static string SessionId() => WebServices.instance?.sessionId ?? "";

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        // Both guards apply only when isShowErrorMessage is set. Otherwise the reply is judged by
        // its success field alone, with a missing field counting as 0.
        if (isShowErrorMessage && !string.IsNullOrEmpty(errorMessage))
        {
            MainMenuController.instance?.ShowMessage(errorMessage, null, "OK");
            return;
        }

        if (isShowErrorMessage && string.IsNullOrEmpty(serverResponse))
        {
            MainMenuController.instance?.ShowMessage("Server response not found.", null, "OK");
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        var success = JsonRead.Int(reply, "success", 0) == 1;
        var native = NativeFunctionalityIntegration.SharedInstance;
        // Order matters: the first case takes the failed gold and diamond replies, so the next two
        // run only on success, when reply cannot be null. A successful catalogue reply for a
        // destroyed screen matches no case and is dropped, while purchase results are reported
        // whether or not the screen is alive.
        switch (requestType)
        {
            case RequestType.GetCoins or RequestType.GetDiamonds when !success:
                native.showToastMessage("Item not available.");
                break;
            case RequestType.GetCoins when IsAlive:
                coinsList = ReadRows(reply!, "goldId", "goldTitle", "goldGet", coinSprite);
                SetText(firstBuyCoinTexts, "+ " + JsonRead.Text(reply, "firstBuyCoinsBonus", ""));
                FillRows(goldContainer, coinsList, gold: true);
                break;
            case RequestType.GetDiamonds when IsAlive:
                diamondList = ReadRows(reply!, "diamondId", "diamondTitle", "diamondGet", diamondSprite);
                SetText(firstBuyDiamondTexts, "+ " + JsonRead.Text(reply, "firstBuyDiamondBonus", ""));
                FillRows(diamondContainer, diamondList, gold: false);
                break;
            case RequestType.BuyGold or RequestType.BuyDiamond or RequestType.BuyVideoPackage:
                native.showToastMessage(success ? "Purchase successfull" : "Purchase failed");
                if (success)
                    GlobalGameManager.instance?.FetchUserData();
                break;
            case RequestType.GetVideoPackage when success && IsAlive && Json.TryDeserialize<Messaging.AllVideoCallPackage>(serverResponse, Json.CaseInsensitiveOptions, out var videos):
                allVideoCallPackage = videos;
                FillVideoRows();
                break;
        }
    }

    /// <summary>
    /// Missing or non-array data gives an empty list. Entries that are not objects are skipped and
    /// do not use up a picture. With three sprites the row at index 4 takes the sprite at index 2;
    /// with no sprites spr is null.
    /// </summary>
    private static List<CoinsAndDiamond> ReadRows(JsonObject reply, string idKey, string titleKey, string getKey, List<WalletIcon> sprites)
    {
        var rows = new List<CoinsAndDiamond>();
        var i = 0;
        foreach (var entry in (reply["data"] as JsonArray ?? []).OfType<JsonObject>())
        {
            rows.Add(new CoinsAndDiamond
            {
                id = JsonRead.Int(entry, idKey, 0),
                // A catalogue's title travels as Base64 and is read decoded.
                title = Utility.FromBase64String(JsonRead.Text(entry, titleKey, "")),
                get = JsonRead.Text(entry, getKey, ""),
                amountTitle = JsonRead.Text(entry, "amountTitle", ""),
                amount = JsonRead.Text(entry, "amount", ""),
                // A row past the last picture shows the last one.
                spr = sprites.Count == 0 ? null : sprites[Math.Min(i, sprites.Count - 1)],
            });
            i++;
        }

        return rows;
    }

    private static void SetText(IEnumerable<Label> labels, string text)
    {
        foreach (var label in labels)
            label.Text = text;
    }

    /// <summary>
    /// Parses with the invariant culture, so the decimal mark is a dot whatever the device's
    /// language. Null, empty or unreadable text gives 0, and so does "1,000", because the Float
    /// style allows no group separators.
    /// </summary>
    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
