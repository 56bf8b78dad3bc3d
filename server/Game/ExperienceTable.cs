using System.Text.Json.Nodes;
using Brimvale.Rules;
using Brimvale.Server.Catalogue;

namespace Brimvale.Server.Game;

/// <summary>The experience each refereed action is worth, by rule variant and for magic boards, from the seeded table.</summary>
public sealed class ExperienceTable
{
    private readonly Dictionary<string, (int Classic, int Master, int Quick, int Magic)> _rows;

    public ExperienceTable(Dictionary<string, (int Classic, int Master, int Quick, int Magic)> rows) => _rows = rows;

    public static ExperienceTable From(SeedCatalogue seed)
    {
        var rows = new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal);
        foreach (var row in seed.List("experiencePoints").OfType<JsonObject>())
        {
            if (row["experienceVariable"]?.GetValue<string>() is not { Length: > 0 } name || rows.ContainsKey(name))
                continue;
            rows[name] = (Int(row, "classicModePoints"), Int(row, "masterModePoints"), Int(row, "quikModePoints"), Int(row, "magicModePoints"));
        }
        return new ExperienceTable(rows);
    }

    /// <summary>The points of an action, or 0 when the table has no row for it.</summary>
    public int Points(string action, GameType rules, bool magic)
    {
        if (!_rows.TryGetValue(action, out var row))
            return 0;
        if (magic)
            return row.Magic;
        return rules switch
        {
            GameType.Master => row.Master,
            GameType.Quick => row.Quick,
            _ => row.Classic,
        };
    }

    private static int Int(JsonObject row, string key) => row[key] is JsonValue value && value.TryGetValue(out int number) ? number : 0;
}
