using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Brimvale.Server.Tests.Sockets;

/// <summary>Runs the scripts of tests/conformance with node; tells why they cannot run when node or its packages are missing.</summary>
internal static class NodeScript
{
    public static readonly string? Folder = FindFolder();

    /// <summary>Null when node and the installed packages are there, else why the conformance tests are skipped.</summary>
    public static readonly string? MissingReason = FindMissingReason();

    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(TimeSpan limit, params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"node {string.Join(' ', args)} did not finish: {await errors}");
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>Starts a long-running script; it ends when the returned process's standard input closes.</summary>
    public static Process Start(params string[] args) => Process.Start(StartInfo(args))!;

    private static ProcessStartInfo StartInfo(string[] args)
    {
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder!,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return info;
    }

    private static string? FindFolder([CallerFilePath] string sourceFile = "")
    {
        // The build output lies inside the repository; the source path is the fallback for builds elsewhere.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "conformance");
                if (File.Exists(Path.Combine(candidate, "package.json")))
                    return candidate;
            }
        }
        return null;
    }

    private static string? FindMissingReason()
    {
        if (Folder is null)
            return "tests/conformance was not found above the test assembly.";
        if (!Directory.Exists(Path.Combine(Folder, "node_modules", "socket.io-client")) ||
            !Directory.Exists(Path.Combine(Folder, "node_modules", "socket.io")))
            return $"The conformance packages are not installed: run `npm ci --prefix {Folder}`.";
        try
        {
            using var process = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false })!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0 ? null : "node does not run.";
        }
        catch (Win32Exception)
        {
            return "node is not installed.";
        }
    }
}

/// <summary>A fact that is skipped, saying why, when node or the conformance packages are missing.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (NodeScript.MissingReason is { } reason)
            Skip = reason;
    }
}

public sealed class NodeTheoryAttribute : TheoryAttribute
{
    public NodeTheoryAttribute()
    {
        if (NodeScript.MissingReason is { } reason)
            Skip = reason;
    }
}
