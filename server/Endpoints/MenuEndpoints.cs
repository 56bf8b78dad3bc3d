/*
 * Maps the read-only catalogue lists, two small session replies, the code check and the local
 * sign-in onto the route builder. MapList covers the lists, which differ only in section, message
 * and whether a session is required. The code check is handed to LoginFamily.VerifyCode. The local
 * sign-in checks its fields here and leaves identity and password to MenuStore.SignIn, whose id
 * and token a later social sign-up or login has to present.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>The menu-wide catalogues, the one-time code and the local social sign-in.</summary>
public static class MenuEndpoints
{
    public const string LocalSignInPath = "/brimvale/local-signin";

    /// <summary>
    /// Counted in chars and inclusive: five are refused, six pass.
    /// </summary>
    public const int MinPasswordLength = 6;

    public static void Map(IEndpointRouteBuilder app)
    {
        // The two trailing names reach SeedCatalogue.List as its base64 fields; the other lists
        // pass none.
        MapList(app, RequestKind.GetGifts, "Gifts found", "gifts", false, "title", "titleArabic");
        MapList(app, RequestKind.GetNewGoldChest, "Gold chests found", "goldChests", true);
        MapList(app, RequestKind.UserTiers, "Tiers found", "tiers", false);
        // The terms and the privacy policy are read before signing up, so they need no login.
        MapList(app, RequestKind.GetCMS, "Documents found", "cms", false);

        app.MapKind(RequestKind.CheckXPLevel, async (HttpContext context) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            return Reply.Success("Level checked");
        });

        // The reply holds an empty object under "data", whatever the account.
        app.MapKind(RequestKind.GetplayerProgressData, async (HttpContext context) =>
        {
            await RequestBody.ReadObjectAsync(context.Request);
            context.Session();
            return Reply.Success("Progress found", ("data", new JsonObject()));
        });

        app.MapKind(RequestKind.OtpVerification, async (HttpContext context, MenuStore menu, AccountLinkStore links, MobileCodeStore codes) =>
            LoginFamily.VerifyCode(await RequestBody.ReadObjectAsync(context.Request), menu, links, codes));

        // The local stand-in of the Facebook and Google sign-in: it answers a stable id and a token for an e-mail
        // and the password that e-mail was first signed in with.
        app.MapPost(LocalSignInPath, async (HttpContext context, MenuStore menu) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var provider = body.RequiredInt("provider");
            // MenuStore.SignIn builds an id for any number it is given, so the mobile kind, 1, has
            // to be stopped here.
            if (provider is not (LoginFamily.FacebookKind or LoginFamily.GoogleKind))
                throw new RequestFailure("Unknown sign-in provider");
            var email = body.RequiredText("email", 120);
            if (!email.Contains('@'))
                throw new RequestFailure("Enter a valid e-mail address");
            var password = body.RequiredText("password", 128);
            if (password.Length < MinPasswordLength)
                throw new RequestFailure($"Enter a password of at least {MinPasswordLength} characters");
            // Null means a known identity with a different password. An unknown e-mail does not
            // fail: the same call registers it with this password.
            var (id, token) = menu.SignIn(provider, email, body.OptionalText("name", 64), password)
                ?? throw new RequestFailure("Incorrect email or password");
            // The e-mail and name are echoed from the request, not read back from the store; the
            // token can only be had here, as the store keeps just its hash.
            return Reply.Success("Signed in", ("id", id), ("token", token), ("email", email), ("name", body.OptionalText("name", 64)));
        });
    }

    /// <summary>
    /// The body is read even when no session is needed. The section is looked up on each request,
    /// and a refused session ends the request before that lookup.
    /// </summary>
    private static void MapList(IEndpointRouteBuilder app, RequestKind kind, string message, string section, bool needsSession, params string[] base64Fields) =>
        app.MapKind(kind, async (HttpContext context, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (needsSession)
                context.RequireSession(body.OptionalText("sessionId", 64));
            return Reply.Success(message, ("data", seed.List(section, base64Fields)));
        });
}
