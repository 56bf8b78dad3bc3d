using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>The menu-wide catalogues, the level-frame claim, the profile save, the one-time code and the local social sign-in.</summary>
public static class MenuEndpoints
{
    public const string LocalSignInPath = "/brimvale/local-signin";

    public const int MinPasswordLength = 6;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Map(IEndpointRouteBuilder app)
    {
        MapList(app, RequestKind.GetChatRoomTheme, "Themes found", "chatRoomThemes", true, "title", "titleArabic");
        MapList(app, RequestKind.GetGifts, "Gifts found", "gifts", false, "title", "titleArabic");
        MapList(app, RequestKind.GetXPLevels, "Levels found", "experienceLevels", true);
        MapList(app, RequestKind.GetNewGoldChest, "Gold chests found", "goldChests", true);
        MapList(app, RequestKind.UserTiers, "Tiers found", "tiers", false);

        app.MapKind(RequestKind.CheckXPLevel, async (HttpContext context) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.RequireSession(body.OptionalText("sessionId", 64));
            return Reply.Success("Level checked");
        });

        app.MapKind(RequestKind.GetplayerProgressData, async (HttpContext context) =>
        {
            await RequestBody.ReadObjectAsync(context.Request);
            context.Session();
            return Reply.Success("Progress found", ("data", new JsonObject()));
        });

        app.MapKind(RequestKind.GetProfileFrame, async (HttpContext context, SeedCatalogue seed, MenuStore menu, ServerAddresses addresses) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var owned = menu.Frames(session.AccountId);
            var frames = seed.List("frames");
            foreach (var frame in frames.OfType<JsonObject>())
                frame["isBuy"] = owned.Contains(frame["profileFrameId"]!.GetValue<int>()) ? 1 : 0;
            return Reply.Success("Frames found", ("data", frames), ("frameUrl", addresses.RestBaseUrl + "/brimvale/frames/"));
        });

        app.MapKind(RequestKind.BuyProfileFrame, async (HttpContext context, SeedCatalogue seed, MenuStore menu, AccountStore accounts) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var frameId = body.RequiredInt("profileFrameId");
            if (body.OptionalText("isLevelBuy", 8) != "Yes")
                throw new RequestFailure("Frames are bought in the store");
            var account = accounts.Get(session.AccountId) ?? throw new RequestFailure("No record found");
            var frame = seed.List("frames").OfType<JsonObject>().FirstOrDefault(f => f["profileFrameId"]!.GetValue<int>() == frameId)
                ?? throw new RequestFailure("No such frame");
            // A level frame is granted only at its own level.
            if (frame["dayType"]!.GetValue<int>() != 3 || frame["level"]!.GetValue<int>() != account.ExperienceLevel)
                throw new RequestFailure("This frame is not unlocked at your level");
            menu.ClaimFrame(account.Id, frameId);
            return Reply.Success("Frame claimed");
        });

        app.MapKind(RequestKind.UpdateProfile, async (HttpContext context, MenuStore menu, AccountStore accounts) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var account = accounts.Get(session.AccountId) ?? throw new RequestFailure("No record found");
            var name = Decode(body.OptionalText("user_name", 200), account.UserName, 40);
            var gender = body.OptionalText("gender", 2);
            if (gender is not ("1" or "2" or ""))
                throw new RequestFailure("Field gender is not valid");
            menu.UpdateProfile(account.Id, name, body.OptionalText("country_code", 4), body.OptionalText("phoneCode", 8), gender,
                body.OptionalText("bio", 1000), body.OptionalInt("profileImg"), body.OptionalInt("profileFrame"));
            return Reply.Success("Profile updated");
        });

        app.MapKind(RequestKind.OtpVerification, async (HttpContext context, MenuStore menu, AccountLinkStore links, MobileCodeStore codes) =>
            LoginFamily.VerifyCode(await RequestBody.ReadObjectAsync(context.Request), menu, links, codes));

        // The local stand-in of the Facebook and Google sign-in: it answers a stable id and a token for an e-mail
        // and the password that e-mail was first signed in with.
        app.MapPost(LocalSignInPath, async (HttpContext context, MenuStore menu) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var provider = body.RequiredInt("provider");
            if (provider is not (LoginFamily.FacebookKind or LoginFamily.GoogleKind))
                throw new RequestFailure("Unknown sign-in provider");
            var email = body.RequiredText("email", 120);
            if (!email.Contains('@'))
                throw new RequestFailure("Enter a valid e-mail address");
            var password = body.RequiredText("password", 128);
            if (password.Length < MinPasswordLength)
                throw new RequestFailure($"Enter a password of at least {MinPasswordLength} characters");
            var (id, token) = menu.SignIn(provider, email, body.OptionalText("name", 64), password)
                ?? throw new RequestFailure("Incorrect email or password");
            return Reply.Success("Signed in", ("id", id), ("token", token), ("email", email), ("name", body.OptionalText("name", 64)));
        });
    }

    private static string Decode(string base64, string fallback, int maxLength)
    {
        if (base64.Length == 0)
            return fallback;
        try
        {
            var text = StrictUtf8.GetString(Convert.FromBase64String(base64)).Trim();
            return text.Length is > 0 and <= 40 && text.Length <= maxLength ? text : throw new RequestFailure("Field user_name is not valid");
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            throw new RequestFailure("Field user_name is not valid");
        }
    }

    private static void MapList(IEndpointRouteBuilder app, RequestKind kind, string message, string section, bool needsSession, params string[] base64Fields) =>
        app.MapKind(kind, async (HttpContext context, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (needsSession)
                context.RequireSession(body.OptionalText("sessionId", 64));
            return Reply.Success(message, ("data", seed.List(section, base64Fields)));
        });
}
