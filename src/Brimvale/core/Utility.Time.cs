using System.Globalization;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Core;

public static partial class Utility
{
    private static readonly DateTime _epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the time as given (no time-zone conversion), truncated.</summary>
    public static int TimeStamp(DateTime dateTime)
    {
        var seconds = Math.Truncate((dateTime - _epoch).TotalSeconds);
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// The date text plus "hh:mm:ss" from the time text when it has three whole-number parts.
    /// A date that cannot be read gives <see cref="DateTime.MinValue"/>; nothing here throws.
    /// </summary>
    public static DateTime ParseTime(string? date, string? time)
    {
        if (ParseDateTime(date) is not { } result)
        {
            Log.Warn($"Date text \"{date}\" could not be read.");
            return DateTime.MinValue;
        }

        var parts = (time ?? "").Split(':');
        if (parts.Length >= 3 &&
            int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var hours) &&
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes) &&
            int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
        {
            try
            {
                result = result.AddHours(hours).AddMinutes(minutes).AddSeconds(seconds);
            }
            catch (ArgumentOutOfRangeException)
            {
                Log.Warn($"Time text \"{time}\" takes the date out of range; the date alone is used.");
            }
        }

        return result;
    }

    /// <summary>"2m 5s" for 125 seconds, "2m " (with its blank) for 120.</summary>
    public static string GetMinute(double seconds)
    {
        if (!double.IsFinite(seconds))
        {
            return "0m ";
        }

        var minutes = (long)Math.Clamp(Math.Truncate(seconds), long.MinValue, long.MaxValue) / 60;
        var rest = seconds % 60;
        var m = minutes.ToString(CultureInfo.InvariantCulture);
        return rest > 0 ? $"{m}m {rest.ToString("G15", CultureInfo.InvariantCulture)}s" : m + "m ";
    }

    /// <summary>A date and time read with the invariant culture; null when the text is empty or not a date.</summary>
    internal static DateTime? ParseDateTime(string? text) =>
        !string.IsNullOrWhiteSpace(text) &&
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var value)
            ? value
            : null;
}
