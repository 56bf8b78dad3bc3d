using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;

namespace Brimvale.Menu;

/// <summary>
/// Lucky 7: a gold stake on the total of two dice (2-6, exactly 7, or 8-12). The dice of the next roll are
/// drawn when the bet screen shows; the result is decided here and the gold change reported to the back end.
/// </summary>
public sealed class LuckyDiceRoll : Behaviour
{
    public const float RollDelay = 0.5f;
    public const float RollSeconds = 2.8f;
    public const float BackToBetDelay = 1f;

    public LanguageType language;
    public AllBetPrice allBetPrice = new();
    public AllRolledDiceHistory allRolledDiceHistory = new();
    public int index = -1;
    public int SelectedPrice;
    public int rangeId = -1;
    public int SelectedWinPrice;
    public int Dice1Number = 1;
    public int Dice2Number = 1;
    public int TotalDiceNumber;
    public bool IsWon;
    public bool IsClick;
    public PlayerPersonalDetails? playerPersonalDetails;

    public DiceAnimation dice1Object = null!;
    public DiceAnimation dice2Object = null!;
    public Label txtBetPrice = null!;
    public Node[] highLightRangeObject = [];
    public Node[] checkObject = [];
    public Label[] rangeWinPriceTxt = [];
    public Label[] allHistoryText = [];
    public Node BetScreen = null!;
    public Node DiceScreen = null!;
    public Node winAmountObject = null!;
    public Label WinPriceText = null!;
    public Label txtStatus = null!;
    public Node coinCollectObject = null!;
    public Label availablecoinsText = null!;
    public Label availableDiamondText = null!;
    public Button plusButton = null!;
    public Button minusButton = null!;
    public Node loadingSscreen = null!;

    /// <summary>The dice source: a number from 1 to 6 (tests fix the outcome).</summary>
    public static Func<int> RollOneDie { get; set; } = () => Random.Shared.Next(1, 7);

    public static int Multiplier(int range) => range is 0 or 2 ? 2 : 3;

    public static bool Wins(int range, int total) => range switch
    {
        0 => total is >= 1 and <= 6,
        2 => total is >= 8 and <= 12,
        _ => total == 7,
    };

    protected override void Awake()
    {
        var shown = (Node.Name == "English") == (GlobalGameManager.instance?.languageType != LanguageType.Arabic);
        Node.SetActive(shown);
        if (!shown)
        {
            return;
        }

        if (GlobalGameManager.instance is { } app)
        {
            app.isLoadingFirstTime = false;
            playerPersonalDetails = app.playerPersonalDetails;
        }

        WebServices.instance?.SendRequest(RequestType.AllEntryPrice, "{}", true, true, OnServerResponseFound);
    }

    protected override void Start()
    {
        if (GlobalGameManager.instance is { } app)
        {
            app.OnPlayerDataFound_Event += OnPlayerDataFound;
        }

        ShowBalances();
        ShowBetScreen(true);
        coinCollectObject.SetActive(false);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (GlobalGameManager.instance is { } app)
        {
            app.OnPlayerDataFound_Event -= OnPlayerDataFound;
        }
    }

    private void OnPlayerDataFound(PlayerPersonalDetails record)
    {
        playerPersonalDetails = record;
        ShowBalances();
    }

    private void ShowBalances()
    {
        availablecoinsText.Text = MenuHandller.Amount(playerPersonalDetails?.coins);
        availableDiamondText.Text = MenuHandller.Amount(playerPersonalDetails?.diamond);
    }

    public void ShowBetScreen(bool isShow)
    {
        if (isShow)
        {
            Dice1Number = RollOneDie();
            Dice2Number = RollOneDie();
            dice1Object.ShowClip(Dice1Number.ToString(CultureInfo.InvariantCulture));
            dice2Object.ShowClip(Dice2Number.ToString(CultureInfo.InvariantCulture));
        }

        txtStatus.Text = "";
        winAmountObject.SetActive(false);
        BetScreen.SetActive(isShow);
        DiceScreen.SetActive(!isShow);
        dice1Object.Node.Parent?.SetActive(!isShow);
        dice2Object.Node.Parent?.SetActive(!isShow);
        SendWithSession(RequestType.RolledDiceHistory);
    }

    public void ChangeEntryPrice(bool isNext)
    {
        if (IsClick)
        {
            SoundManager.instance?.PlaySound(Sounds.Click);
        }

        IsClick = true;
        var count = allBetPrice.data.Count;
        var stepped = false;
        if (isNext && index < count - 1)
        {
            index++;
            stepped = true;
        }
        else if (!isNext && index > 0)
        {
            index--;
            stepped = true;
        }

        if (stepped)
        {
            SelectedPrice = allBetPrice.data[index].amount;
            txtBetPrice.Text = SelectedPrice.ToString(CultureInfo.InvariantCulture);
            if (rangeId >= 0)
            {
                SelectedWinPrice = SelectedPrice * Multiplier(rangeId);
            }

            ShowDefaultRangeTexts();
        }

        plusButton.Interactable = index < count - 1;
        minusButton.Interactable = index > 0;
    }

    public void SelectRange(int id)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        rangeId = id;
        ClearRanges();
        if (id >= 0 && id < highLightRangeObject.Length)
        {
            highLightRangeObject[id].SetActive(true);
            checkObject[id].SetActive(true);
        }

        SelectedWinPrice = SelectedPrice * Multiplier(id);
        ShowDefaultRangeTexts();
    }

    public void RollDice()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var texts = GameText.gameTextData.luckyText;
        var coins = long.TryParse(playerPersonalDetails?.coins, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        if (coins < SelectedPrice)
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.notCoinsToRollDice);
            return;
        }

        if (SelectedWinPrice <= 0)
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(texts.selectOptionToBet);
            return;
        }

        ShowBetScreen(false);
        StartCoroutine(Roll());
    }

    private IEnumerator Roll()
    {
        yield return new WaitForSeconds(RollDelay);
        TotalDiceNumber = Dice1Number + Dice2Number;
        dice1Object.Play();
        dice2Object.Play();
        var sound = SoundManager.instance;
        if (sound != null) sound.bgMusic.volume = 0.5f;
        sound?.PlaySound(Sounds.Lucky7Dice);
        yield return new WaitForSeconds(RollSeconds);
        if (sound != null) sound.bgMusic.volume = 1f;
        var texts = GameText.gameTextData.luckyText;
        IsWon = Wins(rangeId, TotalDiceNumber);
        if (IsWon)
        {
            winAmountObject.SetActive(true);
            WinPriceText.Text = "+" + SelectedWinPrice.ToString(CultureInfo.InvariantCulture);
            Utility.UpdateRTLText(txtStatus, texts.txtWon);
            Settle(SelectedWinPrice - SelectedPrice, 1);
        }
        else
        {
            winAmountObject.SetActive(false);
            WinPriceText.Text = "-" + SelectedPrice.ToString(CultureInfo.InvariantCulture);
            Utility.UpdateRTLText(txtStatus, texts.txtLose);
            Settle(SelectedPrice, 2);
        }
    }

    private void Settle(int amount, int isAdd)
    {
        var body = new JsonObject
        {
            ["sessionId"] = WebServices.instance?.sessionId ?? "",
            ["rollDiceNumber"] = TotalDiceNumber,
            ["amount"] = amount,
            ["isAdd"] = isAdd,
        };
        WebServices.instance?.SendRequest(RequestType.UpdateRollWinPrice, Json.Write(body), true, true, OnServerResponseFound);
    }

    protected override void Update()
    {
        // The back key leaves as the back button does, once: the loading cover is up while the menu loads.
        if (GameInput.BackPressed && !loadingSscreen.ActiveSelf)
        {
            OnBack();
        }
    }

    public void OnBack()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        loadingSscreen.SetActive(true);
        Unsubscribe();
        GlobalGameManager.instance?.LoadScene(GameScenes.MainMenu);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            return;
        }

        switch (requestType)
        {
            // A reply without stakes leaves the screen as it is rather than resetting it to nothing.
            case RequestType.AllEntryPrice when Json.TryDeserialize<AllBetPrice>(serverResponse, out var stakes) && stakes.data.Count > 0:
                allBetPrice = stakes;
                ChangeEntryPrice(true);
                ClearRanges();
                ShowDefaultRangeTexts();
                break;
            case RequestType.RolledDiceHistory when Json.TryDeserialize<AllRolledDiceHistory>(serverResponse, out var history):
                allRolledDiceHistory = history;
                ShowHistory();
                break;
            case RequestType.UpdateRollWinPrice:
                var reply = Json.Parse(serverResponse) as JsonObject;
                if (JsonRead.Int(reply, "success", 0) == 1)
                {
                    GlobalGameManager.instance?.FetchUserData();
                }

                Invoke(() =>
                {
                    ShowBetScreen(true);
                    coinCollectObject.SetActive(IsWon);
                }, BackToBetDelay);
                break;
        }
    }

    private void ShowHistory()
    {
        var entries = allRolledDiceHistory.data;
        for (var i = 0; i < Math.Min(entries.Count, Math.Min(6, allHistoryText.Length)); i++)
        {
            allHistoryText[i].Text = entries[i].rollDiceNumber.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ClearRanges()
    {
        foreach (var node in highLightRangeObject.Concat(checkObject))
        {
            node.SetActive(false);
        }
    }

    private void ShowDefaultRangeTexts()
    {
        for (var i = 0; i < rangeWinPriceTxt.Length; i++)
        {
            rangeWinPriceTxt[i].Text = (SelectedPrice * Multiplier(i)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SendWithSession(RequestType kind) =>
        WebServices.instance?.SendRequest(kind, Json.Write(new JsonObject { ["sessionId"] = WebServices.instance?.sessionId ?? "" }),
            true, true, OnServerResponseFound);
}
