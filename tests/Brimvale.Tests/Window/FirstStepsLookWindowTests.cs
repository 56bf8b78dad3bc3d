using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Window;

/// <summary>
/// What a new player meets first, drawn in the real window in English and Arabic and saved for people to look at:
/// the language chooser over the sign-up menu, the menu with its terms ticked, the Google sign-in window, a screen
/// still to come, and the word that a pass-and-play game was saved.
/// </summary>
[Trait("Category", "Window")]
public sealed class FirstStepsLookWindowTests
{
    private static string Tag(LanguageType language) => language == LanguageType.Arabic ? "ar" : "en";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_sign_up_menu_its_language_chooser_and_the_sign_in_window(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.OFFLINE);
        RegistrationManager.Build(language).SetParent(w.Host.Root);
        w.Run(0.3);
        RegistrationManager.instance!.ShowScreen(RegistrationScreens.SignUpMenu);
        w.Run(0.6);
        var menu = LoginScreenScript.instance!;
        // A first start asks for the language before anything else.
        Assert.True(menu.IsLanguageScreenShown);
        menu.SetLanguage(language);
        w.Run(0.3);
        w.Shot($"signup-language-{Tag(language)}.png");

        menu.ShowLanguageScreen(false);
        menu.TermsAndConditions();
        Assert.True(menu.isTermsAndConditionsSelect);
        w.Run(0.3);
        w.Shot($"signup-menu-{Tag(language)}.png");

        SocialSignInWindow.Show((int)LoginType.google, (_, _, _) => { });
        w.Run(0.4);
        Assert.NotNull(w.Host.Root.FindDeep("SocialSignIn"));
        w.Shot($"google-sign-in-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void A_screen_still_to_come(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.OFFLINE);
        MenuScreenTemplates.Placeholder(MainMenuScreens.Rules, language).SetParent(w.Host.Root);
        w.Run(0.5);
        w.Shot($"placeholder-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void A_saved_pass_and_play_game_is_told(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.LOCAL_PLAYER);
        var leave = MatchEnd.LoadMenuScene;
        try
        {
            w.Match(new MatchSetup(GameMode.LOCAL_PLAYER, RulesType.Classic, 2, "7", Seed: 4));
            // Notices sit above the scene, as the game places them.
            var toast = w.Host.Root.AddChild("CustomToastMessage").Stretch().AddComponent(new CustomToastMessage());
            // The back end keeps the game; the menu it goes back to is not part of this picture.
            MatchEnd.SendRequest = (type, _, callback) => callback(type, """{"success":1,"status":true,"message":"Saved"}""", true, "");
            MatchEnd.LoadMenuScene = () => { };
            MatchEnd.isSavingLocalGame = true;
            MatchEnd.instance!.LoadMainMenu();
            w.Run(0.4);
            Assert.True(toast.ToastMessagePopup.ActiveSelf);
            w.Shot($"pass-and-play-saved-{Tag(language)}.png");
        }
        finally
        {
            MatchEnd.isSavingLocalGame = false;
            MatchEnd.LoadMenuScene = leave;
        }
    }
}
