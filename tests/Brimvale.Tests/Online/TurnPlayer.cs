using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;

namespace Brimvale.Tests.Online;

/// <summary>Plays the local seat as a person would: taps the die when it may roll, an offered die, a highlighted token.</summary>
internal sealed class TurnPlayer(InGameManager match)
{
    private double _next;

    /// <summary>Plays a step of the local seat, then tells whether the condition holds, so it can drive a pump.</summary>
    public bool Play(Func<bool> condition)
    {
        Step();
        return condition();
    }

    private void Step()
    {
        var mine = match.playersScript[0];
        if (mine == null || !(match.IsSeated || match.IsLocalMode) || match.currentPlayer != mine || Time.Now < _next)
        {
            return;
        }

        var dice = mine.dice;
        if (dice.isShown && dice.isDiceRollAvailable && !dice.isDiceAnimationRunning && mine.IsTimeAvailableToPlay())
        {
            dice.OnClickOnDice(false, false, Brimvale.Rules.DiceNumber.ONE, false, false);
            _next = Time.Now + 0.3;
            return;
        }

        // A finished team seat moves its partner's tokens with its dice.
        var mover = match.playersScript[Brimvale.Rules.TurnRules.PileOwner(match.Model, mine.Seat).Slot] ?? mine;
        if (mover.tokens.Any(t => t!.IsTokenMoving()))
        {
            return;
        }

        var option = mover.tokenMoveOption;
        if (option.readyForInput && option.options.FirstOrDefault(o => o.ActiveSelf) is { } shown)
        {
            option.OnClickOnOption(shown.Find("Text")!.GetComponent<Label>()!.Text);
            _next = Time.Now + 0.3;
            return;
        }

        if (!option.container.ActiveSelf && mover.movableTokens.FirstOrDefault(t => t.canMoveThisToken) is { } token && !dice.isShowBar)
        {
            token.OnClickOnToken(false);
            _next = Time.Now + 0.3;
        }
    }
}
