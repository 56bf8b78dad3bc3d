/*
 * Drives SearchingScreenManager on a test host, so that countdown, prizes, slots and closing are
 * checked without real waiting. A test calls Open first: it fills in the match details, starts the
 * game socket and builds the screen, and only then do the _net and _socket fields hold anything.
 * From there Step moves the clock by seconds. Results are read from the screen's own fields, from
 * the requests on the socket, and from the calls, messages and shown screens recorded in
 * _net.Match.
 */
using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Tests.Net;

namespace Brimvale.Tests.Online;

/// <summary>The matchmaking search screen on the manual clock: its countdown, its time-outs by mode, its slots and its close.</summary>
public sealed class SearchingScreenTests : IDisposable
{
    private NetTestHost _net = null!;
    private SocketController _socket = null!;

    /// <summary>
    /// The seat count and prizes are set before Build. The closing frame has zero length, so it
    /// runs the host once without using up countdown time: a test still reads 00:60 straight after
    /// this call.
    /// </summary>
    private SearchingScreenManager Open(GameMode mode, int players = 2)
    {
        _net = new NetTestHost(mode);
        _net.Ggm.matchDetails.numberOfPlayers = players;
        _net.Ggm.matchDetails.entryAmount = "2500";
        _net.Ggm.matchDetails.winnigAmount = "4500";
        _net.Ggm.matchDetails.secWinningAmount = "1000";
        _socket = _net.StartGameSocket();
        var screen = SearchingScreenManager.Build(_net.Host.Root);
        _net.Host.Frame(0);
        return screen;
    }

    /// <summary>
    /// The test class is created anew for each test, so this closes one host; the field is still
    /// null when a test fails before Open has assigned it.
    /// </summary>
    public void Dispose() => _net?.Dispose();

    // Queued, or already taken by the outbox tick (sent, or dropped while no connection is up).
    private bool LeaveQueued =>
        _socket.socketRequest.Exists(r => r.emitEvent == "leftFromTable")
        || _net.Clients.Exists(c => c.Sent.Exists(s => s.Event == "leftFromTable") || c.Dropped.Contains("leftFromTable"));

    [Fact]
    public void The_countdown_shows_60_at_once_then_one_second_a_tick_down_to_00_00()
    {
        // The steps add up to 1, 51, 52 and 60 seconds, which leave 59, 9, 8 and 0 on the display.
        // At 8 no leave request may exist yet.
        var screen = Open(GameMode.ONLINE);
        Assert.Equal("00:60", screen.remainingTime!.Text);
        _net.Step(1);
        Assert.Equal("00:59", screen.remainingTime.Text);
        _net.Step(50);
        Assert.Equal("00:09", screen.remainingTime.Text);
        _net.Step(1);
        Assert.Equal("00:08", screen.remainingTime.Text);
        Assert.False(LeaveQueued);
        _net.Step(8);
        Assert.Equal("00:00", screen.remainingTime.Text);
        Assert.False(screen.IsCountdownRunning);

        // Server values while it runs only change what a resume would show.
        Assert.Equal(1, screen.remainT2);
    }

    /// <summary>
    /// ShowRemainingTime stores one more than the server's value: "42" gives a remainT2 of 43,
    /// while the text stays at 55, which is 60 less five ticks. OnResume then shows the stored 43,
    /// and the next tick brings the server's 42.
    /// </summary>
    [Fact]
    public void Server_countdown_values_leave_the_running_countdown_alone_and_a_resume_continues_from_them()
    {
        var screen = Open(GameMode.ONLINE);
        _net.Step(5);
        screen.ShowRemainingTime("42");
        Assert.Equal("00:55", screen.remainingTime!.Text);
        Assert.Equal(43, screen.remainT2);
        screen.OnResume();
        Assert.Equal("00:43", screen.remainingTime.Text);
        _net.Step(1);
        Assert.Equal("00:42", screen.remainingTime.Text);
    }

    /// <summary>
    /// Without a server value remainT2 is 1, so a resume drops the remaining minute and shows
    /// 00:01. One tick later zero is reached, which in this mode asks to leave the table and loads
    /// the menu.
    /// </summary>
    [Fact]
    public void A_resume_before_any_server_countdown_ends_the_wait_at_the_next_tick()
    {
        var screen = Open(GameMode.ONLINE);
        screen.OnResume();
        Assert.Equal("00:01", screen.remainingTime!.Text);
        _net.Step(1);
        Assert.Equal("00:00", screen.remainingTime.Text);
        Assert.True(LeaveQueued);
        Assert.Contains("LoadMainMenu()", _net.Match.Calls);
    }

    [Theory]
    [InlineData(GameMode.ONLINE, true, true, false)]
    [InlineData(GameMode.TEAM, true, true, false)]
    [InlineData(GameMode.TOURNAMENT, true, false, true)]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, false, false, false)]
    public void Reaching_zero_ends_the_wait_as_the_mode_says(GameMode mode, bool leaves, bool menuAtOnce, bool winnerMessage)
    {
        var screen = Open(mode);
        // One second more than the 60 of the countdown, so the time-out has been handled before
        // anything is checked.
        _net.Step(61);
        Assert.Equal(leaves, LeaveQueued);
        Assert.Equal(menuAtOnce, _net.Match.Calls.Contains("LoadMainMenu()"));
        Assert.Equal(winnerMessage, _net.Match.Messages.Exists(m => m.Text == SearchingScreenManager.TournamentNoOpponent));
        if (winnerMessage)
        {
            // In a tournament zero only brings up the message; the menu loads when its first
            // button is pressed, done here by calling the button's action.
            _net.Match.Messages.Single(m => m.Text == SearchingScreenManager.TournamentNoOpponent).Buttons[0]!();
            Assert.Contains("LoadMainMenu()", _net.Match.Calls);
        }
        // Only a match with friends hides the countdown box, and there the elapsed minute brings
        // no leave request, menu or message.
        Assert.Equal(mode == GameMode.PlAY_WITH_FRIENDS, !screen.remainingTimeBox!.ActiveSelf);
    }

    [Fact]
    public void It_closes_one_second_after_the_match_runs()
    {
        var screen = Open(GameMode.ONLINE);
        _net.Match.Shown.Add(InGameScreens.SearchingScreen);
        // The state changes at 2.5 seconds. At 3.9 the screen is still up although 1.4 seconds
        // have passed, and at 4.9 it is gone, so the one-second wait does not count from the very
        // moment of the change.
        _net.Step(2.5);
        Assert.Contains(InGameScreens.SearchingScreen, _net.Match.Shown);
        _socket.socketState = SocketState.Game_Running;
        _net.Step(1.4);
        Assert.Contains(InGameScreens.SearchingScreen, _net.Match.Shown);
        _net.Step(1);
        Assert.DoesNotContain(InGameScreens.SearchingScreen, _net.Match.Shown);
        Assert.False(screen.IsCountdownRunning);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(4, true)]
    public void The_second_prize_shows_only_with_more_than_two_seats(int players, bool shown)
    {
        var screen = Open(GameMode.ONLINE, players);
        Assert.Equal(shown, screen.rank2PrizeText!.Node.ActiveSelf);
        Assert.Equal(shown, screen.rank2Title!.Node.ActiveSelf);
        // The layouts are indexed by seat count less two: 2 players use entry 0 and 4 players use
        // entry 2.
        Assert.Same(screen.searchingPlayerTransform[players - 2], screen.currentTransform);
        Assert.Equal("4.5K", screen.rank1PrizeText!.Text);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    public void At_the_start_the_coins_of_every_seat_in_use_fly_to_the_pot(int players, int rows)
    {
        var screen = Open(GameMode.ONLINE, players);
        screen.ShowCoinAnimation();
        _net.Host.Frame(0);
        Assert.True(screen.isCoinAnimationRunning);
        var slots = screen.currentTransform!.Slots;
        // Just the first coin of each slot is looked at, so the count equals the number of slots
        // taking part.
        Assert.Equal(rows, slots.Count(s => s.Coins[0].ActiveSelf));
        _net.Step(3);
        Assert.False(screen.isCoinAnimationRunning);
        Assert.All(slots, s => Assert.False(s.Coins[0].ActiveSelf));
    }

    [Fact]
    public void Opponents_fill_slots_in_list_order_and_a_shorter_list_keeps_the_earlier_players()
    {
        var screen = Open(GameMode.ONLINE, 4);
        var slots = screen.currentTransform!.Slots;
        // Player 12 is the client itself and takes no opponent slot, so Ann lands in slot 1. Of
        // the two slots left only the next one says it is searching; the last stays blank.
        screen.OnServerResponseFound([Player("12", "Me"), Player("30", "Ann")]);
        Assert.Equal("Ann", slots[1].Name.Text);
        Assert.Equal("Searching...", slots[2].Name.Text);
        Assert.Equal("", slots[3].Name.Text);

        screen.OnServerResponseFound([Player("12", "Me"), Player("30", "Ann"), Player("31", "Bob"), Player("32", "Cy")]);
        // This list of one overwrites cell 0, where our own entry was, and cells 1 to 3 keep Ann,
        // Bob and Cy. Slots 1 to 3 then show Dee, Ann and Bob, which leaves none for Cy.
        screen.OnServerResponseFound([Player("40", "Dee")]);
        Assert.Equal(["Dee", "Ann", "Bob", "Cy"], screen.GetPlayerDetailsInMatch().Select(p => p!.userName));
        Assert.Equal("Dee", slots[1].Name.Text);
        // Our own entry fell out of the cells, so the four others fill the three opponent slots as far as they go.
        Assert.Equal("Bob", slots[3].Name.Text);
    }

    [Fact]
    public void The_back_key_waits_while_a_message_is_in_front_and_nothing_passes_the_button_lock()
    {
        var screen = Open(GameMode.ONLINE);
        _net.Match.Shown.Add(InGameScreens.Message);
        _net.Host.Driver.PressBack();
        Assert.DoesNotContain("LoadMainMenu()", _net.Match.Calls);
        _net.Match.Shown.Remove(InGameScreens.Message);
        _net.Host.Driver.PressBack();
        Assert.Single(_net.Match.Calls, "LoadMainMenu()");
        Assert.True(_net.Match.IsButtonLocked);
        Assert.False(screen.IsCountdownRunning);
        // The accepted back press has locked the buttons, so a direct click must not load the menu
        // again: the call is still recorded exactly once.
        screen.OnClickOnBackButton();
        Assert.Single(_net.Match.Calls, "LoadMainMenu()");
    }

    private static PlayerDetails Player(string id, string name) => new() { userId = id, userName = name };
}
