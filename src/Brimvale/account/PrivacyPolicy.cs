using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The privacy-policy and terms screen. A desktop has no web view inside the window, so the page opens in the
/// system browser; the screen says so and can open it again. An address that is not a web page opens nothing.
/// </summary>
public sealed class PrivacyPolicy : Behaviour, IButtonHandler
{
    public LanguageType language;
    public Label? txtHeading;
    public Label? txtState;
    public Button? reopenButton;

    /// <summary>Whether the page went to the browser.</summary>
    public bool IsOpened { get; private set; }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "TermsAndConditions", "", palette, 900, 760);
        popUp.Root.SetParent(null);
        var state = UiStyle.Label(popUp.Body, "State", "", UiStyle.BodySize, palette.Text);
        state.WordWrap = true;
        state.Node.Stretch(0, 0, 0, 2 * UiStyle.ButtonHeight + UiStyle.Space(6));
        var reopen = UiStyle.Button(popUp.Body, "reopen", rtl ? "افتح الصفحة مرة أخرى" : "Open the page again", palette, primary: false);
        reopen.Node.Place(0.5f, 1f, 600, UiStyle.ButtonHeight, 0, -(UiStyle.ButtonHeight + UiStyle.Space(3)));
        reopen.Node.Pivot = new Vector2(0.5f, 1f);
        var close = UiStyle.Button(popUp.Body, "close", rtl ? "إغلاق" : "Close", palette);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.Node.Pivot = new Vector2(0.5f, 1f);
        MenuScreenTemplates.Wrap(popUp.Root, MainMenuScreens.TermsAndConditions);
        popUp.Root.AddComponent(new PrivacyPolicy { language = language, txtHeading = popUp.Heading, txtState = state, reopenButton = reopen });
        return popUp.Root;
    }

    private static string Url => LegalLinks.isPrivacyPolicy ? LegalLinks.PRIVACY_POLICY_URL : LegalLinks.TERMS_AND_CONDITIONS_URL;

    protected override void Start()
    {
        var texts = GameText.GetTextData(language).settingText;
        Utility.UpdateRTLText(txtHeading, LegalLinks.isPrivacyPolicy ? texts.Privacy_Policy : texts.Terms_And_Conditions, language);
        Open();
    }

    protected override void Update()
    {
        if (GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.TermsAndConditions))
        {
            Close();
        }
    }

    private void Open()
    {
        IsOpened = NativeFunctionalityIntegration.SharedInstance.OpenWebView(Url);
        var rtl = language == LanguageType.Arabic;
        Utility.UpdateRTLText(txtState, IsOpened
            ? rtl ? "فُتحت الصفحة في المتصفح." : "The page opened in your browser."
            : rtl ? "هذه الصفحة غير متاحة." : "This page is not available.", language);
        reopenButton?.Node.SetActive(IsOpened);
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "reopen":
                Open();
                break;
            case "close":
                Close();
                break;
        }
    }

    public void Close()
    {
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.TermsAndConditions);
        NativeFunctionalityIntegration.SharedInstance.DestroyWebView();
    }
}
