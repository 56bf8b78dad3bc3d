namespace Brimvale.Rules;

/// <summary>The bot's action classes, in order of preference.</summary>
public enum ActionStates
{
    Open = 0,
    Kill = 1,
    Pass = 2,
    InDangerOnWinningPos = 3,
    WinningTokenToSafe = 4,
    NormalTokenToSafe = 5,
    InDangerOnNormalPos = 6,
    Chase = 7,
    Movables = 8,
}
