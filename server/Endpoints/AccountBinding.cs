using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// A sign-up with "isBind" attaches a login to the account of the caller's own live session (named by the
/// "sessionId" key the bind carries): a number after its one-time code, a Facebook or Google id with the
/// local sign-in's token. The "playerId" it names must be that account; a bind names no other.
/// </summary>
public static class AccountBinding
{
    public const string MobileTaken = "Mobile Already exist";
    public const string GoogleTaken = "Google ID Already Exist";
    public const string FacebookTaken = "socialId Already Exist";

    public static IResult Bind(JsonObject body, int kind, BindServices services, ILogger log)
    {
        var session = services.Sessions.FindLiveById(body.OptionalText("sessionId", 64))
            ?? throw new RequestFailure("Please log in again to link an account");
        var account = services.Accounts.Get(session.AccountId) ?? throw new RequestFailure("No record found");
        if (!string.Equals(body.OptionalText("playerId", 32), account.PlayerId, StringComparison.Ordinal))
            throw new RequestFailure("A login can only be linked to your own account");

        switch (kind)
        {
            case LoginFamily.MobileKind:
                var mobile = LoginFamily.Digits(body.RequiredText("mobile", 20));
                if (services.Menu.FindAccount(LoginFamily.MobileKind, mobile, "") is { } holder)
                    return holder == account.Id ? Reply.Success("Account bind successful") : Reply.Failure(MobileTaken);
                if (account.Mobile.Length > 0)
                    throw new RequestFailure("This account already has a mobile number");
                var code = services.Codes.Issue(mobile, body.RequiredKey("deviceId")) ?? throw new RequestFailure(LoginFamily.TooManyCodes);
                services.Links.AwaitMobile(account.Id, mobile);
                log.LogWarning("One-time code for mobile {Mobile}: {Code}", mobile, code);
                return Reply.Success("Otp send", ("otpExpireSec", LoginFamily.CodeSeconds(services.Codes)));
            case LoginFamily.FacebookKind:
            case LoginFamily.GoogleKind:
                var socialId = body.RequiredText("socialId", 64);
                LoginFamily.RequireToken(body, kind, socialId, services.Menu);
                var owner = services.Menu.FindAccount(kind, "", socialId);
                // The client reads these two conflicts from a reply that counts as a success.
                if (owner != null && owner != account.Id)
                    return Reply.Success(kind == LoginFamily.GoogleKind ? GoogleTaken : FacebookTaken);
                if (owner == null && !services.Links.AttachSocial(account.Id, kind, socialId))
                    throw new RequestFailure(kind == LoginFamily.GoogleKind
                        ? "This account already has a Google login" : "This account already has a Facebook login");
                return Reply.Success("Account bind Successfully");
            default:
                throw new RequestFailure("This login kind cannot be linked");
        }
    }
}

/// <summary>What a bind reads and writes.</summary>
public sealed record BindServices(SessionStore Sessions, AccountStore Accounts, MenuStore Menu, AccountLinkStore Links, MobileCodeStore Codes);
