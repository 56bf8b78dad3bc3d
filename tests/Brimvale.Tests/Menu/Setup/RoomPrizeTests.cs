using Brimvale.Menu;

namespace Brimvale.Tests.Menu.Setup;

/// <summary>The room list's prize split and its default room by balance.</summary>
public sealed class RoomPrizeTests
{
    [Theory]
    [InlineData(100, 10, 2, "180", "0")]            // two seats: the winner takes the pot less the commission
    [InlineData(100, 10, 4, "252", "108")]          // four seats: 70 / 30
    [InlineData(333, 7.5, 4, "862.47", "369.63")]   // worked in decimal and rounded to cents
    [InlineData(1, 33.333, 4, "1.87", "0.8")]       // no binary fraction cut to ten characters
    public void Prizes_split_the_pot_less_the_commission(double fee, double commission, int seats, string first, string second) =>
        Assert.Equal((first, second), RoomSelectionScript.Prizes((decimal)fee, (decimal)commission, seats));

    [Theory]
    [InlineData(1000, 0, 1)]   // the dearest fee below the balance
    [InlineData(500, 0, 0)]    // a fee equal to the balance is not chosen
    [InlineData(2500, 0, 1)]   // nor is the dearest when the balance equals it
    [InlineData(3000, 0, 2)]   // a balance above every fee takes the dearest room
    [InlineData(50, 0, 0)]     // below every fee: the index kept, so the cheapest on a fresh screen
    [InlineData(50, 1, 1)]     // below every fee: the room shown before stays
    [InlineData(50, 7, 2)]     // an index kept from a longer list is brought inside this one
    public void The_default_room_is_the_dearest_the_balance_tops(double balance, int kept, int expected) =>
        Assert.Equal(expected, RoomSelectionScript.DefaultRoomIndex(["100", "500", "2500"], balance, kept));
}
