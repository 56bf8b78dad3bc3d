namespace Brimvale.Rules;

/// <summary>Die faces; the pips are the value + 1, and the wire carries the pips.</summary>
public enum DiceNumber
{
    ONE = 0,
    TWO = 1,
    THREE = 2,
    FOUR = 3,
    FIVE = 4,
    SIX = 5,
}
