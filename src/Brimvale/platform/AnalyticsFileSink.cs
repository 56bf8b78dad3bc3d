using System.Text.Json;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;

namespace Brimvale.Platform;

/// <summary>
/// The desktop's analytics and attribution service: every event is appended, with its parameters in order,
/// as one JSON line to a file in the user's data folder.
/// </summary>
public static class AnalyticsFileSink
{
    public const string AnalyticsFile = "analytics.jsonl";
    public const string AttributionFile = "attribution.jsonl";

    public static void Write(string fileName, string eventName, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        try
        {
            var line = new Dictionary<string, object>
            {
                ["event"] = eventName,
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["parameters"] = parameters.Select(p => new[] { p.Key, p.Value }).ToArray(),
            };
            File.AppendAllText(Path.Combine(AppFolders.Data, fileName), JsonSerializer.Serialize(line) + "\n");
        }
        catch (IOException e)
        {
            // An event lost is lost; the player is never disturbed.
            Log.Debug($"Analytics event {eventName} not written: {e.Message}");
        }
    }
}
