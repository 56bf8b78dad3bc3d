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
