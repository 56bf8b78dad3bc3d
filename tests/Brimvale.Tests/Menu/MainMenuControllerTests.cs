/*
 * Exercises the screen manager without any back end. The constructor builds the menu scene under a
 * headless host and runs a frame, after which tests show and hide screens and step the manual
 * clock through the animations. Results are read from the nodes under each layer, where a screen
 * that is animating out remains a child until it is gone. Prefs and devices are static, so they
 * are replaced before the scene is built and put back after each test.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Input;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Menu;

/// <summary>The screen manager alone on the headless host: layers, displacement, messages, the lock and the back key.</summary>
public sealed class MainMenuControllerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly MainMenuController _menu;
    private readonly TestDevices _devices;

    public MainMenuControllerTests()
    {
        Prefs.Use(new PrefsStore(Path.Combine(_folder.Path, "prefs.json")));
        _devices = TestDevices.Use(online: () => true);
        _host = new HeadlessHost();
        MenuScene.Build().SetParent(_host.Root);
        _host.Frame();
        _menu = MainMenuController.instance!;
    }

    /// <summary>
    /// The host goes first, while the prefs and devices it may use are still in place, and the
    /// folder last because the prefs file lies in it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        TestDevices.Reset();
        Prefs.Use(null);
        _folder.Dispose();
    }

    /// <summary>
    /// Returns the whole layer the screen belongs to, hiding screens and layer mates included, so
    /// an empty or single result says something about all of them.
    /// </summary>
    private Node[] Children(MainMenuScreens screen) =>
        _menu.screenLayers[(int)MainMenuController.GetScreenLayer(screen)].Children.ToArray();

    /// <summary>
    /// Skips a screen that is on its way out, unlike IsScreenActive, which counts it until it has
    /// gone.
    /// </summary>
    private Node? Live(MainMenuScreens screen) => Children(screen).FirstOrDefault(c =>
        c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), screen) && !s.IsHiding());

    /// <summary>
    /// Looked up on every use, so after a press it gives the next message, or null when none is
    /// left.
    /// </summary>
    private MessageScript? Message => Live(MainMenuScreens.Message)?.GetComponent<MessageScript>();

    /// <summary>
    /// The table has 52 entries, so 52 is the first value past its end and -1 the last before its
    /// start; both must answer without an index error.
    /// </summary>
    [Theory]
    [InlineData(MainMenuScreens.MainMenu, ScreenLayers.Layer0)]
    [InlineData(MainMenuScreens.Registration, ScreenLayers.Layer0)]
    [InlineData(MainMenuScreens.NewLoginScreen, ScreenLayers.Layer0)]
    [InlineData(MainMenuScreens.Settings, ScreenLayers.Layer2)]
    [InlineData(MainMenuScreens.StoreScreen, ScreenLayers.Layer3)]
    [InlineData(MainMenuScreens.OtherPlayerProfile, ScreenLayers.Layer4)]
    [InlineData(MainMenuScreens.Wallet, ScreenLayers.Layer5)]
    [InlineData(MainMenuScreens.TermsAndConditions, ScreenLayers.Layer6)]
    [InlineData((MainMenuScreens)52, ScreenLayers.Layer1)]
    [InlineData((MainMenuScreens)(-1), ScreenLayers.Layer1)]
    public void Each_screen_has_its_fixed_layer_and_unknown_values_answer_layer_1(MainMenuScreens screen, ScreenLayers layer) =>
        Assert.Equal(layer, MainMenuController.GetScreenLayer(screen));

    [Fact]
    public void The_layer_table_holds_the_counts_of_each_layer()
    {
        // The seven counts add up to the 52 entries. Moving a screen to another layer changes two
        // of them, so this test has to change along with the table.
        var counts = MainMenuController.ScreenLayerTable.GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(52, MainMenuController.ScreenLayerTable.Length);
        Assert.Equal([4, 16, 10, 2, 1, 16, 3], Enumerable.Range(0, 7).Select(i => counts[i]));
    }

    [Fact]
    public void Showing_a_shown_screen_keeps_the_same_one_and_still_hides_its_layer_mates()
    {
        _menu.ShowScreen(MainMenuScreens.Settings);
        _host.Step(0.2);
        var settings = Live(MainMenuScreens.Settings);
        Assert.NotNull(settings);

        _menu.ShowScreen(MainMenuScreens.Settings);
        // Long enough for a replacement to have come and gone, so finding the same object means
        // that none was made.
        _host.Step(0.5);
        Assert.Same(settings, Live(MainMenuScreens.Settings));
        Assert.Single(Children(MainMenuScreens.Settings));
    }

    [Fact]
    public void A_screen_of_the_same_layer_is_replaced_once_the_old_one_has_gone()
    {
        _menu.ShowScreen(MainMenuScreens.PlayerProfile);
        _host.Step(0.2);
        _menu.ShowScreen(MainMenuScreens.Settings);
        // After a single frame the profile is still animating out, and the settings are not
        // created until it has finished.
        _host.Frame();
        Assert.Null(Live(MainMenuScreens.Settings));
        Assert.True(_menu.IsScreenActive(MainMenuScreens.PlayerProfile), "the hiding screen counts until it is gone");
        _host.Step(0.3);
        Assert.NotNull(Live(MainMenuScreens.Settings));
        Assert.False(_menu.IsScreenActive(MainMenuScreens.PlayerProfile));
    }

    [Fact]
    public void Showing_a_screen_right_after_hiding_it_shows_nothing()
    {
        _menu.ShowScreen(MainMenuScreens.Settings);
        _host.Step(0.2);
        _menu.DestroyScreen(MainMenuScreens.Settings);
        _host.Frame();
        // Asked for while the old one is still hiding, the screen counts as present, so the
        // request is dropped and not queued. Once the hide ends the layer stays empty.
        _menu.ShowScreen(MainMenuScreens.Settings);
        _host.Step(0.5);
        Assert.Empty(Children(MainMenuScreens.Settings));
    }

    [Fact]
    public void Closing_a_layer_by_one_value_closes_every_screen_in_it()
    {
        _menu.ShowScreen(MainMenuScreens.ColorSelection);
        _host.Step(0.2);
        // FetchingData was never shown; it only names the layer it shares with ColorSelection, and
        // closing works on that whole layer.
        _menu.DestroyScreen(MainMenuScreens.FetchingData);
        _host.Step(0.3);
        Assert.Empty(Children(MainMenuScreens.ColorSelection));
    }

    [Fact]
    public void The_loading_screen_and_a_message_displace_each_other()
    {
        _menu.ShowMessage("first", null, "OK");
        _host.Step(0.2);
        _menu.ShowScreen(MainMenuScreens.LoadingScreen);
        // Covers both the message leaving and the loading screen arriving; the second half checks
        // the opposite direction.
        _host.Step(0.4);
        Assert.Null(Message);
        Assert.NotNull(Live(MainMenuScreens.LoadingScreen));

        _menu.ShowMessage("second", null, "OK");
        _host.Step(0.4);
        Assert.Null(Live(MainMenuScreens.LoadingScreen));
        Assert.Equal("second", Message!.messageText.Text);
    }

    [Fact]
    public void Something_in_front_counts_also_while_it_animates_out_and_never_for_layer_6()
    {
        Assert.False(_menu.IsAnyScreenPresentInFront(MainMenuScreens.MainMenu));
        // The wallet is a plain titled panel, which opens nothing over itself.
        _menu.ShowScreen(MainMenuScreens.Wallet);
        _host.Step(0.2);
        // The wallet is in layer 5 and the main menu in layer 0, so it is in front of the menu but
        // not of itself.
        Assert.True(_menu.IsAnyScreenPresentInFront(MainMenuScreens.MainMenu));
        Assert.False(_menu.IsAnyScreenPresentInFront(MainMenuScreens.Wallet));
        _menu.DestroyScreen(MainMenuScreens.Wallet);
        // One frame into the hide the wallet is still a child of its layer, so it goes on counting
        // until the animation is over.
        _host.Frame();
        Assert.True(_menu.IsAnyScreenPresentInFront(MainMenuScreens.MainMenu));
        Assert.False(_menu.IsAnyScreenPresentInFront(MainMenuScreens.Message));
        _host.Step(0.3);
        Assert.False(_menu.IsAnyScreenPresentInFront(MainMenuScreens.MainMenu));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the marker "expected:Ok" stands for the localised
    /// text, which is looked up when the test runs. Other captions are shown as given.
    /// </summary>
    [Theory]
    [InlineData("OK", "expected:Ok")]
    [InlineData("Later", "Later")]
    public void A_one_button_message_shows_the_localised_OK_and_its_press_closes_it_and_acts_once(string button, string shown)
    {
        var runs = 0;
        _menu.ShowMessage("Hello", () => runs++, button);
        _host.Step(0.2);
        var expected = shown == "expected:Ok" ? GameText.gameTextData.messageText.Ok : shown;
        Assert.Equal(expected, Message!.okButton.Node.Find("Text")!.GetComponent<global::Brimvale.Engine.Ui.Label>()!.Text);
        Assert.True(Message.IsSingleButton);

        var message = Message;
        message.OnClickOk();
        // The second press comes before the message has closed, and must not run the action again.
        message.OnClickOk();
        _host.Step(0.3);
        Assert.Equal(1, runs);
        Assert.Null(Message);
    }

    [Fact]
    public void A_second_message_while_one_is_shown_waits_for_it_and_keeps_its_actions()
    {
        var second = 0;
        _menu.ShowMessage("first", null, "OK");
        _host.Step(0.2);
        // Both messages queue behind the first, each with its own captions and actions, and appear
        // in the order they were asked for.
        _menu.ShowMessage("second", () => second++, null, "Yes", "No");
        _menu.ShowMessage("third", null, "OK");
        _host.Step(0.5);
        Assert.Equal("first", Message!.messageText.Text);
        // The waiting messages are not in the layer yet; they are created only when their turn
        // comes.
        Assert.Single(Children(MainMenuScreens.Message));

        Message.OnClickOk();
        _host.Step(0.5);
        Assert.Equal("second", Message!.messageText.Text);
        Assert.Single(Children(MainMenuScreens.Message));
        Message.OnClickYes();
        // No step is needed before this check, because the action runs within the press itself.
        Assert.Equal(1, second);
        _host.Step(0.5);
        Assert.Equal("third", Message!.messageText.Text);
        Message.OnClickOk();
        _host.Step(0.5);
        Assert.Null(Message);
    }

    /// <summary>
    /// Parts are compared as numbers from the left, so 1.9 is older than 1.10 and 1.2.3 older than
    /// 1.23. Against a version without dots the running one loses its dots too: 1.0.0 becomes 100,
    /// which equals "100" but is below "101". For 2.0 against "20" both sides are 20, so no update
    /// is due.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.9", "1.10", true)] // part by part as numbers, not as text
    [InlineData("2.0", "20", false)] // an older back end's dotless version: the running one without its dots
    [InlineData("2.0", "2.1", true)] // 2.1 is not below "20"
    [InlineData("1.2.3", "1.23", true)]
    [InlineData("1.0.0", "1.0", false)] // missing parts count as 0
    [InlineData("1.0.0", "100", false)]
    [InlineData("1.0.0", "101", true)]
    [InlineData("1.2", "1.1.9", false)]
    public void The_running_version_is_compared_with_the_store_part_by_part(string running, string store, bool older) =>
        Assert.Equal(older, MainMenuController.IsOlderVersion(running, store));

    [Fact]
    public void The_update_prompt_opens_the_store_page_and_quits()
    {
        // The address is static, so it is kept here and restored in the finally block even when an
        // assertion fails.
        var install = GameConstant.GAME_INSTALL_URL;
        GameConstant.GAME_INSTALL_URL = "https://store.test/brimvale";
        try
        {
            // Higher than any version the game is likely to run as, so the prompt must appear.
            _menu.CheckVersion("999.0");
            _host.Step(0.2);
            Assert.True(_menu.isUpdateVersion);
            Message!.OnClickOk();

            Assert.Equal([new Uri("https://store.test/brimvale")], _devices.Opened);
            Assert.True(_host.QuitRequested);
        }
        finally
        {
            GameConstant.GAME_INSTALL_URL = install;
        }
    }

    [Fact]
    public void An_undismissable_notice_runs_its_action_and_stays()
    {
        var runs = 0;
        // The flag is what keeps the message open: OK still runs the action but no longer closes
        // it.
        _menu.isUpdateVersion = true;
        _menu.ShowMessage("Update", () => runs++, "OK");
        _host.Step(0.2);
        Message!.OnClickOk();
        _host.Step(0.3);
        Assert.Equal(1, runs);
        Assert.NotNull(Message);
    }

    [Fact]
    public void The_back_key_presses_No_on_a_two_button_message_and_OK_on_a_one_button_one()
    {
        string? pressed = null;
        // Each callback writes its own word, so the value tells which button the back key stood
        // for.
        _menu.ShowMessage("Quit?", () => pressed = "yes", () => pressed = "no", "Yes", "No");
        _host.Step(0.2);
        Assert.Equal(GameText.gameTextData.messageText.Yes, Message!.yesButton.Node.Find("Text")!.GetComponent<global::Brimvale.Engine.Ui.Label>()!.Text);
        _host.Driver.PressBack();
        _host.Step(0.3);
        Assert.Equal("no", pressed);

        _menu.ShowMessage("Note", () => pressed = "ok", "OK");
        _host.Step(0.2);
        _host.Driver.PressBack();
        _host.Step(0.3);
        Assert.Equal("ok", pressed);
        Assert.Null(Message);
    }

    [Fact]
    public void The_back_key_closes_only_the_front_most_screen()
    {
        // Settings are in layer 2 and the wallet in layer 5, so both stay open together and the
        // back key has to choose the higher one.
        _menu.ShowScreen(MainMenuScreens.Settings);
        _menu.ShowScreen(MainMenuScreens.Wallet);
        _host.Step(0.2);
        _host.Driver.PressBack();
        _host.Step(0.3);
        Assert.Null(Live(MainMenuScreens.Wallet));
        Assert.NotNull(Live(MainMenuScreens.Settings));
    }

    [Fact]
    public void The_button_lock_drops_a_second_press_within_a_tenth_of_a_second()
    {
        Assert.True(_menu.TryTakeButtonLock());
        _host.Step(0.05);
        Assert.False(_menu.TryTakeButtonLock());
        // Now 0.11 s after the lock was taken but only 0.06 s after the refused press, so a
        // refused press does not extend the lock.
        _host.Step(0.06);
        Assert.True(_menu.TryTakeButtonLock());
    }

    [Fact]
    public void A_new_lock_restarts_the_tenth_of_a_second()
    {
        _menu.ToggleButtonLock(true);
        _host.Step(0.08);
        _menu.ToggleButtonLock(true);
        // By now 0.16 s have passed since the first lock but only 0.08 s since the second, so the
        // first one's end must not release it. The next step brings the second to 0.11 s.
        _host.Step(0.08);
        Assert.True(_menu.isButtonLock);
        _host.Step(0.03);
        Assert.False(_menu.isButtonLock);
    }

    [Fact]
    public void Loading_a_scene_hides_every_screen_first()
    {
        _menu.ShowScreen(MainMenuScreens.Settings);
        _menu.ShowScreen(MainMenuScreens.Wallet);
        _host.Step(0.2);
        _menu.LoadLuckyScene();
        // One frame only, so the screens are caught while hiding and still in their layers.
        _host.Frame();
        Assert.All(_menu.screenLayers.SelectMany(l => l.Children), c => Assert.True(c.GetComponent<ScreenScript>()!.IsHiding()));
    }
}
