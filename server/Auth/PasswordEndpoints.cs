using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Auth;

/// <summary>
/// A forgotten password: a one-time code is sent to the account's number (the sign-up's codes, with their limits),
/// and the new password is taken only together with that code. The code proves the number, so the device that
/// asked for it may then log in by it.
/// </summary>
public static class PasswordEndpoints
{
    public const string NoAccount = "No account uses this mobile number.";
    public const string PasswordSet = "Password set Successfully";
    public const int MaxPasswordLength = 128;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.ForgotPassword, async (HttpRequest request, MenuStore menu, MobileCodeStore codes, PhoneOutbox phone, ServerOptions options) =>
            ForgotPassword(await RequestBody.ReadObjectAsync(request), menu, codes, phone, options.TimeProvider));

        app.MapKind(RequestKind.SetPassword, async (HttpRequest request, MenuStore menu, MobileCodeStore codes, MobilePasswords passwords) =>
            SetPassword(await RequestBody.ReadObjectAsync(request), menu, codes, passwords));
    }

    private static IResult ForgotPassword(JsonObject body, MenuStore menu, MobileCodeStore codes, PhoneOutbox phone, TimeProvider time)
    {
        var mobile = LoginFamily.Digits(body.RequiredText("mobile", 20));
        var deviceId = body.RequiredKey("deviceId");
        if (menu.FindAccount(LoginFamily.MobileKind, mobile, "") is null)
            throw new RequestFailure(NoAccount);
        var code = codes.Issue(mobile, deviceId) ?? throw new RequestFailure(LoginFamily.TooManyCodes);
        phone.Send(mobile, $"Your Brimvale code to set a new password is {code}.", time.GetUtcNow());
        return Reply.Success("Otp send", ("otpExpireSec", LoginFamily.CodeSeconds(codes)));
    }

    private static IResult SetPassword(JsonObject body, MenuStore menu, MobileCodeStore codes, MobilePasswords passwords)
    {
        var mobile = LoginFamily.Digits(body.RequiredText("mobile", 20));
        var password = body.RequiredText("password", MaxPasswordLength);
        // A password that cannot be taken must not cost the code it came with.
        if (password.Length < MenuEndpoints.MinPasswordLength)
            throw new RequestFailure($"Enter a password of at least {MenuEndpoints.MinPasswordLength} characters");
        LoginFamily.RequireCode(body, mobile, codes);
        var account = menu.FindAccount(LoginFamily.MobileKind, mobile, "") ?? throw new RequestFailure(NoAccount);
        passwords.Set(account, password);
        return Reply.Success(PasswordSet, ("playerId", account.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
