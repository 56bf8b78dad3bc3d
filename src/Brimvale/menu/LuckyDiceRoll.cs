/*
 * Drives the Lucky 7 screen from stake to result. Awake requests the stakes; their reply selects
 * the first one, and ChangeEntryPrice and SelectRange then keep SelectedPrice, rangeId and
 * SelectedWinPrice in step. RollDice checks these, sends the request and starts the Roll
 * coroutine. The reply reaches OnServerResponseFound independently, and OnSettlement leaves the
 * outcome in _settlement and _settled, which Roll polls each frame before showing the result and
 * returning to the bet screen. RollDice must clear both fields before each request.
 */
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
/// Lucky 7: a gold stake on the total of two dice (2-6, exactly 7, or 8-12). A roll asks the back end to play
/// the stake on the range the moment it starts, so leaving during the roll changes nothing; the back end draws
/// both dice and settles, and the dice roll on until its answer names their faces. The request carries an id,
/// so the REST client's retry after a time-out is answered with the first settlement, never a second one.
/// </summary>
public sealed class LuckyDiceRoll : Behaviour
{
    public const float RollDelay = 0.5f;
    /// <summary>
    /// The same length as DiceAnimation.TumbleSeconds, so the first wait ends about when the dice
    /// stop; the two should change together.
    /// </summary>
    public const float RollSeconds = 2.8f;
    public const float BackToBetDelay = 1f;

    /// <summary>The longest a roll waits for the back end: both attempts of the REST client, and a little more.</summary>
    public const float SettlementWait = 2 * GameConstant.API_TIME_OUT_LIMIT + 1;

    public LanguageType language;
    public AllBetPrice allBetPrice = new();
    public AllRolledDiceHistory allRolledDiceHistory = new();
    /// <summary>
    /// Position in the stake list. It starts at -1 so that the first step forward, made when the
    /// stakes arrive, lands on entry 0.
    /// </summary>
    public int index = -1;
    public int SelectedPrice;
    /// <summary>
    /// -1 means no range is picked; 0 is the low range, 1 is seven and 2 is the high range.
    /// </summary>
    public int rangeId = -1;
    /// <summary>
    /// Stake times multiplier. Zero means the bet is incomplete, and RollDice refuses it.
    /// </summary>
    public int SelectedWinPrice;
    public int Dice1Number = 1;
    public int Dice2Number = 1;
    public int TotalDiceNumber;
    public bool IsWon;
    /// <summary>
    /// False until ChangeEntryPrice has run once. The first call comes from the stakes reply and
    /// not from a tap, so it plays no click sound.
    /// </summary>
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

    /// <summary>The request id of the roll under way.</summary>
    public string rollRequestId = "";

    // The back end's answer to the roll under way: its faces and result, or a failure (null faces).
    private (int Dice1, int Dice2, bool Won)? _settlement;
    /// <summary>
    /// True once the roll is answered or has failed. True with a null _settlement means it ended
    /// without a result.
    /// </summary>
    private bool _settled;

    /// <summary>
    /// A stake of 500 pays 1000 on the low or high range and 1500 on seven.
    /// </summary>
    public static int Multiplier(int range) => range is 0 or 2 ? 2 : 3;

    /// <summary>
    /// A total of 5 wins on range 0 and 9 wins on range 2; any other range id wins on 7 alone.
    /// </summary>
    public static bool Wins(int range, int total) => range switch
    {
        0 => total is >= 1 and <= 6,
        2 => total is >= 8 and <= 12,
        _ => total == 7,
    };

    protected override void Awake()
    {
        // True for the node named "English" unless the language is Arabic, and for a node of any
        // other name only when it is Arabic. With no game manager the English one shows. The
        // hidden one returns early, so it does not request the stakes.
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

    /// <summary>
    /// Called from both OnBack and OnDestroy; removing a handler that is already gone does nothing
    /// in C#, so the second call is harmless.
    /// </summary>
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

    /// <summary>
    /// Swaps between the bet and dice views and clears the last result. Result texts must therefore
    /// be set after this call, as Roll does. It also requests the history in both directions, so
    /// the list is refreshed when a roll starts and again when it ends.
    /// </summary>
    public void ShowBetScreen(bool isShow)
    {
        txtStatus.Text = "";
        winAmountObject.SetActive(false);
        BetScreen.SetActive(isShow);
        DiceScreen.SetActive(!isShow);
        dice1Object.Node.Parent?.SetActive(!isShow);
        dice2Object.Node.Parent?.SetActive(!isShow);
        SendWithSession(RequestType.RolledDiceHistory);
    }

    /// <summary>
    /// Moves one stake up or down and recomputes what depends on it. At either end nothing moves,
    /// but the buttons are still updated; with an empty list index stays -1 and both are disabled.
    /// </summary>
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
            // Without a picked range the win price has to stay 0. Multiplier(-1) would give 3, and
            // the resulting price would let RollDice pass with no range chosen.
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
        // Only the highlight array's length is checked, so checkObject must be at least as long.
        if (id >= 0 && id < highLightRangeObject.Length)
        {
            highLightRangeObject[id].SetActive(true);
            checkObject[id].SetActive(true);
        }

        // Before the stakes arrive SelectedPrice is 0, which makes this 0 too; ChangeEntryPrice
        // works it out again once a stake is set.
        SelectedWinPrice = SelectedPrice * Multiplier(id);
        ShowDefaultRangeTexts();
    }

    public void RollDice()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var texts = GameText.gameTextData.luckyText;
        // Coins that are missing or not a whole number, such as "12.5", count as 0.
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
        // The last roll's outcome is cleared before the request goes out. Left in place, it would
        // end the new roll's wait at once and show the old result.
        _settlement = null;
        _settled = false;
        IsWon = false;
        rollRequestId = Guid.NewGuid().ToString("N");
        // The extra keys say what is played; the back end answers the dice it drew.
        var body = new JsonObject
        {
            ["sessionId"] = WebServices.instance?.sessionId ?? "",
            ["rollDiceNumber"] = 0,
            ["amount"] = SelectedPrice,
            ["isAdd"] = 0,
            ["rangeId"] = rangeId,
            ["requestId"] = rollRequestId,
        };
        WebServices.instance?.SendRequest(RequestType.UpdateRollWinPrice, Json.Write(body), true, true, OnServerResponseFound);
        StartCoroutine(Roll());
    }

    private IEnumerator Roll()
    {
        // The limit runs in real time from the start of the roll, so it includes the opening delay
        // and the first tumble.
        var giveUpAt = Time.RealTime + SettlementWait;
        yield return new WaitForSeconds(RollDelay);
        dice1Object.Play();
        dice2Object.Play();
        var sound = SoundManager.instance;
        if (sound != null) sound.bgMusic.volume = 0.5f;
        sound?.PlaySound(Sounds.Lucky7Dice);
        yield return new WaitForSeconds(RollSeconds);
        // The dice roll on until the back end has named their faces, then land on them.
        while ((!_settled || dice1Object.IsPlaying || dice2Object.IsPlaying) && Time.RealTime < giveUpAt)
        {
            // Starts another tumble when the dice stop with no answer yet. If the answer comes
            // during a tumble, that tumble is played out and lands on the faces ShowClip has set.
            if (!_settled && !dice1Object.IsPlaying)
            {
                dice1Object.Play();
                dice2Object.Play();
            }
            yield return null;
        }
        if (sound != null) sound.bgMusic.volume = 1f;
        var texts = GameText.gameTextData.luckyText;
        // Null after a failure or when the wait ran out. Then no result text is shown, and IsWon
        // keeps the false that RollDice gave it.
        if (_settlement is { } result)
        {
            TotalDiceNumber = result.Dice1 + result.Dice2;
            IsWon = result.Won;
            if (IsWon)
            {
                winAmountObject.SetActive(true);
                // With 200 staked on seven, a win shows +600 and a loss shows -200.
                WinPriceText.Text = "+" + SelectedWinPrice.ToString(CultureInfo.InvariantCulture);
                Utility.UpdateRTLText(txtStatus, texts.txtWon);
            }
            else
            {
                winAmountObject.SetActive(false);
                WinPriceText.Text = "-" + SelectedPrice.ToString(CultureInfo.InvariantCulture);
                Utility.UpdateRTLText(txtStatus, texts.txtLose);
            }
        }
        // Whatever became of the roll, the balance shown is the back end's.
        GlobalGameManager.instance?.FetchUserData();
        // ShowBetScreen wipes the result, so the return waits a second to leave it readable. The
        // coin display appears only after a win.
        Invoke(() =>
        {
            ShowBetScreen(true);
            coinCollectObject.SetActive(IsWon);
        }, BackToBetDelay);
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
        // Stops balance updates from reaching these labels while the next scene loads.
        Unsubscribe();
        GlobalGameManager.instance?.LoadScene(GameScenes.MainMenu);
    }

    /// <summary>
    /// The single callback for the stakes, history and roll requests, told apart by request type.
    /// Replies to the first two that cannot be parsed match no case and leave the screen as it was.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // An answer that comes after the player left has nothing left to show.
        if (!IsAlive)
        {
            return;
        }

        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            // A roll with no answer ends without a result; the balance is read again.
            if (requestType == RequestType.UpdateRollWinPrice)
            {
                // Releases Roll from its wait; _settlement stays null, which marks the roll as
                // having no result.
                _settled = true;
            }

            return;
        }

        switch (requestType)
        {
            // A reply without stakes leaves the screen as it is rather than resetting it to nothing.
            case RequestType.AllEntryPrice when Json.TryDeserialize<AllBetPrice>(serverResponse, out var stakes) && stakes.data.Count > 0:
                allBetPrice = stakes;
                // From index -1 this selects the first stake and sets the state of the plus and
                // minus buttons.
                ChangeEntryPrice(true);
                ClearRanges();
                ShowDefaultRangeTexts();
                break;
            case RequestType.RolledDiceHistory when Json.TryDeserialize<AllRolledDiceHistory>(serverResponse, out var history):
                allRolledDiceHistory = history;
                ShowHistory();
                break;
            case RequestType.UpdateRollWinPrice:
                OnSettlement(Json.Parse(serverResponse) as JsonObject);
                break;
        }
    }

    private void OnSettlement(JsonObject? reply)
    {
        // Set before the reply is examined, so a refused roll also ends the wait.
        _settled = true;
        if (JsonRead.Int(reply, "success", 0) != 1)
        {
            if (JsonRead.Text(reply, "message", "") is { Length: > 0 } message)
            {
                NativeFunctionalityIntegration.SharedInstance.showToastMessage(message);
            }

            return;
        }

        // Clamped to 1 to 6, so a number outside a die's faces cannot reach the total or the
        // drawing.
        Dice1Number = Math.Clamp(JsonRead.Int(reply, "dice1", 1), 1, 6);
        Dice2Number = Math.Clamp(JsonRead.Int(reply, "dice2", 1), 1, 6);
        // Only 1 is a win; a reply without the key falls back to 2 and counts as a loss.
        var won = JsonRead.Int(reply, "isAdd", 2) == 1;
        _settlement = (Dice1Number, Dice2Number, won);
        // A die at rest redraws at once, while a tumbling one keeps the face for its landing.
        dice1Object.ShowClip(Dice1Number.ToString(CultureInfo.InvariantCulture));
        dice2Object.ShowClip(Dice2Number.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowHistory()
    {
        var entries = allRolledDiceHistory.data;
        // Fills at most six labels, and no more than there are entries or labels. With four
        // entries, the labels after the fourth keep their text.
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
            // Label position doubles as range id: a stake of 100 gives 200, 300 and 200.
            rangeWinPriceTxt[i].Text = (SelectedPrice * Multiplier(i)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SendWithSession(RequestType kind) =>
        WebServices.instance?.SendRequest(kind, Json.Write(new JsonObject { ["sessionId"] = WebServices.instance?.sessionId ?? "" }),
            true, true, OnServerResponseFound);
}
