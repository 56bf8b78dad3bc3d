using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Account;

/// <summary>
/// A Google player signed in through the game's own sign-in window stays signed in: every later menu login
/// (after a match, and after the game starts again on the same device) carries the sign-in's token.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class SocialStaysSignedInTests
{
    [Fact]
    public async Task A_Google_player_plays_a_match_returns_to_the_menu_restarts_the_game_and_is_still_signed_in()
    {
        await using var game = await MenuTestHost.StartAsync(sockets: OnlineBackEnd.Quick);
        game.Boot();
        game.PressSignIn("google");
        SignInWindow(game, "layla@example.com", "layla-secret", "Layla");
        var hub = game.WaitForHub();
        var userId = game.App.USER_ID;
        Assert.Equal(LoginType.google, game.App.playerPersonalDetails.registrationType);
        var token = ProviderToken.Stored;
        Assert.NotEmpty(token);
        // Beside the record, never inside it.
        Assert.DoesNotContain(token, Prefs.GetString(nameof(PrefsKey.PlayerPersonalData), ""));

        // A match against the server's bot, left after a few turns.
        hub.OnClickOnButton("online");
        game.PumpUntil(() => RoomSelectionScript.instance is { IsAlive: true } list && list.roomsList.Count > 0);
        game.Host.Step(0.2);
        game.Click(game.Screen(MainMenuScreens.ColorSelection)!.Find("bg/PlayButton"));
        game.PumpUntil(() => InGameManager.instance is { IsAlive: true, IsSeated: true }, 30);
        var match = InGameManager.instance!;
        var turns = new TurnPlayer(match);
        game.PumpUntil(() => turns.Play(() => match.TurnsStarted >= 4), 40);
        var session = WebServices.instance!.sessionId;
        var screens = InGameUiManager.instance!;
        screens.OnClickOnButton("back");
        game.PumpUntil(() => LeavePrompt(screens) != null);
        game.Host.Step(0.2);
        game.Click(LeavePrompt(screens)!.FindDeep("Yes"));

        // The menu's login after the match goes through, with a new session.
        game.PumpUntil(() => game.App.currentScene == GameScenes.MainMenu && MenuHandller.instance is { IsAlive: true } again && again != hub
            && WebServices.instance!.sessionId != session, 20);
        game.WaitForHub();
        Assert.Equal(userId, game.App.USER_ID);
        Assert.Null(game.Screen(MainMenuScreens.Registration));

        // The game starts again on the same device, as Program starts it: straight to the hub.
        game.Host.Dispose();
        using var next = new HeadlessHost();
        GameBoot.Start(next);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(MenuHandller.instance is { IsAlive: true } && MainMenuController.instance is { } menu && !menu.IsScreenActive(MainMenuScreens.LoadingScreen))
               && DateTime.UtcNow < deadline)
        {
            next.Frame();
            SpinWait.SpinUntil(() => Brimvale.Engine.Core.MainThread.PendingCount > 0, 15);
        }

        Assert.True(MenuHandller.instance is { IsAlive: true }, "the restarted game did not reach the hub");
        Assert.Equal(userId, GlobalGameManager.instance!.USER_ID);
        Assert.Equal(LoginType.google, GlobalGameManager.instance.playerPersonalDetails.registrationType);
        Assert.False(MainMenuController.instance!.IsScreenActive(MainMenuScreens.Registration));
        Assert.NotEmpty(WebServices.instance!.sessionId);
    }

    [Fact]
    public async Task Typing_someone_s_e_mail_with_another_password_signs_nobody_in()
    {
        await using var game = await MenuTestHost.StartAsync();
        game.Boot();
        // The e-mail's owner signed in first, elsewhere, and so chose its password.
        var owner = "";
        LocalSignIn.Request(3, "omar@example.com", "Omar", "omar-secret", (id, _, _) => owner = id);
        game.PumpUntil(() => owner.Length > 0);

        game.PressSignIn("google");
        var window = SignInWindow(game, "omar@example.com", "not-omars", "Omar");
        var error = window.FindDeep("Error")!.GetComponent<Label>()!;
        game.PumpUntil(() => error.Text.Length > 0);
        Assert.Equal("Incorrect email or password", error.Text);
        Assert.Equal("-1", game.App.USER_ID);
        Assert.Empty(ProviderToken.Stored);

        window.FindDeep("Password")!.GetComponent<InputField>()!.Text = "omar-secret";
        game.Click(window.FindDeep("SignIn"));
        game.WaitForHub();
        Assert.Equal(owner, game.App.playerPersonalDetails.googleId);
    }

    private static Brimvale.Engine.Core.Node? LeavePrompt(InGameUiManager screens) =>
        screens.screenLayers[(int)InGameUiManager.GetScreenLayer(InGameScreens.Message)].Children
            .FirstOrDefault(c => c.IsAlive && c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), InGameScreens.Message));

    /// <summary>Fills the local sign-in window that the sign-in button opened and presses its Sign in.</summary>
    private static Brimvale.Engine.Core.Node SignInWindow(MenuTestHost game, string email, string password, string name)
    {
        game.PumpUntil(() => game.Find("SocialSignIn") is { IsAlive: true });
        var window = game.Find("SocialSignIn")!;
        window.FindDeep("Email")!.GetComponent<InputField>()!.Text = email;
        window.FindDeep("Password")!.GetComponent<InputField>()!.Text = password;
        window.FindDeep("Name")!.GetComponent<InputField>()!.Text = name;
        game.Click(window.FindDeep("SignIn"));
        return window;
    }
}
