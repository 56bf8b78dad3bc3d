using System.Collections;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// One seat: its player, four tokens, its dice and panel, and the turn: the pile of rolled dice, the
/// highlights, automatic and chosen moves, the bot's timings and the end of the turn.
/// </summary>
public sealed class PlayerScript : Behaviour
{
    public const float BotRollMinDelay = 1f;
    public const float BotRollMaxDelay = 2f;
    public const float BotChoiceMinDelay = 0.2f;
    public const float BotChoiceMaxDelay = 1f;
    public const float AutoClickDelay = 0.1f;
    public const float TappedClickDelay = 0.2f;
    public const float UndoAutoMoveWait = 0.2f;
    public const float UndoPlayDelay = 0.9f;
    public const float LocalWinShowDelay = 0.5f;
    public const float OnlineWinShowDelay = 1f;
    public const float TokenHomeEffectDelay = 0.2f;
    public const float TokenHomeEffectSeconds = 2f;

    public PlayerDetails playerDetails = new();
    public TokenScript?[] tokens = new TokenScript?[Board.TokensPerSeat];
    public WayPoint[] wayPoints = [];
    public int globalValue;
    public int colorIndex;
    public DiceScript dice = null!;
    public TokenMoveOption tokenMoveOption = null!;
    public readonly List<TokenScript> movableTokens = new(Board.TokensPerSeat);
    public DiceNumber botSelectedDiceNumber;
    public int turnRemainingTime;
    public bool isShowBar;
    public float timerFill;
    public readonly UndoAllowance undo = new();
    public readonly SeatLives lives = new();
    public bool isTurnGlowShown;
    public bool isTokenWinAnimationShown;
    public bool isWinEffectShown;
    public bool isLeftShown;
    public bool IsUpdatedWinExp;
    public bool IsUpdatedRankExp;

    private Coroutine? _delayedPlay;
    private Action? _botRoll;
    private bool _winHandled;

    /// <summary>The seat's rule state in the model: positions, pile, turn flags.</summary>
    public Seat Seat { get; private set; } = null!;

    public SeatPanel? Panel { get; private set; }

    public List<DiceNumber> diceNumberSet => Seat.DiceNumberSet;
    public DiceNumber diceResult => Seat.DiceResult;
    public bool isPass => Seat.IsPass;
    public bool isLeft => Seat.IsLeft;
    public bool isKilledAnyToken => Seat.IsKilledAnyToken;
    public int goldenDiceCollected => Seat.GoldenDiceCollected;

    private InGameManager Manager => InGameManager.instance!;

    /// <summary>Where a table gift to or from this seat starts and lands: the centre of its panel's picture, in canvas units.</summary>
    public System.Numerics.Vector2 GetGiftPos() =>
        Panel?.Node.Find("Profile")?.Find("PhotoBG") is { } photo ? photo.WorldRect.Center : Node.WorldRect.Center;

    /// <summary>Binds the seat to its player, its model seat, path, colour and panel, and its tokens and dice.</summary>
    public void Init(PlayerDetails details, Seat seat, WayPoint[] wayPointToAssign, int tokenColorIndex, Node? belongingPlayerUI)
    {
        playerDetails = details;
        Seat = seat;
        globalValue = seat.GlobalValue;
        wayPoints = wayPointToAssign;
        colorIndex = tokenColorIndex;
        Node.SetActive(true);
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var node = Node.Find(t.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (node is null)
                continue;
            var token = node.GetComponent<TokenScript>() ?? node.AddComponent<TokenScript>();
            token.Init(this, t, MatchColors.Of(tokenColorIndex));
            tokens[t] = token;
        }
        Store.SeatSkins.Load(this, tokenColorIndex);
        Panel = belongingPlayerUI?.GetComponent<SeatPanel>();
        if (belongingPlayerUI is not null)
            belongingPlayerUI.SetActive(true);
        Panel?.Bind(this);
        if (tokenMoveOption is null)
            tokenMoveOption = TokenMoveOption.Create(Manager.EffectLayer, "TokenMoveOption" + Seat.Slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
        tokenMoveOption.InitializeAtStart(this);
        dice = Panel?.Dice ?? Node.GetComponent<DiceScript>() ?? Node.AddComponent<DiceScript>();
        dice.Init(this, OnDiceNumberFound, Store.SeatSkins.DiceIndexOf(this));
        Seat.IsKilledAnyToken = false;
        Seat.GoldenDiceCollected = 0;
        turnRemainingTime = 0;
        if (Seat.IsLeft)
            OnPlayerLeft();
        if (Manager.Model.Rules != Rules.GameType.Classic)
            HandleBlock();
        undo.IsUndoDiceOn = true;
        undo.AvailableDiamond = IsMe(playerDetails.userId) ? playerDetails.availableDiamond : 0;
        undo.TotalBuyUndoTokenDiamond = playerDetails.totalBuyUndoTokenDiamond == 0 ? UndoAllowance.FirstPrice : playerDetails.totalBuyUndoTokenDiamond;
        Panel?.Refresh();
        isHomeLightShown = false;
        if (Manager.Setup.IsNight && !Manager.IsLocalMode && IsLitSeat)
        {
            isHomeLightShown = true;
            SetAreaLightOnLamp(false);
        }
    }

    /// <summary>Night: the light over the seat's yard, for the seats the player sees in the dark.</summary>
    public bool isHomeLightShown;

    // At Night the player sees its own seats and the one it watches.
    private bool IsLitSeat => IsMe(playerDetails.userId) || IsWatchedSeat;

    /// <summary>Night: the spotlights of the seat's tokens, large (on a lamp) or small.</summary>
    public void SetAreaLightOnLamp(bool isBig)
    {
        if (!IsLitSeat)
            return;
        foreach (var t in tokens)
        {
            if (t is null)
                continue;
            if (isBig)
                t.SetMaskArea(GameConstant.TOKEN_MASK_AREA_5X5);
            else if (!t.IsOnLampPoint(-10) && !IsOnSamePos(t))
                t.SetMaskArea(GameConstant.TOKEN_MASK_AREA_3X3);
        }
    }

    private bool IsOnSamePos(TokenScript token)
    {
        foreach (var o in tokens)
        {
            if (o is not null && o != token && o.currentPos == token.currentPos)
                return true;
        }
        return false;
    }

    /// <summary>The seat's quarter lit by a torch; it goes dark again by itself.</summary>
    public void ShowAreaLightObject(bool isShow) => Manager.ShowAreaLightAt(Seat.Slot, isShow);

    public void CloseLightArea() => Manager.ShowAreaLightAt(Seat.Slot, false);

    /// <summary>The end of a Night match: the yard light goes out and the seat's own tokens lose their spotlights.</summary>
    public void SetDayOnWin()
    {
        isHomeLightShown = false;
        if (!IsMe(playerDetails.userId))
            return;
        foreach (var t in tokens)
            t?.CloseSpotLight();
    }

    public bool IsMe(string? teamMateUserId) => Manager.IsMe(playerDetails.userId);

    public bool IsAvailable() => Seat.IsAvailable(Manager.Model.Options.IsTeam);

    public bool IsTimeAvailableToPlay() => turnRemainingTime > 0;

    public bool IsEligibleToRollDice() => !IsMe(playerDetails.userId) || Seat.IsGetAgainChanceToRoll;

    /// <summary>The seat's turn begins: dice shown, and a bot rolls 1 to 2 s later.</summary>
    public void OnTurnStarted(int holdPosCount)
    {
        if (Manager.isWinningScreenActivated)
            return;
        Manager.ValidateTokensOnSamePos();
        // The seat whose turn it is draws (and takes taps) above the others.
        Node.SetAsLastSibling();
        TurnRules.OnTurnStarted(Seat);
        undo.OnTurnStarted();
        ToggleTurnGlowEffect(true);
        turnRemainingTime = TurnClock.LocalTurnSeconds;
        dice.resetDice();
        playerDetails.isTurn = true;
        timerFill = 1f;
        if (!Seat.IsPass || Manager.Model.Options.IsTeam)
            dice.ToggleDice(true, IsEligibleToRollDice(), false);
        if (IsMe(playerDetails.userId))
            MatchServices.Vibrate();
        if (IsBotSeat)
            ScheduleBotRoll();
        dice.ShowUndoScreen(false);
        if (TutorialScript.IsRunning)
            TutorialScript.Instance!.OnTurnStep();
    }

    /// <summary>A seat the bot plays: OFFLINE, not the local player.</summary>
    public bool IsBotSeat => Manager.gameMode == GameMode.OFFLINE && !IsMe(playerDetails.userId);

    private void ScheduleBotRoll()
    {
        var wait = BotRollMinDelay + (float)Manager.Random.NextDouble() * (BotRollMaxDelay - BotRollMinDelay);
        _botRoll ??= BotRoll;
        Invoke(_botRoll, wait);
    }

    private void BotRoll() => dice.OnClickOnDice(true, false, DiceNumber.ONE, false, false);

    /// <summary>Online: the server named this seat again.</summary>
    public void OnAgainTurnStarted() => dice.ToggleDice(true, IsEligibleToRollDice(), false);

    /// <summary>At every turn switch: dice hidden, highlights off, clock stopped.</summary>
    public void ResetTurn()
    {
        isShowBar = false;
        timerFill = 0;
        turnRemainingTime = 0;
        dice.ToggleDice(false, false, false);
        foreach (var t in tokens)
            t?.ResetTurn();
        if (_botRoll is not null)
            CancelInvoke(_botRoll);
        StopDelayedPlay();
        if (!Manager.IsLocalMode && IsMe(playerDetails.userId))
            DesableOptionForToken();
        playerDetails.isTurn = false;
        ToggleTurnGlowEffect(false);
    }

    public void ResetCollectedDice() => Seat.DiceNumberSet.Clear();

    public void DesableOptionForToken()
    {
        Seat.DiceNumberSet.Clear();
        tokenMoveOption.InitializeAtStart(this);
    }

    public void RemoveRolledDice(DiceNumber diceNumber) => Seat.RemoveRolledDice(diceNumber);

    /// <summary>Takes the pile die at an index back (an undo).</summary>
    public void RemoveLastRolledDice(int index)
    {
        if (index >= 0 && index < Seat.DiceNumberSet.Count)
            Seat.DiceNumberSet.RemoveAt(index);
    }

    public void KilledOrPassedAToken(bool value)
    {
        if (value)
            Seat.IsKillOrPassToken = true;
    }

    /// <summary>The end of a roll: a SIX earns another; a finished team seat's die goes to its partner.</summary>
    public void OnDiceNumberFound(DiceNumber diceNumber, bool undoByOpponent)
    {
        if (TutorialScript.IsRunning)
            TutorialScript.Instance!.OnRollStep();
        var owner = TurnRules.PileOwner(Manager.Model, Seat);
        var ownerScript = Manager.playersScript[owner.Slot] ?? this;
        Seat.IsGetAgainChanceToRoll = diceNumber == DiceNumber.SIX;
        ownerScript.AddToDiceNumberSet(diceNumber, Seat);
    }

    /// <summary>Another player's roll reported by the server: rolled here as a replay (undo flag included).</summary>
    public void OnDiceRollEventFound(DiceNumber diceNumber, bool IsUsingUndo)
    {
        Seat.IsGetAgainChanceToRoll = diceNumber == DiceNumber.SIX;
        if (IsMe(playerDetails.userId))
        {
            OnDiceNumberFound(diceNumber, IsUsingUndo);
            return;
        }
        dice.OnClickOnDice(true, true, diceNumber, false, IsUsingUndo);
    }

    /// <summary>Opens the undo information pop-up when closed and closes it when open (true), or closes it (false).</summary>
    public void ShowUndoInfoPopup(bool isShow)
    {
        if (Panel?.UndoInfo is not { } info)
            return;
        if (isShow && !info.IsShown)
            info.Show(this);
        else
            info.Hide();
    }

    public void ShowUndoObject() => dice.ShowUndoDiceObject();

    /// <summary>The undo may spend the local player's diamonds, as the player details last gave them.</summary>
    public void SetDiamond()
    {
        undo.AvailableDiamond = IsMe(playerDetails.userId) ? playerDetails.availableDiamond : 0;
        Panel?.Refresh();
    }

    /// <summary>The golden dice the server says the seat holds; the client never changes the count itself.</summary>
    public void OnUpdateGoldendDiceCount(int count)
    {
        Seat.GoldenDiceCollected = count;
        Panel?.Refresh();
    }

    public void AddToDiceNumberSet(DiceNumber diceNumber, Seat? roller = null)
    {
        var outcome = TurnRules.AddToDiceNumberSet(Seat, diceNumber, roller);
        if (outcome == RollOutcome.PlayPile)
        {
            if (!Manager.IsLocalMode && dice.isShowBar)
            {
                StopDelayedPlay();
                _delayedPlay = StartCoroutine(DelayedPlay());
            }
            else
            {
                PlayDiceNumber();
            }
            return;
        }
        if (outcome == RollOutcome.RollingEnds)
        {
            Manager.ValidateTokensOnSamePos();
            CheckIfWin();
            if (Manager.IsLocalMode && !Manager.isWinningScreenActivated)
                Manager.SwitchTurn(false, "-1", 0);
            return;
        }
        if (Manager.IsLocalMode)
        {
            dice.ToggleDice(true, true, false);
            if (IsBotSeat)
                ScheduleBotRoll();
        }
    }

    private IEnumerator DelayedPlay()
    {
        yield return new WaitForSeconds(UndoPlayDelay);
        _delayedPlay = null;
        PlayDiceNumber();
    }

    public void StopDelayedPlay()
    {
        StopCoroutine(_delayedPlay);
        _delayedPlay = null;
    }

    /// <summary>Plays the pile: highlights, then the automatic move, the bot's choice, or the end of the turn.</summary>
    public void PlayDiceNumber()
    {
        if (Seat.IsKillOrPassToken)
        {
            foreach (var t in tokens)
                t?.ToggleMovableToken(false);
            OnTurnCompleted(false, true, false);
            Seat.IsKillOrPassToken = false;
            return;
        }
        var me = IsMe(playerDetails.userId);
        if (Seat.DiceNumberSet.Count > 0)
        {
            ToggleMovableToken(Seat.DiceNumberSet);
            if (!Manager.IsLocalMode)
            {
                if (me && GetDefaultTokenToMove() is { } auto)
                    ClickOnToken(auto, false, true);
                return;
            }
            if (me)
            {
                if (GetDefaultTokenToMove() is { } auto)
                {
                    // The tutorial lets the player tap the token the seat would have moved.
                    if (TutorialScript.IsRunning)
                        TutorialScript.Instance!.AskForTokenTap();
                    else
                        ClickOnToken(auto, false, false);
                }
            }
            else if (IsBotSeat)
            {
                var chosen = ChooseBotToken();
                if (chosen is not null)
                    ClickOnToken(chosen, true, false);
            }
            if (movableTokens.Count > 0)
                return;
        }
        if (Manager.IsLocalMode)
            OnTurnCompleted(false, false, false);
    }

    // The pile's dice in ascending order: the first die the bot finds a token for is played.
    private TokenScript? ChooseBotToken()
    {
        var stats = new MovableTokensData();
        for (var d = DiceNumber.ONE; d <= DiceNumber.SIX; d++)
        {
            if (!Seat.DiceNumberSet.Contains(d))
                continue;
            botSelectedDiceNumber = d;
            Manager.Bot.GetTokenStats(Manager.Model, Seat.Slot, d, stats);
            var token = Manager.Bot.GetBestTokenToMove(stats, Manager.Model, Seat.Slot, d);
            if (token >= 0)
                return tokens[token];
        }
        return null;
    }

    /// <summary>Highlights every token some die of the pile can move.</summary>
    public void ToggleMovableToken(IReadOnlyList<DiceNumber> diceNumbers)
    {
        movableTokens.Clear();
        foreach (var t in tokens)
        {
            if (t is null)
                continue;
            var movable = false;
            foreach (var d in diceNumbers)
            {
                if (t.CheckMovableToken(d, false))
                {
                    movable = true;
                    break;
                }
            }
            if (movable)
                movableTokens.Add(t);
        }
    }

    /// <summary>False clears every highlight; true counts the tokens one die moves and ends the turn when there are none.</summary>
    public void ToggleMovableToken(bool isShow, DiceNumber diceNumber)
    {
        if (!isShow)
        {
            foreach (var t in tokens)
                t?.ToggleMovableToken(false);
            return;
        }
        var count = 0;
        foreach (var t in tokens)
        {
            if (t is not null && t.CheckMovableToken(diceNumber, false))
                count++;
        }
        if (count == 0)
            OnTurnCompleted(false, false, true);
    }

    /// <summary>The token moved without asking: the only highlighted one, or the first of several on one square.</summary>
    public TokenScript? GetDefaultTokenToMove()
    {
        Span<bool> marked = stackalloc bool[Board.TokensPerSeat];
        for (var t = 0; t < Board.TokensPerSeat; t++)
            marked[t] = tokens[t]?.canMoveThisToken ?? false;
        var id = TurnRules.GetDefaultTokenToMove(Seat, marked);
        return id >= 0 ? tokens[id] : null;
    }

    public void ClickOnToken(TokenScript tokenScript, bool isMoveThroughScript, bool IsAutoMove) =>
        StartCoroutine(WaitAndClickOnToken(tokenScript, isMoveThroughScript, IsAutoMove));

    private IEnumerator WaitAndClickOnToken(TokenScript token, bool isMoveThroughScript, bool isAutoMove)
    {
        if (isAutoMove && dice.isShowBar)
            yield return new WaitForSeconds(UndoAutoMoveWait);
        // A SIX or another extra roll came in meanwhile: the roll comes first.
        if (Seat.IsGetAgainChanceToRoll)
            yield break;
        if (IsMe(playerDetails.userId))
        {
            yield return new WaitForSeconds(isAutoMove ? AutoClickDelay : TappedClickDelay);
            token.OnClickOnToken(isMoveThroughScript);
        }
        else
        {
            yield return new WaitForSeconds(BotChoiceMinDelay + (float)Manager.Random.NextDouble() * (BotChoiceMaxDelay - BotChoiceMinDelay));
            token.SelectOption(botSelectedDiceNumber);
        }
    }

    /// <summary>A turn ends: the win check, then (local) the same seat again or the next one.</summary>
    public void OnTurnCompleted(bool isKilledAnyToken, bool isTokenPass, bool isTokenNotAvailableToMove)
    {
        Manager.ValidateTokensOnSamePos();
        CheckIfWin();
        if (!Manager.IsLocalMode || Manager.isWinningScreenActivated)
            return;
        var replay = TurnRules.ShouldReplay(Seat, isKilledAnyToken, isTokenPass, isTokenNotAvailableToMove);
        Manager.SwitchTurn(replay, "-1", 0);
    }

    /// <summary>Opens the move choice over a token with the pile.</summary>
    public void ShowOptionsForToken(TokenScript token)
    {
        tokenMoveOption.MoveTo(token.CellPosition);
        tokenMoveOption.Init(token, Seat.DiceNumberSet);
    }

    public void setTokenMoveOption(bool isLeft, bool isCenter) => tokenMoveOption.SetContainer(isLeft, isCenter);

    /// <summary>A server-reported move: the token moves with that die as a scripted move.</summary>
    public void OnTokenMoveEventFound(int tokenId, DiceNumber diceNumber)
    {
        if (tokenId is < 0 or > 3 || tokens[tokenId] is not { } token)
        {
            Log.Warn("Unexpected token id found for movement= " + tokenId);
            return;
        }
        Seat.DiceResult = diceNumber;
        token.OnClickOnToken(true);
    }

    /// <summary>Hides the dice when all four tokens are home.</summary>
    public void DisableDiceOnWin()
    {
        var home = 0;
        foreach (var t in tokens)
        {
            if (t is not null && t.currentPos == Board.WIN_END_POS)
                home++;
        }
        if (home == Board.TokensPerSeat)
            dice.ToggleDice(false, false, true);
    }

    /// <summary>The win check of a turn's end; the model decides, the seat shows it once.</summary>
    public void CheckIfWin()
    {
        Manager.Model.CheckIfWin(Seat.Slot);
        if (!Seat.IsPass || _winHandled)
            return;
        _winHandled = true;
        dice.ToggleDice(false, false, true);
        if (Manager.Model.Options.FirstTokenHomeWins)
        {
            foreach (var t in tokens)
                t?.SetPositionOnWin();
        }
        OnPlayerWin();
    }

    /// <summary>A seat that had finished in a resumed saved game: shown finished at its place, without a new win.</summary>
    public void RestoreWin()
    {
        _winHandled = true;
        dice.ToggleDice(false, false, true);
        ShowWinNumber();
    }

    public void OnPlayerWin()
    {
        Seat.IsPass = true;
        Invoke(ShowWinNumber, Manager.IsLocalMode ? LocalWinShowDelay : OnlineWinShowDelay);
    }

    private bool _winExpGiven;
    private bool _rankExpGiven;

    /// <summary>The local player's seat, or the one the local spectator watches.</summary>
    public bool IsWatchedSeat =>
        GlobalGameManager.instance is { IsGameSpecting: true, watchingPlayerId: { Length: > 0 } watched } && watched == playerDetails.playerId;

    /// <summary>Experience for being among the winners, once per match, for a seat the device plays.</summary>
    public void UpdatePlayerExpOnWin()
    {
        if (_winExpGiven || !IsMe(playerDetails.userId) || WinAllocation(Manager.Setup.Players) is not { } won)
            return;
        _winExpGiven = true;
        ExperiencePointAllocate.instance?.AllocateExpPoint(won, true);
    }

    /// <summary>Experience for the finishing place, once per match, for a seat the device plays.</summary>
    public void UpdatePlayerRankExp(int rank)
    {
        if (_rankExpGiven || !IsMe(playerDetails.userId) || RankAllocation(Manager.Setup.Players, rank) is not { } place)
            return;
        _rankExpGiven = true;
        ExperiencePointAllocate.instance?.AllocateExpPoint(place, true);
    }

    public static AllocationType? WinAllocation(int players) => players switch
    {
        2 => AllocationType.winning1vs1,
        4 => AllocationType.winning1vs4,
        _ => null,
    };

    public static AllocationType? RankAllocation(int players, int rank) => players switch
    {
        2 => rank == 1 ? AllocationType.rank1 : AllocationType.rank4,
        4 => rank switch { 1 => AllocationType.rank1, 2 => AllocationType.rank2, 3 => AllocationType.rank3, _ => AllocationType.rank4 },
        _ => null,
    };

    public void ShowWinNumber()
    {
        isWinEffectShown = true;
        if (Manager.gameMode != GameMode.TOURNAMENT)
        {
            Panel?.ShowRank(Manager.IsLocalMode ? Seat.WinnerPosition : playerDetails.winnerPosition);
            foreach (var t in tokens)
                t?.SetPositionOnWin();
        }
        Manager.OnPlayerWin(playerDetails.userId ?? "");
    }

    /// <summary>The online turn clock: the server counts 3 s more than the player sees.</summary>
    public void ShowRemainingTime(double remainigTime)
    {
        var reading = TurnClock.FromServerCount(remainigTime);
        if (reading.HideDice)
            dice.ToggleDice(false, false, false);
        if (reading.Bar == TurnBar.Empty)
        {
            isShowBar = false;
            timerFill = 0;
        }
        else if (reading.Bar == TurnBar.Refill)
        {
            timerFill = 1;
            isShowBar = true;
        }
        turnRemainingTime = reading.Seconds;
        Panel?.SetClockText(turnRemainingTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (isShowBar)
            timerFill = TurnClock.Drain(timerFill, Time.DeltaTime);
    }

    public void updatePlayerLife(int lifeCount) => lives.UpdatePlayerLife(lifeCount);

    public void UpdateLastLife()
    {
        if (lives.UpdateLastLife() && IsMe(playerDetails.userId))
        {
            var text = MatchServices.Text(GameText.gameTextData.tableText.allLifeLostMsg, "You skipped 3 turns and exhausted your automoves. Play another game to win!");
            MatchServices.ShowMessage("Message", text, MatchServices.Text(GameText.gameTextData.messageText.Ok, "OK"), LeaveMatch);
        }
    }

    private static void LeaveMatch()
    {
        if (InGameManager.instance is { IsAlive: true } match)
            match.GoMainMenu();
    }

    /// <summary>The road-block marker shows until the seat has killed.</summary>
    public void HandleBlock()
    {
        if (Seat.IsKilledAnyToken)
            Manager.DisableBlock(colorIndex);
        else
            Manager.EnableBlock(colorIndex);
    }

    public void OnPlayerLeft()
    {
        Manager.Model.OnPlayerLeft(Seat.Slot);
        foreach (var t in tokens)
            t?.OnPlayerLeft();
        isLeftShown = true;
    }

    public void StopGame()
    {
        StopAllCoroutines();
        foreach (var t in tokens)
            t?.StopGame();
        ResetTurn();
    }

    public void DestroyPlayerObject()
    {
        if (Panel is { } panel)
            Engine.Core.Node.Destroy(panel.Node);
        Engine.Core.Node.Destroy(Node);
    }

    public void ToggleTurnGlowEffect(bool isShow)
    {
        if (!Manager.Setup.IsNight)
            isTurnGlowShown = isShow;
    }

    public void ShowTokenWinAnimation()
    {
        Invoke(() =>
        {
            isTokenWinAnimationShown = true;
            Invoke(() => isTokenWinAnimationShown = false, TokenHomeEffectSeconds);
        }, TokenHomeEffectDelay);
    }

    /// <summary>Groups the seat's tokens by square for their Night spotlights.</summary>
    public void CheckIfChildTokensOnSamePos()
    {
        foreach (var t in tokens)
        {
            if (t is null)
                continue;
            var same = 0;
            foreach (var o in tokens)
            {
                if (o is not null && o.currentPos == t.currentPos)
                    same++;
            }
            t.ChangeSpotLight(same);
        }
    }

    /// <summary>A token took a golden die: it flies to the panel, then the seat plays on.</summary>
    public void OnCollectGoldenDice(Vector2 collectPos)
    {
        MatchServices.PlaySound(Sounds.GoldenDiceCollect);
        var node = Effects.At(Manager.EffectLayer, "GoldenDice", collectPos, 70);
        node.Scale = Vector2.Zero;
        node.AddComponent(new CustomGraphic((r, rect, a) => Effects.DrawGoldenDie(r, rect, a)) { RaycastTarget = false });
        Tween.Scale(node, new Vector2(0.4f, 0.4f) / 0.4f, 0.7f);
        var target = BoardLayout.YardCentre(Seat.Slot);
        Tween.Value(collectPos, target, 1.5f, v => Effects.PlaceAt(node, v), node);
        Invoke(() => Tween.Scale(node, Vector2.Zero, 0.7f), 0.7f);
        StartCoroutine(AfterGoldenDice(node));
    }

    private IEnumerator AfterGoldenDice(Node node)
    {
        yield return new WaitForSeconds(1.4f);
        yield return null;
        PlayDiceNumber();
        Engine.Core.Node.Destroy(node, 0.5f);
    }
}
