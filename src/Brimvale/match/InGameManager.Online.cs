using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// The online side of the match controller: the game socket's events, from the first player list to game
/// over, and the leave routine. The server owns the turn order and the board; every event is read whole
/// before any of it is applied.
/// </summary>
public sealed partial class InGameManager : IInGameManager
{
    public const float LeaveDelay = 2f;
    public const float TimeOutLeaveDelay = 1.2f;
    public const float SearchCloseDelay = 1f;
    public const float WinnerScreenDelay = 0.2f;
    public const float FriendsWinnerScreenDelay = 0.5f;
    public const string TournamentNoOpponent = "Opponent not found, but don't worry you will be considered as a winner for this round.";

    private PlayerDetails[]? _onlineList;
    private int _onlineFirst;
    private TokenPos _serverTokens = new();
    private readonly MoveResult?[] _reportedMoves = new MoveResult?[Rules.Board.TokensPerSeat];
    // Our own moves sent and not yet echoed by the server, oldest first: the echo of one is never a team mate's move.
    private readonly List<(int Token, int Die)> _sentMoves = [];

    // Once our own seat has finished a team match we move our partner's tokens; their moves are reported and echoed apart.
    private readonly MoveResult?[] _reportedMateMoves = new MoveResult?[Rules.Board.TokensPerSeat];
    private readonly List<(int Token, int Die)> _sentMateMoves = [];
    private bool _isLeaving;
    private bool _gameOverShown;

    /// <summary>The online match's set-up (mode, rules, the local user); the seat count comes from the start list.</summary>
    public MatchSetup? OnlineSetup { get; set; }

    /// <summary>True once the start list has seated the players.</summary>
    public bool IsSeated { get; private set; }

    /// <summary>The server said it draws every face: our own rolls wait for its answer.</summary>
    public bool ServerDrawsDice { get; private set; }

    public bool isBotWinner;
    public string botWinnerStatus = "";
    public string wayPointUserId = "";

    /// <summary>The last chat bubble or emoji shown at each slot: title ("m" chat, "c" emoji) and text.</summary>
    public readonly (string Title, string Text)?[] seatBubbles = new (string, string)?[Rules.Board.SeatSlots];

    /// <summary>Table gifts seen: sender slot, receiver slot, gift index.</summary>
    public readonly List<(int From, int To, int GiftIndex)> shownGifts = [];

    /// <summary>Experience points shown to the local player.</summary>
    public readonly List<int> shownExpPoints = [];

    /// <summary>The finishing order the server announced, by user id.</summary>
    public List<string> WinnersList => Ggm?.matchDetails.winnersList ?? _winners;

    /// <summary>Raised once when the leave routine has finished (the socket reset, the menu asked for).</summary>
    public event Action? LeftMatch;

    /// <summary>Raised once when the server's game over has been handled (the winner screen opens).</summary>
    public event Action? WinnerScreenShown;

    private readonly List<string> _winners = [];

    private static GlobalGameManager? Ggm => GlobalGameManager.instance is { IsAlive: true } g ? g : null;

    private string MyUserId => OnlineSetup?.UserId ?? Setup.UserId;

    private GameMode OnlineMode => OnlineSetup?.Mode ?? gameMode;

    private SocketState SocketStateNow =>
        SocketController.instance is { IsAlive: true } socket ? socket.socketState : IsSeated ? SocketState.Game_Running : SocketState.WaitingForOpponent;

    // Init asks for the seat of each list index; the list is rotated so the local player sits in slot 0.
    private PlayerDetails? OnlinePlayer(int index) =>
        _onlineList is { Length: > 0 } list ? list[(_onlineFirst + index) % list.Length] : null;

    // Three online players leave out the slot that puts the gap between the list's last and first players on every client.
    private int[]? OnlineLiveSlots() => _onlineList is { Length: 3 }
        ? _onlineFirst switch
        {
            0 => [0, 1, 2],
            1 => [0, 1, 3],
            _ => [0, 2, 3],
        }
        : null;

    private void OnOnlineSeated()
    {
        IsSeated = true;
        if (GlobalGameManager.isPreviousMatchTableFound)
        {
            GlobalGameManager.isPreviousMatchTableFound = false;
            InGameUiManager.instance?.DestroyGameHidePanel();
        }
        Array.Clear(_reportedMoves);
        _sentMoves.Clear();
        Array.Clear(_reportedMateMoves);
        _sentMateMoves.Clear();
        JoinMatchVoice();
        if (SocketController.instance is { IsAlive: true } socket)
        {
            socket.socketState = SocketState.Game_Running;
            socket.pre_socketState = SocketState.Game_Running;
        }
    }

    /// <summary>"playerObject": winners in every state; the search screen while waiting; the start; then lives, tokens and the turn.</summary>
    public void OnPlayerDataFound(string response)
    {
        List<OnlinePlayerEntry> list;
        try
        {
            list = OnlineEvent.PlayerList(response);
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Player list dropped: " + e.Message);
            return;
        }

        RecordWinners(list);
        if (list.Count > 0)
            ServerDrawsDice = list[0].ServerDice;
        switch (SocketStateNow)
        {
            case SocketState.Game_Running when IsSeated:
                if (list.Count > 0)
                {
                    SocketController.instance?.SetOnlyTableId(list[0].TableId);
                    PlayerPrefsData.SaveData(PrefsKey.TableId, list[0].TableId);
                }
                ApplyTokensAndLives(list);
                ApplyTurn(list);
                break;
            case SocketState.WaitingForOpponent:
                OnWaitingList(list);
                break;
        }
    }

    private void RecordWinners(List<OnlinePlayerEntry> list)
    {
        var winner = list.FirstOrDefault(e => e.IsWin);
        if (winner is not null && !WinnersList.Contains(winner.UserId))
        {
            WinnersList.Add(winner.UserId);
            if (Ggm is { } g)
                g.SetMatchDetails(g.matchDetails);
            Invoke(SortWinners, list.Count == 2 ? 0.1f : 0.2f);
        }
        if (!IsSeated)
            return;
        var lastPlace = 0;
        foreach (var e in list)
        {
            if (!e.IsWin || GetPlayerObject(e.UserId) is not { } seat)
                continue;
            seat.playerDetails.winnerPosition = e.WinPosition;
            var rank = e.WinPosition >= 1 ? e.WinPosition : lastPlace + 1;
            lastPlace = Math.Max(lastPlace, rank);
            seat.UpdatePlayerRankExp(rank);
            if (!seat.Seat.IsPass)
            {
                seat.Seat.WinnerPosition = e.WinPosition;
                seat.OnPlayerWin();
            }
            seat.UpdatePlayerExpOnWin();
        }
    }

    private static void SortWinners()
    {
        if (MatchEnd.instance is { IsAlive: true } end)
            end.sortWinnerByPos();
    }

    private void OnWaitingList(List<OnlinePlayerEntry> list)
    {
        var screens = GameSocketLinks.InGameUiManager is { IsAlive: true } s ? s : null;
        if (screens is not null && screens.IsScreenShown(InGameScreens.SocketMessage))
            screens.CloseScreen(InGameScreens.SocketMessage);
        foreach (var e in list)
            DownloadPlayerProfile(e.UserId, e.Image, e.ProfileFrame);
        if (list.Count > 0)
        {
            wayPointUserId = list[0].UserId;
            SocketController.instance?.SetTableId(list[0].TableId);
        }
        if (SearchingScreenManager.instance is { IsAlive: true } search)
        {
            search.OnServerResponseFound(list.Select(e => new PlayerDetails { userId = e.UserId, userName = e.UserName, imgUrl = e.Image }).ToList());
            search.ShowMessage(MatchServices.Text(GameText.gameTextData.tableText.searchForOpponent, "Searching for opponents"));
        }
        // A resumed match is running already: the rejoin's list seats it without a start flag.
        var resuming = GlobalGameManager.isPreviousMatchTableFound;
        if (list.Count == 0 || !(list[0].IsStart || resuming))
            return;

        SocketController.instance?.SetTableId(list[0].TableId);
        var ui = InGameUiManager.instance is { IsAlive: true } u ? u : null;
        ui?.setUpperData(list[0].TableId);
        var players = list.Select(e => e.ToPlayerDetails()).ToArray();
        var spectating = Ggm?.IsGameSpecting ?? false;
        if (Ggm is { } g)
        {
            g.matchDetails.playerDetails = players;
            g.matchDetails.numberOfPlayers = players.Length;
            g.SetMatchDetails(g.matchDetails);
        }
        if (OnlineMode != GameMode.PlAY_WITH_FRIENDS && !spectating && MatchEnd.instance is { IsAlive: true } end)
            end.SetWinAmount();
        SeatOnline(players);
        if (SearchingScreenManager.instance is { IsAlive: true } started)
            started.ShowCoinAnimation();
        ui?.ShowGameInfoPanal(true);
        ui?.CloseGameInfo();
        Invoke(CloseSearchScreens, SearchCloseDelay);
        ApplyTokensAndLives(list);
        // A spectator joins mid-match: the same list once more, after its seats have settled.
        if (spectating)
            Invoke(() => ApplyTokensAndLives(list), 2f);
        ApplyTurn(list);
    }

    /// <summary>Seats the start list: the local player (its last entry; entry 0 for a spectator) in slot 0, the rest round the board.</summary>
    public void SeatOnline(PlayerDetails[] players)
    {
        var setup = OnlineSetup ?? Setup;
        _onlineList = players;
        _onlineFirst = Math.Max(0, Array.FindLastIndex(players, p => p.userId == setup.UserId));
        try
        {
            Init(setup with { Players = Math.Clamp(players.Length, 2, Rules.Board.SeatSlots) });
        }
        finally
        {
            _onlineList = null;
        }
    }

    private static void CloseSearchScreens()
    {
        if (GameSocketLinks.InGameUiManager is not { IsAlive: true } screens)
            return;
        if (screens.IsScreenShown(InGameScreens.SearchingScreen))
            screens.CloseScreen(InGameScreens.SearchingScreen);
        else if (screens.IsScreenShown(InGameScreens.TeamSearchingScreen))
            screens.CloseScreen(InGameScreens.TeamSearchingScreen);
    }

    private void ApplyTokensAndLives(List<OnlinePlayerEntry> list)
    {
        var players = new List<PlayerTokenData>(list.Count);
        foreach (var e in list)
        {
            var seat = GetPlayerObject(e.UserId);
            if (!e.IsAtTable)
            {
                if (seat is { isLeft: false })
                    seat.OnPlayerLeft();
            }
            else
            {
                players.Add(new PlayerTokenData
                {
                    UserId = e.UserId,
                    IsKillToken = e.KillCount > 0,
                    TokenPos = e.Tokens.Select(t => new TokenPosData { TokenId = t.TokenIndex, Position = t.Position }).ToArray(),
                });
            }
            if (seat is null)
                continue;
            if (Setup.IsMagic)
                seat.OnUpdateGoldendDiceCount(e.GoldenDiceCount);
            // The diamonds an undo may spend and its price are the back end's count, when it sends them.
            if (e.Diamonds is { } diamonds)
                seat.playerDetails.availableDiamond = diamonds;
            if (e.UndoPrice > 0)
                seat.undo.TotalBuyUndoTokenDiamond = e.UndoPrice;
            seat.SetDiamond();
            seat.playerDetails.playerLife = e.Lives;
            seat.playerDetails.killCount = e.KillCount;
            seat.updatePlayerLife(e.Lives);
            if (e.KillCount > 0)
                seat.Seat.IsKilledAnyToken = true;
            if (Model.Rules != Rules.GameType.Classic)
                seat.HandleBlock();
        }
        _serverTokens = new TokenPos { PlayerTokenPosData = players.ToArray() };
        // The server referees: the rules model follows its board at once, the tokens once they stand still.
        Model.Restore(_serverTokens, restoreKillFlags: false);
        Invoke(LayOutServerTokens, OnlineTurnSwitchDelay * 2);
    }

    /// <summary>Puts every token that stands still where the server's last list has it.</summary>
    public void LayOutServerTokens()
    {
        foreach (var player in _serverTokens.PlayerTokenPosData)
        {
            if (GetPlayerObject(player.UserId) is not { } seat)
                continue;
            if (seat.isLeft)
            {
                seat.OnPlayerLeft();
                continue;
            }
            foreach (var data in player.TokenPos)
            {
                if ((uint)data.TokenId < Rules.Board.TokensPerSeat && seat.tokens[data.TokenId] is { } token)
                    token.ValidatePos(data.Position);
            }
        }
        ValidateTokensOnSamePos();
    }

    private void ApplyTurn(List<OnlinePlayerEntry> list)
    {
        var owner = list.FirstOrDefault(e => e.IsTurn);
        if (owner is null)
            return;
        var hold = owner.HoldCount;
        if (gameMode == GameMode.TEAM && GetMyPlayerObject() is { isPass: true } && IsMe(owner.UserId)
            && GetMyTeamMateObject(owner.UserId) is { } mate && list.FirstOrDefault(e => e.UserId == mate.playerDetails.userId) is { } mateEntry)
            hold = mateEntry.HoldCount;
        if (GetPlayerObject(owner.UserId) is not { } seat)
            return;
        if (hold == 0 && IsMe(owner.UserId))
        {
            // The switch below starts our turn afresh and would wipe a roll taken before it (after a
            // kill the die is already eligible), so the die waits for the switch.
            seat.dice.ToggleDice(true, false, false);
        }
        else
        {
            seat.OnAgainTurnStarted();
        }
        if (hold == 0)
            SwitchTurn(false, owner.UserId, 0);
    }

    /// <summary>"startRoundWaiting": the matchmaking countdown; 3 s or less ends the search.</summary>
    public void OnMatchStartCountDownFound(string response)
    {
        double seconds;
        try
        {
            seconds = OnlineEvent.Seconds(response);
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Matchmaking countdown dropped: " + e.Message);
            return;
        }
        if (SearchingScreenManager.instance is not { IsAlive: true } search)
        {
            Log.Warn("Null reference exception found Searching Screen Manager is null");
            return;
        }
        if ((int)Math.Truncate(seconds) > 3)
        {
            search.ShowRemainingTime(OnlineEvent.Element0(response) is { } node ? Net.SocketPayloadText.TextOf(node) : "");
            return;
        }
        search.ShowMessage(MatchServices.Text(GameText.gameTextData.tableText.timeOut, "Time out"));
        switch (OnlineMode)
        {
            case GameMode.TOURNAMENT:
                SocketController.instance?.LeaveTable();
                ShowOneButtonMessage(TournamentNoOpponent, LoadMainMenu);
                break;
            case GameMode.PlAY_WITH_FRIENDS:
                break;
            default:
                SocketController.instance?.LeaveTable();
                Invoke(LoadMainMenu, TimeOutLeaveDelay);
                break;
        }
    }

    /// <summary>"rollDiceTimer": the current seat shows the server's clock; a last life is lost at the end.</summary>
    public void OnPlayerTurnCountDownFound(string response)
    {
        double seconds;
        try
        {
            seconds = OnlineEvent.Seconds(response);
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Turn countdown dropped: " + e.Message);
            return;
        }
        if (currentPlayer is not { IsAlive: true } seat)
        {
            Log.Warn("Null Reference excepption found current player is null");
            return;
        }
        seat.ShowRemainingTime(seconds);
        if (seat.playerDetails.playerLife > 1)
            return;
        if (seat.IsMe(seat.playerDetails.userId))
        {
            if (seconds <= 1)
            {
                seat.UpdateLastLife();
                seat.updatePlayerLife(0);
            }
        }
        else if (seconds <= 2)
        {
            seat.UpdateLastLife();
        }
    }

    /// <summary>"diceResult": another player's roll, replayed at its seat; our own roll's face, taken by our waiting die.</summary>
    public void OnDiceResultFound(string response)
    {
        string userId;
        int die;
        bool undo;
        try
        {
            var data = OnlineEvent.Object(response);
            userId = OnlineEvent.Text(data, "userId");
            die = OnlineEvent.Int(data, "diceNumber") - 1;
            undo = OnlineEvent.Flag(data, "undoDice");
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Dice result dropped: " + e.Message);
            return;
        }
        if (die is < 0 or > 5)
        {
            Log.Warn("Unexpected Dice Number found = " + die.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (userId == MyUserId)
        {
            // Our own roll: the server's face is the roll, when our die still waits for it.
            foreach (var seat in playersScript)
            {
                if (seat is { IsAlive: true } && seat.dice.TakeServerFace((DiceNumber)die))
                    return;
            }
            return;
        }
        GetPlayerObject(userId)?.OnDiceRollEventFound((DiceNumber)die, undo);
    }

    /// <summary>"moveTokenResult": another player's move, replayed at its seat (or a passed team mate's move of ours).</summary>
    public void OnTokenMoveEventFound(string response)
    {
        string userId;
        int token;
        int die;
        try
        {
            var data = OnlineEvent.Object(response);
            userId = OnlineEvent.Text(data, "userId");
            token = OnlineEvent.Int(data, "tokenIndex");
            die = OnlineEvent.Int(data, "diceNum") - 1;
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Token move dropped: " + e.Message);
            return;
        }
        var teamMove = false;
        if (userId == MyUserId)
        {
            // The server echoes our own moves too; replaying one would walk the token twice.
            var sent = _sentMoves.IndexOf((token, die));
            if (sent >= 0)
            {
                // Older entries were refused and will never be echoed.
                _sentMoves.RemoveRange(0, sent + 1);
                return;
            }
            var mine = GetMyPlayerObject();
            teamMove = gameMode == GameMode.TEAM && mine is { isPass: false } && playersScript[2] is { isPass: true, playerDetails.isMyTeam: true };
            if (!teamMove)
                return;
            Log.Info("INSIDE TEAM MOVE");
        }
        if (die > 5 && Setup.IsMagic)
            return;
        if (die is < 0 or > 5)
        {
            Log.Warn("Index out of range exception found diceNumber is not valid in response = " + die.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (GetPlayerObject(userId) is not { } seat)
            return;
        var mate = PlayedTeamMate();
        if (ReferenceEquals(seat, mate))
        {
            var sent = _sentMateMoves.IndexOf((token, die));
            if (sent >= 0)
            {
                _sentMateMoves.RemoveRange(0, sent + 1);
                return;
            }
        }
        seat.OnTokenMoveEventFound(token, (DiceNumber)die);
        // A replayed move is never reported back as one of ours.
        var partner = gameMode == GameMode.TEAM ? GetMyTeamMateObject(MyUserId) : null;
        if ((teamMove || ReferenceEquals(seat, partner)) && (uint)token < Rules.Board.TokensPerSeat)
            (teamMove ? _reportedMoves : _reportedMateMoves)[token] = seat.tokens[token]?.CurrentMove;
    }

    // The partner's seat while our own has finished a team match: this device plays it.
    private PlayerScript? PlayedTeamMate() =>
        gameMode == GameMode.TEAM && GetMyPlayerObject() is { isPass: true } mine ? GetMyTeamMateObject(mine.playerDetails.userId ?? "") : null;

    /// <summary>"sendMessage": a chat bubble or an emoji of another sender, shown at the seat it names.</summary>
    public void OnMessageFound(string response)
    {
        string from, to, title, desc;
        try
        {
            var data = OnlineEvent.Object(response);
            from = OnlineEvent.Text(data, "from");
            to = OnlineEvent.Text(data, "to");
            title = OnlineEvent.Text(data, "title");
            desc = OnlineEvent.OptionalText(data, "desc");
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Message dropped: " + e.Message);
            return;
        }
        if (from == MyUserId)
            return;
        ShowMessageAndChat(from, to, title, desc);
    }

    public void ShowMessageAndChat(string from, string to, string title, string desc)
    {
        if (title is not ("m" or "c"))
        {
            Log.Warn("Unhandled message title found = " + title);
            return;
        }
        if (GetPlayerObject(to) is not { } seat)
        {
            Log.Warn("Null reference exception found player object not found while showing message popUp");
            return;
        }
        seatBubbles[seat.Seat.Slot] = (title, desc);
    }

    /// <summary>"isBotWinner": the status line says who won.</summary>
    public void OnBotFound(string response)
    {
        isBotWinner = response.Contains("Yes", StringComparison.Ordinal);
        botWinnerStatus = isBotWinner ? "Bot Win" : "User Win";
    }

    public PlayerScript? GetPlayerObjectByPlayerId(string? playerId)
    {
        foreach (var p in playersScript)
        {
            if (p is { IsAlive: true } && p.playerDetails.playerId == playerId)
                return p;
        }
        return null;
    }

    /// <summary>"updateExperiencePoints": the local player's points, then its record is read again.</summary>
    public void OnExpPointGot(string response)
    {
        string playerId;
        int points;
        try
        {
            var data = OnlineEvent.Object(response)["data"] as System.Text.Json.Nodes.JsonObject
                ?? throw new OnlineEvent.InvalidEventException("no data");
            playerId = OnlineEvent.Text(data, "playerId");
            points = OnlineEvent.Int(data, "experiencePoint");
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Experience points dropped: " + e.Message);
            return;
        }
        if (playerId != (Ggm?.playerPersonalDetails.playerId ?? ""))
            return;
        if (Ggm is { IsAlive: true } app)
            app.FetchUserData();
        shownExpPoints.Add(points);
        ShowExpPopup(points);
    }

    /// <summary>"gameOverTime": the winner screen opens shortly after, once.</summary>
    public void ShowWinnerScreen()
    {
        if (_gameOverShown)
            return;
        _gameOverShown = true;
        if (SocketController.instance is { IsAlive: true } socket)
            socket.IsMatchEnded = true;
        if (MatchEnd.instance is { IsAlive: true } end)
        {
            end.ShowWinnerScreen();
            RaiseGameOver();
            return;
        }
        Invoke(OpenWinnerScreen, OnlineMode == GameMode.PlAY_WITH_FRIENDS ? FriendsWinnerScreenDelay : WinnerScreenDelay);
    }

    private void OpenWinnerScreen()
    {
        foreach (var p in playersScript)
            p?.ResetTurn();
        GameSocketLinks.InGameUiManager?.ShowScreen(InGameScreens.WinnerScreen, true);
        RaiseGameOver();
    }

    private void RaiseGameOver()
    {
        if (!_matchOverRaised)
        {
            _matchOverRaised = true;
            MatchOver?.Invoke();
        }
        WinnerScreenShown?.Invoke();
    }

    /// <summary>
    /// Leaves the match: "leftFromTable", 2 s, the socket reset, the main menu. Runs once, even when a
    /// button and a time-out both ask for it.
    /// </summary>
    public void LoadMainMenu()
    {
        if (MatchEnd.instance is { IsAlive: true } end)
        {
            end.LoadMainMenu();
            return;
        }
        if (_isLeaving)
            return;
        _isLeaving = true;
        SocketController.instance?.LeaveTable();
        Invoke(FinishLeaving, LeaveDelay);
    }

    public void GoMainMenu()
    {
        if (MatchEnd.instance is { IsAlive: true } end)
            end.GoMainMenu();
        else
            LoadMainMenu();
    }

    public bool IsLeaving => _isLeaving;

    private void FinishLeaving()
    {
        SocketController.instance?.ResetConnection();
        Ggm?.LoadScene(GameScenes.MainMenu);
        LeftMatch?.Invoke();
    }

    private static void ShowOneButtonMessage(string text, Action onOk)
    {
        if (GameSocketLinks.InGameUiManager is { IsAlive: true } screens)
            screens.ShowMessage(text, "OK", "Message", onOk);
        else
            MatchServices.ShowMessage("Message", text, "OK", onOk);
    }

    // The local player's own moves go to the server as they start; replays of others never do.
    protected override void LateUpdate()
    {
        if (!IsSeated || IsLocalMode || GetMyPlayerObject() is not { } mine)
            return;
        ReportMoves(mine, _reportedMoves, _sentMoves);
        if (PlayedTeamMate() is { } mate)
            ReportMoves(mate, _reportedMateMoves, _sentMateMoves);
    }

    private static void ReportMoves(PlayerScript seat, MoveResult?[] reported, List<(int Token, int Die)> sent)
    {
        for (var t = 0; t < Rules.Board.TokensPerSeat; t++)
        {
            var move = seat.tokens[t]?.CurrentMove;
            if (move is null || ReferenceEquals(move, reported[t]))
                continue;
            reported[t] = move;
            SocketController.instance?.SendTokenMoveEvent("Active", move.TokenId, (int)move.Die + 1);
            sent.Add((move.TokenId, (int)move.Die));
        }
    }
}
