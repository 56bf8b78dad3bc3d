using System.Globalization;

namespace Brimvale.Core;

/// <summary>Short forms of large amounts of gold and diamonds.</summary>
public static class ConvertNumberInText
{
    /// <summary>Letters by power of 1000; the first stands for no letter.</summary>
    public static readonly IReadOnlyList<string> suffixes = ["", "K", "M", "B", "T", "Q"];

    /// <summary>
    /// The amount over the largest power of 1000 not above it, rounded to 2 decimals (ties to even), with that
    /// power's letter: 1500 gives 1.5K, 999999 gives 1000K. Amounts below 1 are written unchanged.
    /// </summary>
    public static string AbbreviateNumber(float amount)
    {
        if (!float.IsFinite(amount))
        {
            return "0";
        }

        var result = Plain(amount);
        for (var k = 0; k < suffixes.Count; k++)
        {
            var power = Math.Pow(1000, k);
            if (amount < power)
            {
                return result;
            }

            var scaled = Math.Round(amount / power, 2, MidpointRounding.ToEven);
            result = scaled.ToString("0.##", CultureInfo.InvariantCulture) + suffixes[k];
        }

        return result;
    }

    private static string Plain(float amount)
    {
        var text = amount.ToString(CultureInfo.InvariantCulture);
        if (!text.Contains('E'))
        {
            return text;
        }

        return Math.Abs(amount) >= 1
            ? ((double)amount).ToString("0", CultureInfo.InvariantCulture)
            : ((double)amount).ToString("0.############################", CultureInfo.InvariantCulture);
    }
}
