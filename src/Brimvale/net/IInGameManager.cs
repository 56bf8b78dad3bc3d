namespace Brimvale.Net;

/// <summary>
/// What the game socket hands to the match controller. <c>InGameManager</c> implements it and registers itself
/// in <see cref="GameSocketLinks.InGameManager"/>; text arguments are the wrapped one-element arrays.
/// </summary>
public interface IInGameManager : ILiveComponent
{
    void OnPlayerDataFound(string response);

    void OnMatchStartCountDownFound(string response);

    void OnPlayerTurnCountDownFound(string response);

    void OnDiceResultFound(string response);

    void OnTokenMoveEventFound(string response);

    void OnMessageFound(string response);

    void OnBotFound(string response);

    void ShowSendGift(string senderId, string receiverId, int giftIndex);

    void OnExpPointGot(string response);

    void ShowWinnerScreen();

    void UpdateLightPosition(string response);

    void UpdateRocket_DicePosition(string response);

    /// <summary>Shows the local player's own chat or emoji at once, before it is sent.</summary>
    void ShowMessageAndChat(string from, string to, string title, string desc);

    /// <summary>Leaves the match for the main menu (the leave flow).</summary>
    void LoadMainMenu();

    /// <summary>Returns to the main menu while still waiting for opponents.</summary>
    void GoMainMenu();
}
