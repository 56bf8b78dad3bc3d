/*
 * Builds the seven-page menu tutorial with a chosen stored phase and checks which page shows and
 * what its buttons store. Start writes the phase, sets the scene and builds the manager, in that
 * order, because the manager picks its page from both. Scene loads go to a recorder through a
 * static hook that Dispose restores.
 */
using Brimvale.Core;
using Brimvale.Engine.Storage;
using Brimvale.Match;

namespace Brimvale.Tests.Match.Extras;

/// <summary>The menu tutorial's pages follow the stored "TutorialPhase"; Next, Skip and the computer match move it on.</summary>
public sealed class TutorialManagerTests : IDisposable
{
    private static readonly string[] Pages = ["one", "two", "three", "four", "five", "six", "seven"];
    private readonly ExtrasFixture _f = new(null);
    private readonly Action<GameScenes> _load = TutorialManager.LoadScene;
    private readonly List<GameScenes> _loads = [];

    public TutorialManagerTests() => TutorialManager.LoadScene = s => _loads.Add(s);

    public void Dispose()
    {
        TutorialManager.LoadScene = _load;
        _f.Dispose();
    }

    /// <summary>
    /// A null phase leaves the preference unwritten, as for a new player. The computer match button
    /// is looked for on page 2, matching computerPage.
    /// </summary>
    private TutorialManager Start(int? stored, GameScenes scene)
    {
        if (stored is { } phase)
            Prefs.SetInt(nameof(PrefsKey.TutorialPhase), phase);
        _f.Ggm.currentScene = scene;
        var manager = TutorialManager.Build(_f.Host.Root, Pages, LanguageType.English, computerPage: 2);
        _f.Host.Frame();
        return manager;
    }

    /// <summary>
    /// In the match five is taken off the phase, so 6 shows page 1, and 2 shows page 0 instead of
    /// -3. In the menu 7 is one past the last page and 100 is what Skip stores; both end the
    /// tutorial, written here as -1.
    /// </summary>
    [Theory]
    [InlineData("absent", null, GameScenes.MainMenu, 0)]
    [InlineData("stored page", 3, GameScenes.MainMenu, 3)]
    [InlineData("in the match, after the menu's five", 6, GameScenes.InGame, 1)]
    [InlineData("in the match, never below 0", 2, GameScenes.InGame, 0)]
    [InlineData("skipped", 100, GameScenes.MainMenu, -1)]
    [InlineData("all seen", 7, GameScenes.MainMenu, -1)]
    public void The_stored_phase_picks_the_page_or_ends_the_tutorial(string _, int? stored, GameScenes scene, int shown)
    {
        var manager = Start(stored, scene);
        Assert.Equal(shown >= 0, manager.IsAlive);
        // Collects the index of each active page, so the check fails if a second page is left
        // showing.
        if (shown >= 0)
            Assert.Equal([shown], manager.tutorialPhases.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void Next_stores_each_page_and_the_last_one_ends_it_and_Skip_stores_100()
    {
        // Page 5 is the last but one: the first Next stores 6 and shows page 6, the second stores
        // 7 and ends the tutorial.
        var manager = Start(5, GameScenes.MainMenu);
        _f.Host.Driver.Click(manager.tutorialPhases[5].FindDeep("Next")!);
        Assert.Equal(6, Prefs.GetInt(nameof(PrefsKey.TutorialPhase), 0));
        Assert.True(manager.tutorialPhases[6].ActiveSelf);
        _f.Host.Driver.Click(manager.tutorialPhases[6].FindDeep("Next")!);
        Assert.Equal(7, Prefs.GetInt(nameof(PrefsKey.TutorialPhase), 0));
        Assert.False(manager.IsAlive);

        // Start overwrites the stored 7 with 1; otherwise the new manager would end at once.
        var again = Start(1, GameScenes.MainMenu);
        _f.Host.Driver.Click(again.tutorialPhases[1].FindDeep("Skip")!);
        Assert.Equal(100, Prefs.GetInt(nameof(PrefsKey.TutorialPhase), 0));
        Assert.False(again.IsAlive);
    }

    [Fact]
    public void The_computer_button_starts_a_four_player_offline_match_in_blue()
    {
        // Mode and colour start out different from what the button must set, so the checks below
        // cannot pass by default.
        _f.Ggm.gameMode = GameMode.ONLINE;
        _f.Ggm.matchDetails.userChoosenColor = BoardColors.RED;
        var manager = Start(2, GameScenes.MainMenu);
        _f.Host.Driver.Click(manager.tutorialPhases[2].FindDeep("ComputerPlayer")!);
        Assert.Equal(GameMode.OFFLINE, _f.Ggm.gameMode);
        Assert.Equal(4, _f.Ggm.matchDetails.numberOfPlayers);
        Assert.Equal(BoardColors.BLUE, _f.Ggm.matchDetails.userChoosenColor);
        Assert.Equal([GameScenes.InGame], _loads);
        Assert.False(manager.IsAlive);
    }
}
