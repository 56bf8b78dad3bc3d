using System.Text.Json;

namespace Brimvale.Rules;

/// <summary>
/// The bot's table: per action class, how often a token of the class was chosen (column 0) and how
/// often the class was offered (column 1). Stored as {"actions":[18 numbers in row order]}.
/// </summary>
public sealed class ActionParameters
{
    public const int Rows = 9;
    public const int Columns = 2;

    private static readonly int[] DefaultCells = [10, 10, 10, 10, 10, 10, 8, 10, 8, 10, 5, 10, 1, 10, 7, 10, 5, 10];

    private readonly int[] _cells = new int[Rows * Columns];

    // The bot draws against every class's ratio on every move, so it is worked out when a cell changes.
    private readonly double[] _ratios = new double[Rows];

    public ActionParameters() => Ready();

    public int Chosen(ActionStates row) => _cells[(int)row * Columns];
    public int Offered(ActionStates row) => _cells[(int)row * Columns + 1];

    public void Set(ActionStates row, int chosen, int offered)
    {
        _cells[(int)row * Columns] = chosen;
        _cells[(int)row * Columns + 1] = offered;
        UpdateRatio((int)row);
    }

    private void UpdateRatio(int row) => _ratios[row] = (double)_cells[row * Columns] / _cells[row * Columns + 1] * 100.0;

    private ActionParameters Ready()
    {
        for (var row = 0; row < Rows; row++)
            UpdateRatio(row);
        return this;
    }

    /// <summary>chosen / offered × 100; a never-offered class gives NaN, which no draw reaches.</summary>
    public double Ratio(ActionStates row) => _ratios[(int)row];

    public static ActionParameters Default()
    {
        var table = new ActionParameters();
        DefaultCells.CopyTo(table._cells, 0);
        return table.Ready();
    }

    /// <summary>
    /// Reads a stored table. Anything that is not a full table of 18 non-negative integers (empty,
    /// cut short, not JSON, wrong shape) gives the default table, so a damaged preference never
    /// leaves the bot without preferences or stops a match.
    /// </summary>
    public static ActionParameters Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return Default();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("actions", out var actions)
                || actions.ValueKind != JsonValueKind.Array
                || actions.GetArrayLength() != Rows * Columns)
                return Default();
            var table = new ActionParameters();
            var i = 0;
            foreach (var cell in actions.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out var value) || value < 0)
                    return Default();
                table._cells[i++] = value;
            }
            return table.Ready();
        }
        catch (JsonException)
        {
            return Default();
        }
    }

    /// <summary>The stored form, without spaces.</summary>
    public string ToJson()
    {
        var sb = new System.Text.StringBuilder("{\"actions\":[", 64);
        for (var i = 0; i < _cells.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(_cells[i]);
        }
        return sb.Append("]}").ToString();
    }
}
