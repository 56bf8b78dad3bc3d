/*
 * Exercises the app from boot to quit on a headless host: first and later runs, the splash, scene
 * switches and the small lookups of GlobalGameManager. Each test that needs the app builds an
 * AppTestHost, optionally seeds its preference store, and calls Boot, which starts the game and
 * runs one frame. Time moves only through Frame and Step, so the checks can be placed just before
 * and after a timed change. Scene templates are shared by the whole app, so tests that swap them
 * rely on clean-up to bring the game's own back.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Tests.Core;

public sealed class AppStartTests
{
    [Fact]
    public void First_run_wipes_the_store_stores_the_defaults_and_shows_the_splash()
    {
        // The seeded store has no NewOpen entry, and that makes this a first run: the leftover key
        // has to go before the defaults are written.
        using var app = new AppTestHost(store => store.SetString("Leftover", "from an old install")).Boot();

        Assert.False(app.Store.HasKey("Leftover"));
        Assert.Equal(1, app.Store.GetInt("NewOpen"));
        Assert.Equal(0, app.Store.GetInt("Language"));
        // -1 stands for no logged-in user; the same value comes back after a logout.
        Assert.Equal("-1", app.Store.GetString(nameof(PrefsKey.USER_ID)));
        Assert.True(app.Store.HasKey(nameof(PrefsKey.PlayerPersonalData)));
        Assert.True(app.Store.HasKey(nameof(PrefsKey.PlayerProgressData)));
        Assert.True(app.Store.HasKey(nameof(PrefsKey.SettingsData)));
        Assert.Equal(100f, app.Store.GetFloat("ver"));
        Assert.Equal("Guest", app.Manager.playerPersonalDetails.decodedUserName);
        Assert.Equal(GameScenes.Splash, app.Manager.currentScene);
        Assert.NotNull(app.Host.Driver.TryFind("Splash/Progress/Fill"));
        Assert.Equal(LanguageType.English, app.Manager.languageType);
    }

    [Fact]
    public void A_later_run_keeps_the_store_and_starts_in_the_stored_language()
    {
        // NewOpen set to 1 marks the install as already used, so boot must keep the other entries.
        // The unreadable settings text checks that boot survives it and falls back to default
        // settings, in which music is on.
        using var app = new AppTestHost(store =>
        {
            store.SetInt("NewOpen", 1);
            store.SetInt("Language", 3);
            store.SetString(nameof(PrefsKey.USER_ID), "42");
            store.SetString(nameof(PrefsKey.SettingsData), "not json at all");
        }).Boot();

        Assert.Equal(LanguageType.Arabic, app.Manager.languageType);
        Assert.Equal("42", app.Manager.USER_ID);
        Assert.True(app.Manager.settingsData.isMusicOn);
        Assert.Equal(LanguageType.Arabic, GameText.CurrentLanguage());
    }

    [Fact]
    public void The_splash_runs_its_progress_then_the_menu_says_offline_and_its_ok_quits()
    {
        using var app = new AppTestHost().Boot();

        // After one second the bar stands near 30 percent; the range of 27 to 33 leaves room for
        // frame rounding. A further 2.6 seconds is enough to finish it and load the menu.
        app.Host.Step(1.0);
        Assert.InRange(app.Host.Root.Find("Splash")!.GetComponent<SplashScreen>()!.percent, 27, 33);
        app.Host.Step(2.6);
        Assert.Equal(GameScenes.MainMenu, app.Manager.currentScene);
        // The old scene outlives a switch by 0.3 seconds, so half a second has to pass before the
        // splash can be expected gone.
        app.Host.Step(0.5);

        Assert.Null(app.Host.Driver.TryFind("Splash"));
        // Single also fails when two messages are up at once. The test host is offline by default,
        // which is what brings this message up.
        var message = app.Host.Root.GetComponentsInChildren<Brimvale.Menu.MessageScript>().Single(m => m.IsAlive);
        Assert.Equal("Please connect to the internet", message.messageText.Text);
        app.Host.Driver.Click(message.okButton.Node);
        Assert.True(app.Host.QuitRequested);
    }

    [Fact]
    public void The_old_scene_runs_beside_the_new_one_for_0_3_s_and_never_clears_the_new_scenes_singletons()
    {
        using var app = new AppTestHost().Boot();
        AppTestHost.RegisterScene("MainMenu");
        AppTestHost.RegisterScene("Lucky");
        // A splash that already ran points the slots at the loader's templates; this test uses its own.
        app.Manager.gameScensPrefabs[(int)GameScenes.MainMenu] = "MainMenu";
        app.Manager.gameScensPrefabs[(int)GameScenes.Lucky] = "Lucky";
        app.Manager.LoadScene(GameScenes.MainMenu);
        app.Host.Frame();
        // Despite its name, previousScene holds the scene loaded last, here the menu. It has to be
        // kept now, because the next LoadScene puts the new scene there.
        var oldScene = app.Manager.previousScene!;

        app.Manager.LoadScene(GameScenes.Lucky);
        app.Host.Frame();
        var newToast = CustomToastMessage.instance;
        // The toast singleton must already point at the new scene's widget while the old scene,
        // with a widget of its own, is still alive.
        Assert.Same(app.Manager.previousScene!.Find("Toasts")!.GetComponent<CustomToastMessage>(), newToast);

        // 0.25 seconds is just inside the overlap of 0.3; the next step brings the total to 0.35
        // and past it.
        app.Host.Step(0.25);
        Assert.True(oldScene.IsAlive);
        app.Host.Step(0.1);
        Assert.False(oldScene.IsAlive);
        // The old widget goes away after the new one took the slot, so its removal must not set
        // the singleton to null.
        Assert.Same(newToast, CustomToastMessage.instance);
        Templates.Unregister("MainMenu");
        GameBoot.RegisterScenes();
    }

    /// <summary>
    /// The test asks for InGame whatever the mode; it is LoadScene that swaps in InGameLocal for
    /// the offline and pass-and-play modes.
    /// </summary>
    [Theory]
    [InlineData(GameMode.OFFLINE, GameScenes.InGameLocal)]
    [InlineData(GameMode.LOCAL_PLAYER, GameScenes.InGameLocal)]
    [InlineData(GameMode.ONLINE, GameScenes.InGame)]
    [InlineData(GameMode.TOURNAMENT, GameScenes.InGame)]
    [InlineData(GameMode.TEAM, GameScenes.InGame)]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, GameScenes.InGame)]
    [InlineData(GameMode.VIPROOM, GameScenes.InGame)]
    public void The_match_scene_is_the_local_one_only_in_the_device_modes(GameMode mode, GameScenes expected)
    {
        using var app = new AppTestHost().Boot();
        AppTestHost.RegisterScene("InGame");
        AppTestHost.RegisterScene("InGameLocal");
        app.Manager.gameMode = mode;

        app.Manager.LoadScene(GameScenes.InGame);
        app.Host.Frame();

        Assert.Equal(expected, app.Manager.currentScene);
        Assert.Equal(expected.ToString(), app.Manager.previousScene!.Name);
    }

    [Fact]
    public void The_lucky_scene_hides_the_camera_until_another_scene_loads_and_a_missing_template_keeps_the_scene()
    {
        using var app = new AppTestHost().Boot();
        AppTestHost.RegisterScene("Lucky");
        AppTestHost.RegisterScene("InGame");

        app.Manager.LoadScene(GameScenes.Lucky);
        Assert.False(app.Manager.mainCamera.isActive);
        app.Manager.gameMode = GameMode.ONLINE;
        app.Manager.LoadScene(GameScenes.InGame);
        Assert.True(app.Manager.mainCamera.isActive);

        // In offline mode the request for InGame turns into InGameLocal, whose template has just
        // been removed. The load must then leave currentScene as it was, not point it at a scene
        // that was never built.
        Templates.Unregister("InGameLocal");
        app.Manager.gameMode = GameMode.OFFLINE;
        app.Manager.LoadScene(GameScenes.InGame);
        Assert.Equal(GameScenes.InGame, app.Manager.currentScene);
    }

    /// <summary>
    /// Only 1 and 2 have a variant of their own; 0 and numbers out of range, such as 5 and -1, all
    /// give Classic.
    /// </summary>
    [Theory]
    [InlineData(2, Brimvale.Core.GameType.Quick)]
    [InlineData(1, Brimvale.Core.GameType.Master)]
    [InlineData(0, Brimvale.Core.GameType.Classic)]
    [InlineData(5, Brimvale.Core.GameType.Classic)]
    [InlineData(-1, Brimvale.Core.GameType.Classic)]
    public void Mode_numbers_map_to_rule_variants(int number, Brimvale.Core.GameType expected) =>
        Assert.Equal(expected, GlobalGameManager.GetGameType(number));

    /// <summary>
    /// The order of the checks matters: a match with friends is Private even at night, night comes
    /// before the player count, and only then do 2 and 4 players decide the label.
    /// </summary>
    [Theory]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, true, 4, "Private")]
    [InlineData(GameMode.ONLINE, true, 2, "Night")]
    [InlineData(GameMode.ONLINE, false, 2, "1 ON 1")]
    [InlineData(GameMode.ONLINE, false, 4, "4 Players")]
    public void The_analytics_label_of_a_match(GameMode mode, bool night, int players, string expected)
    {
        using var app = new AppTestHost().Boot();
        app.Manager.gameMode = mode;
        app.Manager.matchDetails = new MatchDetails { isPlayingNight = night, numberOfPlayers = players };
        Assert.Equal(expected, app.Manager.GameModePlay());
    }

    [Fact]
    public void Quitting_saves_the_store_to_disk()
    {
        // Held without using, because the clean-up happens in two steps: the host is closed first,
        // the file is read, and only then may app.Dispose remove the folder that holds it.
        var app = new AppTestHost().Boot();
        var path = app.Store.FilePath;
        app.Manager.SetUserId("77");

        app.Host.Dispose();

        // A second store opened on the same path sees only what reached the disk, not what the
        // first one holds in memory.
        var reread = new PrefsStore(path);
        Assert.Equal("77", reread.GetString(nameof(PrefsKey.USER_ID)));
        app.Dispose();
    }
}
