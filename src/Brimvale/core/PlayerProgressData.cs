/*
 * Stores the progress record's picture name and social id as JSON.
 */
namespace Brimvale.Core;

public sealed class PlayerProgressData
{
    public string? profilePicture = "user";
    public string? socialId;
}
