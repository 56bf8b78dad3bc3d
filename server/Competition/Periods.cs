using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Competition;

/// <summary>The week and month bounds on the server clock (weeks from Monday, UTC), as the settings reply carries them.</summary>
public static class Periods
{
    private static readonly string[] Formats = ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd"];

    public static Period Week(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        return Bounds(monday, monday.AddDays(7));
    }

    public static Period Month(DateTimeOffset now)
    {
        var first = new DateTime(now.UtcDateTime.Year, now.UtcDateTime.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        return Bounds(first, first.AddMonths(1));
    }

    private static Period Bounds(DateTime from, DateTime until) =>
        new(ServerTime.Text(new DateTimeOffset(from, TimeSpan.Zero)), ServerTime.Text(new DateTimeOffset(until.AddSeconds(-1), TimeSpan.Zero)));

    /// <summary>Replaces the four bounds of a settings record by the ones of the server's today.</summary>
    public static void Fill(JsonObject settings, DateTimeOffset now)
    {
        var week = Week(now);
        var month = Month(now);
        settings["startOfWeek"] = week.From;
        settings["endOfWeek"] = week.To;
        settings["startOfMonth"] = month.From;
        settings["endOfMonth"] = month.To;
    }

    /// <summary>A period as a request names it: "" leaves an end open; a day alone covers that whole day.</summary>
    public static Period Read(string from, string to) => new(Bound(from, "fromDate", endOfDay: false), Bound(to, "toDate", endOfDay: true));

    private static string? Bound(string text, string key, bool endOfDay)
    {
        if (text.Length == 0)
            return null;
        if (!DateTime.TryParseExact(text, Formats, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
            throw new RequestFailure($"Field {key} is not a date");
        if (text.Length == 10 && endOfDay)
            time = time.AddDays(1).AddSeconds(-1);
        return ServerTime.Text(new DateTimeOffset(time, TimeSpan.Zero));
    }
}
