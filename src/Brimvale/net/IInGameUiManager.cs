using Brimvale.Platform;

namespace Brimvale.Net;

/// <summary>
/// The in-game screen manager as the game socket uses it. <c>InGameUiManager</c> implements it and registers
/// itself in <see cref="GameSocketLinks.InGameUiManager"/>.
/// </summary>
public interface IInGameUiManager : ILiveComponent
{
    /// <summary>The match id shown on the in-game screen; stands in for a table id of "0".</summary>
    string matchId { get; }

    bool IsScreenShown(InGameScreens screen);

    void ShowScreen(InGameScreens screen, bool isLocked);

    void CloseScreen(InGameScreens screen);

    /// <summary>Shows the locked <see cref="InGameScreens.SocketMessage"/> screen with a text.</summary>
    void ShowSocketMessage(string text);

    void ShowMessage(string message, string buttonText, string heading, Action? onOk);

    void ShowMessage(string message, string yesText, string noText, string heading, Action onYes, Action onNo);

    /// <summary>The manager's short button lock.</summary>
    bool IsButtonLocked { get; }

    void ToggleButtonLock(bool isLockButtons);

    /// <summary>With isCheckingInGame, whether any layer holds a screen; otherwise whether a layer above the screen's does.</summary>
    bool IsAnyScreenPresentInFront(InGameScreens screen, bool isCheckingInGame);

    /// <summary>Removes the panel that hides the board while matching.</summary>
    void DestroyGameHidePanel();
}
