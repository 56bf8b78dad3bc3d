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

/// <summary>The closing table: each figure beside its floor and the ratio (figure / floor).</summary>
public sealed class Report
{
    private readonly List<(string Name, double Value, double Floor, string Unit)> _rows = new();

    public void Add(string name, double value, double floor, string unit) => _rows.Add((name, value, floor, unit));

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine($"{"figure",-44} {"value",12} {"floor",12} {"ratio",7}  unit");
        foreach (var (name, value, floor, unit) in _rows)
        {
            var ratio = floor > 0 ? Stats.F(value / floor) : "-";
            Console.WriteLine($"{name,-44} {Stats.F(value, 3),12} {(floor > 0 ? Stats.F(floor, 3) : "-"),12} {ratio,7}  {unit}");
        }
    }
}
