/*
 * Builds the policy screen in a headless host and checks what it shows and which addresses reach
 * the browser. Open sets the static LegalLinks values, builds the screen and runs one frame; the
 * tests then read the PrivacyPolicy component and the addresses that TestDevices recorded.
 * LegalLinks and the test devices are shared by the whole process, so Dispose puts both back after
 * each test.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Tests.Account;

/// <summary>
/// The policies screen's web page: the heading names the document, a web address goes to the browser and can be
/// sent again, and anything else opens nothing and is told.
/// </summary>
public sealed class PolicyPageTests : IDisposable
{
    private const string Page = "https://pages.example/terms";

    private readonly HeadlessHost _host = new();
    private readonly TestDevices _devices = TestDevices.Use();
    /// <summary>
    /// Taken while the test object is constructed, before Open overwrites the static values, so
    /// Dispose can write the same three back.
    /// </summary>
    private readonly (string, string, bool) _links = (LegalLinks.PRIVACY_POLICY_URL, LegalLinks.TERMS_AND_CONDITIONS_URL, LegalLinks.isPrivacyPolicy);

    public void Dispose()
    {
        (LegalLinks.PRIVACY_POLICY_URL, LegalLinks.TERMS_AND_CONDITIONS_URL, LegalLinks.isPrivacyPolicy) = _links;
        _host.Dispose();
        TestDevices.Reset();
    }

    private PrivacyPolicy Open(LanguageType language, bool privacy, string url)
    {
        // The flag and the address it selects are set before Build, so the screen finds them when
        // it starts.
        LegalLinks.isPrivacyPolicy = privacy;
        (privacy ? ref LegalLinks.PRIVACY_POLICY_URL : ref LegalLinks.TERMS_AND_CONDITIONS_URL) = url;
        var screen = ConvertHtmlToPlainText.Build(language);
        screen.SetParent(_host.Root);
        _host.Frame();
        return screen.GetComponent<PrivacyPolicy>()!;
    }

    [Theory]
    [InlineData("a web page goes to the browser", Page, false, "The page opened in your browser.")]
    [InlineData("no address opens nothing", "", false, "This page is not available.")]
    [InlineData("an address that is no web page opens nothing", "javascript:alert(1)", false, "This page is not available.")]
    [InlineData("without a browser the player is told where the page is", Page, true, "This link cannot be opened here: " + Page)]
    public void The_page_goes_to_the_browser_or_the_screen_says_why_not(string why, string url, bool noBrowser, string state)
    {
        _devices.NoBrowser = noBrowser;

        var page = Open(LanguageType.English, privacy: false, url);

        Assert.Equal("Terms and Conditions", page.txtHeading!.Text);
        Assert.True(state == page.txtState!.Text, why);
        var web = SystemBrowser.IsWebAddress(url, out _);
        // The page is sent without a click. For Page with a browser, IsOpened is true and one
        // address is recorded; with NoBrowser set, IsOpened is false and the list stays empty, yet
        // the button below still shows.
        Assert.Equal(web && !noBrowser, page.IsOpened);
        Assert.Equal(web && !noBrowser ? [new Uri(url)] : [], _devices.Opened);
        // A web address can be sent again; one that is not has nothing to send.
        Assert.Equal(web, page.reopenButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Open_again_sends_the_privacy_policy_once_more_and_Arabic_names_it_in_Arabic()
    {
        var page = Open(LanguageType.Arabic, privacy: true, Page);

        _host.Driver.Click(page.reopenButton!.Node);
        _host.Frame();

        Assert.Equal(GameText.arabicTextData.settingText.Privacy_Policy, page.txtHeading!.Text);
        // The first entry comes from opening the screen, the second from the click.
        Assert.Equal([new Uri(Page), new Uri(Page)], _devices.Opened);
    }
}
