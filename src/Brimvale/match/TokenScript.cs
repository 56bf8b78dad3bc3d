/*
 * Turns taps, pop-up choices and scripted clicks into moves of one token, and plays the result
 * back on screen. Every route ends in Play, which asks the shared rules model first; an accepted
 * move comes back as a list of events. One coroutine walks the leading Step events, then hands its
 * index to OnStopMoving, which shows the rest and lets the seat continue. Killed tokens walk back
 * in a coroutine of their own. The flags isMovingToken and isMovingTokenToHome guard against
 * overlapping walks, and StopGame ends both by clearing them. Init must run first, since it sets
 * the seat and the graphic.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Tweens;
using Brimvale.Rules;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// One token on the board. The rules model decides every move; the token walks the squares it is told,
/// square by square, and then shows what happened where it stopped (home, safe square, kills, pick-ups).
/// </summary>
public sealed class TokenScript : Behaviour, IPointerClickHandler
{
    public const int WIN_END_POS = 57;
    public const int END_POS = 58;
    /// <summary>
    /// The wait between squares is shorter than the 0.18 s tween of a step, so each new step takes
    /// over while the last is still gliding: after 0.12 s the tween is two thirds through its time.
    /// The token therefore flows along the path instead of halting on every square.
    /// </summary>
    public const float StepSeconds = 0.12f;
    public const float StepTweenSeconds = 0.18f;
    public const float FirstStepScaleSeconds = 0.045f;
    public const float FirstStepFromNestScaleSeconds = 0.0675f;
    public const float LastStepScaleSeconds = 0.105f;
    public const float StopDelay = 0.1f;
    public const float ScaleSeconds = 0.13f;
    public const float KillWalkDelay = 0.1f;
    public const float SlowWalkBackStep = 0.03f;
    public const float FastWalkBackStep = 0.01f;
    public const float NestSeconds = 0.06f;
    public const float RocketFlightSeconds = 0.7f;
    public const float BotRocketWait = 0.4f;
    public const float PlayerRocketWait = 0.2f;

    /// <summary>
    /// The drawn place, which only Place writes. During a tween it holds the in-between point, so
    /// it can differ from the square that currentPos names.
    /// </summary>
    private Vector2 _cellPos;
    private Tween? _moveTween;
    private Tween? _scaleTween;

    public int tokenId;
    /// <summary>
    /// Position along the seat's own path, not a shared board number: 0 is the nest, 52 to 57 the
    /// home lane, 57 the finish. Waypoints are counted from zero, so position p uses wayPoints[p -
    /// 1].
    /// </summary>
    public int currentPos;
    public Vector2 initialPos;
    public PlayerScript parentPlayerScript = null!;
    public string parentUserId = "";
    public bool canMoveThisToken;
    /// <summary>
    /// True from the start of the forward walk until its stop has been shown. Clearing it from
    /// outside is the signal to abandon the walk, which the coroutine notices when it next resumes.
    /// </summary>
    public bool isMovingToken;
    public bool isMovingTokenToHome;
    public bool IsMoveRocket;
    public int rocketTargetIndex;
    public TokenGraphic tokenSprite = null!;
    public int layer = 10;

    /// <summary>Taken off the board (a seat that won by its first token, or a player who left).</summary>
    public bool IsOffBoard { get; private set; }

    /// <summary>The Night spotlight: shown, and its size in cells (small alone, large when shared or on a lamp).</summary>
    public bool isSpotLightShown;
    public float spotLightSize = GameConstant.TOKEN_MASK_AREA_3X3;

    /// <summary>The move the token is animating, for tests and the board's effects.</summary>
    public MoveResult? CurrentMove { get; private set; }

    /// <summary>Where the token stands now, in board cells.</summary>
    public Vector2 CellPosition => _cellPos;

    /// <summary>
    /// Looked up at each use rather than stored, so the token reads whichever board the manager
    /// holds at that moment. A manager must exist before any member that uses it, or Slot's seat,
    /// is called.
    /// </summary>
    private InGameManager Manager => InGameManager.instance!;
    private LudoBoard Model => Manager.Model;
    private int Slot => parentPlayerScript.Seat.Slot;

    /// <summary>
    /// Reuses a TokenGraphic already on the node, so a second call does not add another. The seat
    /// has to be stored before the nest spot is worked out, because Slot is read through it.
    /// </summary>
    public void Init(PlayerScript seat, int tokenIdToAssign, Color tokenColor)
    {
        IsMoveRocket = false;
        tokenId = tokenIdToAssign;
        parentPlayerScript = seat;
        tokenSprite = Node.GetComponent<TokenGraphic>() ?? Node.AddComponent<TokenGraphic>();
        tokenSprite.Color = tokenColor;
        initialPos = BoardLayout.NestSpot(Slot, tokenId);
        Place(initialPos);
        SetLayer(10);
        parentUserId = seat.playerDetails.userId ?? "";
        isSpotLightShown = false;
    }

    // Tokens are anchored by their fraction of the board, so they follow the board at any size.
    private void Place(Vector2 cells)
    {
        _cellPos = cells;
        var a = cells / BoardLayout.Cells;
        Node.AnchorMin = a;
        Node.AnchorMax = a;
        Node.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The running tween is killed first, as two of them would both call Place and pull the token
    /// between two targets. The new one starts from the drawn place, so an interrupted move bends
    /// towards its new goal without a jump.
    /// </summary>
    private Tween MoveTo(Vector2 cells, float seconds)
    {
        _moveTween?.Kill();
        _moveTween = Tween.Value(_cellPos, cells, seconds, Place, Node).SetEase(Ease.OutQuad);
        return _moveTween;
    }

    private void ScaleTo(float scale, float seconds, Ease ease = Ease.OutQuad)
    {
        _scaleTween?.Kill();
        _scaleTween = Tween.Scale(Node, new Vector2(scale, scale), seconds).SetEase(ease);
    }

    /// <summary>
    /// Converts the seat's own path position into the numbering all seats share, using the seat's
    /// globalValue and the game type. A token off the board gives -1.
    /// </summary>
    public int GetGlobalPos() => IsOffBoard ? -1 : Rules.Board.GetGlobalPos(currentPos, parentPlayerScript.globalValue, Model.Rules);

    /// <summary>
    /// A negative argument means the token's present square; IsOnLampPoint follows the same rule,
    /// which ChangeSpotLight relies on by passing -1.
    /// </summary>
    public bool IsOnStopPoint(int pos) => Rules.Board.IsOnStopPoint(pos < 0 ? currentPos : pos);

    public bool IsOnLampPoint(int pos) => Rules.Board.IsOnLampPoint(pos < 0 ? currentPos : pos);

    /// <summary>The movability test of the rules model, without side effects.</summary>
    public bool CheckIfMovable(DiceNumber diceNumber) => Model.CanMove(Slot, tokenId, diceNumber);

    /// <summary>The movability test; also sets the highlight. Already highlighted and asked for options: true at once.</summary>
    public bool CheckMovableToken(DiceNumber diceNumber, bool CheckingforOptions)
    {
        // Keeps an earlier die's answer while several dice are tried in turn. If the first die can
        // move the token and the second cannot, testing the second would otherwise clear the
        // highlight and make the token unplayable.
        if (CheckingforOptions && canMoveThisToken)
            return true;
        var result = CheckIfMovable(diceNumber);
        ToggleMovableToken(result);
        return result;
    }

    public bool IsRoadBlock(DiceNumber diceNumber) => Model.IsRoadBlock(Slot, tokenId, diceNumber);

    /// <summary>
    /// The playable flag is set for whichever seat owns the token, but the halo shows only when
    /// that seat is the local player's. Turning it on also brings the token back to full size, in
    /// case it had been shrunk.
    /// </summary>
    public void ToggleMovableToken(bool isShow)
    {
        canMoveThisToken = isShow;
        tokenSprite.ShowHighlight = isShow && parentPlayerScript.IsMe(parentUserId);
        if (isShow)
            ResetScale();
    }

    public void OnPointerClick(PointerEventData data) => OnClickOnToken(false);

    /// <summary>A tap (false) or a scripted click (true).</summary>
    public void OnClickOnToken(bool isMoveThroughScript)
    {
        // Scripted clicks pass the tutorial's filter here, and the clock test below as well; only
        // real taps are held to them.
        if (!isMoveThroughScript && !TutorialScript.IsTokenAllowed(tokenId))
            return;
        var seat = parentPlayerScript;
        // The clock is the rolling seat's: a finished team seat plays its partner's tokens on its own turn.
        var roller = Manager.currentPlayer ?? seat;
        if (!isMoveThroughScript && seat.IsMe(parentUserId) && !roller.IsTimeAvailableToPlay())
        {
            Log.Info("Time end to move token");
            return;
        }
        if (canMoveThisToken && seat.IsMe(parentUserId))
        {
            seat.ShowOptionsForToken(this);
            // The shared squares 11 to 13 and 37 to 39 need their own flags for the pop-up's row
            // of buttons; every other square, and the -1 of a token off the board, takes the last
            // case. The options are opened first, because the row depends on how many are shown.
            var g = GetGlobalPos();
            if (g is 11 or 12 or 13)
                seat.setTokenMoveOption(true, false);
            else if (g is 37 or 38 or 39)
                seat.setTokenMoveOption(false, false);
            else
                seat.setTokenMoveOption(false, true);
            return;
        }
        // Reached when the token is not a playable one of the local player. While a picked-up
        // rocket is still being shown, a scripted click is dropped.
        if (IsMoveRocket)
            return;
        if (isMoveThroughScript)
        {
            StartMoving();
            seat.ToggleMovableToken(false, DiceNumber.ONE);
        }
    }

    /// <summary>Plays this token with a die chosen by the pop-up or the bot.</summary>
    public void SelectOption(DiceNumber number)
    {
        // Tests again although the pop-up already did: the choice arrives later than the tap, and
        // the highlight or the model may have changed in between.
        if (!canMoveThisToken || !TutorialScript.IsTokenAllowed(tokenId))
            return;
        if (CheckIfMovable(number))
            StartMovingToken(number);
        else
            Log.Info("Cannot Move this token with " + number);
    }

    public void StartMovingToken(DiceNumber diceNumber)
    {
        if (isMovingToken)
        {
            Log.Info("Token Is Already Moving");
            return;
        }
        var seat = parentPlayerScript.Seat;
        // The die must still be in the seat's pile as well as fit the rules, so a die that was
        // already spent cannot be played twice.
        if (!seat.DiceNumberSet.Contains(diceNumber) || !CheckIfMovable(diceNumber))
            return;
        Play(diceNumber);
    }

    /// <summary>
    /// A scripted move (a replayed server move): played with the seat's last die, and checked by the rules
    /// like any other; a refused one leaves the model alone and puts the board back where the model has it.
    /// </summary>
    public void StartMoving()
    {
        if (isMovingToken)
        {
            Log.Info("Cannot call move token method because its already running...");
            return;
        }
        Play(parentPlayerScript.Seat.DiceResult);
    }

    /// <summary>
    /// The order matters. The bot's statistics are taken before TryMove, since afterwards the model
    /// already shows the moved token, and they are learned from only once the move is accepted. The
    /// die leaves the pile only then too, so a refusal costs the seat nothing and just redraws the
    /// board from the model.
    /// </summary>
    private void Play(DiceNumber die)
    {
        // Offline, the bot learns from the local player's choice among the tokens the die could move.
        var learning = Manager.gameMode == GameMode.OFFLINE && parentPlayerScript.IsMe(parentUserId)
            ? Manager.Bot.GetTokenStats(Model, Slot, die)
            : null;
        var result = Model.TryMove(Slot, tokenId, die);
        if (!result.Accepted)
        {
            Log.Warn("Cannot Move this token with " + die + " (" + result.Refusal + ")");
            Manager.ResyncBoard();
            return;
        }
        if (learning is not null)
            Manager.Bot.LearnPlayerAction(learning, tokenId);
        // The model has moved; the view walks there now.
        parentPlayerScript.RemoveRolledDice(die);
        CurrentMove = result;
        if (TutorialScript.IsRunning)
            TutorialScript.Instance!.OnStartMove();
        StartCoroutine(WaitAndMoveTokenForwardSide(result));
    }

    private IEnumerator WaitAndMoveTokenForwardSide(MoveResult move)
    {
        tokenSprite.ShowHighlight = false;
        Invoke(parentPlayerScript.CheckIfChildTokensOnSamePos, 1f);
        IsMoveRocket = false;
        isMovingToken = true;
        Node.SetAsLastSibling();
        var fromNest = currentPos == Rules.Board.NEST_POS;
        var i = 0;
        var first = true;
        // The index outlives the loop because OnStopMoving goes on from it. With the events Step,
        // Step, Step, Kill the walk ends with i at 3, and the stop begins at the Kill.
        for (; i < move.Events.Count && move.Events[i].Kind == MoveEventKind.Step; i++)
        {
            yield return new WaitForEndOfFrame();
            // After a stopped match the remaining steps are run through without moving the token,
            // and the check below the loop then ends the coroutine.
            if (!isMovingToken)
                continue;
            var to = move.Events[i].To;
            if (!Rules.Board.IsValidPosition(to) || to == Rules.Board.NEST_POS)
            {
                Log.Warn("Index out of bound exception found " + to);
                continue;
            }
            MatchServices.PlaySound(Sounds.TokenMove);
            if (first)
                ScaleTo(1.2f, fromNest ? FirstStepFromNestScaleSeconds : FirstStepScaleSeconds);
            first = false;
            MoveTo(BoardLayout.PathPoint(Slot, to, tokenId), StepTweenSeconds);
            yield return new WaitForSeconds(StepSeconds);
            // Updated only after the step's wait, so readers see the square being left until the
            // token has nearly arrived.
            currentPos = to;
            // Done on arrival at 57, ahead of the Home event, which is not shown until StopDelay
            // has passed.
            if (currentPos == WIN_END_POS)
                parentPlayerScript.DisableDiceOnWin();
        }
        ScaleTo(1f, LastStepScaleSeconds);
        if (!isMovingToken)
        {
            yield return null;
            isMovingToken = false;
            yield break;
        }
        // The nest position 0 would give index -1, so it is held at the first waypoint.
        SetLayer(parentPlayerScript.wayPoints[Math.Max(0, currentPos - 1)].layer);
        yield return new WaitForSeconds(StopDelay);
        // A match stopped meanwhile ends the move without its stop.
        if (!isMovingToken)
            yield break;
        // Both flags are cleared after the whole stop, rocket flight included, so the seat's
        // PlayDiceNumber is called while this token still counts as moving.
        yield return OnStopMoving(move, i);
        isMovingToken = false;
        IsMoveRocket = false;
    }

    /// <summary>Shows the stop the model resolved: home, a safe square, kills, pick-ups; then the seat plays on.</summary>
    private IEnumerator OnStopMoving(MoveResult move, int i)
    {
        var seat = parentPlayerScript;
        var manager = Manager;
        // Each pass shows one stop. A rocket jump starts another pass for the landing square, with
        // fresh kill counters. For RocketPickUp, RocketJump, Kill, the first pass flies the token
        // and steps past the jump, and the second shows the kill with a count of 1.
        while (true)
        {
            seat.CheckIfChildTokensOnSamePos();
            var kills = 0;
            var killedSlot = -1;
            var stopEnded = false;
            for (; i < move.Events.Count; i++)
            {
                var ev = move.Events[i];
                if (ev.Kind == MoveEventKind.Home)
                {
                    var mine = seat.IsMe(parentUserId);
                    if (!manager.IsLocalMode && (mine || seat.IsWatchedSeat))
                    {
                        seat.Seat.IsGetAgainChanceToRoll = true;
                        seat.dice.LockDice();
                        ExperiencePointAllocate.instance?.AllocateExpPoint(AllocationType.tokenReachToHome, mine);
                    }
                    MatchServices.PlaySound(Sounds.TokenPass);
                    seat.ShowTokenWinAnimation();
                    seat.DisableDiceOnWin();
                    seat.KilledOrPassedAToken(true);
                    seat.PlayDiceNumber();
                    if (mine)
                        GlobalGameManager.instance?.UpdateDailyTask(DailyTaskType.TokenEnd, 1);
                    if (manager.Setup.IsNight)
                    {
                        manager.ShowWinAreaLight(true);
                        // With currentPos at 57 this call switches the spotlight off, since that
                        // square lies outside the range that is lit.
                        ShowSpotLight();
                    }
                    yield break;
                }
                if (ev.Kind == MoveEventKind.SafeSquare)
                {
                    MatchServices.PlaySound(Sounds.TokenSafeArea);
                }
                else if (ev.Kind == MoveEventKind.Kill)
                {
                    // The victim walks back in its own coroutine, so this stop does not wait for
                    // it. A slot without a seat has nothing to animate, yet the kill still counts,
                    // as the model has already made it.
                    if (manager.playersScript[ev.Slot]?.tokens[ev.TokenId] is { } victim)
                        victim.OnGotKilled();
                    kills++;
                    killedSlot = ev.Slot;
                }
                else if (ev.Kind == MoveEventKind.RocketPickUp)
                {
                    IsMoveRocket = true;
                    rocketTargetIndex = ev.Value;
                    manager.OnMagicPickUp(seat, AllocationType.rocket, seat.IsMe(parentUserId));
                }
                else if (ev.Kind == MoveEventKind.RocketJump)
                {
                    yield return WaitForMoveRocket(ev.To);
                    i++;
                    stopEnded = true;
                    break;
                }
                else if (ev.Kind == MoveEventKind.GoldenDice)
                {
                    manager.OnMagicPickUp(seat, AllocationType.goldenDice, seat.IsMe(parentUserId));
                    seat.OnCollectGoldenDice(_cellPos);
                    // Ends the stop without PlayDiceNumber; the seat has been given the pick-up
                    // and the token's place instead.
                    yield break;
                }
                else if (ev.Kind == MoveEventKind.Torch)
                {
                    if (seat.IsMe(parentUserId))
                        manager.ShowAreaLight(ev.Value);
                }
                else if (ev.Kind == MoveEventKind.LampSquare)
                {
                    if (seat.IsMe(parentUserId))
                        manager.OnLampSquare();
                }
            }
            if (stopEnded)
                continue;
            // Experience is given once per stop however many tokens fell, while the daily task
            // receives the full count. When several fell, killedSlot names the last one.
            if (kills > 0)
            {
                var mine = seat.IsMe(parentUserId);
                ExperiencePointAllocate.instance?.AllocateExpPoint(AllocationType.killTokenAnotherPlayer, mine);
                if (mine)
                    GlobalGameManager.instance?.UpdateDailyTask(DailyTaskType.KillToken, kills);
                if (manager.Setup.IsNight && seat.IsMe(parentUserId))
                    manager.ShowDaySceen(true);
                else if (manager.Setup.IsNight)
                    manager.ShowKOScreen(seat.Seat.Slot, GetGlobalPos(), _cellPos, killedSlot);
                seat.HandleBlock();
                showSmiley(true);
                seat.KilledOrPassedAToken(true);
                seat.PlayDiceNumber();
                yield break;
            }
            if (manager.Setup.IsNight && !manager.Setup.IsMagic && seat.IsMe(parentUserId))
                ShowSpotLight();
            seat.PlayDiceNumber();
            manager.ValidateTokensOnSamePos();
            yield break;
        }
    }

    private IEnumerator WaitForMoveRocket(int target)
    {
        yield return new WaitForSeconds(parentPlayerScript.playerDetails.IsBot || !parentPlayerScript.IsMe(parentUserId) ? BotRocketWait : PlayerRocketWait);
        isMovingToken = true;
        // The token shrinks to nothing and slides unseen to the target for the same 0.7 s as the
        // rocket, so it can grow back exactly where the rocket lands. Its position is set before
        // the flight, so others already find it on the landing square.
        ScaleTo(0f, FirstStepScaleSeconds);
        var rocket = Effects.Rocket(Manager.EffectLayer, _cellPos, BoardLayout.PathPoint(Slot, target, tokenId), RocketFlightSeconds);
        currentPos = target;
        MatchServices.PlaySound(Sounds.Rocket);
        MoveTo(BoardLayout.PathPoint(Slot, target, tokenId), RocketFlightSeconds);
        yield return new WaitForSeconds(RocketFlightSeconds);
        Engine.Core.Node.Destroy(rocket);
        ScaleTo(1f, LastStepScaleSeconds);
        SetLayer(parentPlayerScript.wayPoints[Math.Max(0, currentPos - 1)].layer);
        yield return new WaitForSeconds(StopDelay);
    }

    /// <summary>Walks back to the nest over every square of the path.</summary>
    public void OnGotKilled()
    {
        if (isMovingTokenToHome)
        {
            Log.Info("Cannot call backward move token method because its already running...");
            return;
        }
        CloseSpotLight();
        StartCoroutine(WaitAndMoveTokenAtHome());
    }

    private IEnumerator WaitAndMoveTokenAtHome()
    {
        showSmiley(false);
        isMovingTokenToHome = true;
        yield return new WaitForSeconds(KillWalkDelay);
        MatchServices.PlaySound(Sounds.TokenKill);
        var start = Rules.Board.WalkBackStart(currentPos, Model.Rules);
        // Each turn draws square i + 1 while currentPos is already i, so the last one draws square
        // 1 and leaves 0. From a start of 40, four quick steps of 0.01 s lead to 36 slower ones of
        // 0.03 s, about 1.12 s in all.
        for (var i = start - 1; i >= 0 && isMovingTokenToHome; i--)
        {
            var t = i < 36 ? SlowWalkBackStep : FastWalkBackStep;
            currentPos = i;
            MoveTo(BoardLayout.PathPoint(Slot, i + 1, tokenId), t);
            yield return new WaitForSeconds(t);
        }
        // A stopped match ends the walk where it is, without the final slide into the nest.
        if (!isMovingTokenToHome)
        {
            yield return null;
            yield break;
        }
        SetLayer(10);
        currentPos = Rules.Board.NEST_POS;
        MoveTo(initialPos, NestSeconds);
        yield return new WaitForSeconds(NestSeconds);
        ResetScale();
        isMovingTokenToHome = false;
    }

    /// <summary>Puts the token at once where a record or the model says; ignored while it moves.</summary>
    public void ValidatePos(int updatedPos)
    {
        if (isMovingToken || isMovingTokenToHome || updatedPos == currentPos)
            return;
        if (updatedPos < 0)
        {
            Log.Warn("Index out of range exception found token currentPos is not valid = " + updatedPos);
            updatedPos = 0;
        }
        if (updatedPos == Rules.Board.NEST_POS)
        {
            currentPos = 0;
            _moveTween?.Kill();
            Place(initialPos);
            ResetScale();
            return;
        }
        // A position equal to the length is the last one allowed, as it reads the final waypoint;
        // anything above is refused and the token stays put.
        if (updatedPos > parentPlayerScript.wayPoints.Length)
        {
            Log.Warn("Index is out of range currnetPos =  " + updatedPos + "  WayPoint = " + parentPlayerScript.wayPoints.Length);
            return;
        }
        currentPos = updatedPos;
        // A tween left running would write over the new place on its next update.
        _moveTween?.Kill();
        Place(BoardLayout.PathPoint(Slot, updatedPos, tokenId));
        SetLayer(parentPlayerScript.wayPoints[updatedPos - 1].layer);
    }

    public void SetCurrentPosition(int pos)
    {
        currentPos = pos;
        Place(BoardLayout.PathPoint(Slot, pos, tokenId));
    }

    /// <summary>Moves to a place in cells over 0.13 s (tokens sharing a square), unless walking back.</summary>
    public void SetPos(Vector2 cells)
    {
        // Only the drawn place changes, never currentPos. A target within 0.0001 of a cell counts
        // as reached, which spares a new tween when tokens are laid out again and again.
        if (isMovingTokenToHome || Vector2.DistanceSquared(cells, _cellPos) < 1e-8f)
            return;
        MoveTo(cells, ScaleSeconds);
    }

    public void SetScale(float scale)
    {
        // In Quick and Night games a size of exactly zero is kept, so ResetScale cannot bring back
        // a token that SetPositionOnWin has hidden.
        if (Node.Scale.X == 0 && (Model.Rules == Rules.GameType.Quick || Manager.Setup.IsNight))
            return;
        if (MathF.Abs(Node.Scale.X - scale) < 1e-4f)
            return;
        ScaleTo(scale, ScaleSeconds, Ease.OutBack);
    }

    public void ResetScale() => SetScale(1f);

    public void SetLayer(int layerIndex) => layer = layerIndex;

    public int Getlayer() => layer;

    /// <summary>A seat that won by its first token: the others leave the board.</summary>
    public void SetPositionOnWin()
    {
        if (currentPos == WIN_END_POS)
            return;
        IsOffBoard = true;
        // A size tween still running would undo the zero set on the next line.
        _scaleTween?.Kill();
        Node.Scale = Vector2.Zero;
        Node.SetActive(false);
    }

    public void OnPlayerLeft()
    {
        IsOffBoard = true;
        currentPos = 0;
        Node.SetActive(false);
    }

    /// <summary>
    /// Only lowers the flags; the walks see this when they next resume and end themselves. The
    /// model keeps the moves it has already accepted.
    /// </summary>
    public void StopGame()
    {
        isMovingToken = false;
        isMovingTokenToHome = false;
    }

    public void ResetTurn() => ToggleMovableToken(false);

    public bool IsWin() => currentPos == WIN_END_POS;
    public bool IsInHomeLane() => currentPos is >= 52 and <= 57;
    public bool IsTokenMoving() => isMovingToken || isMovingTokenToHome;
    public bool IsMoving() => isMovingToken;
    public bool IsActive() => canMoveThisToken;
    public int GetTokenId() => tokenId;
    public int GetCurrentPos() => currentPos;
    public PlayerScript GetParentScript() => parentPlayerScript;
    public bool IsWinGame() => parentPlayerScript.Seat.IsPass;

    /// <summary>Night: the spotlight shows on the track and in the home column, not in the nest or at home.</summary>
    public void ShowSpotLight() => isSpotLightShown = currentPos is >= 1 and <= 56 or END_POS;

    public void CloseSpotLight() => isSpotLightShown = false;

    public void ChangeSpotLight(int noOfTokenOnSamePos)
    {
        if (!Manager.Setup.IsNight || !parentPlayerScript.IsMe(parentUserId))
            return;
        // One token alone on a plain square gets the small light; company or a lamp square gives
        // the large one.
        if (noOfTokenOnSamePos <= 1 && !IsOnLampPoint(-1))
            SetMaskArea(GameConstant.TOKEN_MASK_AREA_3X3);
        else
            SetMaskArea(GameConstant.TOKEN_MASK_AREA_5X5);
    }

    public void SetMaskArea(float size)
    {
        // In the nest and on the finish square 57 the size is left as it was.
        if (currentPos is >= 1 and <= 56 or END_POS)
            spotLightSize = size;
    }

    private void showSmiley(bool isShowHappySmiley)
    {
        var smiley = Effects.Smiley(Node, isShowHappySmiley);
        Tween.Scale(smiley, new Vector2(1.3f, 1.3f), 0.5f);
        // The face grows for half a second, then stays until it is removed: 2 s after a kill made,
        // 4 s for the token that was killed.
        Engine.Core.Node.Destroy(smiley, isShowHappySmiley ? 2f : 4f);
    }
}
