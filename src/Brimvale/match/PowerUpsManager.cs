/*
 * Turns the number of a clicked dice face into a face through DiceMeter.ChosenFace and passes it
 * to the current player's dice. A number that gives no face, or a match without a current player,
 * only logs a warning.
 */
using Brimvale.Engine.Diagnostics;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>The chosen-face booster: the current seat rolls exactly the face asked for.</summary>
public static class PowerUpsManager
{
    public static void OnClickOnDice(int diceNumber)
    {
        if (DiceMeter.ChosenFace(diceNumber) is not { } face)
        {
            Log.Warn("Index out of range exception foud dice number is not valid to generate in PowerUpsManager = " + diceNumber);
            return;
        }
        if (InGameManager.instance?.currentPlayer is not { } player)
        {
            Log.Warn("Null Reference exception found player is null in PowerUpManager...");
            return;
        }
        player.dice.OnClickOnDice(false, false, face, true, false);
    }
}
