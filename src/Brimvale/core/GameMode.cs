/*
 * Lists the game's modes, each with its number written out.
 */
namespace Brimvale.Core;

public enum GameMode
{
    OFFLINE = 0,
    ONLINE = 1,
    PlAY_WITH_FRIENDS = 2,
    TOURNAMENT = 3,
    TEAM = 4,
    LOCAL_PLAYER = 5,
    VIPROOM = 6,
}
