/*
 * Shows the gift boards and asks the back end for them. OpenPanel picks the board and ApplyFilter
 * the period; ApplyFilter then sends the request, whose answer comes to OnBoard. OnBoard parses it
 * by request type and passes it to one of the two Draw methods, which sort by diamonds, let Podium
 * fill the top places and the list, and then fill the footer. Each entry on screen is a
 * GiftLeaderboardData, made by its static Row or Podium and filled by its Init methods.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The gift boards: rooms (board 0) and players (boards 1 and 2, which the back end tells apart), for all time, this
/// week or this month. The best three also stand on a podium; the footer shows the player's own room or the player.
/// </summary>
public sealed class GiftLeaderbaordScreen : Behaviour
{
    public const string Chosen = "#FFFFFF";
    /// <summary>
    /// Used two ways: the caption colour of the buttons not chosen, and the background of the
    /// chosen one.
    /// </summary>
    public const string Other = "#0492C4";

    public List<Button> buttons = [];
    public List<Button> filterButtons = [];
    /// <summary>
    /// The index of the open board. 0 selects the room request; 1 and 2 go to the back end as the
    /// type of the player request.
    /// </summary>
    public int LeaderBoardType;
    public int filter;
    public Node roomLeaderBoardTransfrom = null!;
    /// <summary>
    /// Kept in rank order, index 0 for rank 1. Podium counts on the three places Build adds.
    /// </summary>
    public List<GiftLeaderboardData> topRecordsObj = [];
    public GiftLeaderboardData footer = null!;
    public AllChatRoomLeaderboard allChatRoomLeaderboard = new();
    public AllGiftsPlayerLeaderboard allGiftsPlayerLeaderboard = new();

    protected override void Start() => OpenPanel(0);

    /// <summary>
    /// A change of board goes back to period 0. The board is stored first, because ApplyFilter
    /// reads it to choose the request.
    /// </summary>
    public void OpenPanel(int board)
    {
        Style(buttons, board);
        LeaderBoardType = board;
        ApplyFilter(0);
    }

    public void ApplyFilter(int period)
    {
        Style(filterButtons, period);
        filter = period;
        var app = GlobalGameManager.instance;
        // Only periods 1 and 2 send dates, taken from the app. All time sends both empty, and so
        // does a week or month when there is no app.
        var (from, to) = period switch
        {
            1 => (app?.startOfWeek ?? "", app?.endOfWeek ?? ""),
            2 => (app?.startOfMonth ?? "", app?.endOfMonth ?? ""),
            _ => ("", ""),
        };
        var session = WebServices.instance?.sessionId ?? "";
        // Put up before the request goes out, because OnBoard takes it down again.
        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        if (LeaderBoardType == 0)
        {
            WebServices.instance?.SendRequest(RequestType.GetChatRoomLeaderboard, Json.Serialize(new { sessionId = session, fromDate = from, toDate = to }), true, true, OnBoard);
        }
        else
        {
            WebServices.instance?.SendRequest(RequestType.GetRoomGiftPlayerLeaderboard,
                Json.Serialize(new { sessionId = session, type = LeaderBoardType, fromDate = from, toDate = to }), true, true, OnBoard);
        }
    }

    /// <summary>
    /// The chosen button turns white on blue and cannot be clicked; the others turn blue on the
    /// panel colour. It works by position in the list, so the list must be in index order.
    /// </summary>
    private static void Style(List<Button> group, int chosen)
    {
        for (var i = 0; i < group.Count; i++)
        {
            group[i].Interactable = i != chosen;
            if (group[i].Node.GetComponent<Image>() is { } look)
            {
                look.Color = i == chosen ? Color.Hex(Other) : UiStyle.Current.Panel;
            }

            if (group[i].Node.Find("Text")?.GetComponent<Label>() is { } text)
            {
                text.Color = Color.Hex(i == chosen ? Chosen : Other);
            }
        }
    }

    /// <summary>
    /// Receives the answers of both requests. The loading screen is closed before any check, so
    /// none of the returns below leaves it up.
    /// </summary>
    internal void OnBoard(RequestType type, string response, bool showError, string error)
    {
        var menu = MainMenuController.instance;
        menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        // The answer can come after the screen was closed, and then there is nothing left to draw
        // on.
        if (!IsAlive)
        {
            return;
        }

        var ok = GameText.gameTextData.messageText.Ok;
        // Both messages depend on showError. When it is false, an error or an empty response goes
        // on to the parsing below.
        if (showError && error.Length > 0)
        {
            menu?.ShowMessage(error, null, ok);
            return;
        }

        if (showError && response.Length == 0)
        {
            menu?.ShowMessage("Server response not found.", null, ok);
            return;
        }

        var rooms = type == RequestType.GetChatRoomLeaderboard;
        // True only if the text parses, the status is true and the board was drawn; && stops at
        // the first failure, so a bad answer never reaches Draw. Both Draw methods return true
        // just to fit into this chain.
        var drawn = rooms
            ? Json.TryDeserialize<AllChatRoomLeaderboard>(response, Json.CaseInsensitiveOptions, out var roomBoard) && roomBoard.status && Draw(roomBoard)
            : Json.TryDeserialize<AllGiftsPlayerLeaderboard>(response, Json.CaseInsensitiveOptions, out var playerBoard) && playerBoard.status && Draw(playerBoard);
        if (drawn)
        {
            return;
        }

        // Clears the podium, footer and list, so an earlier board does not stay under the message.
        menu?.ShowMessage("No record found", null, ok);
        foreach (var place in topRecordsObj)
        {
            place.Node.SetActive(false);
        }

        footer.ResetFooterData();
        ChatRoomUiManager.Empty(roomLeaderBoardTransfrom);
    }

    private bool Draw(AllChatRoomLeaderboard board)
    {
        allChatRoomLeaderboard = board;
        // The sort keeps equal entries in the order they came. Ranks are positions, so two entries
        // with equal diamonds still get different ranks, such as 2 and 3.
        var entries = board.data.OrderByDescending(e => e.Diamonds).ToList();
        Podium(entries, (row, rank, entry) => row.InitRoomGiftsLeaderboard(rank, entry));
        var mine = ChatRoomSocketHandler.instance?.GetMyChatRoomDetails();
        // The index is -1 both when the player has no room and when the room is not on the board.
        // Index 4 is shown as rank 5.
        var at = mine == null ? -1 : entries.FindIndex(e => e.chatRoomId == mine.chatRoomId);
        if (at >= 0)
        {
            footer.InitRoomGiftsLeaderboard(at + 1, entries[at]);
        }
        else
        {
            footer.ShowResetFooter(GlobalGameManager.instance?.playerPersonalDetails);
        }

        return true;
    }

    private bool Draw(AllGiftsPlayerLeaderboard board)
    {
        allGiftsPlayerLeaderboard = board;
        var entries = board.data.OrderByDescending(e => e.Diamonds).ToList();
        Podium(entries, (row, rank, entry) => row.InitPlayerGiftsLeaderboard(rank, entry));
        // A player who is not on the board gets no footer entry: it stays as Podium reset it,
        // blank with "--" for the rank.
        var at = entries.FindIndex(e => e.playerId == RoomIds.MyPlayerId);
        if (at >= 0)
        {
            footer.InitPlayerGiftsLeaderboard(at + 1, entries[at]);
        }

        return true;
    }

    // Three entries or fewer stand on the podium only; with more, the list shows every one, the podium's too.
    private void Podium<T>(List<T> entries, Action<GiftLeaderboardData, int, T> init)
    {
        // Clears what the last board left, the footer included, so the Draw methods must call this
        // before they fill the footer.
        ChatRoomUiManager.Empty(roomLeaderBoardTransfrom);
        footer.ResetFooterData();
        foreach (var place in topRecordsObj)
        {
            place.Node.SetActive(false);
        }

        // With fewer than three entries the remaining places stay hidden, as the loop above left
        // them.
        for (var i = 0; i < Math.Min(3, entries.Count); i++)
        {
            topRecordsObj[i].Node.SetActive(true);
            init(topRecordsObj[i], i + 1, entries[i]);
        }

        if (entries.Count <= 3)
        {
            return;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            init(GiftLeaderboardData.Row(roomLeaderBoardTransfrom, "Row" + (i + 1)), i + 1, entries[i]);
        }
    }

    public void OnClickOnButton(string eventName)
    {
        if (eventName == "close")
        {
            MainMenuController.instance?.DestroyScreen(MainMenuScreens.GiftLeaderboard);
        }
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var screen = MainMenuScreens.GiftLeaderboard;
        var popUp = UiStyle.PopUp(new Node("Holder"), screen.ToString(), ScreenTitles.Of(screen, language), palette, 1040, 1700);
        // The pop-up is built under a temporary holder and then detached, so the caller gets a
        // root without a parent.
        popUp.Root.SetParent(null);
        var board = new GiftLeaderbaordScreen();
        var body = popUp.Body;
        // The position in these arrays is the board number OpenPanel gets, so both languages must
        // keep the same order; the same goes for the periods.
        string[] tabs = rtl ? ["الغرف", "المرسلون", "المستلمون"] : ["Rooms", "Senders", "Receivers"];
        string[] periods = rtl ? ["كل الأوقات", "هذا الأسبوع", "هذا الشهر"] : ["All time", "This week", "This month"];
        Row(body, "Boards", tabs, 0, board.buttons, board.OpenPanel, rtl, palette);
        Row(body, "Filters", periods, UiStyle.ButtonHeight + 16, board.filterButtons, board.ApplyFilter, rtl, palette);

        var podium = body.AddChild("Podium").Place(0.5f, 0f, 940, 330, 0, 2 * UiStyle.ButtonHeight + 40);
        // Place 1 in the middle and highest, 2 and 3 beside it.
        (float X, float Y)[] places = [(0, 0), (-310, 50), (310, 50)];
        for (var i = 0; i < 3; i++)
        {
            var place = GiftLeaderboardData.Podium(podium, "Top" + (i + 1), i + 1);
            // Arabic swaps the sides: rank 2 stands at -310 in English and at 310 in Arabic.
            place.Node.Place(0.5f, 0f, 300, 280, rtl ? -places[i].X : places[i].X, places[i].Y);
            place.Node.SetActive(false);
            board.topRecordsObj.Add(place);
        }

        var list = Widgets.VerticalList(body, "List", UiStyle.Space(1));
        // The top margin clears the podium: it starts at two button heights plus 40 and is 330
        // high, and another 20 makes the 390. The bottom margin leaves room for the footer and the
        // close button.
        list.Node.Stretch(0, 2 * UiStyle.ButtonHeight + 390, 0, 2 * UiStyle.ButtonHeight + 40);
        board.roomLeaderBoardTransfrom = list.Content;
        board.footer = GiftLeaderboardData.Row(body, "Footer");
        board.footer.Node.Place(0.5f, 1f, 940, 120, 0, -UiStyle.ButtonHeight - 20);
        // The footer is an ordinary list row, told apart by its tint. The ! relies on Row adding
        // an Image.
        board.footer.Node.GetComponent<Image>()!.Color = palette.Accent.WithAlpha(0.3f);
        board.footer.ResetFooterData();

        var close = UiStyle.Button(body, "close", RoomTexts.Get("Close"), palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.OnClick += () => board.OnClickOnButton("close");
        MenuScreenTemplates.Wrap(popUp.Root, screen);
        // The back key takes the same path as the close button.
        popUp.Root.AddComponent(new BackToClose { screen = screen, back = () => board.OnClickOnButton("close") });
        // Added last, since its Start styles the buttons and sends the first request, which needs
        // the nodes and lists above.
        popUp.Root.AddComponent(board);
        return popUp.Root;
    }

    /// <summary>
    /// Splits 940 evenly among the captions. Three give about 313 each: a button about 301 wide
    /// with 6 free on either side. In Arabic caption 0 takes slot 2, at about x = 633.
    /// </summary>
    private static void Row(Node body, string name, string[] captions, float y, List<Button> into, Action<int> click, bool rtl, ThemePalette palette)
    {
        var row = body.AddChild(name).Place(0.5f, 0f, 940, UiStyle.ButtonHeight, 0, y);
        var width = 940f / captions.Length;
        for (var i = 0; i < captions.Length; i++)
        {
            var slot = rtl ? captions.Length - 1 - i : i;
            var button = UiStyle.Button(row, "Tab" + i, captions[i], palette, primary: false);
            button.Node.Place(0f, 0.5f, width - 12, UiStyle.ButtonHeight, slot * width + 6, 0);
            // Each handler needs its own copy, as the loop variable is shared by all rounds.
            var index = i;
            button.OnClick += () => click(index);
            // Added by index, not by slot, so Style and the click handlers agree in both
            // languages.
            into.Add(button);
        }
    }
}

/// <summary>One entry of a gift board: a list row, a podium place or the footer.</summary>
public sealed class GiftLeaderboardData : Behaviour
{
    public Label? txtRankNumber;
    public Image profileImg = null!;
    public Label txtName = null!;
    public Label txtDiamond = null!;
    /// <summary>
    /// Set by Row only. It is null on a podium place, where the avatar is therefore not hidden by a
    /// reset.
    /// </summary>
    public Node? footerProfileObj;

    /// <summary>
    /// The entry has no picture, so it is looked up by id among the rooms the socket handler knows.
    /// If none is found, the avatar gets the name with a null picture.
    /// </summary>
    public void InitRoomGiftsLeaderboard(int rank, ChatRoomLeaderboard entry)
    {
        var name = Utility.FromBase64String(entry.title);
        var room = ChatRoomSocketHandler.instance?.GetRoomDetails(entry.chatRoomId.ToString(CultureInfo.InvariantCulture));
        Show(rank, name, room?.roomPic, entry.Diamonds);
    }

    public void InitPlayerGiftsLeaderboard(int rank, GiftsPlayerLeaderboard entry) =>
        Show(rank, Utility.FromBase64String(entry.playerName), entry.playerPicSprite, entry.Diamonds);

    private void Show(int rank, string name, Engine.Rendering.Texture? picture, int diamonds)
    {
        if (txtRankNumber != null)
        {
            Utility.UpdateRTLText(txtRankNumber, rank.ToString(CultureInfo.InvariantCulture));
        }

        Utility.UpdateRTLText(txtName, name);
        Utility.UpdateRTLText(txtDiamond, diamonds.ToString(CultureInfo.InvariantCulture));
        UiStyle.ShowAvatar(profileImg, picture, name);
        // Brings back the avatar that ResetFooterData hid; without this a footer once reset would
        // stay without one.
        footerProfileObj?.SetActive(true);
    }

    /// <summary>The player's own name alone, for a room board the player has no ranked room on.</summary>
    public void ShowResetFooter(PlayerPersonalDetails? player)
    {
        // The reset comes first because it blanks the name too; the rank stays "--" and the avatar
        // hidden.
        ResetFooterData();
        Utility.UpdateRTLText(txtName, player?.decodedUserName ?? "");
    }

    /// <summary>
    /// The state of a footer without an entry. Show undoes each part of it.
    /// </summary>
    public void ResetFooterData()
    {
        Utility.UpdateRTLText(txtName, "");
        Utility.UpdateRTLText(txtDiamond, "");
        if (txtRankNumber != null)
        {
            Utility.UpdateRTLText(txtRankNumber, "--");
        }

        footerProfileObj?.SetActive(false);
    }

    /// <summary>
    /// Makes an empty row for the list or the footer; an Init method must fill it. The language
    /// comes from the app, and without one English is assumed.
    /// </summary>
    public static GiftLeaderboardData Row(Node parent, string name)
    {
        var palette = UiStyle.Current;
        var rtl = !(GlobalGameManager.instance?.IsEnglishSelected() ?? true);
        var row = parent.AddChild(name);
        row.SizeDelta = new Vector2(0, 120);
        // The height the row asks for inside the vertical list. For the footer, Build sets
        // position and size itself afterwards.
        row.AddComponent(new LayoutElement { PreferredHeight = 120 });
        row.AddComponent(new Image { Color = Color.White.WithAlpha(0.06f), CornerRadius = UiStyle.ButtonRadius });
        var data = new GiftLeaderboardData();
        data.txtRankNumber = UiStyle.Label(row, "Rank", "", UiStyle.HeadingSize, UiStyle.Gold);
        data.txtRankNumber.Node.Place(rtl ? 1f : 0f, 0.5f, 100, 100, rtl ? -10 : 10, 0);
        var profile = row.AddChild("Profile").Stretch();
        data.footerProfileObj = profile;
        data.profileImg = UiStyle.Avatar(profile, "Pic", 96);
        data.profileImg.Node.Place(rtl ? 1f : 0f, 0.5f, 96, 96, rtl ? -120 : 120, 0);
        data.txtName = UiStyle.Label(row, "Name", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        // The margins keep the name clear of its neighbours: the avatar ends at 120 + 96 = 216,
        // under 240, and the diamonds take 20 + 230 = 250, under 260. Arabic swaps the two.
        data.txtName.Node.Stretch(rtl ? 260 : 240, 0, rtl ? 240 : 260, 0);
        data.txtDiamond = UiStyle.Label(row, "Diamonds", "", UiStyle.BodySize, UiStyle.Diamond, rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
        data.txtDiamond.Node.Place(rtl ? 0f : 1f, 0.5f, 230, 100, rtl ? 20 : -20, 0);
        return row.AddComponent(data);
    }

    /// <summary>
    /// The rank given here only picks the tint, gold for 1 and the accent colour otherwise; the
    /// number itself is written by Show.
    /// </summary>
    public static GiftLeaderboardData Podium(Node parent, string name, int rank)
    {
        var palette = UiStyle.Current;
        var place = parent.AddChild(name);
        place.AddComponent(new Image { Color = (rank == 1 ? UiStyle.Gold : palette.Accent).WithAlpha(0.22f), CornerRadius = UiStyle.PanelRadius });
        var data = new GiftLeaderboardData();
        data.txtRankNumber = UiStyle.Label(place, "Rank", "", UiStyle.HeadingSize, UiStyle.Gold);
        // From the top, the rank takes 6 to 66 and the avatar starts at 66. From the bottom, the
        // diamonds take 4 to 50 and the name starts at 50.
        data.txtRankNumber.Node.Place(0.5f, 0f, 100, 60, 0, 6);
        data.profileImg = UiStyle.Avatar(place, "Pic", 120);
        data.profileImg.Node.Place(0.5f, 0f, 120, 120, 0, 66);
        data.txtName = UiStyle.Label(place, "Name", "", UiStyle.SmallSize, palette.Text);
        data.txtName.Node.Place(0.5f, 1f, 290, 50, 0, -50);
        data.txtDiamond = UiStyle.Label(place, "Diamonds", "", UiStyle.SmallSize, UiStyle.Diamond);
        data.txtDiamond.Node.Place(0.5f, 1f, 290, 46, 0, -4);
        return place.AddComponent(data);
    }
}
