/*
 * Supplies the menu's screens as a table of factories indexed by the numeric value of
 * MainMenuScreens, and closes a screen when the back key is pressed. The table is filled in three
 * passes that must keep their order: a placeholder for each value, then direct assignments, then
 * the Register calls, a later write replacing an earlier one. No node tree is made until a factory
 * is invoked. The trees built here carry a ScreenScript naming their screen, and placeholders also
 * carry a BackToClose, which asks MainMenuController whether the screen is in front before acting.
 */
using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The menu's screen templates of one language, one per screen value in value order. Screens whose
/// subsystems have not arrived yet get a plain titled panel with a back button, so nothing opens blank.
/// </summary>
public static class MenuScreenTemplates
{
    /// <summary>
    /// The language is captured by the factories, so a table keeps the language it was built with;
    /// a change of language needs a new table.
    /// </summary>
    public static Func<Node>[] Build(LanguageType language)
    {
        // The array index doubles as the enum value, so MainMenuScreens has to run from 0 without
        // gaps or repeated values. With values 0, 1 and 5 the count would be 3, and writing entry
        // 5 would throw.
        var count = Enum.GetValues<MainMenuScreens>().Length;
        var templates = new Func<Node>[count];
        for (var i = 0; i < count; i++)
        {
            // A fresh local for each pass: the factories run after the loop has ended, and
            // capturing i itself would give them all the final value, count.
            var screen = (MainMenuScreens)i;
            templates[i] = () => Placeholder(screen, language);
        }

        // From here on, entries overwrite their placeholders. A screen value that nothing assigns
        // keeps its titled panel, so adding an enum value cannot leave a null factory.
        templates[(int)MainMenuScreens.MainMenu] = () => MenuHandller.Build(language);
        templates[(int)MainMenuScreens.Message] = () => Message(language);
        templates[(int)MainMenuScreens.LoadingScreen] = Loading;
        templates[(int)MainMenuScreens.Registration] = () => RegistrationManager.Build(language);
        templates[(int)MainMenuScreens.HowToPlay] = () => HotToPlayScript.Build(language);
        templates[(int)MainMenuScreens.TermsAndConditions] = () => ConvertHtmlToPlainText.Build(language);
        templates[(int)MainMenuScreens.ColorSelection] = () => OnlinePlayerSelectionScript.Build(language);
        templates[(int)MainMenuScreens.PrivateLocalScreen] = () => PrivateLocalPlayerSelection.Build(language);
        templates[(int)MainMenuScreens.PrivatePlayerScreen] = () => PrivatePlayerManager.Build(language);
        templates[(int)MainMenuScreens.TeamSelectionScreen] = () => TeamSelectionScript.Build(language);
        templates[(int)MainMenuScreens.NightLudoScreen] = () => NightLudoManager.Build(language);
        templates[(int)MainMenuScreens.Settings] = () => SettingsManager.BuildForMenu(language);
        templates[(int)MainMenuScreens.InviteFriends] = () => InviteAndEarnScript.Build(language);
        templates[(int)MainMenuScreens.FAQScreen] = () => FAQScript.Build(language);
        templates[(int)MainMenuScreens.NewSupportScreen] = () => SupportScript.Build(language);
        templates[(int)MainMenuScreens.UserReportScreen] = () => UserReportScript.Build(language);
        templates[(int)MainMenuScreens.MessageReportScreen] = () => ReportMessageScript.Build(language);
        templates[(int)MainMenuScreens.SystemMessageScreen] = () => Messaging.SystemMessageHandler.Build(language);
        templates[(int)MainMenuScreens.AddNoteScreen] = () => Social.AddNoteScript.Build(language);
        // Both gold screens share one builder, which is told by its first argument which of the
        // two it is building.
        templates[(int)MainMenuScreens.SendGold] = () => Social.SendGoldManager.Build(MainMenuScreens.SendGold, language);
        templates[(int)MainMenuScreens.SendOtherGold] = () => Social.SendGoldManager.Build(MainMenuScreens.SendOtherGold, language);
        templates[(int)MainMenuScreens.StoreScreen] = () => Store.StorePanelHandler.Build(language);
        templates[(int)MainMenuScreens.Wallet] = () => Wallet.NewInAppScript.Build(language);
        templates[(int)MainMenuScreens.GameRecord_WithdrawHistory] = () => Wallet.TransactionRecord.Build(language);
        templates[(int)MainMenuScreens.VideoCallScreen] = () => Messaging.VideoCallScreen.Build(language);
        templates[(int)MainMenuScreens.VideoCallHistory] = () => Messaging.VideoCallHistoryScript.Build(language);
        templates[(int)MainMenuScreens.LeaderBoard] = () => Competition.NewLeaderboard.Build(language);
        templates[(int)MainMenuScreens.Tournament] = () => Competition.TournamentManager.Build(language);
        // These receive the array itself and write into it, so they run last: anything they set
        // wins over the assignments above.
        Profile.ProfileScreens.Register(templates, language);
        Rewards.RewardScreens.Register(templates, language);
        Rooms.RoomScreens.Register(templates, language);
        return templates;
    }

    /// <summary>The screen base every template carries, told which screen it is.</summary>
    public static ScreenScript Wrap(Node root, MainMenuScreens screen) =>
        root.AddComponent(new ScreenScript { screenCategory = ScreenCategory.MainMenu, mainMenuScreen = screen });

    /// <summary>
    /// Headings, text and captions start empty and are handed to MessageScript as references; the
    /// language decides only the mirroring.
    /// </summary>
    public static Node Message(LanguageType language)
    {
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(new Node("Holder"), "Message", "", palette, 900, 660);
        // PopUp needs a parent to build under, so a throwaway holder is used and the pop-up is
        // then detached, leaving the caller free to attach it to a layer.
        popUp.Root.SetParent(null);
        var text = UiStyle.Label(popUp.Body, "Text", "", UiStyle.BodySize, palette.Text);
        // The last margin keeps the text clear of the button row: one button height plus a gap.
        text.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(4));
        var ok = UiStyle.Button(popUp.Body, "OkButton", "", palette);
        // OK shares its row with Yes and No. On a body 900 wide it would span 240 to 660, while
        // Yes spans 55 to 395 and No 505 to 845, so OK and the pair cannot be visible together
        // without overlapping.
        ok.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        ok.Node.Pivot = new Vector2(0.5f, 1f);
        var yes = UiStyle.Button(popUp.Body, "Yes", "", palette);
        yes.Node.Place(0.25f, 1f, 340, UiStyle.ButtonHeight);
        yes.Node.Pivot = new Vector2(0.5f, 1f);
        var no = UiStyle.Button(popUp.Body, "No", "", palette, primary: false);
        no.Node.Place(0.75f, 1f, 340, UiStyle.ButtonHeight);
        no.Node.Pivot = new Vector2(0.5f, 1f);
        UiStyle.Mirror(yes.Node, language == LanguageType.Arabic);
        UiStyle.Mirror(no.Node, language == LanguageType.Arabic);
        Wrap(popUp.Root, MainMenuScreens.Message);
        popUp.Root.AddComponent(new MessageScript
        {
            messageText = text,
            headingText = popUp.Heading,
            okButton = ok,
            yesButton = yes,
            noButton = no,
        });
        return popUp.Root;
    }

    /// <summary>
    /// Needs no language, so the table holds the method itself instead of a closure.
    /// </summary>
    public static Node Loading()
    {
        var root = UiStyle.LoadingScreen();
        Wrap(root, MainMenuScreens.LoadingScreen);
        return root;
    }

    /// <summary>
    /// A full-screen panel named after the screen, with a back button (and back key) that closes its layer, or runs
    /// <paramref name="back"/> instead.
    /// </summary>
    public static Node Placeholder(MainMenuScreens screen, LanguageType language, Action? back = null)
    {
        // Read on each call, so the panel takes the palette current when the screen is built, not
        // when the table was.
        var palette = UiStyle.Current;
        var root = new Node(screen.ToString()).Stretch();
        UiStyle.DimmedBackdrop(root);
        var window = UiStyle.Panel(root, "Window", palette);
        window.Node.Stretch(UiStyle.Space(6), UiStyle.Space(30), UiStyle.Space(6), UiStyle.Space(30));
        // The animation component sits on the window rather than the root, which also holds the
        // dimmed backdrop.
        window.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var title = UiStyle.Label(window.Node, "Heading", "", UiStyle.TitleSize, palette.Text);
        Utility.UpdateRTLText(title, ScreenTitles.Of(screen, language));
        title.Node.AnchorMin = new Vector2(0, 0);
        title.Node.AnchorMax = new Vector2(1, 0);
        title.Node.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so the negative x is an inset, Space(12) on each side
        // with the centred pivot; the y anchors coincide, so 120 is the actual height.
        title.Node.SizeDelta = new Vector2(-UiStyle.Space(24), 120);
        title.Node.AnchoredPosition = new Vector2(0, UiStyle.Space(4));
        // With centred pivots the icon covers -220 to -60 around the middle and the line below it
        // -40 to 160, leaving a gap of 20.
        GameIcons.Add(window.Node, GameIcon.Level, 160, palette.Accent.WithAlpha(0.5f)).Place(0.5f, 0.5f, 160, 160, 0, -140);
        var coming = UiStyle.Label(window.Node, "Coming", "", UiStyle.BodySize, palette.MutedText);
        Utility.UpdateRTLText(coming, ScreenTitles.Pick(ScreenTitles.ComingLine, language));
        coming.Node.Place(0.5f, 0.5f, 800, 200, 0, 60);
        var backButton = UiStyle.Button(window.Node, "Back", language == LanguageType.Arabic ? "رجوع" : "Back", palette, primary: false);
        backButton.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(6));
        backButton.Node.Pivot = new Vector2(0.5f, 1f);
        Wrap(root, screen);
        // The controller is looked up when the action runs, not now, so the panel can be built
        // before one exists; without a controller the action does nothing.
        back ??= () => MainMenuController.instance?.DestroyScreen(screen);
        // The key and the button share one delegate, so a custom back action applies to both.
        root.AddComponent(new BackToClose { screen = screen, back = back });
        backButton.OnClick += back;
        return root;
    }

}

/// <summary>Closes a screen's layer on the back key while nothing is in front of it.</summary>
public sealed class BackToClose : Behaviour
{
    /// <summary>
    /// Used for the in-front check as well as the fallback close, so it must name the screen this
    /// component sits on; left unset, it is the enum's zero value.
    /// </summary>
    public MainMenuScreens screen;

    /// <summary>What the back key does; closing the screen's layer when unset.</summary>
    public Action? back;

    /// <summary>
    /// The key needs a live controller and no screen in front even when a custom action is set,
    /// whereas the on-screen button runs the same action without these checks. With a pop-up over
    /// this screen, a back press is therefore ignored here.
    /// </summary>
    protected override void Update()
    {
        if (Engine.Input.GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(screen))
        {
            if (back != null)
            {
                back();
            }
            else
            {
                // Reached only when the component was added without an action; Placeholder always
                // supplies one.
                menu.DestroyScreen(screen);
            }
        }
    }
}
