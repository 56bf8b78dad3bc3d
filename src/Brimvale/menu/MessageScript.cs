/*
 * Runs a modal message with either one OK button or a Yes/No pair. A caller fills it through one
 * of the two Show methods, which store the callbacks and switch the matching buttons on. Button
 * clicks and the back key then meet in Press, which asks the menu to destroy the screen and
 * invokes the stored callback. OnDestroy tells the menu controller that the message is gone.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The one- or two-button message pop-up. A press closes the pop-up (unless an undismissable notice is up)
/// and then runs the button's action once; the back key presses OK or No.
/// </summary>
public sealed class MessageScript : Behaviour
{
    public Label messageText = null!;
    public Label headingText = null!;
    public Button okButton = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    private Action? _onOk;
    private Action? _onYes;
    private Action? _onNo;
    private bool _isSingle = true;
    /// <summary>
    /// Set by the first press that closes the pop-up and not cleared in this class, so one instance
    /// closes and answers once.
    /// </summary>
    private bool _pressed;

    public bool IsSingleButton => _isSingle;

    public void ShowSingleButtonPopUp(string message, Action? callBackMethod, string okButtonMessageText, string heading)
    {
        _isSingle = true;
        _onOk = callBackMethod;
        Fill(message, heading);
        SetCaption(okButton, okButtonMessageText);
        okButton.Node.SetActive(true);
        yesButton.Node.SetActive(false);
        noButton.Node.SetActive(false);
    }

    /// <summary>
    /// Either callback may be null, in which case its button just closes the pop-up.
    /// </summary>
    public void ShowDualButtonPopUp(string message, Action? clickYes, Action? clickNo, string yesText, string noText, string heading)
    {
        _isSingle = false;
        _onYes = clickYes;
        _onNo = clickNo;
        Fill(message, heading);
        SetCaption(yesButton, yesText);
        SetCaption(noButton, noText);
        okButton.Node.SetActive(false);
        yesButton.Node.SetActive(true);
        noButton.Node.SetActive(true);
    }

    public void OnClickOk() => Press(_onOk);

    public void OnClickYes() => Press(_onYes);

    public void OnClickNo() => Press(_onNo);

    protected override void Awake()
    {
        okButton.OnClick += OnClickOk;
        yesButton.OnClick += OnClickYes;
        noButton.OnClick += OnClickNo;
    }

    protected override void OnDestroy() => MainMenuController.instance?.OnMessageClosed();

    protected override void Update()
    {
        // The back key is ignored while another screen lies in front of the message, so one key
        // press does not answer a pop-up that is covered.
        if (!GameInput.BackPressed || MainMenuController.instance is not { IsAlive: true } menu
            || menu.IsAnyScreenPresentInFront(MainMenuScreens.Message))
        {
            return;
        }

        if (_isSingle)
        {
            OnClickOk();
        }
        else
        {
            // Back answers a two-button question with No, so it cannot confirm by accident.
            OnClickNo();
        }
    }

    private void Press(Action? action)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var menu = MainMenuController.instance;
        // While isUpdateVersion is set the pop-up stays open and _pressed stays false, so every
        // further press runs the action again. The same holds when there is no live menu to close
        // it.
        if (menu is { IsAlive: true } && !menu.isUpdateVersion)
        {
            // One press per pop-up: a second tap while it animates out must not run the action again.
            if (_pressed)
            {
                return;
            }

            _pressed = true;
            menu.DestroyScreen(MainMenuScreens.Message);
        }

        // Runs after the close request, so a new message opened by the action is not hit by that
        // request.
        action?.Invoke();
    }

    private void Fill(string message, string heading)
    {
        // Without a game manager the language counts as English. Just the exact heading "Message"
        // is translated here; any other heading and the body text must arrive already in the right
        // language.
        var english = GlobalGameManager.instance?.IsEnglishSelected() ?? true;
        var shown = heading == "Message" && !english ? "رسالة" : heading;
        Utility.UpdateRTLText(headingText, shown);
        Utility.UpdateRTLText(messageText, message);
    }

    /// <summary>
    /// The caption label is looked up as a child node named "Text", so renaming that child in the
    /// button builder would break this.
    /// </summary>
    private static void SetCaption(Button button, string text) =>
        Utility.UpdateRTLText(button.Node.Find("Text")?.GetComponent<Label>(), text);
}
