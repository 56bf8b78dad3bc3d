/*
 * Checks that AppSettings.Load turns the recording arguments into typed settings, leaves recording
 * unset without them, and throws for values out of range.
 */
using Brimvale.Core;

namespace Brimvale.Tests.Core;

public sealed class RecordingOptionsTests
{
    /// <summary>
    /// Kept empty so that the results depend on the arguments alone.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    [Fact]
    public void A_recording_is_asked_for_with_its_folder_seats_seed_and_speed()
    {
        // The seed is the largest ulong, which a signed 64-bit parse would refuse.
        var settings = AppSettings.Load(["--record-match", "/tmp/shots", "--record-players", "4", "--record-seed", "18446744073709551615", "--record-speed", "12.5"],
            Path.GetTempPath(), NoEnvironment);

        Assert.Equal(("/tmp/shots", 4, ulong.MaxValue, 12.5), (settings.RecordMatch, settings.RecordPlayers, settings.RecordSeed, settings.RecordSpeed));
        Assert.Null(AppSettings.Load([], Path.GetTempPath(), NoEnvironment).RecordMatch);
    }

    /// <summary>
    /// Players 1 and 5 lie on either side of the range; a seed must be a number and not negative.
    /// </summary>
    [Theory]
    [InlineData("--record-players", "1")]
    [InlineData("--record-players", "5")]
    [InlineData("--record-seed", "-1")]
    [InlineData("--record-seed", "seven")]
    [InlineData("--record-speed", "0")]
    [InlineData("--record-speed", "500")]
    public void A_recording_option_out_of_its_range_is_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => AppSettings.Load(["--record-match", "/tmp/shots", option, value], Path.GetTempPath(), NoEnvironment));
}
