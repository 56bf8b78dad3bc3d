/*
 * Walks the booted game through its matches with GameWalk, whose stops each check that the
 * delegate hooks are set, so merely getting through a walk is already a test. Besides the walks,
 * one test searches the game's namespaces for leftover hooks, and another reads the preferences
 * file as a stopped process would leave it.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;

namespace Brimvale.Tests.Flows;

/// <summary>The game booted as a player starts it and walked from the hub into every kind of match.</summary>
[Trait("Category", "BackEnd")]
public sealed class BootToFlowTests
{
    [Fact]
    public async Task From_the_hub_every_match_mode_is_reached_with_every_hook_it_meets_set()
    {
        await using var walk = await GameWalk.StartAsync();

        walk.OfflineBot();
        Assert.Contains("play_game", walk.Game.Devices.AttributionEvents);
        walk.BackToHub("hub after the bot match");
        walk.PassAndPlay();
        walk.BackToHub("hub after pass-and-play");
        walk.Online();
        walk.BackToHub("hub after the online search");
        walk.Night();
        walk.BackToHub("hub after the Night search");
        walk.PrivateRoom();
        walk.BackToHub("hub after the private room");
        walk.TeamRoom();
        walk.BackToHub("hub after the team room");
        walk.Lucky();
        walk.BackToHub("hub after Lucky 7");

        // This stop is recorded only after the game socket has connected, so the walk got further
        // than the searching screen.
        Assert.Contains("online match, game socket up", walk.Stops);
    }

    [Fact]
    public async Task A_returning_player_plays_the_bot_from_the_hub_to_the_winner_screen_and_back()
    {
        await using var walk = await GameWalk.StartAsync();

        var match = walk.OfflineBot();
        // OfflineBot marks the tutorial as finished before it opens the match, so the tutorial
        // must not start.
        Assert.False(Brimvale.Match.TutorialScript.IsRunning);
        // Seats without a player are null and are skipped; the rest must come in this order.
        Assert.Equal(["You", "CPU_1"], match.playersScript.Where(p => p is not null).Select(p => p!.playerDetails.userName));
        walk.PlayToTheEnd(match, "bot match over");

        Assert.True(match.IsMatchOver);
        Assert.NotEmpty(match.Model.Winners);
        // PlayToTheEnd finishes by clicking Home, so the game has to return by itself. BackToHub
        // is not used here, because it would do the leaving for it.
        walk.Game.PumpUntil(() => walk.App.currentScene == GameScenes.MainMenu && Brimvale.Match.InGameManager.instance == null, 30);
        walk.AtHub("hub after the bot match's winner screen");
    }

    [Fact]
    public void No_settable_hook_is_left_in_the_app_core_menu_account_platform_and_messaging()
    {
        // The Lucky 7 die moves to the back end with its own change.
        var left = WiringCheck.SlotsIn("Brimvale.Core", "Brimvale.Menu", "Brimvale.Account", "Brimvale.Platform", "Brimvale.Messaging")
            .Except(["Brimvale.Menu.LuckyDiceRoll.RollOneDie"]);

        Assert.Empty(left);
    }

    [Fact]
    public async Task A_game_stopped_without_quitting_keeps_its_language_and_login()
    {
        await using var walk = await GameWalk.StartAsync();
        var userId = walk.App.USER_ID;
        walk.App.languageType = LanguageType.Arabic;
        Prefs.SetInt("Language", 1);
        // The game is not shut down before the file is read, so this frame has to do the writing.
        walk.Game.Host.Frame();

        // What a killed process leaves: the file as the last frame wrote it, read by a store of its own.
        var onDisk = new PrefsStore(Prefs.Current.FilePath);
        Assert.Equal(1, onDisk.GetInt("Language"));
        Assert.Equal(userId, onDisk.GetString(nameof(PrefsKey.USER_ID)));
        // The stored text holds more than the id, so the id is only searched for within it.
        Assert.Contains(walk.App.playerPersonalDetails.playerId!, onDisk.GetString(nameof(PrefsKey.PlayerPersonalData)));
    }
}
