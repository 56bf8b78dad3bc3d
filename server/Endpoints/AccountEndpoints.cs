/*
 * Maps each account request kind to a handler that reads the JSON body, works through the stores
 * and builds the reply. Guest sign-up only creates or finds an account; both login handlers finish
 * in LoginReply, which starts the session and hands out its id and token. Logout, account deletion
 * and the player read then work from the caller's session, and take no account id from the body. A
 * handler refuses a request by throwing RequestFailure.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>Guest sign-up, the two login requests, logout and the player-record read.</summary>
public static class AccountEndpoints
{
    // The newer login request numbers account kinds differently: 3 is a guest.
    private const int LoginNewGuestCode = 3;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.Registration, async (HttpRequest request, AccountStore accounts, SessionStore sessions, SeedCatalogue seed,
            MenuStore menu, AccountLinkStore links, MobileCodeStore codes, ILogger<MenuStore> log) =>
        {
            var body = await RequestBody.ReadObjectAsync(request);
            var registrationType = body.RequiredText("registrationType", 8);
            var deviceId = body.RequiredKey("deviceId");
            // Compared as text, so "0" alone means a guest; any other value goes to
            // LoginFamily.Register. The device id is read before this branch and is therefore
            // required for both.
            if (registrationType != "0")
                return LoginFamily.Register(body, registrationType, new BindServices(sessions, accounts, menu, links, codes), seed, log);

            var (account, created) = accounts.RegisterGuest(
                deviceId, body.OptionalText("phoneCode", 8), body.OptionalText("advertiserId"), seed.SignupBonus);
            // A device that already has a guest account gets isnew 0 and no player record. Neither
            // answer starts a session, so a login has to follow.
            return created
                ? Reply.Success("Guest Signup Successfully", ("isnew", 1), ("data", PlayerRecord.Write(account, deviceId)))
                : Reply.Success("Guest already signup", ("isnew", 0));
        });

        app.MapKind(RequestKind.Login, async (HttpRequest request, AccountStore accounts, SessionStore sessions, ServerOptions options, MenuStore menu, MobileCodeStore codes) =>
        {
            var body = await RequestBody.ReadObjectAsync(request);
            var registrationType = body.RequiredText("registrationType", 8);
            var deviceId = body.RequiredKey("deviceId");
            // Either path may give null, from the lookup itself or from Get on the id it found,
            // and both end in the same failure below.
            var account = registrationType == "0" ? accounts.FindGuest(deviceId)
                : LoginFamily.FindForLogin(body, registrationType, menu, codes) is { } id ? accounts.Get(id) : null;
            if (account is null)
                throw new RequestFailure("No record found");
            return LoginReply(account, deviceId, sessions, options.TimeProvider, withLoginNewFields: false);
        });

        app.MapKind(RequestKind.LoginNew, async (HttpRequest request, AccountStore accounts, SessionStore sessions, SeedCatalogue seed, ServerOptions options) =>
        {
            var body = await RequestBody.ReadObjectAsync(request);
            var code = body.RequiredInt("registrationType");
            var deviceId = body.RequiredKey("deviceId");
            // This numbering is separate from the Login request's: 3 passes here, while 0, a guest
            // there, is refused.
            if (code != LoginNewGuestCode)
                throw new RequestFailure("Only guest login is available on this server");
            // The direct login signs a new device up on the way.
            var (account, _) = accounts.RegisterGuest(deviceId, "", "", seed.SignupBonus);
            return LoginReply(account, deviceId, sessions, options.TimeProvider, withLoginNewFields: true);
        });

        app.MapKind(RequestKind.Logout, async (HttpContext context, SessionStore sessions) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.Session();
            var sessionId = body.OptionalText("sessionId", 64);
            // The body's id is optional for logout, but one that is sent must pass RequireSession
            // before anything is ended.
            if (sessionId.Length > 0)
                context.RequireSession(sessionId);
            // Ends this one session only; other logins of the account stay live.
            sessions.End(session);
            return Reply.Success("Logout Successfully");
        });

        app.MapKind(RequestKind.DeleteAccount, async (HttpContext context, SessionStore sessions, AccountLinkStore links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // Sessions end before the account is deleted, so its tokens have stopped working and
            // Ended has been raised for each session by then.
            sessions.EndAll(session.AccountId);
            links.Delete(session.AccountId);
            return Reply.Success("Account deleted Successfully");
        });

        app.MapKind(RequestKind.GetPlayerDetails, async (HttpContext context, AccountStore accounts, ServerOptions options, Profiles.ProfileLinks profiles) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var account = accounts.Get(session.AccountId) ?? throw new RequestFailure("No record found");
            // The device id is the one the session carries, and is empty when the sealed copy was
            // empty or could not be opened.
            var data = PlayerRecord.Write(account, session.DeviceId);
            profiles.FillOwnRecord(data, account);
            return Reply.Success(
                "Player found",
                ("currentDate", ServerTime.Text(options.TimeProvider.GetUtcNow())),
                ("data", data));
        });
    }

    private static IResult LoginReply(Account account, string deviceId, SessionStore sessions, TimeProvider time, bool withLoginNewFields)
    {
        // Each login adds a session and leaves earlier ones alone. The store keeps only hashes, so
        // this reply is the one chance to give the client the id and token.
        var (session, token) = sessions.Start(account.Id, deviceId);
        var data = PlayerRecord.Write(account, deviceId);
        data["sessionId"] = session.SessionId;
        if (withLoginNewFields)
        {
            // A JsonNode can have only one parent, so assigning the userName node a second time
            // without cloning would throw.
            data["user_name"] = data["userName"]!.DeepClone();
            data["country_name"] = "";
        }
        return Reply.Success(
            "Login Successfully",
            ("token", token),
            ("currentDate", ServerTime.Text(time.GetUtcNow())),
            ("data", data));
    }
}
