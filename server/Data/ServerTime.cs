using System.Globalization;

namespace Brimvale.Server.Data;

/// <summary>Date texts as the client reads them ("yyyy-MM-dd HH:mm:ss", UTC).</summary>
public static class ServerTime
{
    /// <summary>What the client reads as "never".</summary>
    public const string Never = "0000-00-00 00:00:00";

    public const string Format = "yyyy-MM-dd HH:mm:ss";

    public static string Text(DateTimeOffset time) => time.UtcDateTime.ToString(Format, CultureInfo.InvariantCulture);

    public static string TextOrNever(string? stored) => string.IsNullOrEmpty(stored) ? Never : stored;
}
