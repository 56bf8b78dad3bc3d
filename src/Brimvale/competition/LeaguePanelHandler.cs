/*
 * Shows one league as a scrolling list with the local player's line beneath it. Build wires the
 * footer labels and the list into the component, and Start sends the request and fills the own
 * picture from the profile already held. OnServerResponseFound then writes the own texts and
 * rebuilds all rows through RankRows, with ZoneOf choosing the medal and marker colours. Places
 * come from the order of the reply, not from a field in it.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>
/// The league: the players of the local player's weekly league with medals for the first three and a zone
/// marker on every place, each row with its own picture and amount, and the own name, amount and place.
/// </summary>
public sealed class LeaguePanelHandler : Behaviour
{
    /// <summary>The three zones: places 1 to 40, 41 to 160, and beyond.</summary>
    public static readonly Color[] markerSprite = [new(0.3f, 0.75f, 0.4f), new(0.95f, 0.75f, 0.2f), new(0.9f, 0.35f, 0.3f)];
    /// <summary>
    /// Indexed by the medal number from ZoneOf, so it needs one colour for each of the first three
    /// places.
    /// </summary>
    public static readonly Color[] medalSprite = [UiStyle.Gold, new(0.78f, 0.8f, 0.84f), new(0.8f, 0.5f, 0.25f)];

    public Label ourUsername = null!;
    public Label ourLeagueCoins = null!;
    public Label ourRank = null!;
    public Image ourProfilePic = null!;
    public Image ourProfileFrame = null!;
    public LeagueRankClass leagueRankClass = new();

    public sealed class LeagueRankClass
    {
        public Node list = null!;
        /// <summary>
        /// Filled in step with rankGameObjects: the same index in both lists means the same player,
        /// so clear and extend them together.
        /// </summary>
        public List<RankDetails> rankDetails = [];
        public List<Node> rankGameObjects = [];
    }

    public sealed class RankDetails
    {
        public int id;
        public int playerId;
        public string userName = "";
        public string profilePicName = "";
        public string profileFrameName = "";
        public int playerRank;
        public string CoinAmount = "";
    }

    /// <summary>The medal (or none) and the zone marker of a place counted from 0.</summary>
    public static (int? Medal, int Marker) ZoneOf(int position) =>
        (position < 3 ? position : null, position < 40 ? 0 : position < 160 ? 1 : 2);

    protected override void Start()
    {
        var body = Json.Serialize(new SessionBody { sessionId = WebServices.instance?.sessionId ?? "" });
        WebServices.instance?.SendRequest(RequestType.LeagueRankings, body, true, true, OnServerResponseFound);
        // The own picture does not wait for the reply; without a link the avatar made from the
        // name is shown.
        if (GlobalGameManager.instance?.playerPersonalDetails is { } me)
            RankRows.Picture(ourProfilePic.Node, me.profilePicLink ?? "", me.decodedUserName, withDefault: true);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // A failure ends here without a message, and whatever the screen showed before stays.
        if (!IsAlive || errorMessage.Length > 0 || serverResponse.Length == 0 || requestType != RequestType.LeagueRankings)
            return;
        if (Json.Parse(serverResponse) is not JsonObject reply || JsonRead.Int(reply, "success", 0) != 1)
            return;
        // The own texts change only if selfData holds an object first. Its keys are capitalised,
        // unlike the lower-case ones of the data rows below.
        if (reply["selfData"] is JsonArray { Count: > 0 } self && self[0] is JsonObject own)
        {
            Utility.UpdateRTLText(ourUsername, JsonRead.Text(own, "Username", ""));
            ourLeagueCoins.Text = JsonRead.Text(own, "Amount", "");
            ourRank.Text = JsonRead.Text(own, "Rank", "");
        }

        // The nodes and both lists are emptied together, so a repeated reply does not double the
        // rows or leave details pointing at removed nodes.
        Utility.EmptyContainerImmediate(leagueRankClass.list);
        leagueRankClass.rankDetails.Clear();
        leagueRankClass.rankGameObjects.Clear();
        var palette = UiStyle.Current;
        // A missing or non-array "data" gives an empty list. Entries that are not objects are
        // dropped before counting, so they leave no gap in the places.
        var rows = (reply["data"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        for (var j = 0; j < rows.Count; j++)
        {
            var details = new RankDetails
            {
                userName = JsonRead.Text(rows[j], "username", ""),
                CoinAmount = JsonRead.Text(rows[j], "amount", ""),
                profilePicName = JsonRead.Text(rows[j], "profileImg", ""),
                profileFrameName = JsonRead.Text(rows[j], "frameImg", ""),
                playerRank = j + 1,
            };
            leagueRankClass.rankDetails.Add(details);
            // The name "Profile Photo" makes Row nest picture and frame under "Profile Panel", the
            // path used for both further down.
            var row = RankRows.Row(leagueRankClass.list, j, "Profile Photo", palette);
            var (medal, marker) = ZoneOf(j);
            // The medal and marker nodes are made by Row for every row, which is why their lookups
            // need no null check.
            var medalImage = row.Find("Rank BG/Medal")!;
            medalImage.SetActive(medal is not null);
            if (medal is { } m)
                medalImage.GetComponent<Image>()!.Color = medalSprite[m];
            row.Find("Rank BG/Marker")!.GetComponent<Image>()!.Color = markerSprite[marker];
            RankRows.Set(row, "Rank BG/RankText", details.playerRank.ToString(System.Globalization.CultureInfo.InvariantCulture));
            RankRows.Set(row, "Username", details.userName);
            // The league uses "CoinAmount" and leaves "Amount" and "StarAmount" blank; the star
            // icon is visible by default and has to be hidden separately.
            RankRows.Set(row, "CoinAmount", details.CoinAmount);
            row.Find("Star Image")?.SetActive(false);
            // Each row shows its own player's picture and frame.
            RankRows.Picture(row.Find("Profile Panel/Profile Photo"), details.profilePicName, details.userName, withDefault: true);
            RankRows.Picture(row.Find("Profile Panel/Profile Frame"), details.profileFrameName, null, withDefault: false);
            leagueRankClass.rankGameObjects.Add(row);
        }
    }

    public void OnClickOnButton(string eventName)
    {
        if (eventName != "Rules")
            return;
        // The rule type is set before the screen opens, so that it is in place when the rules are
        // shown.
        if (GlobalGameManager.instance is { } app)
            app.ruleType = RuleType.LeagueRules;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.Rules);
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        // Decides the texts and the sides of the two buttons, while RankRows mirrors rows and
        // footer by UiStyle.IsRightToLeft. The two must agree for the whole screen to face one
        // way.
        var rtl = language == LanguageType.Arabic;
        var (root, window, _) = CompetitionUi.Window(MainMenuScreens.LeaderBoard, rtl ? "الدوري" : "League", palette);
        var league = new LeaguePanelHandler();
        var list = Widgets.VerticalList(window, "List", UiStyle.Space(2));
        list.Node.Stretch(UiStyle.Space(3), 150, UiStyle.Space(3), 330);
        league.leagueRankClass.list = list.Content;
        var footer = RankRows.Footer(window, palette);
        // These lookups depend on the node names given in RankRows.Footer; renaming one there
        // would make Build fail here.
        league.ourUsername = footer.Find("txtName")!.GetComponent<Label>()!;
        league.ourLeagueCoins = footer.Find("txtValue")!.GetComponent<Label>()!;
        league.ourRank = footer.Find("txtRank")!.GetComponent<Label>()!;
        league.ourProfilePic = footer.Find("profiePic")!.GetComponent<Image>()!;
        league.ourProfileFrame = footer.Find("profileFramePic")!.GetComponent<Image>()!;
        var rules = UiStyle.Button(window, "Rules", rtl ? "القواعد" : "Rules", palette, primary: false);
        // Rules and Close swap corners in Arabic: both the anchor and the sign of the offset flip,
        // so each keeps its 24 units from the edge.
        rules.Node.Place(rtl ? 0f : 1f, 1f, 300, UiStyle.ButtonHeight, rtl ? 24 : -24, -24);
        rules.OnClick += () => league.OnClickOnButton("Rules");
        var close = UiStyle.Button(window, "Close", rtl ? "إغلاق" : "Close", palette);
        close.Node.Place(rtl ? 1f : 0f, 1f, 300, UiStyle.ButtonHeight, rtl ? -24 : 24, -24);
        // Must name the same screen that Window and Wrap were given, as the league is registered
        // under LeaderBoard.
        close.OnClick += () => MainMenuController.instance?.DestroyScreen(MainMenuScreens.LeaderBoard);
        MenuScreenTemplates.Wrap(root, MainMenuScreens.LeaderBoard);
        // Attached last, when the list and footer fields that Start and the reply handler use are
        // already set.
        root.AddComponent(league);
        return root;
    }
}
