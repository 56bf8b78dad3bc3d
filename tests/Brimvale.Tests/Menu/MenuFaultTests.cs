/*
 * Checks that the menu turns to the player or gives up, rather than looping, when the back end
 * fails. The failure is made in three ways: a game started without a server, an empty login reply
 * handed straight to the menu, and a scripted REST handler that refuses the settings request. Each
 * test then lets the clock run on to show that nothing repeats by itself.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Menu;

/// <summary>The menu's answers to a back end that is missing or that keeps refusing.</summary>
public sealed class MenuFaultTests
{
    [Fact]
    public async Task With_the_back_end_unreachable_a_stored_account_gets_a_message_with_retry_and_quit()
    {
        await using var game = await MenuTestHost.StartAsync(withServer: false);
        Prefs.SetInt("NewOpen", 1);
        // Stored before Boot, so that the start finds an account and tries to log it in.
        Prefs.SetString(nameof(PrefsKey.USER_ID), "5");
        game.Boot();
        MessageScript? Message() => game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>();
        game.PumpUntil(() => Message() is { IsSingleButton: false });
        var texts = GameText.gameTextData;
        Assert.Equal(texts.messageText.Retry, Message()!.yesButton.Node.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(texts.tableText.Exit, Message()!.noButton.Node.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.False(game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));

        // Retry sends the login once more and ends at the same message; no loop runs on its own.
        var first = Message();
        // The first message is kept for comparison: a different object afterwards proves that the
        // retry really failed again and the old message did not just stay.
        first!.OnClickYes();
        game.PumpUntil(() => Message() is { } again && again != first);
        game.Host.Step(3);
        Assert.NotNull(Message());
        Assert.False(game.Host.QuitRequested);

        Message()!.OnClickNo();
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public async Task An_empty_login_reply_asks_the_player_instead_of_logging_in_again_and_again()
    {
        await using var game = await MenuTestHost.StartAsync();
        game.Boot();
        game.App.SetUserId("7");
        var menu = game.Menu;
        // Passed directly to the reply handler, so the empty answer does not depend on the server.
        menu.OnServerResponseFound(RequestType.Login, "", true, "");
        game.Host.Step(0.3);
        Assert.NotNull(game.Screen(MainMenuScreens.Message));
        game.Host.Step(5);
        Assert.NotNull(game.Screen(MainMenuScreens.Message));
        Assert.False(game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
    }

    [Fact]
    public void The_hub_asks_for_refused_settings_once_more_and_then_stops()
    {
        using var rest = new RestTestHost();
        // Only the settings request is refused, with success 0; every other request gets an empty
        // object.
        rest.Handler.Respond = request => Task.FromResult(ScriptedHandler.Json(
            request.Url.EndsWith(RequestTable(RequestType.GetSettings), StringComparison.Ordinal) ? """{"success":0,"message":"busy"}""" : "{}"));
        MenuHandller.Build(LanguageType.English).SetParent(rest.Host.Root);
        rest.Host.Frame();
        int Settings() => rest.Handler.Seen.Count(r => r.Url.EndsWith(RequestTable(RequestType.GetSettings), StringComparison.Ordinal));
        for (var i = 0; i < 30; i++)
        {
            // Thirty rounds give 15 s on the manual clock. The short real sleep and the pumps
            // around it let replies from other threads arrive, so a further retry would have time
            // to show.
            rest.Host.Step(0.5);
            rest.PumpUntil(() => true);
            Thread.Sleep(10);
            rest.PumpUntil(() => true);
        }

        // The first request and a single retry.
        Assert.Equal(2, Settings());
    }

    /// <summary>
    /// Indexes the address table by the enum's number; the callers match it against the end of the
    /// full URL.
    /// </summary>
    private static string RequestTable(RequestType kind) => GameConstant.GAME_URLS[(int)kind];
}
