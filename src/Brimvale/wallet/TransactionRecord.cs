/*
 * Shows a player's recharge history one page at a time in a pop-up over the game-record screen.
 * Build makes the node tree and sends each button's node name to OnClickOnButton, which moves the
 * page index and calls ToggleHistoryPopUp. That method empties the list and sends the request, and
 * OnServerResponseFound later adds one row per transaction. The page index is shared between the
 * two ends: clicks move it before the reply is known, and the reply handler puts it back to 0
 * after a reported error or an empty page.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Wallet;

/// <summary>
/// The game-record screen's recharge history: the player's store orders page by page in a pop-up, each with its
/// amount, date, status, order id and kind, as the back end keeps them.
/// </summary>
public sealed class TransactionRecord : Behaviour
{
    public const string FrontPageText = "You are on front page";
    public const string NoRecordText = "No record found";

    public static TransactionRecord? instance { get; private set; }

    /// <summary>
    /// Zero-based page number, sent to the server as pageNo. It already names the requested page
    /// while the reply is still on its way.
    /// </summary>
    public int currentHistoryPageIndex;
    public Node historyScreen = null!;
    /// <summary>
    /// Makes one row under the given parent and returns it. The reply handler finds the row's
    /// labels by child name, so the names used in Row and in OnServerResponseFound have to agree.
    /// </summary>
    public Func<Node, Node> historyElementPrefabs = null!;
    public Node historyContainer = null!;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another record may have taken the static in its own Awake by now. Clearing it only when
        // it still points here keeps this teardown from wiping the newer one.
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// The event name is the clicked node's name, so the names given in Build and the cases below
    /// must be changed together. A name without a case still plays the click and sets the button
    /// lock, but does nothing more.
    /// </summary>
    public void OnClickOnButton(string eventName)
    {
        if (MainMenuController.instance is not { IsAlive: true } menu)
            return;
        if (menu.isButtonLock)
        {
            Log.Info("Button is lock");
            return;
        }

        SoundManager.instance?.PlaySound(Sounds.Click);
        menu.ToggleButtonLock(true);
        switch (eventName)
        {
            case "back":
                menu.ShowScreen(MainMenuScreens.MainMenu);
                break;
            case "history_back":
                ToggleHistoryPopUp(false, currentHistoryPageIndex);
                break;
            case "history":
                // Opening starts at the first page again, whatever page was shown when the pop-up
                // was last closed.
                currentHistoryPageIndex = 0;
                ToggleHistoryPopUp(true, currentHistoryPageIndex);
                break;
            case "next_history":
                currentHistoryPageIndex++;
                ToggleHistoryPopUp(true, currentHistoryPageIndex);
                break;
            case "prev_history":
                // Stepping back from page 1 gives 0 and asks for page 0; a further step shows the
                // message and sends nothing, so this button can't take the index below zero.
                if (currentHistoryPageIndex <= 0)
                {
                    menu.ShowMessage(FrontPageText, null, "OK");
                    break;
                }

                currentHistoryPageIndex--;
                ToggleHistoryPopUp(true, currentHistoryPageIndex);
                break;
        }
    }

    /// <summary>
    /// The index is only read when the pop-up is being shown, and only to build the request.
    /// Callers set currentHistoryPageIndex themselves, because this method doesn't write it.
    /// </summary>
    public void ToggleHistoryPopUp(bool isShow, int historyIndex)
    {
        historyScreen.SetActive(isShow);
        // The reply handler only appends rows, so the previous page has to be removed before a new
        // one is asked for. Closing empties the list as well.
        Utility.EmptyContainerImmediate(historyContainer);
        if (!isShow)
            return;
        // The page number travels as text, so index 2 is sent as "2". The invariant culture keeps
        // its form the same on every device.
        var body = new JsonObject
        {
            ["customerId"] = GlobalGameManager.instance?.USER_ID ?? "",
            ["transactionId"] = "",
            ["pageNo"] = historyIndex.ToString(CultureInfo.InvariantCulture),
        }.ToJsonString();
        // Put up before the request goes out, because the reply handler takes it down. In the
        // other order, a reply arriving within the call would leave the loading screen standing.
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        WebServices.instance?.SendRequest(RequestType.GetRechargeHistoryData, body, true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // Taken down before the checks, so none of the early returns below can leave the player
        // behind the loading screen.
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (requestType != RequestType.GetRechargeHistoryData)
        {
            Log.Info("Unahdled server response found in wallet manager = " + requestType);
            return;
        }

        // The reply can arrive after this screen has been destroyed, and its list must not be
        // filled then.
        if (!IsAlive)
            return;
        // With the flag set, an error text is enough to stop here, even beside a response. With
        // the flag set and both texts empty, the player sees "Server response not found." With the
        // flag off, the response goes straight to parsing.
        if (isShowErrorMessage && (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse)))
        {
            currentHistoryPageIndex = 0;
            var text = !string.IsNullOrEmpty(errorMessage) ? errorMessage : "Server response not found.";
            MainMenuController.instance?.ShowMessage(text, null, "OK");
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        if (JsonRead.Int(reply, "success", 0) != 1)
            return;
        // A missing result, or one that isn't an array, counts as an empty page. Entries that
        // aren't objects are dropped, so an array holding only numbers also ends in the no-record
        // branch.
        var rows = (reply!["result"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        // Nothing here knows how many pages there are, so "next" simply asks for one more. Going
        // past the last page ends here when the server returns no rows: the pop-up closes and the
        // index goes back to 0.
        if (rows.Count == 0)
        {
            MainMenuController.instance?.ShowMessage(NoRecordText, null, "OK");
            ToggleHistoryPopUp(false, 0);
            currentHistoryPageIndex = 0;
            return;
        }

        foreach (var transaction in rows)
        {
            var row = historyElementPrefabs(historyContainer);
            Set(row, "Amount", "Amount : " + JsonRead.Text(transaction, "transactionAmount", ""));
            Set(row, "Date", DateText(JsonRead.Text(transaction, "transactionDate", "")));
            Set(row, "Status", StatusText(JsonRead.Text(transaction, "transactionStatus", "")));
            Set(row, "Id", "Transaction Id : " + JsonRead.Text(transaction, "orderId", ""));
            Set(row, "type", JsonRead.Text(transaction, "type", ""));
        }
    }

    /// <summary>A transaction's time as the player's local date and time, no number with a leading zero.</summary>
    public static string DateText(string transactionDate)
    {
        // Empty or unreadable text leaves the bare label. Text carrying a UTC offset is converted
        // to local time by TryParse, while text without one keeps its clock values. The day is
        // written before the month, and 09:07:02 comes out as 9:7:2.
        if (!DateTime.TryParse(transactionDate, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var time))
            return "Date - ";
        var i = CultureInfo.InvariantCulture;
        return "Date - " + time.Day.ToString(i) + "/" + time.Month.ToString(i) + "/" + time.Year.ToString(i)
            + "   Time - " + time.Hour.ToString(i) + ":" + time.Minute.ToString(i) + ":" + time.Second.ToString(i);
    }

    /// <summary>Success is read first, so a status naming both counts as a success.</summary>
    public static string StatusText(string status) =>
        status.Contains("Success", StringComparison.Ordinal) ? "Status : Success"
        : status.Contains("Pending", StringComparison.Ordinal) ? "Status : Pending"
        : "Status : Failed";

    /// <summary>
    /// A row without the named child, or a child without a Label, is passed over quietly, so a
    /// misspelt name shows up only as an empty line.
    /// </summary>
    private static void Set(Node row, string child, string text)
    {
        if (row.Find(child)?.GetComponent<Label>() is { } label)
            label.Text = text;
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(MainMenuScreens.GameRecord_WithdrawHistory.ToString()).Stretch();
        UiStyle.Background(root, palette);
        var record = new TransactionRecord();
        var header = UiStyle.Panel(root, "Header", palette).Node.Place(0.5f, 0f, 1032, 150, 0, 30);
        var back = UiStyle.IconButton(header, "back", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        back.Node.Place(0f, 0.5f, 110, 110, 20, 0);
        UiStyle.Mirror(back.Node, rtl);
        var title = UiStyle.Label(header, "Title", "", UiStyle.HeadingSize, palette.Text);
        Utility.UpdateRTLText(title, ScreenTitles.Of(MainMenuScreens.GameRecord_WithdrawHistory, language));
        title.Node.Place(0.5f, 0.5f, 600, 100);
        var history = UiStyle.Button(root, "history", rtl ? "سجل الشحن" : "Recharge History", palette);
        history.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 260);

        var popUp = UiStyle.PopUp(root, "HistoryPopUp", rtl ? "سجل الشحن" : "Recharge History", palette, 1000, 1500);
        record.historyScreen = popUp.Root;
        var list = Widgets.VerticalList(popUp.Body, "List", UiStyle.Space(2));
        // The last inset keeps a button's height plus a gap free for the two paging buttons.
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(4));
        record.historyContainer = list.Content;
        record.historyElementPrefabs = parent => Row(parent, palette, rtl);
        var close = UiStyle.IconButton(popUp.Window.Node, "history_back", GameIcon.Close, palette);
        close.Node.Place(1f, 0f, 90, 90, -20, 20);
        UiStyle.Mirror(close.Node, rtl);
        var previous = UiStyle.IconButton(popUp.Body, "prev_history", rtl ? GameIcon.Next : GameIcon.Previous, palette, primary: true);
        previous.Node.Place(0f, 1f, 200, UiStyle.ButtonHeight);
        // The pivot is the same corner as the anchor, so the button extends inward from the corner
        // instead of being centred on it.
        previous.Node.Pivot = new Vector2(0f, 1f);
        UiStyle.Mirror(previous.Node, rtl);
        // Right-to-left layouts swap the arrow pictures only. The node names stay, so this button
        // asks for the following page in both directions of reading.
        var next = UiStyle.IconButton(popUp.Body, "next_history", rtl ? GameIcon.Previous : GameIcon.Next, palette, primary: true);
        next.Node.Place(1f, 1f, 200, UiStyle.ButtonHeight);
        next.Node.Pivot = new Vector2(1f, 1f);
        UiStyle.Mirror(next.Node, rtl);
        foreach (var button in new[] { back, history, close, previous, next })
        {
            // Declared inside the loop, so each click handler holds its own button's name.
            var name = button.Node.Name;
            // The handler plays the click, past the button lock only.
            button.PlaysClickSound = false;
            button.OnClick += () => record.OnClickOnButton(name);
        }

        popUp.Root.SetActive(false);
        MenuScreenTemplates.Wrap(root, MainMenuScreens.GameRecord_WithdrawHistory);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.GameRecord_WithdrawHistory });
        // Added once its nodes and row factory are set, so the component joins the tree complete.
        root.AddComponent(record);
        return root;
    }

    private static Node Row(Node parent, ThemePalette palette, bool rtl)
    {
        var row = parent.AddChild("Transaction");
        row.SizeDelta = new Vector2(0, 300);
        // The height is given to the layout as well as in SizeDelta, so the list has a preferred
        // and a minimum height for the row.
        row.AddComponent(new LayoutElement { PreferredHeight = 300, MinHeight = 300 });
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        (string Name, float Y, Engine.Core.Color Colour)[] lines =
        [
            ("Amount", 20, UiStyle.Gold), ("Date", 76, palette.Text), ("Status", 132, palette.Text), ("Id", 188, palette.MutedText), ("type", 240, palette.MutedText),
        ];
        foreach (var (name, y, colour) in lines)
        {
            var label = UiStyle.Label(row, name, "", UiStyle.SmallSize, colour, align);
            // The anchors span the row's full width. With the pivot in the middle, the width of
            // -60 leaves a margin of 30 on either side.
            label.Node.AnchorMin = new Vector2(0, 0);
            label.Node.AnchorMax = new Vector2(1, 0);
            label.Node.Pivot = new Vector2(0.5f, 0);
            label.Node.SizeDelta = new Vector2(-60, 52);
            label.Node.AnchoredPosition = new Vector2(0, y);
        }

        return row;
    }
}
