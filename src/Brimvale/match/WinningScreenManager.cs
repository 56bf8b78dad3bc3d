/*
 * Shows the result of a finished match. Build makes the node tree and one manager whose fields
 * point into it; when the screen starts, Start stops the running match, takes the app's match
 * details and calls Fill, which picks a layout by game mode. Fill and its helpers decide between
 * win and loss, record it in IsWinShown and write the player rows, and only then can Start count
 * the win for the daily task. The rows are found by child names such as "profile/Mask/Photo", so
 * Row and ShowPlayer have to agree on them. Button presses come back through OnClickOnButton.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Rules;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The winner screen: stops the match, lists who finished where with names, pictures and prizes, says whether the
/// local player won and offers home, back and share. One layout for local matches, one for tournaments, one for
/// team matches and one for the other online modes.
/// </summary>
public sealed class WinningScreenManager : Behaviour
{
    /// <summary>
    /// Build makes this many rows for the local layout and as many for the online one; the filling
    /// loops go by the lists' own counts, not by this number.
    /// </summary>
    public const int Rows = 4;

    // The cheering of a win; a loss stays quiet, as the sound bank has no losing sound.
    private const Sounds WinCrowd = Sounds.InAppSuccess;

    /// <summary>
    /// Rows of the local layout, in finishing order from index 0.
    /// </summary>
    public List<Node> playersRecord = [];
    /// <summary>
    /// Rows of the online layout, which team matches use too. Online, index 0 is kept for the seat
    /// in first place and the others start at index 1.
    /// </summary>
    public List<Node> winnersObject = [];
    public List<Node> teamWinnersObject = [];
    public Label headingText = null!;
    public Label messageText = null!;
    public Node onlineModeScreen = null!;
    public Node offlineModeScreen = null!;
    public Node tournamentModeScreen = null!;
    public Node shareButton = null!;
    public Color winColor = UiStyle.Gold;
    public Color loseColor = Color.Hex("#E5735C");
    public Node winCrown = null!;
    public Node loseCrown = null!;
    public MatchDetails matchData = new();
    /// <summary>
    /// Both prizes added together. It is worked out in FillTeam and stays 0 in the other modes.
    /// </summary>
    public double totalWinningAmount;

    /// <summary>Whether the last filling showed the win presentation; the crowd cheers for it.</summary>
    public bool IsWinShown { get; private set; }

    private static GlobalGameManager? Ggm => GlobalGameManager.instance;

    /// <summary>
    /// With no app manager the screen behaves as after an offline match.
    /// </summary>
    private static GameMode Mode => Ggm?.gameMode ?? GameMode.OFFLINE;

    /// <summary>
    /// Gives null for a manager that is no longer alive as well as for a missing one, so callers
    /// need only the one null check.
    /// </summary>
    private static InGameManager? Match => InGameManager.instance is { IsAlive: true } m ? m : null;

    protected override void Awake()
    {
        if (Ggm is { } app)
        {
            // Voice chat is switched off for the modes other than OFFLINE; an offline match leaves
            // the flag as it was.
            if (app.gameMode != GameMode.OFFLINE)
                app.isVoiceChatActive = false;
        }
    }

    protected override void Start()
    {
        if (Match is { } match)
        {
            match.StopGame();
            match.isWinningScreenActivated = true;
            match.ReturnDaylight();
        }

        // Without an app manager an empty MatchDetails stands in, so Fill can read the winners
        // list without a null check.
        matchData = Ggm?.matchDetails ?? new MatchDetails();
        closeAllWinners();
        Fill();
        // The task counts wins: a lost match is no Ludo won.
        if (IsWinShown)
            Ggm?.UpdateDailyTask(DailyTaskType.WinLudo, 1);
        // Runs after a win and a loss alike, and after the daily task has been updated.
        Ggm?.SetPlayerProgressData(null, true);
    }

    /// <summary>
    /// Hides the online rows only, so that rows left unfilled stay out of sight. The local rows are
    /// shown or hidden one by one in Fill.
    /// </summary>
    public void closeAllWinners()
    {
        foreach (var row in winnersObject)
            row.SetActive(false);
    }

    /// <summary>
    /// Both crowns fill the same box, so exactly one may be active or they would be drawn over each
    /// other.
    /// </summary>
    public void ShowWinCrown(bool isShow)
    {
        winCrown.SetActive(isShow);
        loseCrown.SetActive(!isShow);
    }

    private void ShowWin()
    {
        var texts = GameText.gameTextData.winningScreenText;
        ShowWinCrown(true);
        messageText.Color = winColor;
        // The win title is set in the heading size, while ShowLose uses the body size, because
        // LossReason can return a whole sentence or two. Both set colour and size each time, since
        // one may follow the other on the same label.
        messageText.FontSize = UiStyle.HeadingSize;
        Utility.UpdateRTLText(messageText, texts.winTitle);
        Utility.UpdateRTLText(headingText, WinHeading());
        shareButton.SetActive(true);
        IsWinShown = true;
        MatchServices.PlaySound(WinCrowd);
    }

    // A loss is headed by the lost title and says why below it, so no line repeats another or cheers a loser.
    private void ShowLose(bool showShare)
    {
        var texts = GameText.gameTextData.winningScreenText;
        ShowWinCrown(false);
        messageText.Color = loseColor;
        messageText.FontSize = UiStyle.BodySize;
        Utility.UpdateRTLText(messageText, LossReason());
        Utility.UpdateRTLText(headingText, texts.lostTitle);
        shareButton.SetActive(showShare);
        IsWinShown = false;
    }

    /// <summary>Why the local player lost: the lives-exhausted text when their three lives are gone, else the plain loss line.</summary>
    public static string LossReason()
    {
        var texts = GameText.gameTextData;
        // With no live match or no seat of the local player the pattern fails, and the plain loss
        // line is used.
        var livesGone = Match?.GetMyPlayerObject() is { } me && me.lives.RedIcons >= SeatLives.Icons;
        return livesGone
            ? MatchServices.Text(texts.tableText.allLifeLostMsg, "You skipped 3 turns and exhausted your automoves. Play another game to win!")
            : MatchServices.Text(texts.winningScreenText.lostText, "You lost this match. Play again to win!");
    }

    /// <summary>
    /// The ?? binds tighter than the ?:, so this reads as (IsEnglishSelected() ?? true) ? English :
    /// Arabic, and a missing app manager gives English.
    /// </summary>
    private static string WinHeading() => Ggm?.IsEnglishSelected() ?? true ? "Congratulations !!" : "تهانينا !!";

    private void Fill()
    {
        var myId = Ggm?.USER_ID ?? "";
        switch (Mode)
        {
            case GameMode.OFFLINE or GameMode.LOCAL_PLAYER:
                messageText.Node.SetActive(true);
                offlineModeScreen.SetActive(true);
                onlineModeScreen.SetActive(false);
                tournamentModeScreen.SetActive(false);
                // The verdict is taken before AddRemainingPlayersInToWinnersList receives the same
                // matchData, so nothing that call does to the list can turn a loss into a win. An
                // empty list counts as a loss.
                if (matchData.winnersList.Count > 0 && matchData.winnersList[0] == myId)
                    ShowWin();
                else
                    ShowLose(true);
                if (MatchEnd.instance is { IsAlive: true } end)
                    end.AddRemainingPlayersInToWinnersList(matchData);
                for (var k = 0; k < playersRecord.Count; k++)
                {
                    // Rows beyond the end of the list, and ids for which no seat is found, give
                    // null and hide the row. With two names in the list, for example, rows 2 and 3
                    // are hidden.
                    var seat = k < matchData.winnersList.Count ? Match?.GetPlayerObject(matchData.winnersList[k]) : null;
                    playersRecord[k].SetActive(seat != null);
                    if (seat != null)
                        ShowPlayer(playersRecord[k], seat.playerDetails, null);
                }

                // A resumed local game has its save deleted here whether the local player won or
                // lost, since the match is over either way.
                if (Ggm?.isPlaySavedLocalGame ?? false)
                    MatchEnd.DeleteLocalGameOnWin();
                break;
            case GameMode.TOURNAMENT:
                messageText.Node.SetActive(false);
                offlineModeScreen.SetActive(false);
                onlineModeScreen.SetActive(false);
                tournamentModeScreen.SetActive(true);
                // This layout has its own text line and does not go through ShowWin or ShowLose,
                // so the branch has to set the heading, share button, IsWinShown and sound itself.
                // Without IsWinShown, Start would not count a tournament win.
                var won = matchData.winnersList.Count > 0 && matchData.winnersList[0] == myId;
                Utility.UpdateRTLText(headingText, won ? WinHeading() : "You Lost The Game");
                shareButton.SetActive(true);
                IsWinShown = won;
                if (won)
                    MatchServices.PlaySound(WinCrowd);
                SetText(tournamentModeScreen, "txtmsg", won
                    ? "You have won this round. Go ahead in the same contest and check the status"
                    : "You lost this round. Better luck in next tournament.");
                break;
            case GameMode.TEAM:
                FillTeam();
                break;
            default:
                FillOnline(myId);
                break;
        }
    }

    // Team rows are the online layout's rows: the winning pair first, each with half of both prizes.
    private void FillTeam()
    {
        messageText.Node.SetActive(true);
        offlineModeScreen.SetActive(false);
        tournamentModeScreen.SetActive(false);
        onlineModeScreen.SetActive(true);
        closeAllWinners();
        totalWinningAmount = ParseAmount(matchData.winnigAmount) + ParseAmount(matchData.secWinningAmount);
        // The heading follows IsPass of the local seat, while the order of the rows below follows
        // winnerPosition; a change to how a team win is decided has to cover both.
        if (Match?.GetMyPlayerObject() is { Seat.IsPass: true })
            ShowWin();
        else
            ShowLose(false);

        var players = Match?.playersScript.Where(p => p is { IsAlive: true }).Select(p => p!.playerDetails).ToList() ?? [];
        // False sorts before true and the sort is stable, so with four seats the opponents come at
        // 0 and 1 and the local player's pair at 2 and 3.
        var ordered = players.OrderBy(p => p.isMyTeam).ToList();
        static bool Placed(PlayerDetails p) => p.winnerPosition is >= 1 and <= 3;
        // Takes two players starting at the given index and orders them by place; on equal places
        // the later one comes first. Skip and Take simply yield fewer players when the list is
        // short.
        static IEnumerable<PlayerDetails> Pair(List<PlayerDetails> list, int from) =>
            list.Skip(from).Take(2).Select((p, i) => (p, i)).OrderBy(x => x.p.winnerPosition).ThenByDescending(x => x.i).Select(x => x.p);
        // The opponents head the list only when both hold a place from 1 to 3. Places 1 and 3 put
        // them first; with 1 and 4, or with a 0 for a player without a place, the local player's
        // pair goes on top.
        var firstPair = ordered.Count >= 2 && Placed(ordered[0]) && Placed(ordered[1]);
        var rows = firstPair
            ? Pair(ordered, 0).Concat(ordered.Skip(2).Take(2))
            : Pair(ordered, 2).Concat(ordered.Take(2));
        // Prizes of "100" and "50" add up to 150, so both players of the upper pair show 75. The
        // text is written in the invariant culture because PrizeText parses it back that way; a
        // decimal comma would not be read as one.
        var half = (totalWinningAmount / 2).ToString(CultureInfo.InvariantCulture);
        var k = 0;
        foreach (var player in rows)
        {
            if (k >= winnersObject.Count)
                break;
            winnersObject[k].SetActive(true);
            ShowPlayer(winnersObject[k], player, k < 2 ? half : null);
            k++;
        }
    }

    /// <summary>
    /// Missing or unreadable text counts as 0, so one absent prize still leaves the other in the
    /// sum.
    /// </summary>
    private static double ParseAmount(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private void FillOnline(string myId)
    {
        messageText.Node.SetActive(true);
        offlineModeScreen.SetActive(false);
        tournamentModeScreen.SetActive(false);
        onlineModeScreen.SetActive(true);
        var friends = Mode == GameMode.PlAY_WITH_FRIENDS;
        // The place defaults to 0 when there is no match or no own seat, which leads to the loss
        // below.
        var p = Match?.GetMyPlayerObject()?.playerDetails.winnerPosition ?? 0;
        if (p < 1)
        {
            ShowLose(false);
        }
        else
        {
            ShowWin();
            // A place without a prize is a loss, whatever the heading of a win would have said.
            if (p is not (1 or 2) || (p == 2 && friends))
                ShowLose(true);
        }

        var twoPlayers = matchData.numberOfPlayers == 2;
        foreach (var id in matchData.winnersList)
        {
            if (Match?.GetPlayerObject(id) is { playerDetails.winnerPosition: 1 } first && winnersObject.Count > 0)
            {
                winnersObject[0].SetActive(true);
                ShowPlayer(winnersObject[0], first.playerDetails, friends ? null : matchData.winnigAmount);
            }
        }

        if (MatchEnd.instance is { IsAlive: true } end)
            end.AddRemainingPlayersInToWinnersList(matchData);
        // Starts at 1 even if no first place was found, so another player can never land in the
        // winner's row.
        var row = 1;
        // Has to be read after the remaining players were handed over, so that the list includes
        // what that call added. Ids without a seat are dropped and take up no row.
        var others = matchData.winnersList.Select(id => Match?.GetPlayerObject(id)).Where(s => s != null && s.playerDetails.winnerPosition != 1).ToList();
        foreach (var seat in others)
        {
            if (row >= winnersObject.Count)
                break;
            // The second prize goes to the first of the others in list order, and only when the
            // list holds more than two ids. With three ids in a paid match row 1 shows
            // secWinningAmount, and row 2 gets null and no prize chip.
            var prize = row == 1 && matchData.winnersList.Count > 2 && !friends && !twoPlayers ? matchData.secWinningAmount : null;
            winnersObject[row].SetActive(true);
            ShowPlayer(winnersObject[row], seat!.playerDetails, prize);
            row++;
        }
    }

    /// <summary>
    /// Fills one row of either layout. Children that are not found are skipped, and a null prize
    /// hides the chip, whereas unreadable prize text still shows it with an amount of 0.
    /// </summary>
    private static void ShowPlayer(Node row, PlayerDetails player, string? prize)
    {
        var name = player.userName ?? "";
        // The language follows the letters of the name and not the language of the app, so an
        // Arabic name is laid out properly on an English screen.
        if (row.Find("Name")?.GetComponent<Label>() is { } label)
            Utility.UpdateRTLText(label, name, Utility.IsArabic(name) ? LanguageType.Arabic : LanguageType.English);
        if (row.Find("profile/Mask/Photo")?.GetComponent<Image>() is { } photo)
            UiStyle.ShowAvatar(photo, player.profileImage ?? Ggm?.defaultSprite, name, SeatColour(player));
        var box = row.Find("coinbg");
        box?.SetActive(prize != null);
        if (prize != null)
            SetText(row, "coinbg/coin", "+" + PrizeText(prize));
    }

    // The disc behind the initials is the seat's token colour, as on the board and its panel.
    private static Color? SeatColour(PlayerDetails player) =>
        Match?.GetPlayerObject(player.userId) is { } seat ? MatchColors.Of(seat.colorIndex) : null;

    /// <summary>A prize as shown: the amount text read as a number and abbreviated.</summary>
    public static string PrizeText(string? amount) =>
        ConvertNumberInText.AbbreviateNumber(float.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0);

    public void OnClickOnButton(string eventName)
    {
        MatchServices.PlaySound(Sounds.Click);
        // The lock is taken before the action runs, so a second press that arrives while it is
        // held is dropped. With no live InGameUiManager the press goes straight to its action.
        if (InGameUiManager.instance is { IsAlive: true } screens)
        {
            if (screens.isButtonLock)
            {
                Log.Info("Avoiding button event because events are locked..");
                return;
            }

            screens.ToggleButtonLock(true);
        }

        switch (eventName)
        {
            case "back" or "home":
                MatchEnd.LeaveToMenu();
                break;
            case "share":
                NativeFunctionalityIntegration.SharedInstance.ShareGameLink();
                break;
            default:
                Log.Warn("Unhandled event name found = " + eventName);
                break;
        }
    }

    private static void SetText(Node parent, string path, string text)
    {
        if (parent.Find(path)?.GetComponent<Label>() is { } label)
            Utility.UpdateRTLText(label, text);
    }

    /// <summary>The screen's template: heading, message line with its crowns, the four layouts' rows and the three buttons.</summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "WinnerScreen", "", palette, 960, 1320);
        // UiStyle.PopUp needs a parent, so a throwaway holder is used and the root is detached
        // from it; the caller gets a tree without a parent.
        popUp.Root.SetParent(null);
        var body = popUp.Body;

        var crowns = body.AddChild("Crowns");
        crowns.Place(0.5f, 0f, 150, 110, 0, 0);
        var win = crowns.AddChild("winCrown").Stretch();
        win.AddComponent(new CustomGraphic((r, rect, a) => DrawCrown(r, rect, UiStyle.Gold.WithAlpha(a))) { RaycastTarget = false });
        var lose = crowns.AddChild("loseCrown").Stretch();
        lose.AddComponent(new CustomGraphic((r, rect, a) => DrawCrown(r, rect, Color.Hex("#8A94A6").WithAlpha(a))) { RaycastTarget = false });

        // Room for two lines: a loss says why it was lost.
        var message = UiStyle.Label(body, "Message", "", UiStyle.HeadingSize, palette.Text);
        message.Node.Place(0.5f, 0f, 820, 130, 0, 120);
        message.WordWrap = true;
        message.Overflow = TextOverflow.BestFit;
        message.MinFontSize = UiStyle.SmallSize;

        // Clears the message, whose box is placed at 120 and is 130 high. The three layouts share
        // one area and keep a strip of button height plus a gap free at the bottom.
        const float rowsTop = 270;
        var online = body.AddChild("OnlineMode").Stretch(0, rowsTop, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        var offline = body.AddChild("OfflineMode").Stretch(0, rowsTop, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        var tournament = body.AddChild("TournamentMode").Stretch(0, rowsTop, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        var txt = UiStyle.Label(tournament, "txtmsg", "", UiStyle.BodySize, palette.Text);
        txt.Node.Stretch(UiStyle.Space(4), UiStyle.Space(4), UiStyle.Space(4), UiStyle.Space(4));
        txt.WordWrap = true;

        var manager = new WinningScreenManager
        {
            headingText = popUp.Heading,
            messageText = message,
            onlineModeScreen = online,
            offlineModeScreen = offline,
            tournamentModeScreen = tournament,
            winCrown = win,
            loseCrown = lose,
        };
        for (var k = 0; k < Rows; k++)
        {
            manager.playersRecord.Add(Row(offline, "Rank" + k.ToString(CultureInfo.InvariantCulture), k, palette, rtl));
            manager.winnersObject.Add(Row(online, "Rank" + k.ToString(CultureInfo.InvariantCulture), k, palette, rtl));
        }

        var buttons = new[] { ("home", rtl ? "الرئيسية" : "Home"), ("share", rtl ? "مشاركة" : "Share"), ("back", rtl ? "رجوع" : "Back") };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption) = buttons[i];
            var button = UiStyle.Button(body, name, caption, palette, primary: name == "home");
            // The anchors come out at 0.18, 0.5 and 0.82 of the width, which spaces the three
            // buttons evenly around the middle.
            button.Node.Place(0.18f + 0.32f * i, 1f, 260, UiStyle.ButtonHeight);
            button.Node.Pivot = new Vector2(0.5f, 1f);
            UiStyle.Mirror(button.Node, rtl);
            // OnClickOnButton plays the click itself, so the button's own sound is off to avoid
            // hearing it twice.
            button.PlaysClickSound = false;
            button.OnClick += () => manager.OnClickOnButton(name);
            if (name == "share")
                manager.shareButton = button.Node;
        }

        popUp.Root.AddComponent(new ScreenScript { screenCategory = ScreenCategory.InGame, inGameScreens = InGameScreens.WinnerScreen });
        // Added last, when its labels, rows and share button are all set, because Start and Fill
        // use them without null checks.
        popUp.Root.AddComponent(manager);
        return popUp.Root;
    }

    private static Node Row(Node parent, string name, int index, ThemePalette palette, bool rtl)
    {
        const float height = 146;
        var row = UiStyle.Panel(parent, name, palette).Node;
        row.AnchorMin = new Vector2(0, 0);
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = new Vector2(0.5f, 0);
        row.SizeDelta = new Vector2(-UiStyle.Space(2), height);
        // Rows stack from the top edge in steps of the height plus a gap: row 0 sits at 0 and row
        // 2 at twice 146 plus two gaps.
        row.AnchoredPosition = new Vector2(0, index * (height + UiStyle.Space(3)));
        // The number is fixed by the row's position and ShowPlayer does not change it, so the
        // order in which rows are filled decides the place a player is seen to have.
        var place = UiStyle.Label(row, "Place", (index + 1).ToString(CultureInfo.InvariantCulture), UiStyle.HeadingSize, UiStyle.Gold);
        place.Node.Place(0f, 0.5f, 80, 80, UiStyle.Space(3), 0);
        UiStyle.Mirror(place.Node, rtl);
        var profile = row.AddChild("profile").Place(0f, 0.5f, 110, 110, 120, 0);
        UiStyle.Mirror(profile, rtl);
        var mask = profile.AddChild("Mask").Stretch();
        var photo = UiStyle.Avatar(mask, "Photo", 110);
        photo.Node.Stretch();
        // The name fills the room between the picture and the prize chip, shrinking a long name to fit.
        const float nameLeft = 250;
        const float chipWidth = 200;
        var label = UiStyle.Label(row, "Name", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        label.Node.AnchorMin = new Vector2(0, 0.5f);
        label.Node.AnchorMax = new Vector2(1, 0.5f);
        label.Node.Pivot = new Vector2(0, 0.5f);
        // The picture starts at 120 and is 110 wide, so it ends at 230 and the name begins 20
        // further on at 250. The negative width takes that start, the chip and some spacing off
        // the row's width; the three have to change together.
        label.Node.SizeDelta = new Vector2(-(nameLeft + chipWidth + UiStyle.Space(5)), 80);
        label.Node.AnchoredPosition = new Vector2(nameLeft, 0);
        label.WordWrap = false;
        label.Overflow = TextOverflow.BestFit;
        label.MinFontSize = UiStyle.SmallSize * 0.7f;
        UiStyle.Mirror(label.Node, rtl);
        var coin = UiStyle.Panel(row, "coinbg", palette).Node;
        coin.Place(1f, 0.5f, chipWidth, 80, -UiStyle.Space(2), 0);
        UiStyle.Mirror(coin, rtl);
        UiStyle.Label(coin, "coin", "", UiStyle.SmallSize, UiStyle.Gold).Node.Stretch();
        // Hidden until ShowPlayer is given a prize.
        coin.SetActive(false);
        return row;
    }

    /// <summary>
    /// Draws the crown in fractions of the rectangle, with y growing downwards: a band from 0.62 to
    /// 0.86 of the height and three points centred at 0.2, 0.5 and 0.8 of the width.
    /// </summary>
    private static void DrawCrown(Engine.Rendering.IRenderer r, Rect rect, Color colour)
    {
        var w = rect.Width;
        var h = rect.Height;
        var x = rect.Position.X;
        var y = rect.Position.Y;
        r.FillRect(new Rect(x + w * 0.12f, y + h * 0.62f, w * 0.76f, h * 0.24f), colour);
        for (var i = 0; i < 3; i++)
        {
            var cx = x + w * (0.2f + 0.3f * i);
            // The points reach down to 0.64, a little into the band that starts at 0.62, so no gap
            // shows between them. In the 150 by 110 box a tip lies at 13.2 and its ball has a
            // radius of 7.5, which keeps it inside the top edge.
            r.FillTriangle(new Vector2(cx - w * 0.14f, y + h * 0.64f), new Vector2(cx + w * 0.14f, y + h * 0.64f), new Vector2(cx, y + h * 0.12f), colour);
            r.FillCircle(new Vector2(cx, y + h * 0.12f), w * 0.05f, colour);
        }
    }
}
