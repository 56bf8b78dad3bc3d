using System.Text.Json.Nodes;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;

namespace Brimvale.Core;

/// <summary>Typed access to the preference store for the <see cref="PrefsKey"/> keys, and the three stored player records.</summary>
public static class PlayerPrefsData
{
    public static void SaveData(PrefsKey key, string? value) => Prefs.SetString(key.ToString(), value);

    public static void SaveData(PrefsKey key, int value) => Prefs.SetInt(key.ToString(), value);

    public static string GetString(PrefsKey key, string defaultValue) => Prefs.GetString(key.ToString(), defaultValue);

    public static int GetInt(PrefsKey key, int defaultValue) => Prefs.GetInt(key.ToString(), defaultValue);

    public static bool HasKey(PrefsKey key) => Prefs.HasKey(key.ToString());

    public static void SaveAll() => Prefs.Save();

    /// <summary>Stores the player record as "PlayerPersonalData" (without its password).</summary>
    public static void StorePlayerPersonalDetails(PlayerPersonalDetails record) =>
        SaveData(PrefsKey.PlayerPersonalData, record.ToStoredJson());

    public static void StorePlayerProgressData(PlayerProgressData record) =>
        SaveData(PrefsKey.PlayerProgressData, Json.Serialize(record));

    public static void StoreSettingsData(SettingsData record) =>
        SaveData(PrefsKey.SettingsData, Json.Serialize(record));

    /// <summary>The stored player record; the guest defaults, stored at once, when there is none or it is damaged.</summary>
    public static PlayerPersonalDetails GetPlayerPersonalDetils()
    {
        if (ReadStored(PrefsKey.PlayerPersonalData) is { } stored)
        {
            return Utility.ParsePlayerPersonalDetils(stored);
        }

        var record = new PlayerPersonalDetails
        {
            decodedUserName = "Guest",
            socialId = "",
            referralCode = "",
            password = "",
            mobileNo = "",
            emailId = "",
            phoneCode = "",
            googleId = "",
            registrationType = LoginType.guest,
            coins = "0",
            diamond = "0",
            balanceAdded = "0",
            winningAmount = "0",
            bonus = "0",
            isKycApproved = false,
        };
        StorePlayerPersonalDetails(record);
        return record;
    }

    public static PlayerProgressData GetPlayerProgressData()
    {
        if (ReadStored(PrefsKey.PlayerProgressData) is { } stored)
        {
            Log.Debug($"Stored progress record: {stored.ToJsonString()}");
            return Utility.ParsePlayerProgressData(stored);
        }

        var record = new PlayerProgressData { profilePicture = "user" };
        StorePlayerProgressData(record);
        return record;
    }

    public static SettingsData GetSettingsData()
    {
        if (ReadStored(PrefsKey.SettingsData) is not { } stored)
        {
            var defaults = new SettingsData();
            StoreSettingsData(defaults);
            return defaults;
        }

        // A switch is off only when its key holds false (or anything but true); a missing key reads as on.
        return new SettingsData
        {
            isMusicOn = IsOn(stored, "isMusicOn"),
            isSfxOn = IsOn(stored, "isSfxOn"),
            isVibrationOn = IsOn(stored, "isVibrationOn"),
            isNotificationOn = IsOn(stored, "isNotificationOn"),
            isVideoChatOn = IsOn(stored, "isVideoChatOn"),
            isGameChatOn = IsOn(stored, "isGameChatOn"),
        };
    }

    private static bool IsOn(JsonObject stored, string key) =>
        !stored.TryGetPropertyValue(key, out var value) || JsonRead.IsTrue(value);

    // A record that is not a JSON object is treated as missing, so the caller stores fresh defaults over it.
    private static JsonObject? ReadStored(PrefsKey key)
    {
        if (!HasKey(key))
        {
            return null;
        }

        if (Json.Parse(GetString(key, "")) is JsonObject stored)
        {
            return stored;
        }

        Log.Warn($"Stored record \"{key}\" is not valid JSON; it is replaced by the defaults.");
        return null;
    }
}
