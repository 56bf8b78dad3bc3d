namespace Brimvale.Core;

/// <summary>The player's switches; all on until the player turns one off.</summary>
public sealed class SettingsData
{
    public bool isMusicOn = true;
    public bool isSfxOn = true;
    public bool isVibrationOn = true;
    public bool isNotificationOn = true;
    public bool isVideoChatOn = true;
    public bool isGameChatOn = true;
}
