namespace Brimvale.Core;

/// <summary>The sound effects, by the index of their clip.</summary>
public enum Sounds
{
    Click = 0,
    TokenMove = 1,
    TokenSafeArea = 2,
    TokenPass = 3,
    TokenKill = 4,
    Dice = 5,
    GoldenDiceCollect = 6,
    Spin = 7,
    Lucky7Dice = 8,
    Rocket = 9,
    CollectCoinDiamond = 10,
    InAppSuccess = 11,
}
