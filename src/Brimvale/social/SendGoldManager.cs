/*
 * Runs the gold transfer screen, from the typed form to the request that sends the coins. Awake
 * subscribes to the player's record and asks for it; when it arrives, Operations stores the
 * balance and wires the amount field and the confirm button. A confirm click goes through
 * ValidateDetails to a receiver lookup, whose reply opens the confirm panel, and SendGold then
 * hands the transfer to the socket. The balance in limit and the fee in deduction are shared by
 * these steps, so both must be current before the checks run. The history is loaded separately,
 * through GetGoldRecords and OnTransactionsFound.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Social;

/// <summary>
/// Gold transfer: the player sends coins from his balance to another player. The screen checks the request
/// against the settings' limits, shows the fee, looks the receiver up and asks for confirmation; the back end
/// checks again, moves the coins and keeps the history.
/// </summary>
public sealed partial class SendGoldManager : Behaviour, ISendGoldManager
{
    /// <summary>
    /// The screen that woke last; OpenFor uses it to reach the form it has just opened.
    /// </summary>
    public static SendGoldManager? instance { get; private set; }

    public LanguageType language;
    public MainMenuScreens screen = MainMenuScreens.SendGold;
    public InputField accountID = null!;
    public Label playerID = null!;
    public InputField goldAmount = null!;
    /// <summary>
    /// Fee of the last amount that parsed. The checks and the confirm panel read this field, not
    /// the fee line on screen, which can show 0 meanwhile.
    /// </summary>
    public int deduction;
    public float remainingAmount;
    public Label deductionText = null!;
    /// <summary>
    /// The player's own coin balance as a number, not a cap on transfers; balance holds the same
    /// figure abbreviated for display.
    /// </summary>
    public double limit;
    public string balance = "0";
    public Label totalCoins = null!;
    public Label userName = null!;
    public Label confirmUserName = null!;
    public Label confirmID = null!;
    public Label coinsText = null!;
    public Label feeText = null!;
    public Label remainingAmtText = null!;
    public Image friendProfilePic = null!;
    public Image fpic1 = null!;
    public Image playerProfilePic = null!;
    public Button confirmButton = null!;
    public Node confirmPanel = null!;
    public Node goldRecordContainer = null!;
    public Node noRecordTextObject = null!;
    public GoldRecordRoot goldRecordRoot = new();

    /// <summary>
    /// Operations runs on each record event. Without this flag handlers would pile up, and one
    /// click would validate and look up the receiver several times.
    /// </summary>
    private bool _attached;

    private static GlobalGameManager? App => GlobalGameManager.instance;

    /// <summary>
    /// A percentage, so 5 means 5%. It is 0 while there is no game manager, which makes the fee 0.
    /// </summary>
    private static double Commission => App?.sendCoinCommission ?? 0;

    /// <summary>The receiver: the typed id, or the one a lookup or a friend row filled in.</summary>
    public string ReceiverId => accountID.Text.Trim().Length > 0 ? accountID.Text.Trim() : playerID.Text;

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.SendGoldManager = this;
        if (App is { } app)
        {
            // Subscribed before the fetch, so the answer is not missed even if it is raised at
            // once.
            app.OnPlayerDataFound_Event += OnRecord;
            app.FetchUserData();
        }

        // Shows the rate before an amount has been typed.
        ShowFee(0);
    }

    protected override void Start() => GetGoldRecords();

    protected override void OnDestroy()
    {
        if (App is { } app)
        {
            // Otherwise the game manager's event would keep calling a destroyed screen.
            app.OnPlayerDataFound_Event -= OnRecord;
        }

        // A newer screen may have replaced this one already, and clearing without the comparison
        // would drop that screen's registration. The socket link below follows the same rule.
        if (instance == this)
        {
            instance = null;
        }

        if (MenuSocketLinks.SendGoldManager == this)
        {
            MenuSocketLinks.SendGoldManager = null;
        }
    }

    /// <summary>Opens the friend-row form with the receiver filled in and looked up at once.</summary>
    public static void OpenFor(string playerId)
    {
        // Must come first: the new screen's Awake sets instance, which the next step relies on.
        MainMenuController.instance?.ShowScreen(MainMenuScreens.SendOtherGold);
        if (instance is { IsAlive: true } screen)
        {
            // Goes into the label, not the input field; ReceiverId falls back to the label while
            // the field is empty, so the player can still type another ID.
            screen.playerID.Text = playerId;
            screen.GetOtherPlayerInfoForSendingGold();
        }
    }

    private void OnRecord(PlayerPersonalDetails record) => Operations();

    /// <summary>
    /// Takes over the current record: balance, avatar and, the first time, the input handlers. A
    /// missing or unreadable balance counts as 0.
    /// </summary>
    public void Operations()
    {
        var coins = App?.playerPersonalDetails.coins ?? "0";
        limit = double.TryParse(coins, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
        balance = ConvertNumberInText.AbbreviateNumber((float)limit);
        totalCoins.Text = balance;
        UiStyle.ShowAvatar(playerProfilePic, null, App?.playerPersonalDetails.decodedUserName);
        if (!_attached)
        {
            _attached = true;
            goldAmount.OnValueChanged += CalculateDeduction;
            confirmButton.OnClick += ValidateDetails;
        }
    }

    /// <summary>
    /// The fee of an amount: the rate narrowed to single precision times the amount, to the nearest whole number
    /// (a half to the even one); fees under 2 are waived.
    /// </summary>
    public static int Fee(double percent, float amount)
    {
        // At 5%, an amount of 50 gives 2.5 and a fee of 2, 70 gives 3.5 and a fee of 4, and 20
        // gives 1, which is waived to 0.
        var rate = (float)(percent / 100);
        var fee = (int)MathF.Round(rate * amount, MidpointRounding.ToEven);
        return fee < 2 ? 0 : fee;
    }

    /// <summary>
    /// Runs on each change of the amount. Text that is not a number, such as an emptied field,
    /// leaves the last fee and its line as they were.
    /// </summary>
    public void CalculateDeduction(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
        {
            return;
        }

        deduction = Fee(Commission, amount);
        remainingAmount = amount - deduction;
        ShowFee(deduction);
    }

    /// <summary>
    /// Writes the line only and leaves deduction alone. A rate of 5 and a fee of 4 give "Fee to
    /// send gold coins (5%): 4" with the fallback text.
    /// </summary>
    private void ShowFee(int fee) =>
        Utility.UpdateRTLText(deductionText, string.Format(CultureInfo.InvariantCulture, Or(GameText.gameTextData.formatText.sendGoldCommission,
            "Fee to send gold coins ({0}%): {1}"), Plain(Commission), fee));

    /// <summary>The confirm button's checks, in order; the first that fails says why and nothing is sent.</summary>
    public void ValidateDetails()
    {
        var texts = GameText.gameTextData.sendGoldText;
        var app = App;
        var receiver = ReceiverId;
        if (receiver.Length == 0)
        {
            Toast(Or(texts.EnterValidPlayerId, "Please enter a valid Player ID"));
            return;
        }

        // The id the transfer will use is the one tested, whoever filled it in.
        if (app?.IsPlayerBlocked(receiver) == true)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMessage, null, "OK");
            return;
        }

        // Tested apart from the next check only to give a clearer message; an empty field would
        // fail there too.
        if (goldAmount.Text.Length == 0)
        {
            Toast(Or(texts.CoinFieldEmptyText, "Gold field should not be empty."));
            return;
        }

        if (WholeAmount() is not { } amount)
        {
            Toast(Or(texts.CoinValidText, "Please enter valid gold amount."));
            return;
        }

        var minimum = app?.sendMinimumCoinLimit ?? 0;
        var keep = app?.sendCoinBalanceLimit ?? 0;
        if (amount < minimum)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, Or(texts.MinimumCoinsText, "You can send minimum {0} coins"), Plain(minimum)));
            return;
        }

        // The last check would also catch this, but here the message says that the balance is too
        // low whatever the amount.
        if (limit < keep)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, Or(texts.CoinSendLimitText, "You need atleast {0} coins in your wallet to send gold"), Plain(keep)));
            return;
        }

        if (receiver == app?.playerPersonalDetails.playerId)
        {
            Toast(Or(texts.CoinSentToOwnIdText, "Gold coins cannot be sent to your own account"));
            return;
        }

        // The fee is charged on top of the amount. With 1000 coins, sending 900 at 5% costs 945
        // and leaves 55, which passes if 50 must remain and fails if 100 must.
        if (limit - (amount + deduction) < keep)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, Or(GameText.gameTextData.formatText.CoinSentMinimumText, "Minimum gold coins should be {0} after spending"),
                Plain(keep)));
            return;
        }

        // Passing the checks sends nothing yet: the lookup's reply opens the confirm panel.
        GetOtherPlayerInfoForSendingGold();
    }

    // A whole number of coins above 0, or nothing.
    private long? WholeAmount() =>
        long.TryParse(goldAmount.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var amount) && amount > 0 ? amount : null;

    /// <summary>
    /// Used both by OpenFor, to show who the receiver is, and by ValidateDetails, as the step
    /// before confirmation. The reply handler tells the two apart by whether the form holds a valid
    /// amount.
    /// </summary>
    public void GetOtherPlayerInfoForSendingGold()
    {
        var body = new JsonObject { ["sessionId"] = WebServices.instance?.sessionId ?? "", ["playerId"] = ReceiverId };
        WebServices.instance?.SendRequest(RequestType.GetOtherPlayerInfo, Json.Write(body), true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType type, string text, bool showError, string error)
    {
        // The reply may arrive after the screen was closed, when its widgets must no longer be
        // touched.
        if (error.Length > 0 || text.Length == 0 || !IsAlive)
        {
            Log.Info("Unhandled gold lookup reply");
            return;
        }

        if (Json.Parse(text) is not JsonObject reply || !LoginReply.SuccessIsOne(reply))
        {
            Toast(Or(GameText.gameTextData.sendGoldText.EnterValidPlayerId, "Please enter a valid Player ID"));
            return;
        }

        if (type != RequestType.GetOtherPlayerInfo || reply["data"] is not JsonObject data)
        {
            return;
        }

        playerID.Text = SocketPayloadText.TextOf(data["playerId"]);
        var name = Utility.FromBase64String(SocketPayloadText.TextOf(data["user_name"]));
        Utility.UpdateRTLText(userName, name);
        Utility.UpdateRTLText(confirmUserName, name);
        confirmID.Text = "ID : " + playerID.Text;
        UiStyle.ShowAvatar(friendProfilePic, null, name);
        UiStyle.ShowAvatar(fpic1, null, name);
        // With no valid amount, as when the form has just been opened for a friend, only the
        // receiver's name and picture are filled in.
        if (WholeAmount() is not { } amount)
        {
            return;
        }

        ShowConfirmPanal(true);
        coinsText.Text = amount.ToString(CultureInfo.InvariantCulture);
        feeText.Text = deduction.ToString(CultureInfo.InvariantCulture);
        // The same sum as in the last check of ValidateDetails, so the panel shows the balance
        // that was tested.
        remainingAmtText.Text = ConvertNumberInText.AbbreviateNumber((float)(limit - (amount + deduction)));
        // Replaces the ID set above with the one SendGold will use: a typed ID takes precedence
        // over the one in the reply.
        confirmID.Text = "ID : " + ReceiverId;
    }

    /// <summary>
    /// Opening and closing both reset the fee line to 0, while deduction keeps its value for the
    /// panel's own fee label.
    /// </summary>
    public void ShowConfirmPanal(bool show)
    {
        confirmPanel.SetActive(show);
        ShowFee(0);
    }

    public void HideConfirmPanel() => ShowConfirmPanal(false);

    /// <summary>The confirm panel's send: the checked whole number goes out, and the back end checks it again.</summary>
    public void SendGold()
    {
        // The amount is parsed again because only its text is stored. Nothing goes out without a
        // valid amount and a live socket.
        if (WholeAmount() is { } amount && MainMenuSocketController.instance is { IsAlive: true } socket)
        {
            socket.SendGoldCoins(ReceiverId, amount.ToString(CultureInfo.InvariantCulture));
        }

        // Cleared only after the send, which reads both fields.
        goldAmount.Text = "";
        accountID.Text = "";
        ShowConfirmPanal(false);
    }

    public void GetGoldRecords()
    {
        var body = new JsonObject { ["sessionId"] = WebServices.instance?.sessionId ?? "" };
        WebServices.instance?.SendRequest(RequestType.GetGoldTransactions, Json.Write(body), true, true, OnTransactionsFound);
    }

    /// <summary>
    /// Rebuilds the history list from the reply. Wrong request types, errors, unreadable text and
    /// replies after the screen's end leave the list untouched, as does a reply whose success is
    /// not 1.
    /// </summary>
    public void OnTransactionsFound(RequestType type, string text, bool showError, string error)
    {
        if (type != RequestType.GetGoldTransactions || error.Length > 0 || !IsAlive || !Json.TryDeserialize<GoldRecordRoot>(text, out var root))
        {
            return;
        }

        goldRecordRoot = root;
        if (root.success != 1)
        {
            return;
        }

        noRecordTextObject.SetActive(root.data.Count == 0);
        // Walks a copy, because destroying a row can change the child list. Removing old rows
        // first lets a repeated reply replace the list instead of adding to it.
        foreach (var child in goldRecordContainer.Children.ToArray())
        {
            Node.Destroy(child);
        }

        var me = App?.playerPersonalDetails.playerId ?? "";
        // Keeps only the transfers this player sent, comparing IDs as text. Without a player ID
        // nothing matches and no rows appear.
        foreach (var record in root.data.Where(r => r.fromPlayerId.ToString(CultureInfo.InvariantCulture) == me))
        {
            HistoryRow(record);
        }
    }

    public void ShowProfile(string playerId)
    {
        if (App?.IsPlayerBlocked(playerId) == true)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMessage, null, "OK");
            return;
        }

        // Stored before the profile screen opens, so that the ID is in place when that screen
        // starts.
        if (App is { } app)
        {
            app.otherPlayerId = playerId;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    /// <summary>
    /// Closes by the stored value, since this class serves both transfer screens.
    /// </summary>
    public void OnClickOnBackButton() => MainMenuController.instance?.DestroyScreen(screen);

    private static void Toast(string text)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowNormalToastMessage(true, text);
        }
    }

    /// <summary>
    /// Culture-independent digits without grouping: 5.0 prints as "5" and 2.5 as "2.5".
    /// </summary>
    private static string Plain(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Falls back to the built-in English when the loaded game text is empty.
    /// </summary>
    private static string Or(string text, string fallback) => text.Length > 0 ? text : fallback;
}
