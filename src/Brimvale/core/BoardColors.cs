/*
 * Fixes the four seat colours to consecutive numbers, 0 through 3.
 */
namespace Brimvale.Core;

/// <summary>Seat colours.</summary>
public enum BoardColors
{
    BLUE = 0,
    YELLOW = 1,
    GREEN = 2,
    RED = 3,
}
