/*
 * Checks pure text helpers with fixed inputs and compares the client's match gift prices with the
 * server's, without starting a game.
 */
using Brimvale.Profile;

namespace Brimvale.Tests.Profile;

/// <summary>The numbers the profile screens show, and the match gift prices the client and the back end share.</summary>
public sealed class ProfileTextTests
{
    /// <summary>
    /// The percent is wins over all games, rounded: 2 of 3 is 66.7 and shows 67%, 1 of 3 shows 33%.
    /// With no games there is nothing to divide by, and the text stays 00%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00%")]
    [InlineData(1, 2, "33%")]
    [InlineData(2, 1, "67%")]
    [InlineData(10, 0, "100%")]
    public void The_cards_win_rate_is_a_whole_percent_of_two_digits(int wins, int losses, string shown) =>
        Assert.Equal(shown, OtherPlayerProfilePanelHandler.WinPercent(wins, losses));

    [Theory]
    [InlineData(0, 5, "00%")]
    [InlineData(1, 2, "33%")]
    [InlineData(2, 1, "67%")]
    [InlineData(10, 0, "100%")]
    public void The_own_win_rate_is_a_whole_percent_of_two_digits(int wins, int losses, string shown) =>
        Assert.Equal(shown, ProfileManager.WinPercent(wins, losses));

    [Theory]
    [InlineData("1", "Male")]
    [InlineData("2", "Female")]
    [InlineData("", "")]
    public void Gender_one_is_male_any_other_female_and_none_nothing(string gender, string shown) =>
        Assert.Equal(shown, ProfileManager.GenderText(gender));

    /// <summary>
    /// Text that cannot be turned into a readable bio gives an empty string, not an exception or
    /// the raw stored text.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Pz9l", "")]
    [InlineData("2YXYsdit2KjYpw==", "مرحبا")]
    public void A_bio_shows_decoded_and_an_unreadable_save_shows_nothing(string stored, string shown) =>
        Assert.Equal(shown, ProfileManager.ShownBio(stored));

    [Fact]
    public void The_match_gift_pop_up_charges_what_the_back_end_charges() =>
        Assert.Equal(Brimvale.Server.Profiles.MatchGifts.Prices, GiftManager.Prices);
}
