/*
 * Poses screens without a back end and photographs them. Each test opens a LookWindow, builds a
 * scene under its host's root, feeds it data by hand (rooms, match details, server replies as JSON
 * text), runs frames for a set time and then calls Shot. Frames have to run between these steps,
 * because the scripts reach their singletons and move their animations on while the window runs.
 * The room, search and sign-up tests only produce pictures, while the tutorial and dice tests also
 * assert on the state they photograph.
 */
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The screens around a match drawn in the real window, in English and Arabic, and saved for people to look at:
/// the room pickers of the set-up screens, the search countdown, the one-time code's countdown with the sign-up
/// bonus toast, the first-game tutorial's kill hint before and after its board is staged, and Lucky 7's dice
/// tumbling until the back end answers and then landing on its faces.
/// </summary>
[Trait("Category", "Window")]
public sealed class SetUpLookWindowTests
{
    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_set_up_screens_room_pickers(LanguageType language)
    {
        // Each row names the picture, the screen's builder, the match mode and the seats. "online"
        // and "night" share GameMode.ONLINE, so further down the name, not the mode, tells them
        // apart.
        foreach (var (name, build, mode, seats) in new (string, Func<LanguageType, Node>, GameMode, int)[]
                 {
                     ("online", OnlinePlayerSelectionScript.Build, GameMode.ONLINE, 2),
                     ("team", TeamSelectionScript.Build, GameMode.TEAM, 4),
                     ("night", NightLudoManager.Build, GameMode.ONLINE, 4),
                 })
        {
            using var w = new LookWindow(language, mode);
            // Set from the name before the screen is built, because the mode passed to the window
            // is the same for the plain online row.
            w.App.isPlayingNightLudo = name == "night";
            build(language).SetParent(w.Host.Root);
            w.Run(0.3);
            // The seat count goes in after the screen's first frames and before SpawnRooms, so the
            // rooms are spawned with the count that their own "players" field carries.
            w.App.matchDetails.numberOfPlayers = seats;
            var rooms = new JsonArray();
            // Ids, fees and seat counts are strings in this reply. The team row gives players "4"
            // and mode "Team", the night row "4" and "FourPlayer", and the online row "2" and
            // "Classic".
            foreach (var (id, fee) in new[] { ("1", "100"), ("2", "500") })
                rooms.Add(new JsonObject { ["roomId"] = id, ["roomTitle"] = "Room", ["entryFee"] = fee, ["commision"] = "10", ["players"] = seats.ToString(), ["mode"] = mode == GameMode.TEAM ? "Team" : name == "night" ? "FourPlayer" : "Classic" });
            // The rooms are handed straight to the picker in the shape of a reply, so no request
            // has to be answered before the picture.
            RoomSelectionScript.instance!.SpawnRooms(new JsonObject { ["status"] = true, ["data"] = rooms });
            w.Run(0.6);
            w.Shot($"setup-{name}-{Tag(language)}.png");
        }
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_search_countdown(LanguageType language)
    {
        // The details are given to the window's constructor, so they are in place before the
        // search screen is built. The figures agree with each other: 4 seats at 300 make 1200,
        // which is 840 for the first place plus 360 for the second.
        using var w = new LookWindow(language, GameMode.ONLINE, g =>
        {
            g.matchDetails.numberOfPlayers = 4;
            g.matchDetails.entryAmount = "300";
            g.matchDetails.winnigAmount = "840";
            g.matchDetails.secWinningAmount = "360";
        });
        SearchingScreenManager.Build(w.Host.Root);
        w.Run(1.5);
        w.Shot($"search-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_one_time_code_countdown_and_the_sign_up_bonus_claim(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.OFFLINE);
        RegistrationManager.Build(language).SetParent(w.Host.Root);
        Brimvale.Store.ClaimAmountScript.Build(w.Host.Root, language);
        w.Run(0.3);
        RegistrationManager.instance!.ShowScreen(RegistrationScreens.Registration);
        w.Run(0.5);
        // Starts the countdown at 59. The 1.2 seconds of frames that follow are longer than one
        // second, so the picture is taken after the clock has had time to step.
        RegistrationManager.instance.ShowTimerObject(true, 59);
        w.Run(1.2);
        w.Shot($"signup-code-{Tag(language)}.png");
        // Past the pop-up's own hiding after it starts.
        w.Run(Brimvale.Store.ClaimAmountScript.StartHideSeconds);
        SignUpBonus.Show(new PlayerPersonalDetails { coins = "5000", diamond = "20" });
        w.Run(1.2);
        w.Shot($"signup-bonus-{Tag(language)}.png");
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_tutorials_kill_hint_before_and_after_the_board_is_staged(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.LOCAL_PLAYER);
        // Zero marks the tutorial as not finished, and it has to be stored before the scene and
        // its TutorialScript are made. The store's match test writes 1 to the same key to play
        // without the tutorial.
        Prefs.SetInt(TutorialScript.TutoEndKey, 0);
        // The fixed seed keeps the match repeatable between runs. The tutorial is added while the
        // scene is still detached, so both join the window's tree together.
        var scene = InGameScreenTemplates.Attach(MatchScene.Create(new MatchSetup(GameMode.LOCAL_PLAYER, RulesType.Classic, 2, "7", Seed: 5))).Node;
        TutorialScript.AddTo(scene);
        scene.SetParent(w.Host.Root);
        w.Run(1);
        var tuto = TutorialScript.Instance!;
        var mine = InGameManager.instance!.GetMyPlayerObject()!;
        tuto.OnNext();
        // Plays the tutorial as a player would until its counter reaches 6, with 40 as the limit.
        // The last delegate makes the moves: it taps whichever thing the tutorial is pointing at,
        // and a run that gets stuck fails with the message.
        Assert.True(RunUntil(w.Host, () => tuto.IngameTutoCounter >= 6, 40, () =>
        {
            // A tap is held back while the die rolls or a token moves, so one move ends before the
            // next is made.
            if (mine.dice.isDiceAnimationRunning || mine.tokens.Any(t => t!.IsTokenMoving()))
                return;
            // The token hint is checked first. The die is clicked only if its own hint is showing
            // and a roll is available.
            if (tuto.tapTokenTutoObj!.ActiveSelf)
                mine.tokens[0]!.OnClickOnToken(false);
            else if (tuto.diceTutoObj!.ActiveSelf && mine.dice.isDiceRollAvailable)
                mine.dice.OnClickOnDice(false, false, global::Brimvale.Rules.DiceNumber.ONE, false, false);
        }), "the tutorial did not reach the kill");
        w.Run(0.4);
        w.Shot($"tutorial-kill-hint-{Tag(language)}.png");
        // The wait is built from the script's own delay plus half a second, so a change to that
        // delay moves this picture with it.
        w.Run(TutorialScript.StageAfterHintSeconds + 0.5);
        w.Shot($"tutorial-kill-staged-{Tag(language)}.png");
    }

    private static string Tag(LanguageType language) => language == LanguageType.Arabic ? "ar" : "en";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void The_dice_land_on_the_faces_the_back_end_answered(LanguageType language)
    {
        using var w = new LookWindow(language, GameMode.OFFLINE);
        w.App.playerPersonalDetails.coins = "1000";
        LuckyScene.Build().SetParent(w.Host.Root);
        w.Run(0.3);
        // The scene can hold more than one dice game, so the one taken is the first that is alive
        // and showing.
        var game = w.Host.Root.GetComponentsInChildren<LuckyDiceRoll>().First(g => g.IsAlive && g.Node.ActiveSelf);
        // Answers the price request by hand with two stakes, 100 and 250. This comes before
        // SelectRange and RollDice, so the game has its prices when the roll starts.
        game.OnServerResponseFound(RequestType.AllEntryPrice, """{"success":1,"status":true,"message":"","data":[{"lucky7Id":1,"amount":100},{"lucky7Id":2,"amount":250}]}""", true, "");
        game.SelectRange(1);
        game.RollDice();
        // Waits past the whole delay and roll time while UpdateRollWinPrice is still unanswered.
        // The dice must still be tumbling then, which the assertion checks.
        w.Run(LuckyDiceRoll.RollDelay + LuckyDiceRoll.RollSeconds + 0.5);
        Assert.True(game.dice1Object.IsPlaying);
        w.Shot($"lucky-waiting-{Tag(language)}.png");

        // The faces 3 and 4 add up to the rolled 7. The reply's amount is 200 and its winAmount
        // 300, so the "+300" expected below can only come from winAmount.
        game.OnServerResponseFound(RequestType.UpdateRollWinPrice,
            """{"success":1,"status":true,"message":"Win amount added","amount":"200","rollDiceNumber":7,"dice1":3,"dice2":4,"isAdd":1,"winAmount":300,"balance":1200}""", true, "");
        w.Run(DiceAnimation.TumbleSeconds + 0.3);
        Assert.Equal([3, 4], new[] { game.dice1Object.Face, game.dice2Object.Face });
        Assert.Equal("+300", game.WinPriceText.Text);
        w.Shot($"lucky-landed-{Tag(language)}.png");
    }
}
