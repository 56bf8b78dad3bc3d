namespace Brimvale.Server.Data;

/// <summary>
/// One live login: the stored key of the session id the client sends in bodies, the account it belongs to
/// and the device it logged in from. A session just started also carries its id, which is never stored.
/// </summary>
public sealed record Session(string SessionKey, long AccountId, string DeviceId)
{
    /// <summary>The session id itself; only known to the login that started the session.</summary>
    public string SessionId { get; init; } = "";

    /// <summary>Whether a session id sent in a body is this session's.</summary>
    public bool IsNamedBy(string sessionId) => sessionId.Length > 0 && StoredKey.Matches(SessionKey, sessionId);
}
