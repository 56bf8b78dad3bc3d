using Brimvale.Engine.Storage;

namespace Brimvale.Account;

/// <summary>The body of the sign-up request.</summary>
public sealed class RegistrationData
{
    public string? mobile;
    public string? socialId;
    public string? registrationType;
    public string? deviceId;
    public string? phoneCode;
    public string? profileImg = "";
    public string? userName = "";
    public string? playerId = "";
    public string? advertiserId = "";
    public bool isBind;
    public string? fireBaseToken = Prefs.GetString("fireBaseToken", "");
}

/// <summary>The body of the one-time-code check.</summary>
public sealed class OTPData
{
    public string? mobile;
    public string? otp;
}

/// <summary>The body of a new password: the code that proves the number goes with it.</summary>
public sealed class SetPasswordData
{
    public string? playerId;
    public string? password;
    public string? mobile;
    public string? otp;
}

/// <summary>The bare body of a forgotten password: the number alone.</summary>
public sealed class ForgotPasswordData
{
    public string? mobile;
}
