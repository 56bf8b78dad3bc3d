/*
 * Checks how server numbers become the countdown and the red life icons shown for a seat.
 */
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

public class TurnClockAndLivesTests
{
    [Theory]
    [InlineData(2.5, 0, true, TurnBar.Empty)]
    [InlineData(3.9, 0, true, TurnBar.Empty)]
    [InlineData(4.0, 1, true, TurnBar.Empty)]
    [InlineData(10.0, 7, false, TurnBar.Unchanged)]
    [InlineData(19.5, 16, false, TurnBar.Refill)]
    public void Server_countdown(double remaining, int seconds, bool hideDice, TurnBar bar)
    {
        // The rows fit the remaining time less 3, rounded down and not below 0: 19.5 gives 16, and
        // 3.9 gives 0.
        Assert.Equal(new TurnClockReading(seconds, hideDice, bar), TurnClock.FromServerCount(remaining));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    [InlineData(0, 3)]
    [InlineData(-1, 0)]
    public void Lives_turn_red_from_the_server_count(int lifeCount, int red)
    {
        var lives = new SeatLives();
        lives.UpdatePlayerLife(lifeCount);
        // Red icons are 3 less the count; -1 is ignored and leaves them at 0.
        Assert.Equal(red, lives.RedIcons);
    }

    [Fact]
    public void Lives_never_turn_back_and_the_last_life_message_shows_once()
    {
        var lives = new SeatLives();
        lives.UpdatePlayerLife(1);
        // Two lives left would mean one red icon, but two are red already, so the call changes
        // nothing.
        lives.UpdatePlayerLife(2);
        Assert.Equal(2, lives.RedIcons);

        Assert.True(lives.UpdateLastLife());
        Assert.False(lives.UpdateLastLife());
        Assert.Equal(3, lives.RedIcons);
    }
}
