/*
 * Starts the built game through dotnet in a child process on the given display and returns its
 * exit code with standard output and error merged. Events drain both streams during the wait, so a
 * full pipe cannot stall the game; a run past the timeout is killed with its child processes and
 * ends in an exception.
 */
using System.Diagnostics;
using System.Text;

namespace Brimvale.Tests.Window;

/// <summary>Runs the built game as its own process, the way a player starts it.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Brimvale.dll");

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string display, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        // Events of the two streams can arrive on different threads at once, so the shared builder
        // is locked.
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit in {timeout}. Output:\n{output}");
        }

        // The timed wait can return before the last output events have run; this one also waits
        // for both streams to end.
        process.WaitForExit();
        lock (output)
        {
            return new Result(process.ExitCode, output.ToString());
        }
    }
}
