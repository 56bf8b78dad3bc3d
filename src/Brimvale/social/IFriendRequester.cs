namespace Brimvale.Social;

/// <summary>
/// A screen that sends a friend request for the player it shows, with the note the note screen hands it: the
/// other player's profile card and the joined chat room implement it. It refuses a blocked player itself.
/// </summary>
public interface IFriendRequester
{
    void SendFriendRequest(string note);
}
