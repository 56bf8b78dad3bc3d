using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Sign-up and login of mobile and social accounts. A mobile number gets a one-time code, written to the
/// server's log since there is no SMS gateway here, and logs in only from a device that verified it; a social
/// account needs the token of the local sign-in, never an id alone.
/// </summary>
public static class LoginFamily
{
    public const int MobileKind = 1;
    public const int FacebookKind = 2;
    public const int GoogleKind = 3;
    public const string TooManyCodes = "Too many codes were asked for. Please try again later.";
    public const string WrongCode = "The code you entered is incorrect. Please try again.";
    public const string LockedNumber = "Too many wrong codes. Please try again later.";

    public static IResult Register(JsonObject body, string registrationType, BindServices services, SeedCatalogue seed, ILogger log)
    {
        var menu = services.Menu;
        var kind = int.TryParse(registrationType, out var k) ? k : -1;
        var deviceId = body.RequiredKey("deviceId");
        if (body["isBind"] is JsonValue bind && bind.TryGetValue<bool>(out var isBind) && isBind)
            return AccountBinding.Bind(body, kind, services, log);
        switch (kind)
        {
            case MobileKind:
                var mobile = Digits(body.RequiredText("mobile", 20));
                services.Links.ForgetMobile(mobile);
                var phoneCode = body.OptionalText("phoneCode", 8);
                var code = services.Codes.Issue(mobile, deviceId) ?? throw new RequestFailure(TooManyCodes);
                var isNew = menu.FindAccount(MobileKind, mobile, "") == null;
                if (isNew)
                    menu.CreateAccount(MobileKind, deviceId, mobile, "", "", phoneCode, seed.SignupBonus);
                // The code goes to the log on purpose, at a level that is always shown: it stands in for the text message.
                log.LogWarning("One-time code for mobile {Mobile}: {Code}", mobile, code);
                return Reply.Success("Otp send", ("otpExpireSec", CodeSeconds(services.Codes)), ("isnew", isNew ? 1 : 0));
            case FacebookKind:
            case GoogleKind:
                var socialId = body.RequiredText("socialId", 64);
                RequireToken(body, kind, socialId, menu);
                if (menu.FindAccount(kind, "", socialId) != null)
                    return Reply.Success("Social already signup Successfully", ("isnew", 0));
                menu.CreateAccount(kind, deviceId, "", socialId, body.OptionalText("userName", 64), body.OptionalText("phoneCode", 8), seed.SignupBonus);
                return Reply.Success("Signup Successfully", ("isnew", 1));
            default:
                throw new RequestFailure("This sign-up kind is not available on this server");
        }
    }

    /// <summary>The account a mobile or social login names, after its checks; null when there is none.</summary>
    public static long? FindForLogin(JsonObject body, string registrationType, MenuStore menu, MobileCodeStore codes)
    {
        var kind = int.TryParse(registrationType, out var k) ? k : -1;
        switch (kind)
        {
            case MobileKind:
                var mobile = Digits(body.RequiredText("mobile", 20));
                var id = menu.FindAccount(MobileKind, mobile, "");
                // A number alone is no proof: the device must have verified it with a code.
                if (id != null && !codes.IsVerifiedDevice(mobile, body.RequiredKey("deviceId")))
                    throw new RequestFailure("User Not Verified");
                return id;
            case FacebookKind:
            case GoogleKind:
                var socialId = body.RequiredText("socialId", 64);
                var account = menu.FindAccount(kind, "", socialId);
                if (account != null)
                    RequireToken(body, kind, socialId, menu);
                return account;
            default:
                return null;
        }
    }

    public static IResult VerifyCode(JsonObject body, MenuStore menu, AccountLinkStore links, MobileCodeStore codes)
    {
        var mobile = Digits(body.RequiredText("mobile", 20));
        RequireCode(body, mobile, codes);
        // A number waiting for a bind joins its account only now that the code proved it.
        if (menu.FindAccount(MobileKind, mobile, "") is null && links.CompleteMobile(mobile) is null)
            throw new RequestFailure(AccountBinding.MobileTaken);
        if (menu.FindAccount(MobileKind, mobile, "") is not { } id)
            throw new RequestFailure(WrongCode);
        return Reply.Success("Otp verified", ("playerId", id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Uses up the body's one-time code for the number, or refuses the request.</summary>
    public static void RequireCode(JsonObject body, string mobile, MobileCodeStore codes)
    {
        var code = body.RequiredText("otp", 12);
        // Only six digits can be a code; anything else is wrong without costing one of the number's guesses.
        if (code.Length != 6 || !code.All(char.IsAsciiDigit))
            throw new RequestFailure(WrongCode);
        var check = codes.Check(mobile, code);
        if (check == CodeCheck.Locked)
            throw new RequestFailure(LockedNumber);
        if (check != CodeCheck.Verified)
            throw new RequestFailure(WrongCode);
    }

    public static void RequireToken(JsonObject body, int kind, string socialId, MenuStore menu)
    {
        if (!menu.VerifySocialToken(kind, socialId, body.OptionalText("providerToken", 128)))
            throw new RequestFailure("Invalid sign-in token");
    }

    /// <summary>How long a code can be entered, as the sign-up and bind replies tell the client.</summary>
    public static int CodeSeconds(MobileCodeStore codes) => (int)codes.Limits.Lifetime.TotalSeconds;

    public static string Digits(string text) =>
        text.All(char.IsAsciiDigit) && text.Length >= 4 ? text : throw new RequestFailure("Enter a valid mobile number");
}
