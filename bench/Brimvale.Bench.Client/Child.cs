/*
 * Runs a program under `dotnet` and hands its standard output to the bench line by line, each
 * stamped with the milliseconds since launch. A reader callback queues the lines as they arrive;
 * WaitFor, Collect and WaitForExit take them off the same queue on the caller's thread. A line is
 * therefore consumed once: waiting for a late line discards the earlier ones from the queue, and
 * calls must follow the order in which the child prints. Seen keeps what was consumed, and Dispose
 * stops the process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brimvale.Bench.Client;

/// <summary>A program run as its own process (`dotnet X.dll ...`), its output lines timed as they arrive.</summary>
public sealed class Child : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Ms is stamped when the line arrives, so a caller that gets round to WaitFor late still reads
    /// the true time.
    /// </summary>
    private readonly BlockingCollection<(string Line, double Ms)> _lines = new();
    private readonly Stopwatch _watch;

    private Child(Process process, Stopwatch watch)
    {
        _process = process;
        _watch = watch;
    }

    public int Pid => _process.Id;

    public List<string> Seen { get; } = new();

    public static Child Start(string dll, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            // Adds to the inherited environment or overrides it, so variables such as DISPLAY
            // still reach the child.
            info.Environment[k] = v;
        }

        var process = new Process { StartInfo = info };
        var watch = new Stopwatch();
        var child = new Child(process, watch);
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not an empty line.
            if (e.Data != null)
            {
                child._lines.Add((e.Data, watch.Elapsed.TotalMilliseconds));
            }
        };
        // The text is dropped, but the redirected pipe must still be drained, or a child writing
        // enough errors would block.
        process.ErrorDataReceived += (_, _) => { };
        // Started before the process, so the cost of launching the runtime counts in every stamp.
        watch.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Milliseconds from the start of the process to the first line beginning with the prefix, and the line.</summary>
    public (double Ms, string Line) WaitFor(string prefix, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (_lines.TryTake(out var item, TimeSpan.FromMilliseconds(50)))
            {
                Seen.Add(item.Line);
                if (item.Line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return (item.Ms, item.Line);
                }
            }
            else if (_process.HasExited && _lines.Count == 0)
            {
                // A child that has ended with nothing queued fails here without sitting out the
                // timeout.
                break;
            }
        }

        throw new TimeoutException($"no '{prefix}' from {_process.StartInfo.ArgumentList[0]}; it printed:\n{string.Join('\n', Seen.TakeLast(30))}");
    }

    /// <summary>The lines printed in the next <paramref name="time"/>.</summary>
    public List<string> Collect(TimeSpan time)
    {
        var lines = new List<string>();
        var deadline = DateTime.UtcNow + time;
        while (DateTime.UtcNow < deadline)
        {
            var left = deadline - DateTime.UtcNow;
            // The deadline can pass between the loop test and the subtraction, and a negative wait
            // is not a valid timeout, hence the clamp to zero.
            if (_lines.TryTake(out var item, left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                Seen.Add(item.Line);
                lines.Add(item.Line);
            }
        }

        return lines;
    }

    /// <summary>CPU time of every thread of the process so far.</summary>
    public TimeSpan CpuTime()
    {
        // Process caches its figures; without the refresh a second reading could repeat the first.
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    /// <summary>Every remaining line, once the process has ended.</summary>
    public List<string> WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{_process.StartInfo.ArgumentList[0]} did not end in {timeout}");
        }

        // The wait with a timeout can return before the redirected output is fully delivered; this
        // one also waits for the end of the streams, so the drain below misses nothing.
        _process.WaitForExit();
        while (_lines.TryTake(out var item))
        {
            Seen.Add(item.Line);
        }

        // The list also holds lines that earlier WaitFor or Collect calls consumed.
        return Seen;
    }

    public void Dispose() => BackEndProcess.Stop(_process);
}
