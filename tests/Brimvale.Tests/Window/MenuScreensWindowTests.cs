/*
 * Walks one signed-up guest through the menu in a single pass: hub, VIP pop-up, settings, How to
 * play, the failed help link, policies and the sign-up's country picker. Each step presses a
 * node's button or opens a screen, runs frames until the expected state shows, lets it settle for
 * a moment and saves a picture. The steps depend on each other, since each starts from the screen
 * the last one left. Live finds the current copy of a screen and Press clicks it.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The menu's own screens drawn in a real window in both languages, from a returning guest's start against the
/// local back end: the hub with its tier picture, the VIP pop-up, How to play, the policies and the country picker.
/// </summary>
[Trait("Category", "Window")]
public sealed class MenuScreensWindowTests
{
    private const string AppToken = "menu-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_menu_screens_draw_in_a_window(LanguageType language)
    {
        var device = "menu-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var suffix = window.Suffix;
        // The first read of Host opens the window, so it comes after the await, on the thread that
        // runs the rest of the test.
        var host = window.Host;
        var devices = new TestDevices { Online = () => true, Id = device };
        // The tier data and its picture load after the hub appears, so the boot waits for both;
        // otherwise the first picture could miss the tier.
        window.Boot(devices, () => GlobalGameManager.instance!.allTierData.data.Count > 0 && MenuHandller.instance!.levelTierBg.Texture != null, "no hub with its tier");
        // A function and not a stored value, so each use reads the current controller.
        var menu = () => MainMenuController.instance!;
        RunUntil(host, () => false, 0.6);
        Screenshot(host, "hub-tier" + suffix);

        Press(MenuHandller.instance!.footerButtons[(int)FooterElements.EVENTS].Node);
        RunUntil(host, () => false, 0.2);
        Press(MenuHandller.instance!.Node.FindDeep("vip")!);
        Assert.True(RunUntil(host, () => host.Root.FindDeep(ludoVipHandler.NodeName) != null, 5), "no VIP pop-up");
        RunUntil(host, () => false, 0.4);
        Screenshot(host, "vip" + suffix);
        Press(host.Root.FindDeep(ludoVipHandler.NodeName)!.FindDeep("close")!);
        // Waits for the node to leave the tree, so the pop-up is gone before the next screen
        // opens.
        Assert.True(RunUntil(host, () => host.Root.FindDeep(ludoVipHandler.NodeName) == null, 5), "the VIP pop-up stayed");

        menu().ShowScreen(MainMenuScreens.Settings);
        // The screen can exist before its buttons are active, so the button itself is waited for.
        Assert.True(RunUntil(host, () => Live(MainMenuScreens.Settings)?.FindDeep("howtoPlay") is { ActiveInHierarchy: true }, 5), "no settings");
        RunUntil(host, () => false, 0.3);
        // Without a browser How to play shows the game's own pages.
        devices.NoBrowser = true;
        Press(Live(MainMenuScreens.Settings)!.FindDeep("howtoPlay")!);
        // Waits for the settings to go as well as for the pages to come, so the later wait for the
        // settings really proves that Back worked.
        Assert.True(RunUntil(host, () => Live(MainMenuScreens.HowToPlay) != null && Live(MainMenuScreens.Settings) == null, 5), "no how to play");
        RunUntil(host, () => false, 0.3);
        Press(Live(MainMenuScreens.HowToPlay)!.FindDeep("Next")!);
        var pages = Live(MainMenuScreens.HowToPlay)!.GetComponent<HotToPlayScript>()!;
        // One press of Next leads to index 1, and the title is compared with the text for that
        // same index and language.
        Assert.Equal(1, pages.Page);
        Assert.Equal(HowToPlayPages.Page(1, language).Title, pages.pageTitle.Text);
        Screenshot(host, "how-to-play" + suffix);
        RunUntil(host, () => false, 0.2);
        Press(Live(MainMenuScreens.HowToPlay)!.FindDeep("Back")!);
        Assert.True(RunUntil(host, () => Live(MainMenuScreens.Settings) != null, 5), "Back did not return to the settings");
        RunUntil(host, () => false, 0.3);
        Press(Live(MainMenuScreens.Settings)!.FindDeep("help")!);
        // The expected message is built by the game's own method, so the check holds in both
        // languages.
        var cannotOpen = NativeFunctionalityIntegration.CannotOpenText(GameConstant.HELP_URL);
        Assert.True(RunUntil(host, () => CustomToastMessage.instance?.txtMessage.Text == cannotOpen, 5), "the help page's failure was not told");
        RunUntil(host, () => false, 0.3);
        Screenshot(host, "settings-help-cannot-open" + suffix);
        devices.NoBrowser = false;

        RunUntil(host, () => false, 0.3);
        Press(Live(MainMenuScreens.Settings)!.FindDeep("privacy_policy")!);
        // Waits until both policy texts are stored; the screen alone appears earlier, without
        // them.
        Assert.True(RunUntil(host, () => Live(MainMenuScreens.TermsAndConditions)?.GetComponent<ConvertHtmlToPlainText>() is { storeInfo.Count: 2 }, 10), "no policies");
        var policies = Live(MainMenuScreens.TermsAndConditions)!.GetComponent<ConvertHtmlToPlainText>()!;
        Assert.Contains("Privacy Policy", policies.text.Text);
        // The button of the policy on show is disabled, so index 1 being off means the privacy
        // policy is the chosen one.
        Assert.False(policies.policiesButtons[1].Interactable);
        RunUntil(host, () => false, 0.4);
        Screenshot(host, "policies" + suffix);
        policies.DestroyThisScreen();
        menu().DestroyScreen(MainMenuScreens.Settings);
        menu().DestroyScreen(MainMenuScreens.HowToPlay); // it stays under the settings until its layer is cleared

        // The mobile sign-up's country picker, opened from its flag and code.
        menu().ShowRegistrionScreen(RegistrationScreens.Registration);
        Assert.True(RunUntil(host, () => DropdownManager.SharedInstance is { IsAlive: true, countryCode.Length: > 0 }, 10), "no picker");
        RunUntil(host, () => false, 0.4);
        var picker = DropdownManager.SharedInstance!;
        Assert.Equal("+971", picker.txtcountryCode!.Text); // the detected country until the player picks one
        Screenshot(host, "mobile-sign-up" + suffix);
        Press(picker.Node.Find("Opener")!);
        Assert.True(RunUntil(host, () => picker.countryParent.ActiveSelf, 5), "the list did not open");
        RunUntil(host, () => false, 0.3);
        Screenshot(host, "country-picker" + suffix);
    }

    // A tap in the window's own terms: the button does what a press does.
    private static void Press(Node node)
    {
        var button = node.GetComponent<Button>();
        Assert.NotNull(button);
        button.Click();
    }

    /// <summary>
    /// Returns the screen's node from the layer it belongs to, or null. A screen that is closing
    /// can stay in its layer for some frames, so hiding ones are skipped: settings on their way out
    /// already count as gone.
    /// </summary>
    private static Node? Live(MainMenuScreens screen)
    {
        var menu = MainMenuController.instance!;
        var layer = menu.screenLayers[(int)MainMenuController.GetScreenLayer(screen)];
        return layer.Children.FirstOrDefault(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s
            && Equals(s.GetScreenType(), screen) && !s.IsHiding());
    }
}
