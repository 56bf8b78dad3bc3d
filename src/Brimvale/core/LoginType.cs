namespace Brimvale.Core;

/// <summary>The account kind kept in the player record.</summary>
public enum LoginType
{
    guest = 0,
    custom = 1,
    facebook = 2,
    google = 3,
    apple = 4,
}
