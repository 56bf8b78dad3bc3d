using System.Globalization;

namespace Brimvale.Bench.Client;

public static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>VmHWM (peak resident set) of a process, in kB; -1 when it cannot be read.</summary>
    public static long PeakKb(int pid = 0)
    {
        try
        {
            foreach (var line in File.ReadLines(pid == 0 ? "/proc/self/status" : $"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return -1;
    }

    public static string F(double value, int decimals = 2) => value.ToString("F" + decimals, CultureInfo.InvariantCulture);
}

/// <summary>
/// The closing table: each figure beside its floor, the ratio figure / floor, and for a goal the limit and
/// whether it holds. Rows without a floor of their own are shown for reading, with no ratio.
/// </summary>
public sealed class Report
{
    private readonly List<(string Name, double Value, double Floor, string Unit, string Goal, string Holds)> _rows = new();

    /// <summary>A goal of at most <paramref name="maxRatio"/> times the floor.</summary>
    public void Goal(string name, double value, double floor, string unit, double maxRatio) =>
        _rows.Add((name, value, floor, unit, $"<= {F(maxRatio, 1)}x", floor > 0 && value / floor <= maxRatio ? "yes" : "NO"));

    /// <summary>A goal of at least <paramref name="least"/>, with the floor's figure beside it when it has one.</summary>
    public void AtLeast(string name, double value, double floor, string unit, double least) =>
        _rows.Add((name, value, floor, unit, $">= {F(least, 0)}", value >= least ? "yes" : "NO"));

    public void Compare(string name, double value, double floor, string unit) => _rows.Add((name, value, floor, unit, "", ""));

    public void Info(string name, double value, string unit) => _rows.Add((name, value, 0, unit, "", ""));

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine($"{"figure",-56} {"value",10} {"floor",10} {"ratio",6} {"goal",8} {"holds",5}  unit");
        foreach (var (name, value, floor, unit, goal, holds) in _rows)
        {
            var ratio = floor > 0 ? F(value / floor) : "-";
            Console.WriteLine($"{name,-56} {F(value, 2),10} {(floor > 0 ? F(floor, 2) : "-"),10} {ratio,6} {goal,8} {holds,5}  {unit}");
        }
    }

    private static string F(double value, int decimals = 2) => Stats.F(value, decimals);
}
