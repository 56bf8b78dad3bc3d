using Brimvale.Menu;

namespace Brimvale.Tests.Menu.Setup;

public sealed class RoomPrizeTests
{
    [Theory]
    [InlineData(100, 10, 2, "180", "0")]            // two seats: the winner takes the pot less the commission
    [InlineData(100, 10, 4, "252", "108")]          // four seats: 70 / 30
    [InlineData(333, 7.5, 4, "862.47", "369.63")]   // worked in decimal and rounded to cents
    [InlineData(1, 33.333, 4, "1.87", "0.8")]       // no binary fraction cut to ten characters
    public void Prizes_split_the_pot_less_the_commission(double fee, double commission, int seats, string first, string second) =>
        Assert.Equal((first, second), RoomSelectionScript.Prizes((decimal)fee, (decimal)commission, seats));
}
