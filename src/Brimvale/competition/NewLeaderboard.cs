/*
 * Runs the leaderboard: it switches between three boards, requests their rows and puts the replies
 * on screen. The field counter says which board is shown, and the arrows move it through OnNext
 * and OnPrevious, which hide the panels, request data and then show the new panel. Requests go
 * through GetData, which numbers them so that the reply handler can drop one overtaken by a newer
 * request. An accepted reply is stored in allLeaderBoardData and drawn by ShowData, which fills
 * the top three, the list, the footer and, under certain conditions, the first-place pop-up.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>
/// The leaderboard screen: the gold, diamond and spending boards switched with arrows, the gold and spending
/// boards each with all time, this week and this month; the top three, the list, the own place in the footer
/// and a short first-place pop-up.
/// </summary>
public sealed partial class NewLeaderboard : Behaviour
{
    public static NewLeaderboard? instance { get; private set; }

    public LanguageType language;
    public AllLeaderBoardData allLeaderBoardData = new();
    /// <summary>
    /// The board shown: 0 gold, 1 diamond, 2 spending, and -1 until Start makes the first step. It
    /// indexes rankScreen, and counter + 1 is the type number sent to the server.
    /// </summary>
    public int counter = -1;
    /// <summary>
    /// Lets ShowFirstPopUp run. OnNext sets it for a newly reached board and the week and month
    /// filters clear it; the all-time filter leaves it as it was.
    /// </summary>
    public bool IsShowAnimation;
    /// <summary>
    /// The highest balance of the last drawn rows; an empty list leaves the earlier value.
    /// </summary>
    public float topSpendAmt;
    /// <summary>
    /// The list content of the board on show, set by ShowBoard; rows from the fourth place down are
    /// added here and cleared from here.
    /// </summary>
    public Node? currentDataContainer;
    public LeaderBoardPlayer[] Top3Object = [];
    public Node[] rankScreen = [];
    /// <summary>
    /// Filter markers of the gold board; the array without the 2 belongs to the spending board.
    /// </summary>
    public Node[] allFilterActiveObj2 = [];
    public Node[] allFilterActiveObj = [];
    public LeaderBoardPlayer footerObject = null!;
    public Node showFirstPopUpAnimation = null!;
    public Image playerFrame = null!;
    public Button leftArrow = null!;
    public Button rightArrow = null!;
    public Label titleTxt = null!;

    /// <summary>How many requests were sent; a reply to any but the last is another board's or filter's, and late.</summary>
    public int RequestsSent { get; private set; }

    private static GlobalGameManager? App => GlobalGameManager.instance;

    /// <summary>
    /// Gives null for a controller that has been destroyed as well as for a missing one, so callers
    /// need just one null check.
    /// </summary>
    private static MainMenuController? Menu => MainMenuController.instance is { IsAlive: true } m ? m : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer leaderboard may already have registered itself in Awake; the check keeps the old
        // one's end from clearing that reference.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        // Steps counter from -1 to 0, so the gold board opens through the same path as an arrow
        // press. The loading screen shown above is closed by the reply handler.
        OnNext();
    }

    public void OnNext()
    {
        if (counter <= 1)
        {
            // The panels must go off before the filter call below. Filter skips a marker that is
            // active in the hierarchy, and under a hidden panel none is, so returning to a board
            // requests it again even if its marker was left on.
            DisableScreens();
            counter++;
            switch (counter)
            {
                case 0:
                    IsShowAnimation = true;
                    FilterGoldData(0);
                    break;
                case 1:
                    IsShowAnimation = true;
                    // The other two boards get their click sound from Filter, which the diamond
                    // board does not go through.
                    Click();
                    GetData(2, "", "");
                    break;
                default:
                    IsShowAnimation = true;
                    FilterSpendData(0);
                    break;
            }

            ShowBoard();
        }

        CheckBtn();
    }

    public void OnPrevious()
    {
        if (counter > 0)
        {
            DisableScreens();
            counter--;
            // Stepping back can reach just gold (from 1) or diamond (from 2); spending is the last
            // board and is entered by OnNext alone.
            if (counter == 0)
                FilterGoldData(0);
            else
                GetData(2, "", "");
            ShowBoard();
        }

        CheckBtn();
    }

    /// <summary>
    /// Expects counter to be 0 to 2 already. It also redirects currentDataContainer, so that a
    /// reply fills the list of the panel now visible.
    /// </summary>
    private void ShowBoard()
    {
        Utility.UpdateRTLText(titleTxt, GetTitle(counter));
        rankScreen[counter].SetActive(true);
        currentDataContainer = rankScreen[counter].Find("Scroll Rect/Viewport/Content");
    }

    public string GetTitle(int index)
    {
        var texts = GameText.gameTextData.leaderBoard;
        return index switch
        {
            0 => Or(texts.gold, "Gold"),
            1 => Or(texts.diamond, "Diamond"),
            _ => Or(texts.spending, "Spending"),
        };
    }

    /// <summary>
    /// Falls back to the English word when the loaded game texts have no entry.
    /// </summary>
    private static string Or(string text, string english) => string.IsNullOrEmpty(text) ? english : text;

    /// <summary>
    /// Locks the arrow that has nowhere to go: the left one on board 0, the right one on board 2.
    /// On board 1 both work.
    /// </summary>
    public void CheckBtn()
    {
        if (counter > 1)
        {
            rightArrow.Interactable = false;
            StartCoroutine(EndAnimations());
        }
        else
        {
            rightArrow.Interactable = true;
        }

        leftArrow.Interactable = counter > 0;
    }

    // Once the spending board has been reached the first-place pop-up is over for this run of the app.
    private static IEnumerator EndAnimations()
    {
        // ShowFirstPopUp reads the flag once, when a reply is drawn. The wait leaves the spending
        // board's reply 2.2 seconds to arrive and still get its pop-up.
        yield return new WaitForSeconds(2.2f);
        if (App is { } app)
            app.isLeaderboardAnimationDone = false;
    }

    public void DisableScreens()
    {
        foreach (var screen in rankScreen)
            screen.SetActive(false);
    }

    public void FilterGoldData(int filterIndex) => Filter(allFilterActiveObj2, 1, filterIndex);

    public void FilterSpendData(int filterIndex) => Filter(allFilterActiveObj, 3, filterIndex);

    /// <summary>
    /// Moves the marker and requests the rows for one filter. The type is 1 for gold and 3 for
    /// spending. An index outside the markers clears them; one without a case below sends no
    /// request.
    /// </summary>
    private void Filter(Node[] markers, int type, int filterIndex)
    {
        Click();
        // The filter is already on show, so a repeated click makes its sound but sends nothing.
        if (filterIndex >= 0 && filterIndex < markers.Length && markers[filterIndex].ActiveInHierarchy)
            return;
        foreach (var marker in markers)
            marker.SetActive(false);
        if (filterIndex >= 0 && filterIndex < markers.Length)
            markers[filterIndex].SetActive(true);
        var app = App;
        switch (filterIndex)
        {
            case 1:
                IsShowAnimation = false;
                GetData(type, app?.startOfWeek ?? "", app?.endOfWeek ?? "");
                break;
            case 2:
                IsShowAnimation = false;
                GetData(type, app?.startOfMonth ?? "", app?.endOfMonth ?? "");
                break;
            case 0:
                // IsShowAnimation is left alone here: true when OnNext has just opened the board,
                // still false when the player comes back from week or month.
                GetData(type, "", "");
                break;
        }
    }

    public void ResetFilter()
    {
        foreach (var marker in allFilterActiveObj)
            marker.SetActive(false);
    }

    public void ResetGoldFilter()
    {
        foreach (var marker in allFilterActiveObj2)
            marker.SetActive(false);
    }

    /// <summary>
    /// Sends one request for at most 50 rows. Empty dates stand for all time.
    /// </summary>
    public void GetData(int type, string fromDate, string toDate)
    {
        var body = Json.Serialize(new LeaderboardRequest
        {
            sessionId = WebServices.instance?.sessionId ?? "",
            type = type,
            limit = 50,
            fromDate = fromDate,
            toDate = toDate,
        });
        // The number is taken before sending and captured by the callback, so each reply can be
        // compared with the latest count. If request 4 goes out while 3 is pending, reply 3 no
        // longer equals RequestsSent and is dropped.
        var request = ++RequestsSent;
        WebServices.instance?.SendRequest(RequestType.Leaderboard, body, true, true,
            (kind, reply, showError, error) => OnServerResponseFound(kind, reply, showError, error, request));
    }

    /// <summary>
    /// Carries no request number, so it passes the current count and its reply is never treated as
    /// late.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage) =>
        OnServerResponseFound(requestType, serverResponse, isShowErrorMessage, errorMessage, RequestsSent);

    private void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage, int request)
    {
        // The screen may have been closed while the request was under way.
        if (!IsAlive)
            return;
        var menu = Menu;
        // Closed before the checks below, so that none of their early returns leaves the loading
        // screen up.
        menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (isShowErrorMessage && (errorMessage.Length > 0 || serverResponse.Length == 0))
        {
            menu?.ShowMessage(errorMessage.Length > 0 ? errorMessage : GameText.gameTextData.errorText.responseNotFound, null, "OK");
            return;
        }

        if (requestType != RequestType.Leaderboard)
            return;
        // A reply meant for another board (or an earlier filter) is late: it must not fill the board shown now.
        if (request != RequestsSent)
        {
            Log.Info("A late leaderboard reply is dropped.");
            return;
        }

        // A reply that is not a JSON object is ignored, and the rows already shown stay.
        if (Json.Parse(serverResponse) is not JsonObject reply)
            return;
        if (!JsonRead.IsTrue(reply, "status"))
        {
            menu?.ShowMessage(Or(GameText.gameTextData.leaderBoard.NoRecord, "No record found"), null, "OK");
            // With no records for this board or filter, the previous rows must go, or they would
            // pass for the new result.
            ResetTop3();
            Utility.EmptyContainerImmediate(currentDataContainer);
            return;
        }

        if (JsonRead.Int(reply, "success", 0) != 1 || !Json.TryDeserialize<AllLeaderBoardData>(serverResponse, out var data))
            return;
        allLeaderBoardData = data;
        ShowData();
    }

    /// <summary>
    /// Redraws the board from allLeaderBoardData. Type is taken from counter, which fits the data
    /// because a reply overtaken by a later request never gets here.
    /// </summary>
    public void ShowData()
    {
        var type = counter + 1;
        ResetTop3();
        Utility.EmptyContainerImmediate(currentDataContainer);
        // Ranks come from this order and not from the server. The sort is stable, so players with
        // equal balances keep the order they arrived in.
        var rows = allLeaderBoardData.data.Where(r => r != null).OrderByDescending(r => r.balance).ToList();
        allLeaderBoardData.data = rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // With five rows, indexes 0 to 2 fill the fixed top places and indexes 3 and 4 become
            // list rows with ranks 4 and 5.
            if (i < 3)
            {
                topSpendAmt = (float)rows[0].balance;
                var top = Top3Object[i];
                // ResetTop3 has hidden these parts, so a place without a player stays bare.
                top.Node.Find("Rank/BG")?.SetActive(true);
                top.Node.Find("Rank/Coins")?.SetActive(true);
                top.InitializePlayerData(i + 1, type, row);
                if (i == 0)
                {
                    FirstPlaceFrame(row);
                    StartCoroutine(ShowFirstPopUp(row, type));
                }
            }
            else if (currentDataContainer != null)
            {
                var widget = NewRow(currentDataContainer, i);
                widget.InitializePlayerData(i + 1, type, row);
                widget.SetFrame(row);
            }
        }

        Footer(type, rows);
    }

    /// <summary>
    /// Looks for the player in three steps: among the ranked rows, where index 4 shows as "5"; then
    /// in selfdata, shown as "+50"; then a blank entry made from the personal details. Without
    /// those details the last step is skipped.
    /// </summary>
    private void Footer(int type, List<LeaderBoardData> rows)
    {
        var me = App?.playerPersonalDetails;
        var myId = me?.playerId ?? "";
        var found = rows.FindIndex(r => r.playerId == myId);
        if (found >= 0)
        {
            footerObject.InitializeFooterData(found > 50 ? "+50" : (found + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), type, rows[found]);
        }
        else if (allLeaderBoardData.selfdata.FirstOrDefault(s => s != null && s.playerId == myId) is { } self)
        {
            footerObject.InitializeFooterData("+50", type, self);
        }
        else if (me != null)
        {
            footerObject.InitializeBlankFooterData("+50", type, me);
        }
    }

    private void FirstPlaceFrame(LeaderBoardData row)
    {
        if (App is not { } app || app.GetFrameData((int)row.profileFrameId) is not { } frame)
            return;
        ImageDownloader.WebImage.Instance?.DownloadTexture(app.allFrameData.frameUrl + frame.imgName, t =>
        {
            // The download can finish after the screen is gone or bring no texture; the frame then
            // stays as it is.
            if (!IsAlive || t == null)
                return;
            playerFrame.Texture = t;
            playerFrame.Node.SetActive(true);
        }, true);
    }

    /// <summary>
    /// Shows the leader for two seconds. Despite its name, isLeaderboardAnimationDone must be true
    /// for the pop-up to play; EndAnimations sets it to false.
    /// </summary>
    private IEnumerator ShowFirstPopUp(LeaderBoardData first, int type)
    {
        if (App is not { isLeaderboardAnimationDone: true } || !IsShowAnimation)
            yield break;
        Log.Info("Playing leaderboard animation");
        // The pop-up is still switched off at this point, so the search has to include inactive
        // nodes.
        var widget = showFirstPopUpAnimation.GetComponentsInChildren<LeaderBoardPlayer>(true).First();
        widget.InitializePlayerData(1, type, first);
        // Written after InitializePlayerData so that this text is the one that remains.
        if (widget.Node.Find("Rank/Text")?.GetComponent<Label>() is { } label)
            label.Text = "No. 1";
        showFirstPopUpAnimation.SetActive(true);
        yield return new WaitForSeconds(2f);
        showFirstPopUpAnimation.SetActive(false);
    }

    public void ResetTop3()
    {
        foreach (var top in Top3Object)
        {
            top.ResetBal();
            top.Node.Find("Rank/Bar")?.SetActive(false);
            top.Node.Find("Rank/BG")?.SetActive(false);
            top.Node.Find("Rank/Coins")?.SetActive(false);
        }
    }

    public void ShowRule()
    {
        // The rule type is set before the Rules screen opens, so it is in place for that screen.
        // Boards other than 0 and 1 count as spending.
        if (App is { } app)
            app.ruleType = counter switch { 0 => RuleType.GoldLeader, 1 => RuleType.DiamondLeader, _ => RuleType.SpendingLeader };
        Menu?.ShowScreen(MainMenuScreens.Rules);
    }

    public void Close()
    {
        Click();
        Menu?.DestroyScreen(MainMenuScreens.LeaderBoard);
    }

    private static void Click() => SoundManager.instance?.PlaySound(Sounds.Click);
}

/// <summary>The body of the leaderboard request, keys in this order.</summary>
public sealed class LeaderboardRequest
{
    public string sessionId = "";
    /// <summary>
    /// 1 for gold, 2 for diamond, 3 for spending.
    /// </summary>
    public int type;
    public int limit;
    /// <summary>
    /// Empty, together with toDate, for an all-time request.
    /// </summary>
    public string fromDate = "";
    public string toDate = "";
}
