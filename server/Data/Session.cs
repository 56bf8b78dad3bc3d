namespace Brimvale.Server.Data;

/// <summary>One live login: the session id the client sends in bodies and the account it belongs to.</summary>
public sealed record Session(string SessionId, long AccountId);
