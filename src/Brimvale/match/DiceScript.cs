using System.Collections;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// A seat's die: takes the tap, gets the value from the device's generator (golden dice force a SIX),
/// plays the roll animation and hands the value to the seat. Online the value is only asked for: the die
/// keeps rolling until the server answers with the face it drew, and that face is the roll. Online it
/// also carries the undo offer.
/// </summary>
public sealed class DiceScript : Behaviour, IPointerClickHandler
{
    public const float FrameSeconds = 0.02f;
    public const int RollFrames = 12;
    public const int SixFrames = 6;
    public const float LockSeconds = 3f;
    public const float UndoOfferSeconds = 1.3f;

    /// <summary>
    /// How long our own roll waits for the face of a server that draws them; when none comes, the die keeps
    /// the face the device drew.
    /// </summary>
    public const float ServerFaceWaitSeconds = 5f;

    public DiceGraphic dice = null!;
    public Action<DiceNumber, bool>? onDiceAnimationEnd;
    public bool isDiceRollAvailable;
    public PlayerScript playerScript = null!;
    public bool isLockDice;
    public string parentUserId = "";
    public int diceId;
    public bool isDiceAnimationRunning;
    public bool isShowBar;
    public bool IsUsingUndoDice;
    public bool isShown;

    /// <summary>The undo offer's bar, 1 when it opens, 0 when it closes.</summary>
    public float undoBarFill;
    public bool isUndoButtonShown;

    /// <summary>The roll reported to the game server online: value, golden count, user id, undo flag.</summary>
    public static Action<DiceNumber, int, string, bool>? SendDiceRequest { get; set; }

    private Action? _unlock;
    private bool _awaitingServerFace;
    private DiceNumber? _serverFace;

    /// <summary>True while our own roll waits for the server's face.</summary>
    public bool IsAwaitingServerFace => _awaitingServerFace;

    /// <summary>The server's answer to our own roll; false when no roll of ours is waiting for one.</summary>
    public bool TakeServerFace(DiceNumber face)
    {
        if (!_awaitingServerFace || _serverFace is not null)
            return false;
        _serverFace = face;
        return true;
    }

    private InGameManager Manager => InGameManager.instance!;

    public void Init(PlayerScript playerParentScript, Action<DiceNumber, bool> diceAnimationFinishMethodCallBack, int diceIndex)
    {
        playerScript = playerParentScript;
        onDiceAnimationEnd = diceAnimationFinishMethodCallBack;
        dice = Node.GetComponent<DiceGraphic>() ?? Node.AddComponent<DiceGraphic>();
        diceId = diceIndex;
        (dice.BodyColor, dice.PipColor) = Store.DiceLooks.Of(diceIndex);
        resetDice();
        parentUserId = playerScript.playerDetails.userId ?? "";
        isShowBar = false;
        undoBarFill = 0;
        isUndoButtonShown = false;
        ToggleDice(false, false, false);
    }

    public void ToggleDice(bool isShowDice, bool canRollDice, bool isWin)
    {
        isLockDice = false;
        if (_unlock is not null)
            CancelInvoke(_unlock);
        isShown = isShowDice;
        dice.Enabled = isShowDice;
        dice.Dimmed = !canRollDice;
        isDiceRollAvailable = canRollDice;
        if (!Manager.IsLocalMode)
        {
            isUndoButtonShown = isShowDice && playerScript.undo.IsUndoDiceOn && playerScript.IsMe(parentUserId);
            if (!isUndoButtonShown)
                playerScript.ShowUndoInfoPopup(false);
        }
    }

    public void OnPointerClick(PointerEventData data) => OnClickOnDice(false, false, DiceNumber.ONE, false, false);

    /// <summary>The one way into a roll: a tap, the bot's scripted roll, an undo, a replay or a chosen face.</summary>
    public void OnClickOnDice(bool isRollThroughScript, bool isRollForOpponent, DiceNumber diceNumberToGenerate, bool isUseCustomDice, bool isUndoDiceOpponent)
    {
        var me = playerScript.IsMe(parentUserId);
        if (!isRollThroughScript && me && !playerScript.IsTimeAvailableToPlay())
        {
            Log.Info("Time end to roll dice");
            return;
        }
        if (isLockDice)
        {
            Log.Info("Dice Locked");
            return;
        }
        var value = diceNumberToGenerate;
        if (!isRollForOpponent && !isUseCustomDice)
        {
            if (!isRollThroughScript && !(me && isDiceRollAvailable))
            {
                Log.Info("Cannot Roll  Dice.");
                return;
            }
            value = Manager.Dice.RollLocal(playerScript.Seat, TutorialScript.DiceStep);
        }
        isDiceRollAvailable = false;
        if (isDiceAnimationRunning)
            Log.Info("Dice animation is already running");
        else
            StartCoroutine(RollAnimation(value, isRollForOpponent, isUndoDiceOpponent));
        ToggleDice(true, false, false);
    }

    private IEnumerator RollAnimation(DiceNumber value, bool isReplay, bool undoFlag)
    {
        isDiceAnimationRunning = true;
        var asked = !Manager.IsLocalMode && playerScript.IsMe(parentUserId) && !isReplay;
        if (asked)
        {
            _serverFace = null;
            _awaitingServerFace = true;
            SendDiceRequest?.Invoke(value, playerScript.goldenDiceCollected, Manager.Setup.UserId, IsUsingUndoDice);
            IsUsingUndoDice = false;
        }
        MatchServices.PlaySound(Sounds.Dice);
        if (isReplay && RandomDiceGenerator.instance is { IsAlive: true } meter)
            meter.ShowCustomDiceNumber(value);
        for (var frame = 2; frame < RollFrames; frame++)
        {
            if (!dice.Enabled)
                continue;
            dice.Face = 1 + (frame * 5 + (int)value) % 6;
            dice.Tumble = frame % 2 == 0 ? 1f : -1f;
            yield return new WaitForSeconds(FrameSeconds);
        }
        if (asked)
        {
            // A server that draws the faces is waited for; from any other one a face is taken when it came within the roll.
            var giveUpAt = Time.Now + (Manager.ServerDrawsDice ? ServerFaceWaitSeconds : 0);
            for (var frame = 0; _serverFace is null && Time.Now < giveUpAt; frame++)
            {
                dice.Face = 1 + (frame * 5 + (int)value) % 6;
                dice.Tumble = frame % 2 == 0 ? 1f : -1f;
                yield return new WaitForSeconds(FrameSeconds);
            }
            _awaitingServerFace = false;
            if (_serverFace is { } drawn)
                value = drawn;
            else if (Manager.ServerDrawsDice)
                Log.Warn("No face came back for our roll; the die keeps its own");
        }
        dice.Tumble = 0;
        if (playerScript.IsMe(parentUserId) && playerScript.undo.TotalUndoDiceLimit > 0 && !Manager.IsLocalMode)
            ShowUndoDice(true);
        if (!Manager.IsLocalMode && isReplay && undoFlag && playerScript.Seat.DiceNumberSet.Count > 0)
            playerScript.RemoveLastRolledDice(playerScript.Seat.DiceNumberSet.Count - 1);
        if (value != DiceNumber.SIX)
        {
            dice.Face = DiceNumberFace(value);
            EndOfRoll(value, undoFlag);
            isDiceAnimationRunning = false;
            yield return new WaitForEndOfFrame();
            yield break;
        }
        // A SIX reaches the seat before its extra frames, so the pile shows it while they play.
        EndOfRoll(value, undoFlag);
        isDiceAnimationRunning = false;
        for (var frame = 0; frame < SixFrames; frame++)
        {
            if (!dice.Enabled)
                continue;
            dice.Face = 6;
            dice.Tumble = frame % 2 == 0 ? 0.6f : -0.6f;
            yield return new WaitForSeconds(FrameSeconds);
        }
        dice.Tumble = 0;
        dice.Face = 6;
        yield return new WaitForEndOfFrame();
    }

    private void EndOfRoll(DiceNumber value, bool undoFlag)
    {
        if (onDiceAnimationEnd is null)
        {
            Log.Warn("Null Reference exception found onDiceAnimationEnd is null");
            return;
        }
        onDiceAnimationEnd(value, undoFlag);
    }

    public static int DiceNumberFace(DiceNumber value) => (int)value + 1;

    public void resetDice()
    {
        dice.Face = 1;
        dice.Tumble = 0;
    }

    /// <summary>Refuses rolls for 3 s (a token of the local player reached home online).</summary>
    public void LockDice()
    {
        isLockDice = true;
        _unlock ??= () => isLockDice = false;
        CancelInvoke(_unlock);
        Invoke(_unlock, LockSeconds);
    }

    /// <summary>Opens (true) or closes (false) the undo offer.</summary>
    public void ShowUndoDice(bool isShow)
    {
        isShowBar = isShow;
        undoBarFill = isShow ? 1f : 0f;
    }

    protected override void Update()
    {
        if (!isShowBar)
            return;
        undoBarFill -= Time.DeltaTime / UndoOfferSeconds;
        if (undoBarFill <= 0)
            ShowUndoDice(false);
    }

    /// <summary>
    /// The undo button: every refusal comes before anything is paid, including a re-roll that the dice
    /// would refuse (no time left, dice locked), so a refused undo never costs diamonds.
    /// </summary>
    public UndoDecision OnClickOnUndoDice()
    {
        // The button only takes presses while its offer runs, and only on a seat the device plays.
        if (!playerScript.IsMe(parentUserId) || !isShowBar)
            return UndoDecision.RollRefused;
        var texts = GameText.gameTextData.tableText;
        // A roll already in the air would refuse the re-roll after the undo was paid.
        var canReroll = playerScript.IsTimeAvailableToPlay() && !isLockDice && !isDiceAnimationRunning;
        var decision = playerScript.undo.TryUndo(playerScript.Seat.DiceNumberSet, canReroll);
        switch (decision)
        {
            case UndoDecision.MatchLimitReached:
                MatchServices.ShowToast(MatchServices.Text(texts.DiceLimitFullMsg, "Please try in next new match"));
                return decision;
            case UndoDecision.TurnLimitReached:
                MatchServices.ShowToast(MatchServices.Text(texts.TryUndoNextTurn, "Please try in next round(turn)"));
                return decision;
            case UndoDecision.NotEnoughDiamond:
                MatchServices.ShowToast(MatchServices.Text(texts.NotEnoughDiamondForUndo, "You don't have diamond to use undo dice"));
                MatchServices.ShowPurchaseDiamond(true);
                return decision;
            case UndoDecision.NothingToUndo:
                return decision;
            case UndoDecision.RollRefused:
                Log.Info("Undo refused: the re-roll would be refused");
                return decision;
        }
        playerScript.StopDelayedPlay();
        playerScript.Panel?.Refresh();
        ShowUndoDice(false);
        IsUsingUndoDice = true;
        isDiceRollAvailable = true;
        OnClickOnDice(false, false, DiceNumber.ONE, false, false);
        return decision;
    }

    /// <summary>The undo information pop-up: true toggles it, false closes it.</summary>
    public void ShowUndoScreen(bool isShow) => playerScript.ShowUndoInfoPopup(isShow);

    /// <summary>The undo button shows exactly while the player's switch is on.</summary>
    public void ShowUndoDiceObject() => isUndoButtonShown = playerScript.undo.IsUndoDiceOn && !Manager.IsLocalMode && playerScript.IsMe(parentUserId);
}
