/*
 * Lets a test watch what the game socket does to a match without a real scene. Controller calls
 * become text in one list, in call order, while screen calls change a set of shown screens and
 * pop-ups are stored with their button actions unrun. A test drives the socket, reads these
 * collections and presses a button by invoking its stored action. Nothing here empties the lists.
 */
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Tests.Net;

/// <summary>The match controller and the in-game screen manager as the game socket sees them; every call is recorded.</summary>
internal sealed class FakeMatch : IInGameManager, IInGameUiManager
{
    /// <summary>
    /// The recording methods don't look at this flag. A call made after a test sets it to false is
    /// still recorded, which shows that the socket failed to drop the event.
    /// </summary>
    public bool IsAlive { get; set; } = true;

    public string matchId { get; set; } = "M-77";

    /// <summary>Each consumer call as "Name(argument)".</summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// As a set, it keeps one entry however often a screen is shown, and one close removes it.
    /// Tests also add screens directly to set up a situation.
    /// </summary>
    public HashSet<InGameScreens> Shown { get; } = [];

    /// <summary>
    /// Keeps the text after the screen is closed, so a test can count how often the notice
    /// appeared.
    /// </summary>
    public List<string> SocketMessages { get; } = [];

    /// <summary>Message pop-ups: text and the actions of their buttons (OK, or Yes then No).</summary>
    public List<(string Text, Action?[] Buttons)> Messages { get; } = [];

    public void OnPlayerDataFound(string response) => Calls.Add($"OnPlayerDataFound({response})");

    public void OnMatchStartCountDownFound(string response) => Calls.Add($"OnMatchStartCountDownFound({response})");

    public void OnPlayerTurnCountDownFound(string response) => Calls.Add($"OnPlayerTurnCountDownFound({response})");

    public void OnDiceResultFound(string response) => Calls.Add($"OnDiceResultFound({response})");

    public void OnTokenMoveEventFound(string response) => Calls.Add($"OnTokenMoveEventFound({response})");

    public void OnMessageFound(string response) => Calls.Add($"OnMessageFound({response})");

    public void OnBotFound(string response) => Calls.Add($"OnBotFound({response})");

    public void ShowSendGift(string senderId, string receiverId, int giftIndex) => Calls.Add($"ShowSendGift({senderId},{receiverId},{giftIndex})");

    public void OnExpPointGot(string response) => Calls.Add($"OnExpPointGot({response})");

    public void ShowWinnerScreen() => Calls.Add("ShowWinnerScreen()");

    public void UpdateLightPosition(string response) => Calls.Add($"UpdateLightPosition({response})");

    public void UpdateRocket_DicePosition(string response) => Calls.Add($"UpdateRocket_DicePosition({response})");

    public void ShowMessageAndChat(string from, string to, string title, string desc) => Calls.Add($"ShowMessageAndChat({from},{to},{title},{desc})");

    public void LoadMainMenu() => Calls.Add("LoadMainMenu()");

    public void GoMainMenu() => Calls.Add("GoMainMenu()");

    public bool IsScreenShown(InGameScreens screen) => Shown.Contains(screen);

    public void ShowScreen(InGameScreens screen, bool isLocked) => Shown.Add(screen);

    public void CloseScreen(InGameScreens screen) => Shown.Remove(screen);

    public void ShowSocketMessage(string text)
    {
        Shown.Add(InGameScreens.SocketMessage);
        SocketMessages.Add(text);
    }

    /// <summary>
    /// The action may be null, hence the nullable array. The pop-up isn't added to Shown, so it
    /// doesn't by itself make IsAnyScreenPresentInFront true.
    /// </summary>
    public void ShowMessage(string message, string buttonText, string heading, Action? onOk) => Messages.Add((message, [onOk]));

    public void ShowMessage(string message, string yesText, string noText, string heading, Action onYes, Action onNo) =>
        Messages.Add((message, [onYes, onNo]));

    public bool IsButtonLocked { get; set; }

    /// <summary>
    /// Sets the state to the argument rather than flipping it, so repeated calls with one value
    /// change nothing.
    /// </summary>
    public void ToggleButtonLock(bool isLockButtons) => IsButtonLocked = isLockButtons;

    /// <summary>Only a message pop-up stands in front of the screens the fake shows.</summary>
    public bool IsAnyScreenPresentInFront(InGameScreens screen, bool isCheckingInGame) =>
        screen != InGameScreens.Message && Shown.Contains(InGameScreens.Message);

    public void DestroyGameHidePanel() => Calls.Add("DestroyGameHidePanel()");
}
