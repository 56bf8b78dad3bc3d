/*
 * Plays the first-game tutorial as a user would, tapping the dice, the tokens and the move choices
 * on a headless match, and checks hints, staging and how it ends. The long test loops over frames,
 * taps when the board is quiet and records each change of the step counter. Others stop at the
 * staged kill, try both answers to Skip, or start with the tutorial already marked as done.
 * Whether it runs depends on the stored TutoEnd value, which the fixture writes before it builds
 * the scene.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Match;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match.Extras;

/// <summary>The first-game tutorial played by taps from its introduction to the voice-chat step, skipped, and not run.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Two players put the opponent at slot 2, which the tests below rely on.
    /// </summary>
    private static MatchSetup Tutorial(GameMode mode) => new(mode, RulesType.Classic, 2, UserId: "7", Seed: 5);

    [Theory]
    [InlineData(GameMode.LOCAL_PLAYER, LanguageType.English)]
    [InlineData(GameMode.OFFLINE, LanguageType.English)]
    [InlineData(GameMode.LOCAL_PLAYER, LanguageType.Arabic)]
    public void The_tutorial_runs_from_its_first_hint_to_the_voice_chat_step(GameMode mode, LanguageType language)
    {
        using var f = new ExtrasFixture(Tutorial(mode), language);
        var tuto = f.Tutorial!;
        var english = language == LanguageType.English;
        var hints = english ? TutorialScript.tutorialInformationEnglish : TutorialScript.tutorialInformationArabic;
        var hint = english ? tuto.txtTutoInfo! : tuto.txtTutoInfoArabic!;

        Assert.True(tuto.BasicScreen!.ActiveInHierarchy);
        Assert.Equal(hints[0], hint.Text);
        Assert.Equal(!english, tuto.TutoInfoObject!.Find("SkipTutoArabic")!.ActiveSelf);
        Assert.Equal(!english, tuto.ArabicBoard!.ActiveSelf);
        Assert.False(tuto.TopObject!.ActiveSelf);

        // Next on the introduction moves the counter to 2 and brings up the pointer to the dice.
        f.Host.Driver.Click(tuto.BasicScreen.Find("Window/Next")!);
        Assert.Equal(2, tuto.IngameTutoCounter);
        Assert.True(tuto.diceTutoObj!.ActiveSelf);

        var mine = f.Manager.GetMyPlayerObject()!;
        var opponent = f.Seat(2);
        // Starts with step 2 already showing, so the loop can compare with the last entry and adds
        // one just when the counter changes.
        var seen = new List<(int Counter, string Text, bool Box)> { (2, hint.Text, tuto.TutoInfoObject.ActiveSelf) };
        var rolls = new List<int>();
        var opponentTurns = 0;
        var killed = false;
        // Counts frames in a row with nothing moving. A tap waits for 20 of them, 0.4 s at the
        // fixture's 0.02 s a frame, so the tutorial has time to put up its next pointer.
        var quiet = 0;
        // The limit of 20000 frames, 400 s of game time, turns a stuck tutorial into a failed
        // check that lists the hints seen.
        for (var frame = 0; frame < 20000 && !tuto.microPhoneTutoObj!.ActiveSelf; frame++)
        {
            f.Host.Frame();
            if (tuto.IngameTutoCounter != seen[^1].Counter)
                seen.Add((tuto.IngameTutoCounter, hint.Text, tuto.TutoInfoObject.ActiveSelf));
            if (opponent.playerDetails.isTurn)
                opponentTurns++;
            // The opponent's token travelling home is the sign that the kill took place.
            if (opponent.tokens[0]!.isMovingTokenToHome)
                killed = true;
            var busy = mine.dice.isDiceAnimationRunning || mine.tokens.Any(t => t!.IsTokenMoving());
            quiet = busy ? 0 : quiet + 1;
            if (quiet < 20)
                continue;
            quiet = 0;
            // An open choice of moves is answered before anything else, since the token tap that
            // opened it waits on that answer.
            if (mine.tokenMoveOption.readyForInput)
            {
                f.Host.Driver.Click(mine.tokenMoveOption.options.First(o => o.ActiveSelf));
            }
            else if (tuto.tapTokenTutoObj!.ActiveSelf)
            {
                // Token 1 is refused while the tutorial runs; token 0 is the one to play.
                f.Host.Driver.Click(mine.tokens[1]!.Node);
                Assert.False(mine.tokenMoveOption.readyForInput);
                f.Host.Driver.Click(mine.tokens[0]!.Node);
            }
            else if (tuto.diceTutoObj.ActiveSelf && mine.dice.isDiceRollAvailable)
            {
                var before = mine.diceNumberSet.Count;
                f.Host.Driver.Click(mine.dice.Node);
                // The face is read once the animation has ended, with up to 2 s allowed for it.
                f.Host.StepUntil(() => !mine.dice.isDiceAnimationRunning, 2);
                rolls.Add(mine.dice.dice.Face);
            }
        }

        Assert.True(tuto.microPhoneTutoObj!.ActiveSelf, "no voice-chat step; hints seen: " + string.Join(" | ", seen.Select(s => s.Counter + ":" + s.Text)));
        Assert.Equal(0, opponentTurns);
        Assert.True(killed, "the staged kill did not happen");
        // The faces are staged, so they must be the same in both modes and both languages.
        Assert.Equal([6, 5, 2, 6, 1], rolls);
        // Each step's hint as the counter moves on; step 4's hint is empty and hides the box.
        var expected = new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        for (var i = 0; i < expected.Length; i++)
        {
            // Counter and hint index are one apart: counter 2 goes with hints[1], and counter 4
            // with hints[3], the empty one.
            Assert.Equal(i + 2, seen[i].Counter);
            Assert.Equal(hints[expected[i]].Length > 0, seen[i].Box);
            if (hints[expected[i]].Length > 0)
                Assert.Equal(hints[expected[i]], seen[i].Text);
        }
        // The tutorial brings the player's tokens to the final square, yet the winner screen must
        // stay closed because the voice-chat step comes next.
        Assert.All(mine.tokens, t => Assert.Equal(global::Brimvale.Rules.Board.WIN_END_POS, t!.currentPos));
        Assert.Empty(f.Open(InGameScreens.WinnerScreen));
        Assert.Equal(english ? TutorialScript.microP : TutorialScript.arabicmicroP, hint.Text);

        // A table id is stored first so that its clearing by Confirm can be seen.
        Prefs.SetString(nameof(PrefsKey.TableId), "42");
        f.Host.Driver.Click(tuto.microPhoneTutoObj.Find("Confirm")!);
        Assert.Equal(1, Prefs.GetInt(TutorialScript.TutoEndKey, 0));
        Assert.Equal("", Prefs.GetString(nameof(PrefsKey.TableId)));
        Assert.Equal(1, f.MenuLoads);
        Assert.Single(f.Open(InGameScreens.LoadingScreen));
        Assert.False(TutorialScript.IsRunning);
    }

    [Fact]
    public void The_kills_hint_comes_first_and_the_board_is_staged_once_it_has_been_read()
    {
        using var f = new ExtrasFixture(Tutorial(GameMode.LOCAL_PLAYER));
        var tuto = f.Tutorial!;
        var mine = f.Manager.GetMyPlayerObject()!;
        f.Host.Driver.Click(tuto.BasicScreen!.Find("Window/Next")!);
        // Play the first turn (a SIX, then a FIVE) with token 0, until the next turn brings the kill's hint.
        for (var frame = 0; frame < 5000 && tuto.IngameTutoCounter < 6; frame++)
        {
            f.Host.Frame();
            if (mine.dice.isDiceAnimationRunning || mine.tokens.Any(t => t!.IsTokenMoving()))
                continue;
            if (tuto.tapTokenTutoObj!.ActiveSelf)
                f.Host.Driver.Click(mine.tokens[0]!.Node);
            else if (tuto.diceTutoObj!.ActiveSelf && mine.dice.isDiceRollAvailable)
                f.Host.Driver.Click(mine.dice.Node);
        }
        Assert.Equal(6, tuto.IngameTutoCounter);
        // Token 0's position before the staging, used below to show that nothing moves too early.
        var before = mine.Seat.Positions[0];

        Assert.Equal(TutorialScript.tutorialInformationEnglish[5], tuto.txtTutoInfo!.Text);
        Assert.True(tuto.TutoInfoObject!.ActiveSelf);
        // Were the token on 48 already, the later check for 48 would prove nothing.
        Assert.NotEqual(48, before);
        Assert.False(tuto.diceTutoObj!.ActiveSelf);
        // The dice must ignore this tap while the hint is being read: the position stays and no
        // number reaches the pile.
        f.Host.Driver.Click(mine.dice.Node);
        // Stops 0.1 s before the staging is due; the 0.2 s step below then ends 0.1 s after it.
        f.Host.Step(TutorialScript.StageAfterHintSeconds - 0.1);
        Assert.Equal(before, mine.Seat.Positions[0]);
        Assert.Empty(mine.diceNumberSet);

        f.Host.Step(0.2);
        Assert.Equal(48, mine.Seat.Positions[0]);
        // The staging must move both the seat's stored position and the token on the board, or
        // rules and display would disagree.
        Assert.Equal(48, mine.tokens[0]!.currentPos);
        Assert.True(tuto.diceTutoObj.ActiveSelf);
        f.Host.Driver.Click(mine.dice.Node);
        f.Host.StepUntil(() => !mine.dice.isDiceAnimationRunning, 3);
        // The 2 is the staged roll for the kill, the third in the sequence 6, 5, 2, 6, 1.
        Assert.Equal(2, mine.dice.dice.Face);
    }

    [Fact]
    public void Skip_then_No_goes_on_where_it_was_and_Skip_then_Yes_ends_it()
    {
        using var f = new ExtrasFixture(Tutorial(GameMode.LOCAL_PLAYER));
        var tuto = f.Tutorial!;
        f.Host.Driver.Click(tuto.BasicScreen!.Find("Window/Next")!);
        var skip = tuto.TutoInfoObject!.Find("SkipTuto")!;

        // Skip asks before it acts. Answering No must leave the counter, the dice pointer and the
        // running state untouched, with no menu load.
        f.Host.Driver.Click(skip);
        f.Host.Step(0.3);
        var message = f.Open(InGameScreens.Message).Single();
        Assert.Equal(GameText.gameTextData.messageText.SkipTutoQue, message.FindDeep("Text")!.GetComponent<global::Brimvale.Engine.Ui.Label>()!.Text);
        f.Host.Driver.Click(message.FindDeep("No")!);
        f.Host.Step(0.3);
        Assert.Equal(2, tuto.IngameTutoCounter);
        Assert.True(TutorialScript.IsRunning);
        Assert.True(tuto.diceTutoObj!.ActiveSelf);
        Assert.Equal(0, f.MenuLoads);

        // Yes stores 1 under TutoEnd, so the tutorial does not run next time, and loads the menu
        // once.
        f.Host.Driver.Click(skip);
        f.Host.Step(0.3);
        f.Host.Driver.Click(f.Open(InGameScreens.Message).Single().FindDeep("Yes")!);
        Assert.Equal(1, Prefs.GetInt(TutorialScript.TutoEndKey, 0));
        Assert.Equal(1, f.MenuLoads);
        Assert.False(tuto.TutoInfoObject.ActiveSelf);
        Assert.False(tuto.diceTutoObj.ActiveSelf);
    }

    /// <summary>
    /// Both stored values must switch the tutorial off, not just the 1 that finishing or skipping
    /// writes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_TutoEnd_set_the_match_is_ordinary(int tutoEnd)
    {
        using var f = new ExtrasFixture(Tutorial(GameMode.OFFLINE), tutoEnd: tutoEnd);
        var tuto = f.Tutorial!;
        Assert.False(TutorialScript.IsRunning);
        // The top bar shows here from the start, whereas the running tutorial begins with it
        // hidden.
        Assert.True(tuto.TopObject!.ActiveSelf);
        Assert.False(tuto.TutoInfoObject!.ActiveSelf);
        Assert.False(tuto.BasicScreen!.ActiveSelf);
        // The first turn goes to the bot, which plays.
        Assert.True(f.Host.StepUntil(() => f.Seat(2).dice.isDiceAnimationRunning, 5));
        Assert.False(tuto.diceTutoObj!.ActiveSelf);
    }
}
