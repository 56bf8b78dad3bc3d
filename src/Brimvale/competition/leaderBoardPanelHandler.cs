/*
 * Builds and runs the leaderboard screen, which shows one of three ranking panels at a time over a
 * shared footer with the player's own name, value and place. Build makes the nodes, hands them to
 * a handler and connects the buttons; Start then sends the requests. Their replies come back
 * through OnServerResponseFound, which picks a panel by request type and has StoreListOfRanking
 * refill it. The paging buttons move panelNumber, which also decides whose numbers the footer
 * shows, so replies and paging both end in UpdateFooter.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>
/// The older rank lists, panel design: Global, Billionaire and Legend Star panels paged with next and back,
/// each with its top three, its list and the own place, filled by the three rank-list requests it sends.
/// </summary>
public sealed class leaderBoardPanelHandler : Behaviour
{
    /// <summary>
    /// Indexed by panel number, so the order must match Panels, leaderboardPanels and footerIcon.
    /// </summary>
    public static readonly string[] topTextNames = ["Global", "Ludo Billionaire", "Legend Star"];

    /// <summary>One panel's rows and own place.</summary>
    public sealed class RankingSystem
    {
        public Node Container = null!;
        public List<StoreRankings> rankList = [];
        /// <summary>
        /// Holds rows for rankList from index 3 on, so entry 0 here is the player ranked 4. Kept so
        /// that a refill can destroy them.
        /// </summary>
        public List<Node> RankGameObjects = [];
        public string ourPlayerId = "";
        public Label user_name = null!;
        /// <summary>
        /// The raw text from the reply; UpdateFooter abbreviates it when it is shown.
        /// </summary>
        public string coins = "";
        /// <summary>
        /// Text rather than a number, because empty means that no own place is known.
        /// </summary>
        public string rank = "";
        /// <summary>
        /// This and the next two are base addresses from the reply; a picture's address is one of
        /// them with the entry's file name appended.
        /// </summary>
        public string imgPhotoUrl = "";
        public string imgUploadUrl = "";
        public string imgFrame = "";
        public Node[] TopThreeProfiles = [];
    }

    public RankingSystem global = new();
    public RankingSystem ludoBillioniare = new();
    public RankingSystem legendStar = new();
    public Label OurCoins = null!;
    public Label ourRank = null!;
    public Node[] leaderboardPanels = [];
    /// <summary>
    /// The panel on show, 0 to 2. OnClickOnPlus stops at both ends to keep it in that range.
    /// </summary>
    public int panelNumber;
    public Button nextButton = null!;
    public Button backButton = null!;
    public Label[] topText = [];
    public Node[] footerIcon = [];

    /// <summary>
    /// Each read makes a new array, but its elements are the same objects as the three fields, so a
    /// change made through an index reaches the field's panel.
    /// </summary>
    private RankingSystem[] Panels => [global, ludoBillioniare, legendStar];

    private static GlobalGameManager? App => GlobalGameManager.instance;

    /// <summary>
    /// A destroyed menu counts as none, so the calls made through it are skipped instead of
    /// reaching a dead object.
    /// </summary>
    private static MainMenuController? Menu => MainMenuController.instance is { IsAlive: true } m ? m : null;

    protected override void Start()
    {
        var body = Json.Serialize(new SessionBody { sessionId = WebServices.instance?.sessionId ?? "" });
        // The requests share one body and one callback. Their replies may come in any order, since
        // the request type and not the order picks the panel.
        foreach (var kind in new[] { RequestType.GlobalRankList, RequestType.BillioniareRankList, RequestType.LegendStarRankList })
            WebServices.instance?.SendRequest(kind, body, true, true, OnServerResponseFound);
        nextButton.Interactable = true;
        backButton.Interactable = false;
        UpdateTopText(panelNumber);
        OnClickLeaderboardPanel(panelNumber);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // A reply can arrive after the screen is gone, when its labels and rows must no longer be
        // touched.
        if (!IsAlive)
            return;
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Info("Unhandled server response found in " + requestType);
            return;
        }

        // Only an object whose success is 1 goes on; a missing success reads as 0. Otherwise the
        // panel keeps what it already held.
        if (Json.Parse(serverResponse) is not JsonObject reply || JsonRead.Int(reply, "success", 0) != 1)
            return;
        switch (requestType)
        {
            case RequestType.GlobalRankList: StoreListOfRanking(reply, global); break;
            case RequestType.BillioniareRankList: StoreListOfRanking(reply, ludoBillioniare); break;
            case RequestType.LegendStarRankList: StoreListOfRanking(reply, legendStar); break;
        }
    }

    /// <summary>
    /// Refills one panel from a reply. Old rows go first, so a second reply replaces the list
    /// instead of adding to it. The entries are then read, with the top three texts set on the way,
    /// the own data is taken over, and the remaining rows, the pictures and the footer follow from
    /// the finished list.
    /// </summary>
    public void StoreListOfRanking(JsonObject reply, RankingSystem panel)
    {
        panel.rankList.Clear();
        // Only the list rows are destroyed; the top three nodes are made once in Build and written
        // over.
        foreach (var row in panel.RankGameObjects)
            Node.Destroy(row, 0);
        panel.RankGameObjects.Clear();
        // The own place is this panel's, found by the own id: a namesake is someone else.
        panel.rank = "";
        var myId = App?.playerPersonalDetails.playerId ?? "";
        panel.imgPhotoUrl = JsonRead.Text(reply, "imgPhotoUrl", "");
        panel.imgUploadUrl = JsonRead.Text(reply, "imgUploadUrl", "");
        panel.imgFrame = JsonRead.Text(reply, "imgFrame", "");
        // A missing or non-array data gives an empty list. Elements that are not objects are
        // dropped before counting, so they take up no rank.
        var rows = (reply["data"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var entry = new StoreRankings
            {
                id = JsonRead.Int(row, "id", 0),
                user_name = JsonRead.Text(row, "user_name", ""),
                playerId = JsonRead.Text(row, "playerId", ""),
                profile_img = JsonRead.Text(row, "profile_img", ""),
                profileFrame = JsonRead.Text(row, "profileFrame", ""),
                profilePhotoId = JsonRead.Int(row, "profilePhotoId", 0),
                profileFrameId = JsonRead.Int(row, "profileFrameId", 0),
                star = JsonRead.Int(row, "star", 0),
                hasStar = row.ContainsKey("star"),
            };
            // The length check keeps a row without an id from matching when the own id is empty
            // too. A match at index 4 gives the rank "5".
            if (entry.playerId.Length > 0 && entry.playerId == myId)
                panel.rank = (i + 1).ToString(CultureInfo.InvariantCulture);
            // Null from the fourth row on, or when there are fewer top nodes, so each write to a
            // top node is guarded by it.
            var top = i <= 2 && i < panel.TopThreeProfiles.Length ? panel.TopThreeProfiles[i] : null;
            if (top != null)
                RankRows.Set(top, "userName", entry.user_name);
            // The three value fields are tried in a fixed order and the last one present wins on
            // the top node: coins, then star, then totalGoldDiamond. With coins 5000 and star 12
            // the top node shows 12, while entry.amount stays "5000" because star never goes into
            // it.
            if (row.ContainsKey("coins"))
            {
                entry.amount = JsonRead.Text(row, "coins", "");
                if (top != null)
                    RankRows.Set(top, "coinText", Abbreviated(entry.amount));
            }

            if (row.ContainsKey("star") && top != null)
                RankRows.Set(top, "coinText", entry.star.ToString(CultureInfo.InvariantCulture));
            if (row.ContainsKey("totalGoldDiamond"))
            {
                entry.amount = JsonRead.Text(row, "totalGoldDiamond", "");
                if (top != null)
                    RankRows.Set(top, "coinText", Abbreviated(entry.amount));
            }

            panel.rankList.Add(entry);
        }

        // Only the first element counts. Without it the name and coins stay as they were, and the
        // rank is the one found in the list above.
        if (reply["selfdata"] is JsonArray { Count: > 0 } self && self[0] is JsonObject own)
        {
            panel.ourPlayerId = JsonRead.Text(own, "playerId", "");
            Utility.UpdateRTLText(panel.user_name, JsonRead.Text(own, "user_name", ""));
            // The last key present wins, so star goes before totalGoldDiamond and that before
            // coins.
            foreach (var key in new[] { "coins", "totalGoldDiamond", "star" })
            {
                if (own.ContainsKey(key))
                    panel.coins = JsonRead.Text(own, key, "");
            }

            // The server's rank replaces the position counted from the list, and can give a place
            // to a player who is not in the listed rows.
            if (own.ContainsKey("rank"))
                panel.rank = JsonRead.Text(own, "rank", "");
        }

        var palette = UiStyle.Current;
        // The first three are shown by the top nodes, so the list starts at index 3, labelled "4".
        for (var i = 3; i < panel.rankList.Count; i++)
        {
            var entry = panel.rankList[i];
            var row = RankRows.Row(panel.Container, i, "Profile Photo", palette);
            RankRows.Set(row, "Rank BG/RankText", (i + 1).ToString(CultureInfo.InvariantCulture));
            RankRows.Set(row, "Username", entry.user_name);
            RankRows.Set(row, "StarAmount", entry.hasStar ? ConvertNumberInText.AbbreviateNumber(entry.star) : "");
            // An empty amount is written as an abbreviated 0 on the first two panels, but on the
            // Legend Star panel the label is left alone, as its rows may carry only stars.
            if (entry.amount.Length > 0 || panel != legendStar)
                RankRows.Set(row, "Amount", Abbreviated(entry.amount));
            // The click handler captures this loop pass's own variable, so each row opens its own
            // player.
            var id = entry.playerId;
            row.GetComponent<Button>()!.OnClick += () => GetOtherPlayerInfo(id);
            panel.RankGameObjects.Add(row);
            if (entry.profile_img.Length > 0)
            {
                RankRows.Picture(row.Find("Profile Panel/Profile Photo"), PictureUrl(panel, entry), entry.user_name, withDefault: true);
                RankRows.Picture(row.Find("Profile Panel/Profile Frame"), panel.imgFrame + entry.profileFrame, null, withDefault: false);
            }
        }

        for (var i = 0; i < Math.Min(3, panel.rankList.Count) && i < panel.TopThreeProfiles.Length; i++)
            RankRows.Picture(panel.TopThreeProfiles[i].Find("profilePic"), PictureUrl(panel, panel.rankList[i]), panel.rankList[i].user_name, withDefault: true);
        // Redraws the panel on show, which need not be the one just filled. A hidden panel's
        // numbers appear once the player pages to it.
        UpdateFooter(panelNumber);
    }

    /// <summary>A stock photo is under the photo base, an uploaded one under the upload base.</summary>
    public static string PictureUrl(RankingSystem panel, StoreRankings entry) =>
        (entry.profilePhotoId != 0 ? panel.imgPhotoUrl : panel.imgUploadUrl) + entry.profile_img;

    /// <summary>The abbreviated number of an amount text; an empty or unreadable text is 0.</summary>
    public static string Abbreviated(string amount) =>
        ConvertNumberInText.AbbreviateNumber(float.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0);

    public void UpdateFooter(int num)
    {
        // Any other number leaves the footer as it is.
        if (num is < 0 or > 2)
            return;
        OurCoins.Text = Abbreviated(Panels[num].coins);
        ourRank.Text = Panels[num].rank;
    }

    /// <summary>
    /// Slot 0 is the current panel, 1 the next and 2 the previous, empty at the ends. For 1 they
    /// read "Ludo Billionaire", "Legend Star" and "Global". The number must be 0 to 2, as it
    /// indexes the names directly.
    /// </summary>
    public void UpdateTopText(int num)
    {
        topText[0].Text = topTextNames[num];
        topText[1].Text = num < 2 ? topTextNames[num + 1] : "";
        topText[2].Text = num > 0 ? topTextNames[num - 1] : "";
    }

    /// <summary>
    /// Pages forwards or backwards by one. From panel 1, plus moves to 2 and disables next; minus
    /// moves to 0 and disables back.
    /// </summary>
    public void OnClickOnPlus(bool isPlus)
    {
        if (isPlus)
        {
            backButton.Interactable = true;
            // Already at the last panel: the number must not grow, so only the button and footer
            // are set.
            if (panelNumber == 2)
            {
                nextButton.Interactable = false;
                UpdateFooter(panelNumber);
                return;
            }

            nextButton.Interactable = true;
            panelNumber++;
            // Checked after the step, so the button goes off on reaching the end and not one press
            // later.
            nextButton.Interactable = panelNumber != 2;
        }
        else
        {
            nextButton.Interactable = true;
            if (panelNumber == 0)
            {
                backButton.Interactable = false;
                UpdateFooter(panelNumber);
                return;
            }

            backButton.Interactable = true;
            panelNumber--;
            backButton.Interactable = panelNumber != 0;
        }

        OnClickLeaderboardPanel(panelNumber);
        UpdateFooter(panelNumber);
    }

    /// <summary>
    /// Shows one panel with its titles and footer icon and hides the others. It changes neither
    /// panelNumber nor the footer numbers, so OnClickOnPlus moves the number before the call and
    /// updates the footer after it.
    /// </summary>
    public void OnClickLeaderboardPanel(int num)
    {
        for (var i = 0; i < leaderboardPanels.Length; i++)
            leaderboardPanels[i].SetActive(i == num);
        UpdateTopText(num);
        for (var i = 0; i < footerIcon.Length; i++)
            footerIcon[i].SetActive(i == num);
    }

    /// <summary>
    /// Names without a case do nothing.
    /// </summary>
    public void OnClickOnButton(string eventName)
    {
        switch (eventName)
        {
            case "close":
                Menu?.ShowScreen(MainMenuScreens.MainMenu);
                break;
            case "friendsRules":
                // Set before the screen change, so the choice is in place when the rules screen
                // opens.
                if (App is { } app)
                    app.ruleType = RuleType.Friends;
                Menu?.ShowScreen(MainMenuScreens.Rules);
                break;
            case "ourProfile":
                Menu?.ShowScreen(MainMenuScreens.PlayerProfile);
                break;
        }
    }

    public void GetOtherPlayerInfo(string playerId)
    {
        // The id travels through the shared game manager, as ShowScreen is given only the screen;
        // it must be stored first.
        if (App is { } app)
            app.otherPlayerId = playerId;
        Menu?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var (root, window, title) = CompetitionUi.Window(MainMenuScreens.LeaderBoard, "", palette);
        var handler = new leaderBoardPanelHandler();
        handler.topText =
        [
            title,
            UiStyle.Label(window, "NextName", "", UiStyle.SmallSize, palette.MutedText),
            UiStyle.Label(window, "PreviousName", "", UiStyle.SmallSize, palette.MutedText),
        ];
        handler.topText[1].Node.Place(1f, 0f, 260, 60, -140, 48);
        handler.topText[2].Node.Place(0f, 0f, 260, 60, 140, 48);
        handler.backButton = UiStyle.IconButton(window, "Back", GameIcon.Previous, palette);
        handler.backButton.Node.Place(0f, 0f, 110, 110, 24, 24);
        handler.backButton.OnClick += () => handler.OnClickOnPlus(false);
        handler.nextButton = UiStyle.IconButton(window, "Next", GameIcon.Next, palette);
        handler.nextButton.Node.Place(1f, 0f, 110, 110, -24, 24);
        handler.nextButton.OnClick += () => handler.OnClickOnPlus(true);
        handler.leaderboardPanels = new Node[3];
        var footer = RankRows.Footer(window, palette);
        handler.OurCoins = footer.Find("txtValue")!.GetComponent<Label>()!;
        handler.ourRank = footer.Find("txtRank")!.GetComponent<Label>()!;
        handler.footerIcon = [footer.Find("valueIcon0")!, footer.Find("valueIcon1")!, footer.Find("valueIcon2")!];
        var name = footer.Find("txtName")!.GetComponent<Label>()!;
        for (var b = 0; b < 3; b++)
        {
            var panel = window.AddChild("Panel" + b).Stretch(UiStyle.Space(3), 150, UiStyle.Space(3), 330);
            // Fills the handler's own panel objects through Panels. All three get the same name
            // label, since the footer is shared.
            var system = handler.Panels[b];
            system.TopThreeProfiles = RankRows.TopThree(panel, palette);
            var list = Widgets.VerticalList(panel, "List", UiStyle.Space(2));
            list.Node.Stretch(0, 400, 0, 0);
            system.Container = list.Content;
            system.user_name = name;
            handler.leaderboardPanels[b] = panel;
        }

        var close = UiStyle.Button(window, "close", "Close", palette, primary: false);
        close.Node.Place(0.5f, 1f, 360, UiStyle.ButtonHeight, 0, -24);
        close.OnClick += () => handler.OnClickOnButton("close");
        _ = language;
        MenuScreenTemplates.Wrap(root, MainMenuScreens.LeaderBoard);
        // Added last, because Start uses the buttons, labels and panels set above.
        root.AddComponent(handler);
        return root;
    }
}

/// <summary>One row of a rank list as the panel design keeps it.</summary>
public sealed class StoreRankings
{
    public int id;
    public string playerId = "";
    public string user_name = "";
    /// <summary>
    /// The raw coins or totalGoldDiamond text, empty when the row had neither.
    /// </summary>
    public string amount = "";
    public string profile_img = "";
    public string profileFrame = "";
    public int profilePhotoId;
    public int profileFrameId;
    public int star;
    /// <summary>
    /// Tells a star count of 0, which is shown, from a missing one, which leaves the row's star
    /// text empty.
    /// </summary>
    public bool hasStar;
}
