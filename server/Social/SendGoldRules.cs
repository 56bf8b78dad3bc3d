using System.Globalization;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Social;

/// <summary>The gold-transfer limits of the settings reply, and the fee as the game shows it.</summary>
public sealed record SendGoldRules(double CommissionPercent, long MinimumSend, long KeepAtLeast)
{
    public static SendGoldRules From(JsonObject settings) =>
        new(Number(settings, "sendGoldCommission"), (long)Math.Ceiling(Number(settings, "minimumSend")), (long)Math.Ceiling(Number(settings, "sendGoldAccLimit")));

    /// <summary>
    /// The fee of an amount, worked out exactly as the game's screen does (single precision, half to even),
    /// so the player is charged the fee he was shown; fees under 2 are waived.
    /// </summary>
    public static long Fee(double percent, long amount)
    {
        var rate = (float)(percent / 100);
        var fee = (long)MathF.Round(rate * amount, MidpointRounding.ToEven);
        return fee < 2 ? 0 : fee;
    }

    public long Fee(long amount) => Fee(CommissionPercent, amount);

    private static double Number(JsonObject settings, string key) =>
        double.TryParse(settings[key]?.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
