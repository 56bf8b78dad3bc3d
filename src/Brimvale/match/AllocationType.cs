namespace Brimvale.Match;

/// <summary>The actions that earn experience; each name is the key of its row in the back end's table.</summary>
public enum AllocationType
{
    tokenReachToHome = 0,
    winning1vs1 = 1,
    winning1vs4 = 2,
    rank1 = 3,
    rank2 = 4,
    rank3 = 5,
    rank4 = 6,
    playerLeaveGame = 7,
    killTokenAnotherPlayer = 8,
    sendGiftAnotherPlayer = 9,
    rocket = 10,
    goldenDice = 11,
}
