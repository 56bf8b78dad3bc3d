using Brimvale.Server.Data;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Auth;

/// <summary>The login session the bearer check found for the current request.</summary>
public static class SessionContext
{
    private static readonly object Key = new();

    internal static void Set(HttpContext context, Session session) => context.Items[Key] = session;

    /// <summary>The request's session; only kinds that need a login have one.</summary>
    public static Session Session(this HttpContext context) =>
        context.Items[Key] as Session ?? throw new InvalidOperationException("This request kind carries no session.");

    /// <summary>
    /// Checks a session id sent in a body against the login that sent it, so a token can only act
    /// for its own session.
    /// </summary>
    public static Session RequireSession(this HttpContext context, string sessionIdFromBody)
    {
        var session = context.Session();
        if (sessionIdFromBody.Length == 0)
            throw new RequestFailure("Missing field: sessionId");
        if (!session.IsNamedBy(sessionIdFromBody))
            throw new RequestFailure("The session id does not belong to this login");
        return session;
    }
}
