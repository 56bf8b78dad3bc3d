/*
 * Creates one relay, which all connections share, and routes its path to it. A request is checked
 * for port, then for being a WebSocket upgrade, then for its token, failing with 404, 400 or 401,
 * and only then is the socket accepted.
 */
using Brimvale.Server.Data;
using Brimvale.Server.Game;

namespace Brimvale.Server.Voice;

/// <summary>Puts the voice relay on the socket port: a WebSocket upgrade with the session's bearer token.</summary>
public static class VoiceEndpoint
{
    public static VoiceRelay Map(WebApplication app, IGrainFactory grains, Func<int> socketPort)
    {
        var relay = new VoiceRelay((login, channel) => grains.GetGrain<IGameGrain>(0).VoiceSeat(login, channel), app.Logger,
            app.Services.GetRequiredService<VideoMeter>());
        app.Services.GetRequiredService<VoiceMembership>().Changed += relay.Recheck;
        app.Map(VoiceRelay.Path, async (HttpContext context, SessionStore sessions, AccountStore accounts) =>
        {
            // The port is asked for on each request, so it need not be known yet when Map runs.
            if (context.Connection.LocalPort != socketPort())
                return Results.NotFound();
            if (!context.WebSockets.IsWebSocketRequest)
                return Results.BadRequest();
            if (VoiceRelay.LoginOf(BearerToken(context), sessions, accounts) is not { } login)
            {
                context.Response.Headers.WWWAuthenticate = "Bearer";
                return Results.Unauthorized();
            }
            // The handler has to wait here until the connection ends, because returning would
            // finish the request and dispose the socket.
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await relay.ServeAsync(socket, login, context.RequestAborted);
            return Results.Empty;
        });
        return relay;
    }

    private static string BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // A missing header or another scheme gives an empty token, which LoginOf refuses.
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
    }
}
