/*
 * Gathers what a login request carries in two stages. The constructor fills the fields that
 * describe the device and app; ForRecord then adds the account fields from a stored player record,
 * choosing the social id by login type. Code that uses the constructor alone must set the account
 * fields itself, as they start as null.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The body of every login request. The password key is always sent empty, whatever a caller sets.</summary>
public sealed class LoginDataOnSignup
{
    public readonly string password = "";
    public string? mobile;
    public string? registrationType;
    public string? socialId;
    public string? deviceId;
    public string? phoneCode;
    public string? fireBaseToken;
    public string? deviceName;
    public string? deviceOs;
    public string? deviceRam;
    public string? deviceModel;
    public string? deviceProcessor;
    public string? platform;
    public string? version;

    /// <summary>
    /// The push token is read from the preferences here, once, so a token stored later only reaches
    /// a newly created body.
    /// </summary>
    public LoginDataOnSignup()
    {
        fireBaseToken = Prefs.GetString("fireBaseToken", "");
        platform = DeviceInfo.platform;
        var name = DeviceInfo.deviceName;
        // A null or empty device name is sent as "Undefined".
        deviceName = string.IsNullOrEmpty(name) ? "Undefined" : name;
        deviceOs = DeviceInfo.operatingSystem;
        // The invariant culture keeps the number's text independent of the device's language
        // settings.
        deviceRam = DeviceInfo.systemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        deviceModel = DeviceInfo.deviceModel;
        deviceProcessor = DeviceInfo.processorType;
        version = GlobalGameManager.AppVersion;
    }

    /// <summary>The login of a stored account: the record's kind and the id that goes with it.</summary>
    public static LoginDataOnSignup ForRecord(PlayerPersonalDetails record) => new()
    {
        mobile = record.registrationType == LoginType.custom ? record.mobileNo ?? "" : "",
        registrationType = ((int)record.registrationType).ToString(System.Globalization.CultureInfo.InvariantCulture),
        socialId = record.registrationType switch
        {
            LoginType.facebook => record.socialId ?? "",
            LoginType.google => record.googleId ?? "",
            LoginType.apple => record.appleId ?? "",
            _ => "",
        },
        deviceId = DeviceInfo.deviceUniqueIdentifier,
        phoneCode = record.PhoneCode ?? "",
    };
}
