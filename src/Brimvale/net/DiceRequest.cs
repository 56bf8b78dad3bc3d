/*
 * Holds the fields of one dice roll request as plain data, with empty texts instead of null by
 * default.
 */
namespace Brimvale.Net;

/// <summary>The "diceRoll" request.</summary>
public sealed class DiceRequest
{
    public string isTest = "";
    public int diceNumber;
    public string tableId = "";
    public string userId = "";
    public string playerType = "";
    public bool isGoldenDice;
    public bool undoDice;
}
