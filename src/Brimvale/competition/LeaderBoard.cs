/*
 * Shows three ranked lists one at a time and holds the row helpers that the league screen also
 * draws with. Build makes the node tree and attaches the component, Start sends one request per
 * list, and each reply passes through OnServerResponseFound into Add. The Global reply moves
 * counter from -1 to 0; the arrows move it from there. counter indexes titles, panels, containers
 * and data alike, so these must share one order. ShowData draws the top places, the rows and then
 * the footer, because the first two find the rank the footer prints. RankRows names its nodes, and
 * callers find them by those names.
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

namespace Brimvale.Competition;

/// <summary>
/// The older rank lists, arrow design: Global (gold), Billionaire (gold and diamonds) and Legend Star (stars),
/// each with its top three, its list and the own place. It fills itself from the three rank-list replies.
/// </summary>
public sealed class LeaderBoard : Behaviour
{
    /// <summary>
    /// Indexed by counter, so the order must match rankScreen and the request kinds listed in Add.
    /// </summary>
    public static readonly string[] titlesText = ["Global", "Dezi Vovadozevad", "Legend Star"];

    public List<AllRankData> allRankDatas = [];
    public Node[] rankScreen = [];
    public Node[] rankContainer = [];
    /// <summary>
    /// First index is the board, second the place: playerObjects[2][0] is the first place of the
    /// third board.
    /// </summary>
    public Node[][] playerObjects = [];
    public Node footerParrent = null!;
    /// <summary>
    /// The index of the open board, 0 to 2; -1 means that none has been opened yet, which lets the
    /// first OnNext land on 0.
    /// </summary>
    public int counter = -1;
    /// <summary>
    /// The own place on the board last drawn, counted from 1; 0 means the own player was not found
    /// in its list.
    /// </summary>
    public int rank;
    public Button leftArrow = null!;
    public Button rightArrow = null!;
    public Label titleTxt = null!;

    private static GlobalGameManager? App => GlobalGameManager.instance;

    /// <summary>
    /// A controller that exists but is no longer alive counts as null, so callers need only the
    /// null check.
    /// </summary>
    private static MainMenuController? Menu => MainMenuController.instance is { IsAlive: true } m ? m : null;

    protected override void Start()
    {
        Menu?.ShowScreen(MainMenuScreens.LoadingScreen, false);
        allRankDatas.Clear();
        var body = Json.Serialize(new SessionBody { sessionId = WebServices.instance?.sessionId ?? "" });
        // All three requests go out at once and share one callback, which tells them apart by
        // request type; nothing here waits for one reply before sending the next.
        foreach (var kind in new[] { RequestType.GlobalRankList, RequestType.BillioniareRankList, RequestType.LegendStarRankList })
            WebServices.instance?.SendRequest(kind, body, true, true, OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // The screen can be closed while a request is under way; a late reply must not touch its
        // nodes.
        if (!IsAlive)
            return;
        // The first reply to arrive already takes the loading screen down; the later ones just
        // repeat the call.
        Menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        // An empty reply counts as a failure even without a message, and then the general "not
        // found" text is shown. A failed request returns here, so it neither stores data nor opens
        // a board.
        if (isShowErrorMessage && (errorMessage.Length > 0 || serverResponse.Length == 0))
        {
            Menu?.ShowMessage(errorMessage.Length > 0 ? errorMessage : GameText.gameTextData.errorText.responseNotFound, null, "OK");
            return;
        }

        if (requestType is not (RequestType.GlobalRankList or RequestType.BillioniareRankList or RequestType.LegendStarRankList))
            return;
        var reply = Json.Parse(serverResponse) as JsonObject;
        // A reply whose status is not true gets a message. One with a true status but a success
        // other than 1, or with a body that does not deserialize, is passed over without a
        // message.
        if (!JsonRead.IsTrue(reply, "status"))
            Menu?.ShowMessage(GameText.gameTextData.errorText.responseNotFound, null, "OK");
        else if (JsonRead.Int(reply, "success", 0) == 1 && Json.TryDeserialize<AllRankData>(serverResponse, out var data))
            Add(requestType, data);
        // Only the Global reply opens a board by itself. This runs even when its data was not
        // stored; Show then puts up the title and the panel without rows.
        if (requestType == RequestType.GlobalRankList)
            OnNext();
    }

    // The boards keep the Global, Billionaire, Legend Star order whatever order the replies come in.
    private readonly Dictionary<RequestType, AllRankData> _byKind = [];

    private void Add(RequestType kind, AllRankData data)
    {
        // Keyed by kind, so a second reply of the same kind replaces the first instead of adding a
        // board.
        _byKind[kind] = data;
        // The list is rebuilt in fixed order instead of appended to: if Legend Star arrives before
        // Billionaire, it still ends at index 2 once all three are in.
        allRankDatas = [.. new[] { RequestType.GlobalRankList, RequestType.BillioniareRankList, RequestType.LegendStarRankList }
            .Where(_byKind.ContainsKey).Select(k => _byKind[k])];
        // Redraws the open board, since its data may have arrived only now. While counter is -1
        // nothing is drawn, and the later Show does it.
        if (counter >= 0 && counter < allRankDatas.Count)
            ShowData(counter);
    }

    public void OnNext()
    {
        // Lets counter go from -1 to 0, 0 to 1 and 1 to 2; at 2 the call only refreshes the
        // arrows. This bound keeps the array lookups in Show within their three entries.
        if (counter <= 1)
        {
            // All panels are hidden before the step, so that just the one Show turns on is
            // visible.
            DisableScreens();
            counter++;
            Show();
        }

        CheckBtn();
    }

    public void OnPrevious()
    {
        // At 0 or -1 there is nothing before, so counter cannot fall back to -1 once a board is
        // open.
        if (counter > 0)
        {
            DisableScreens();
            counter--;
            Show();
        }

        CheckBtn();
    }

    private void Show()
    {
        titleTxt.Text = titlesText[counter];
        rankScreen[counter].SetActive(true);
        // A board can be opened before its data is there; its panel then stays empty until Add
        // redraws it.
        if (counter < allRankDatas.Count)
            ShowData(counter);
    }

    public void CheckBtn()
    {
        // Uses the same limits as OnNext and OnPrevious; change all three together if the number
        // of boards changes.
        rightArrow.Interactable = counter < 2;
        leftArrow.Interactable = counter > 0;
    }

    public void DisableScreens()
    {
        foreach (var screen in rankScreen)
            screen.SetActive(false);
    }

    /// <summary>
    /// Needs data at ScreenIndex, which both callers check first. It can run repeatedly for one
    /// board, as it clears the old rows before adding new ones.
    /// </summary>
    public void ShowData(int ScreenIndex)
    {
        var board = allRankDatas[ScreenIndex];
        // The own place is this board's: one found on another board does not carry over.
        rank = 0;
        SetTopPlayerData(ScreenIndex);
        Utility.EmptyContainerImmediate(rankContainer[ScreenIndex]);
        var palette = UiStyle.Current;
        // Starts at 3 because indexes 0 to 2 belong to the top places. A list of three or fewer
        // gets no rows, and the row at index 3 is labelled "4".
        for (var i = 3; i < board.data.Count; i++)
        {
            var player = board.data[i];
            var row = RankRows.Row(rankContainer[ScreenIndex], i, "ProfilePhoto", palette);
            RankRows.Set(row, "Rank BG/RankText", (i + 1).ToString(CultureInfo.InvariantCulture));
            RankRows.Set(row, "Username", player.user_name);
            RankRows.Picture(row.Find("ProfilePhotoMask/ProfilePhoto"), board.PictureUrl(player), player.user_name, withDefault: true);
            RankRows.Picture(row.Find("Profile Frame"), board.FrameUrl(player), null, withDefault: false);
            // The flag image starts fully transparent, so it needs the white colour as well as the
            // texture. An unknown country or a missing sprite leaves it invisible.
            if (App?.GetCountryCode(player.country_name) is { } code && row.Find("country")?.GetComponent<Image>() is { } flag
                && App.GetCountrySprite(code, false) is { } sprite)
            {
                flag.Texture = sprite;
                flag.Color = Color.White;
            }
            switch (ScreenIndex)
            {
                case 0:
                    RankRows.Set(row, "Amount", ConvertNumberInText.AbbreviateNumber(player.coins));
                    // A player without stars has both the number and the icon hidden, so no lone
                    // icon is left beside an empty text.
                    var stars = player.star > 0;
                    RankRows.Set(row, "StarAmount", stars ? ConvertNumberInText.AbbreviateNumber(player.star) : "");
                    row.Find("StarAmount")?.SetActive(stars);
                    row.Find("Star Image")?.SetActive(stars);
                    break;
                case 1:
                    RankRows.Set(row, "Amount", ConvertNumberInText.AbbreviateNumber(player.totalGoldDiamondsData));
                    row.Find("StarAmount")?.SetActive(false);
                    row.Find("Star Image")?.SetActive(false);
                    break;
                default:
                    RankRows.Set(row, "Amount", player.star.ToString(CultureInfo.InvariantCulture));
                    row.Find("StarAmount")?.SetActive(false);
                    row.Find("Star Image")?.SetActive(false);
                    break;
            }

            // Rows count from index 0 and places from 1: the own player at index 9 gives rank 10.
            if (IsMe(player))
                rank = i + 1;
            // Declared inside the loop, so each handler keeps its own row's id; capturing i
            // instead would give all rows the final value.
            var id = player.playerId;
            row.GetComponent<Button>()!.OnClick += () => GetOtherPlayerInfo(id);
        }

        // Must come last, because it reads the rank that SetTopPlayerData or the loop above may
        // have set.
        SetFooterData(ScreenIndex);
    }

    /// <summary>
    /// Compares ids as numbers. A missing or non-numeric USER_ID fails to parse, and then no player
    /// counts as the own one.
    /// </summary>
    private static bool IsMe(GlobalPlayerData player) =>
        int.TryParse(App?.USER_ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out var me) && player.id == me;

    public void SetTopPlayerData(int rankType)
    {
        var board = allRankDatas[rankType];
        for (var b = 0; b < playerObjects[rankType].Length; b++)
        {
            var place = playerObjects[rankType][b];
            // Places without a player are hidden: with two players the third place disappears. The
            // same call brings it back if a later reply has three.
            place.SetActive(b < board.data.Count);
            if (b >= board.data.Count)
                continue;
            var player = board.data[b];
            RankRows.Set(place, "userName", player.user_name);
            RankRows.Set(place, "coinText", rankType switch
            {
                0 => ConvertNumberInText.AbbreviateNumber(player.coins),
                1 => ConvertNumberInText.AbbreviateNumber(player.totalGoldDiamondsData),
                _ => player.star.ToString(CultureInfo.InvariantCulture),
            });
            RankRows.Picture(place.Find("profilePic"), board.PictureUrl(player), player.user_name, withDefault: true);
            // Relies on ShowData having set rank to 0 beforehand; it only writes on a match and
            // does not clear an earlier result.
            if (IsMe(player))
                rank = b + 1;
        }
    }

    public void SetFooterData(int ScreenIndex)
    {
        var board = allRankDatas[ScreenIndex];
        // Board 1 has no footer, so the method stops below before working out a place or value.
        footerParrent.SetActive(ScreenIndex != 1);
        var own = board.selfdata.FirstOrDefault();
        RankRows.Set(footerParrent, "txtName", own?.user_name ?? "");
        for (var i = 0; i < 3; i++)
            footerParrent.Find("valueIcon" + i)?.SetActive(i == ScreenIndex);
        if (ScreenIndex == 1)
            return;
        // The reach differs by board: 1000 places for the first and 70 for the third.
        var limit = ScreenIndex == 0 ? 1000 : 70;
        // The place found in the drawn list wins over the one in the reply's selfdata, which is
        // used when the own player is not listed. With neither, place is 0. On board 0 an unlisted
        // player with rank "1500" shows "1500+", while exactly 1000 shows "1000".
        var place = rank > 0 ? rank : int.TryParse(own?.rank, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
        RankRows.Set(footerParrent, "txtRank", RankText(place, limit));
        RankRows.Set(footerParrent, "txtValue", (ScreenIndex == 0 ? own?.coins : own?.star)?.ToString(CultureInfo.InvariantCulture) ?? "");
        // Without own data the text fields above become empty, but the pictures keep what they
        // last showed.
        if (own != null)
        {
            RankRows.Picture(footerParrent.Find("profiePic"), board.PictureUrl(own), own.user_name, withDefault: true);
            RankRows.Picture(footerParrent.Find("profileFramePic"), board.FrameUrl(own), null, withDefault: false);
        }
    }

    /// <summary>A place beyond the list's reach shows with a "+".</summary>
    public static string RankText(int place, int limit) =>
        place <= limit ? place.ToString(CultureInfo.InvariantCulture) : place.ToString(CultureInfo.InvariantCulture) + "+";

    public void GetOtherPlayerInfo(string playerId)
    {
        if (App is not { } app || Menu is not { } menu)
            return;
        if (app.IsPlayerBlocked(playerId))
        {
            menu.ShowMessage(GameText.gameTextData.messageText.blockedMsg, null, "OK");
            return;
        }

        // Set before the profile screen is opened, so the id is already in place when that screen
        // starts.
        app.otherPlayerId = playerId;
        menu.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    public void OnClickOnButton(string eventName)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (Menu is not { } menu)
            return;
        if (menu.isButtonLock)
        {
            Log.Info("Button is lock");
            return;
        }

        // The lock is taken before acting, so a second tap while it is held ends at the check
        // above.
        menu.ToggleButtonLock(true);
        if (eventName == "back")
            menu.DestroyScreen(MainMenuScreens.LeaderBoard);
        else
            Log.Info("UnHandlled Event found in MainHandller = " + eventName);
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var (root, window, title) = CompetitionUi.Window(MainMenuScreens.LeaderBoard, "", palette);
        var board = new LeaderBoard { titleTxt = title };
        board.leftArrow = UiStyle.IconButton(window, "Left", GameIcon.Previous, palette);
        board.leftArrow.Node.Place(0f, 0f, 110, 110, 24, 24);
        board.leftArrow.OnClick += board.OnPrevious;
        board.rightArrow = UiStyle.IconButton(window, "Right", GameIcon.Next, palette);
        board.rightArrow.Node.Place(1f, 0f, 110, 110, -24, 24);
        board.rightArrow.OnClick += board.OnNext;
        // Sized for three boards; counter's limits and the order of titlesText depend on this
        // number.
        board.rankScreen = new Node[3];
        board.rankContainer = new Node[3];
        board.playerObjects = new Node[3][];
        for (var b = 0; b < 3; b++)
        {
            var panel = window.AddChild("Rank" + b).Stretch(UiStyle.Space(3), 150, UiStyle.Space(3), 330);
            board.playerObjects[b] = RankRows.TopThree(panel, palette);
            var list = Widgets.VerticalList(panel, "List", UiStyle.Space(2));
            list.Node.Stretch(0, 400, 0, 0);
            board.rankContainer[b] = list.Content;
            // All panels start hidden; Show turns on the one being opened.
            panel.SetActive(false);
            board.rankScreen[b] = panel;
        }

        board.footerParrent = RankRows.Footer(window, palette);
        var back = UiStyle.Button(window, "back", "Back", palette, primary: false);
        back.Node.Place(0.5f, 1f, 360, UiStyle.ButtonHeight, 0, -24);
        back.OnClick += () => board.OnClickOnButton("back");
        // The parameter is not needed here, as RankRows takes the reading direction from
        // UiStyle.IsRightToLeft.
        _ = language;
        MenuScreenTemplates.Wrap(root, MainMenuScreens.LeaderBoard);
        // Attached after every node field has been filled, so Start and the reply handler find
        // them set.
        root.AddComponent(board);
        return root;
    }
}

/// <summary>The body of the requests that carry only the session.</summary>
public sealed class SessionBody
{
    public string sessionId = "";
}

/// <summary>The rows, top places and footer the older rank lists and the league share.</summary>
public static class RankRows
{
    /// <summary>
    /// Builds an empty row that callers fill by node name. It carries both "Amount" and
    /// "CoinAmount" in nearly the same spot; a caller fills one and the other stays blank. index
    /// counts from 0, so index 3 makes "Row4".
    /// </summary>
    public static Node Row(Node container, int index, string photoName, ThemePalette palette)
    {
        var row = container.AddChild("Row" + (index + 1));
        row.SizeDelta = new Vector2(980, 120);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        row.AddComponent(new Button());
        var rankBg = row.AddChild("Rank BG").Place(0f, 0.5f, 100, 90, 12, 0);
        rankBg.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.3f), CornerRadius = 45 });
        UiStyle.Label(rankBg, "RankText", "", UiStyle.BodySize, palette.Text).Node.Stretch();
        // The medal starts hidden, and the league turns it on for its first three places.
        rankBg.AddChild("Medal").Place(1f, 0f, 40, 40).AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 20 }).Node.SetActive(false);
        rankBg.AddChild("Marker").Place(0f, 1f, 24, 24).AddComponent(new Image { Color = palette.Accent, CornerRadius = 12 });
        // photoName also picks the parent's name: "ProfilePhoto" gives
        // "ProfilePhotoMask/ProfilePhoto", any other name goes under "Profile Panel". The Find
        // paths in the callers depend on this.
        var mask = row.AddChild(photoName == "ProfilePhoto" ? "ProfilePhotoMask" : "Profile Panel").Place(0f, 0.5f, 96, 96, 124, 0);
        UiStyle.Avatar(mask, photoName, 96).Node.Stretch();
        mask.AddChild("Profile Frame").Stretch(-6, -6, -6, -6).AddComponent(Unloaded());
        // The rank lists look for the frame directly under the row, the league for the one inside
        // the panel, so only the first layout gets this extra node.
        if (photoName == "ProfilePhoto")
            row.AddChild("Profile Frame").Place(0f, 0.5f, 108, 108, 118, 0).AddComponent(Unloaded());
        row.AddChild("country").Place(0f, 0.5f, 48, 32, 240, 30).AddComponent(Unloaded());
        UiStyle.Label(row, "Username", "", UiStyle.BodySize, palette.Text, HorizontalAlign.Left).Node.Place(0f, 0.5f, 420, 80, 300, 0);
        UiStyle.Label(row, "Amount", "", UiStyle.BodySize, UiStyle.Gold, HorizontalAlign.Right).Node.Place(1f, 0.5f, 200, 60, -24, -20);
        UiStyle.Label(row, "CoinAmount", "", UiStyle.BodySize, UiStyle.Gold, HorizontalAlign.Right).Node.Place(1f, 0.5f, 200, 60, -24, 0);
        row.AddChild("Star Image").Place(1f, 0.5f, 36, 36, -230, 24).AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 6 });
        UiStyle.Label(row, "StarAmount", "", UiStyle.SmallSize, palette.Text, HorizontalAlign.Right).Node.Place(1f, 0.5f, 200, 50, -24, 28);
        // Must follow the last AddChild, because it walks the children present at that moment.
        MirrorInArabic(row);
        return row;
    }

    public static Node[] TopThree(Node panel, ThemePalette palette)
    {
        var places = new Node[3];
        for (var i = 0; i < 3; i++)
        {
            // The division is in floating point, so the three places sit at 0, 0.5 and 1 across
            // the panel.
            var place = panel.AddChild("Top" + (i + 1)).Place(i / 2f, 0f, 300, 380);
            place.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius });
            UiStyle.Avatar(place, "profilePic", 170).Node.Place(0.5f, 0f, 170, 170, 0, 30);
            place.AddChild("topIcon").Place(0.5f, 0f, 60, 60).AddComponent(new Image { Color = i == 0 ? UiStyle.Gold : palette.Accent, CornerRadius = 30 });
            UiStyle.Label(place, "userName", "", UiStyle.BodySize, palette.Text).Node.Place(0.5f, 0f, 280, 70, 0, 220);
            UiStyle.Label(place, "coinText", "", UiStyle.BodySize, UiStyle.Gold).Node.Place(0.5f, 0f, 280, 60, 0, 300);
            places[i] = place;
            // The first place stands where the reading starts.
            UiStyle.Mirror(place, UiStyle.IsRightToLeft);
            // The call above moves the place itself; this one handles the parts inside it, which
            // MirrorInArabic reaches only through their parent.
            MirrorInArabic(place);
        }

        return places;
    }

    public static Node Footer(Node window, ThemePalette palette)
    {
        var footer = window.AddChild("Footer").Place(0.5f, 1f, 980, 150, 0, -170);
        footer.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.25f), CornerRadius = UiStyle.PanelRadius });
        UiStyle.Label(footer, "txtRank", "", UiStyle.HeadingSize, palette.Text).Node.Place(0f, 0.5f, 160, 100, 12, 0);
        UiStyle.Avatar(footer, "profiePic", 110).Node.Place(0f, 0.5f, 110, 110, 180, 0);
        footer.AddChild("profileFramePic").Place(0f, 0.5f, 122, 122, 174, 0).AddComponent(Unloaded());
        UiStyle.Label(footer, "txtName", "", UiStyle.BodySize, palette.Text, HorizontalAlign.Left).Node.Place(0f, 0.5f, 380, 80, 310, 0);
        UiStyle.Label(footer, "txtValue", "", UiStyle.BodySize, UiStyle.Gold, HorizontalAlign.Right).Node.Place(1f, 0.5f, 220, 80, -90, 0);
        // The three icons lie on the same spot, so the board has to leave just one active;
        // SetFooterData does this by index.
        for (var i = 0; i < 3; i++)
            footer.AddChild("valueIcon" + i).Place(1f, 0.5f, 56, 56, -20, 0).AddComponent(new Image { Color = i == 1 ? UiStyle.Diamond : UiStyle.Gold, CornerRadius = i == 2 ? 8 : 28 });
        MirrorInArabic(footer);
        return footer;
    }

    /// <summary>In Arabic a row reads from the right: every part moves to its mirrored place and its text to the other side.</summary>
    public static void MirrorInArabic(Node node)
    {
        if (!UiStyle.IsRightToLeft)
            return;
        foreach (var child in node.Children)
            MirrorTree(child);
    }

    /// <summary>
    /// Goes down the whole subtree. Run it once per tree, since a second pass would swap the text
    /// sides back.
    /// </summary>
    private static void MirrorTree(Node node)
    {
        UiStyle.Mirror(node, true);
        if (node.GetComponent<Label>() is { } label)
        {
            label.HorizontalAlignment = label.HorizontalAlignment switch
            {
                HorizontalAlign.Left => HorizontalAlign.Right,
                HorizontalAlign.Right => HorizontalAlign.Left,
                var same => same,
            };
        }

        foreach (var child in node.Children)
            MirrorTree(child);
    }

    // A picture that only a download fills shows nothing until it arrives.
    private static Image Unloaded() => new() { RaycastTarget = false, Color = Color.Clear };

    public static void Set(Node row, string path, string text)
    {
        // A path that is missing or holds no label is passed over, so rows of different layouts
        // can share this call.
        if (row.Find(path)?.GetComponent<Label>() is { } label)
            Utility.UpdateRTLText(label, text);
    }

    /// <summary>Loads a picture into an image; a player's photo without one shows the default picture, a frame stays as it was.</summary>
    public static void Picture(Node? node, string url, string? name, bool withDefault)
    {
        if (node?.GetComponent<Image>() is not { } image)
            return;
        // Puts up the picture-less avatar first, so an image that is filled again does not show
        // the former player while the download runs.
        if (withDefault)
            UiStyle.ShowAvatar(image, null, name);
        // Without an address the avatar just set remains, and a frame is left untouched.
        if (url.Length == 0)
            return;
        ImageDownloader.WebImage.Instance?.DownloadTexture(url, texture =>
        {
            // The row may have been removed by a redraw while the picture was loading.
            if (!image.IsAlive)
                return;
            if (texture != null)
            {
                if (withDefault)
                {
                    UiStyle.ShowAvatar(image, texture, name);
                }
                else
                {
                    image.Texture = texture;
                    // Lifts the transparent colour the frame was created with; the texture alone
                    // would stay invisible.
                    image.Color = Color.White;
                }
            }
            else if (withDefault)
            {
                UiStyle.ShowAvatar(image, GlobalGameManager.instance?.defaultSprite, name);
            }
        }, true);
    }
}
