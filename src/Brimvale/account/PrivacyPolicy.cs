using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;

namespace Brimvale.Account;

/// <summary>
/// The web page part of the policies screen. A desktop has no web view inside the window, so the page opens in the
/// system browser: the screen's heading names the document, a line says where the page went, and a button opens
/// it again. An address that is not a web page opens nothing and is called not available.
/// </summary>
public sealed class PrivacyPolicy : Behaviour
{
    public LanguageType language;
    public Label? txtHeading;
    public Label? txtState;
    public Button? reopenButton;

    /// <summary>Where the document would be drawn by a web view; the browser's own window stands in for it.</summary>
    public Node? rect;

    /// <summary>Whether the page went to the browser and nothing has said since that it could not show it.</summary>
    public bool IsOpened { get; private set; }

    public static string Url => LegalLinks.isPrivacyPolicy ? LegalLinks.PRIVACY_POLICY_URL : LegalLinks.TERMS_AND_CONDITIONS_URL;

    protected override void Start()
    {
        var texts = GameText.GetTextData(language).settingText;
        Utility.UpdateRTLText(txtHeading, LegalLinks.isPrivacyPolicy ? texts.Privacy_Policy : texts.Terms_And_Conditions, language);
        if (reopenButton != null)
        {
            reopenButton.OnClick += Open;
        }

        Open();
    }

    public void Open()
    {
        var url = Url;
        IsOpened = NativeFunctionalityIntegration.SharedInstance.OpenWebView(url, () =>
        {
            // The browser may say only later that it could not show the page.
            if (IsAlive)
            {
                IsOpened = false;
                ShowState(NativeFunctionalityIntegration.CannotOpenText(url));
            }
        });
        var rtl = language == LanguageType.Arabic;
        if (IsOpened)
        {
            ShowState(rtl ? "فُتحت الصفحة في المتصفح." : "The page opened in your browser.");
        }

        reopenButton?.Node.SetActive(Platform.SystemBrowser.IsWebAddress(url, out _));
    }

    private void ShowState(string text) => Utility.UpdateRTLText(txtState, text, language);

    /// <summary>Closes the policies screen (its button gives the click sound); the browser's page is the player's own to close.</summary>
    public void Close()
    {
        if (MainMenuController.instance is { IsAlive: true })
        {
            Node.GetComponent<ConvertHtmlToPlainText>()?.DestroyThisScreen();
        }

        NativeFunctionalityIntegration.SharedInstance.DestroyWebView();
    }
}
