namespace Brimvale.Core;

/// <summary>Keys of the preference store; the stored key is the value's name.</summary>
public enum PrefsKey
{
    AI_Data = 0,
    USER_ID = 1,
    PlayerPersonalData = 2,
    PlayerProgressData = 3,
    SettingsData = 4,
    TableId = 5,
    PreviousMatchData = 6,
    PreviousGameMode = 7,
    TutorialPhase = 8,
    SelectedLanguage = 9,
    isLanguageSelect = 10,
    Token = 11,
}
