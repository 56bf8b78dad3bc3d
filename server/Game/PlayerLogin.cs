namespace Brimvale.Server.Game;

/// <summary>
/// The player a connection logged in as with "doLogin". UserId is the account id as text (the client's
/// user id), PlayerId the public player number. The session id is kept only to check join requests; never log it.
/// </summary>
public sealed record PlayerLogin(long AccountId, string UserId, string PlayerId, string UserName, string SelectedItems, string SessionId)
{
    public override string ToString() => $"player {UserId}";
}
