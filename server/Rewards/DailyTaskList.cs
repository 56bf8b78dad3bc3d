using System.Text.Json.Nodes;
using Brimvale.Server.Data;

namespace Brimvale.Server.Rewards;

/// <summary>
/// The day's task list of a player, drawn from the seed by account, day and level, so the back end can always say
/// which tasks it handed out and what they need without keeping the lists.
/// </summary>
public static class DailyTaskList
{
    public const int MaxLevel = 3;

    /// <summary>The actions the referee counts, by task kind; a kind missing here is counted by the client alone.</summary>
    public static readonly IReadOnlyDictionary<int, string[]> RefereedActions = new Dictionary<int, string[]>
    {
        [1] = ["killTokenAnotherPlayer"],
        [3] = ["winning1vs1", "winning1vs4"],
        [6] = ["rocket"],
        [8] = ["tokenReachToHome"],
    };

    public sealed record Task(int Id, TaskTemplate Template, int Target, int ChestType);

    public static List<Task> Draw(RewardSeed seed, long accountId, string day, int level)
    {
        // A seed of our own: the runtime's string and tuple hashes change with every process, and the draw must not.
        var dayNumber = DateOnly.ParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture).DayNumber;
        var random = new Random((int)((accountId * 1_000_003L + dayNumber * 31L + level) % int.MaxValue));
        return seed.Tasks.OrderBy(_ => random.Next()).Take(seed.TasksPerDay)
            .Select(t => new Task(level * 100 + t.TypeId, t, t.Target + level - 1, Math.Min(3, t.ChestType + level - 1)))
            .ToList();
    }

    /// <summary>A task handed out on the day at this level or below.</summary>
    public static Task? Find(RewardSeed seed, long accountId, string day, int level, int taskId) =>
        Enumerable.Range(1, level).SelectMany(l => Draw(seed, accountId, day, l)).FirstOrDefault(t => t.Id == taskId);

    public static JsonArray Json(IEnumerable<Task> tasks) =>
        new(tasks.Select(t => (JsonNode)new JsonObject
        {
            ["dailyTaskId"] = t.Id,
            ["target"] = t.Target,
            ["dailyTaskTypeId"] = t.Template.TypeId,
            ["title"] = t.Template.Title,
            ["chestType"] = t.ChestType,
            ["no"] = t.Template.No,
        }).ToArray());

    /// <summary>The progress the stored blob gives a task, 0 when the blob does not hold it.</summary>
    public static int StoredProgress(string? blob, int taskId)
    {
        if (Split(blob) is not var (tasks, _) || Parse(tasks) is not JsonArray list)
            return 0;
        foreach (var entry in list.OfType<JsonObject>())
        {
            if (Int(entry["dailyTaskId"]) == taskId)
                return Int(entry["myValue"]);
        }
        return 0;
    }

    /// <summary>The blob's two pieces, split at the last "@" so a title holding one cannot break it.</summary>
    public static (string Tasks, string Chest)? Split(string? blob)
    {
        var at = blob?.LastIndexOf('@') ?? -1;
        return at < 0 ? null : (blob![..at], blob[(at + 1)..]);
    }

    /// <summary>Lowers the stored arrival count by the target inside a claim; false when it does not reach it.</summary>
    public static bool TakeArrival(LedgerTransaction transaction, long accountId, int target)
    {
        string? blob;
        using (var read = transaction.Command("SELECT blob FROM daily_tasks WHERE account_id = $a"))
        {
            read.Parameters.AddWithValue("$a", accountId);
            blob = read.ExecuteScalar() as string;
        }
        if (target <= 0 || Split(blob) is not var (tasks, chestText) || Parse(chestText) is not JsonObject chest)
            return false;
        var completed = Int(chest["completed"]);
        if (completed < target)
            return false;
        chest["completed"] = completed - target;
        using var write = transaction.Command("UPDATE daily_tasks SET blob = $b, updated = $t WHERE account_id = $a");
        write.Parameters.AddWithValue("$b", tasks + "@" + chest.ToJsonString());
        write.Parameters.AddWithValue("$t", transaction.Now);
        write.Parameters.AddWithValue("$a", accountId);
        return write.ExecuteNonQuery() == 1;
    }

    private static JsonNode? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static int Int(JsonNode? node) =>
        node is JsonValue value && int.TryParse(value.ToJsonString().Trim('"'), out var number) ? number : 0;
}
