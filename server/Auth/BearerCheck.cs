using System.Security.Cryptography;
using System.Text;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Auth;

/// <summary>
/// Checks the "Authorization: Bearer ..." header against the token rule of the request kind:
/// the app token, a live session's token, or none for the few kinds sent before any login.
/// A request kind on the wrong port is not found. Tokens are never logged.
/// </summary>
public sealed class BearerCheck(RequestDelegate next, ServerOptions options, ServerAddresses addresses, SessionStore sessions)
{
    private readonly byte[] _appToken = Encoding.UTF8.GetBytes(options.AppToken);

    public Task InvokeAsync(HttpContext context)
    {
        var route = context.GetEndpoint()?.Metadata.GetMetadata<RequestRoute>();
        if (route is null)
            return next(context);

        var port = context.Connection.LocalPort;
        var expectedPort = route.Server == ServerSide.Tournament ? addresses.TournamentPort : addresses.RestPort;
        if (port != expectedPort)
            return Reply.WriteFailureAsync(context, "Not found", StatusCodes.Status404NotFound);

        switch (route.Access)
        {
            case TokenAccess.Anyone:
                return next(context);
            case TokenAccess.AppToken:
                return IsAppToken(BearerToken(context)) ? next(context) : RefuseAsync(context);
            default:
                var token = BearerToken(context);
                var session = token.Length == 0 ? null : sessions.FindLive(token);
                if (session is null)
                    return RefuseAsync(context);
                SessionContext.Set(context, session);
                return next(context);
        }
    }

    private bool IsAppToken(string token) =>
        token.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), _appToken);

    private static string BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
    }

    private static Task RefuseAsync(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Reply.WriteFailureAsync(context, "Unauthorized", StatusCodes.Status401Unauthorized);
    }
}
