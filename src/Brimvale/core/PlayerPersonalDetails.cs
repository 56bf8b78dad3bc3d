/*
 * Holds the account record that PlayerPrefsData stores and reloads as JSON. The fields keep the
 * raw values as they arrive, and the properties work their answer out of them on each read, so a
 * changed field shows at once without a refresh. The tier picture, the detected country and its
 * dial code are asked of RecordLookups, which answers "" or null while the app singleton is not
 * alive. ToStoredJson turns the whole into text for the store.
 */
using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>The logged-in player. Fields are the JSON keys, in order; the derived values after them are written too.</summary>
public sealed class PlayerPersonalDetails
{
    /// <summary>
    /// Assign this field directly when the name is already plain, as the guest defaults do. Through
    /// userName a plain "Anna" would be decoded, because four such letters are also valid Base64.
    /// </summary>
    public string? decodedUserName;
    public string? gender;
    public string? playerId;
    public string? emailId;
    public string? mobileNo;
    public string? password;
    public string? referralCode;
    public string? coins;
    public string? diamond;
    public string? winningAmount;
    public string? bonus;
    public string? balanceAdded;
    public string? socialId;
    public string? googleId;
    public string? appleId;
    public string? bio;
    public string? country_code;
    public string? phoneCode;
    public string? language;
    public LoginType registrationType;
    public bool isKycApproved;
    public string? selectedDiceTokenBubbleTheme;
    public string? imgProfilePhoto;
    public string? imgProfileFrame;
    public int profilePhotoId;
    public string? profilePhotoName;
    public int profileFrameId;
    public string? profileFrameName;
    public string? profilePicLink;
    public string? profileFrameLink;
    /// <summary>
    /// Loaded pictures for this run, handed over by the Get and Set methods below and kept private,
    /// which System.Text.Json leaves out by default.
    /// </summary>
    private Texture? profilePicSprite;
    private Texture? profileFrameSprite;
    public string? lastSpinClaimedTime;
    public string? lastDailyRewardClaimeTime;
    public int legendRank;
    public int totalLoss;
    public int totalWin;
    public int experiencePoint;
    public int experienceLevel;
    public double videoSeconds;
    public string? device_id;
    public string? advertiserId;
    public double likeCount;
    public int totalTokenKilledByOther;
    public int totalTokenKilledByYou;

    /// <summary>The plain display name; setting it takes Base64 (text that is not Base64 is kept as it is).</summary>
    public string? userName
    {
        get => decodedUserName;
        set => decodedUserName = Utility.FromBase64String(value);
    }

    public string decodedGender
    {
        get
        {
            var texts = GameText.gameTextData.profileText;
            // A missing or empty gender counts as "1" and gives the male text; any other value
            // gives the female one.
            return string.IsNullOrEmpty(gender) || gender == "1" ? texts.male : texts.female;
        }
    }

    /// <summary>
    /// The lookup takes the display level and subtracts the 1 again, so experience level 4 goes in
    /// as 5 and asks the app for level 4.
    /// </summary>
    public string tiersImage => RecordLookups.TierImageForLevel(experienceLevel + 1);

    public bool IsFacebookAdded => !string.IsNullOrEmpty(socialId) && !IsGuest;

    public bool IsGoogleAdded => !string.IsNullOrEmpty(googleId) && !IsGuest;

    /// <summary>
    /// A number of "0" counts as none, just like an empty one.
    /// </summary>
    public bool IsMobileAdded => !string.IsNullOrEmpty(mobileNo) && mobileNo != "0" && !IsGuest;

    public string? PhoneCode
    {
        get
        {
            // A code set on the record wins over detection. The detected one is not written back
            // to phoneCode, so it follows the device's country until a code is set, and setting an
            // empty code returns to it.
            if (!string.IsNullOrEmpty(phoneCode))
            {
                return phoneCode;
            }

            var detected = RecordLookups.SelectedCountryCode();
            if (string.IsNullOrEmpty(detected))
            {
                return "";
            }

            return RecordLookups.DialCodeOfCountry(detected) ?? "";
        }
        set => phoneCode = value;
    }

    public DateTime? LastSpinClaimedTime => Utility.ParseDateTime(lastSpinClaimedTime);

    public DateTime? LastDailyRewardClaimeTime => Utility.ParseDateTime(lastDailyRewardClaimeTime);

    public bool IsAppleAdded => !string.IsNullOrEmpty(appleId) && !IsGuest;

    /// <summary>
    /// A guest reports no linked account, even when one of the ids is filled.
    /// </summary>
    private bool IsGuest => registrationType == LoginType.guest;

    public int GetTotalPlayerMatch() => totalWin + totalLoss;

    public Texture? GetProfile() => profilePicSprite;

    public void SetProfile(Texture? picture) => profilePicSprite = picture;

    public Texture? GetFrame() => profileFrameSprite;

    public void SetFrame(Texture? picture) => profileFrameSprite = picture;

    /// <summary>
    /// The form kept in the preference store: every key as written, but "password" always empty,
    /// since the password lives in memory only.
    /// </summary>
    public string ToStoredJson()
    {
        var node = Json.SerializeToNode(this)?.AsObject();
        if (node == null)
        {
            // An empty object still reads back as a stored record, so the guest defaults do not
            // replace it.
            return "{}";
        }

        // Only the node is blanked; the record in memory keeps its password for the session.
        node["password"] = "";
        return Json.Write(node);
    }
}
