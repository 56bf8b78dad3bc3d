using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Brimvale.Bench;

/// <summary>
/// The built local back end run as its own process through its public command line, on free loopback ports
/// with a fresh data folder, so a bench measures the server as it ships and shares no process with it.
/// The server is server/bin/Release/net10.0/Brimvale.Server.dll of this checkout, or BRIMVALE_BENCH_SERVER.
/// </summary>
public sealed class BackEndProcess : IDisposable
{
    private readonly Process _process;
    private readonly string? _folder;

    private BackEndProcess(Process process, string? folder, int rest, int socket, int tournament)
    {
        _process = process;
        _folder = folder;
        RestUrl = $"http://127.0.0.1:{rest}";
        SocketUrl = $"http://127.0.0.1:{socket}";
        TournamentUrl = $"http://127.0.0.1:{tournament}";
    }

    public string RestUrl { get; }

    public string SocketUrl { get; }

    public string TournamentUrl { get; }

    public Process Process => _process;

    public static string ServerDll()
    {
        if (Environment.GetEnvironmentVariable("BRIMVALE_BENCH_SERVER") is { Length: > 0 } given)
        {
            return Path.GetFullPath(given);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "run.sh")))
            {
                var built = Path.Combine(dir.FullName, "server", "bin", "Release", "net10.0", "Brimvale.Server.dll");
                return File.Exists(built) ? built : throw new FileNotFoundException("build the server first: dotnet build server -c Release", built);
            }
        }

        throw new FileNotFoundException("no checkout above " + AppContext.BaseDirectory + "; set BRIMVALE_BENCH_SERVER");
    }

    public static async Task<BackEndProcess> StartAsync(string appToken)
    {
        var folder = Directory.CreateTempSubdirectory("brimvale-bench-server-").FullName;
        return await StartInAsync(folder, ownsFolder: true, appToken, []);
    }

    /// <summary>
    /// Servers started with <c>--cluster</c> on one data folder, each its own process with its own ports: one
    /// cluster of <paramref name="silos"/> silos sharing one database, as the README runs two.
    /// </summary>
    public static async Task<IReadOnlyList<BackEndProcess>> StartClusterAsync(string appToken, int silos)
    {
        var folder = Directory.CreateTempSubdirectory("brimvale-bench-cluster-").FullName;
        var siloPorts = FreePorts(silos);
        var servers = new List<BackEndProcess>();
        try
        {
            foreach (var port in siloPorts)
            {
                // Only the first owns the folder: it is deleted with it, once the others are gone.
                servers.Add(await StartInAsync(folder, ownsFolder: servers.Count == 0, appToken, ["--cluster", "--silo-port", Num(port)]));
            }
        }
        catch
        {
            StopAll(servers);
            throw;
        }

        return servers;
    }

    /// <summary>Stops the servers of a cluster, the one that owns the data folder last.</summary>
    public static void StopAll(IEnumerable<BackEndProcess> servers)
    {
        foreach (var server in servers.Reverse())
        {
            server.Dispose();
        }
    }

    private static async Task<BackEndProcess> StartInAsync(string folder, bool ownsFolder, string appToken, string[] extra)
    {
        var ports = FreePorts(3);
        var process = Start("dotnet", [ServerDll(), "--data", Path.Combine(folder, "data"),
            "--rest-port", Num(ports[0]), "--socket-port", Num(ports[1]), "--tournament-port", Num(ports[2]),
            "--app-token", appToken, "--log-level", "Warning", .. extra]);
        var server = new BackEndProcess(process, ownsFolder ? folder : null, ports[0], ports[1], ports[2]);
        try
        {
            await WaitForPortsAsync(process, [ports[0], ports[1]]);
        }
        catch
        {
            server.Dispose();
            throw;
        }

        return server;
    }

    /// <summary>Starts a program with its output read and dropped, so a full pipe never stalls it.</summary>
    public static Process Start(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits (bounded) until every port takes a connection; fails at once if the process ends first.</summary>
    public static async Task WaitForPortsAsync(Process process, int[] ports)
    {
        var deadline = Stopwatch.StartNew();
        foreach (var port in ports)
        {
            while (true)
            {
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"{process.StartInfo.FileName} {string.Join(' ', process.StartInfo.ArgumentList)} ended with {process.ExitCode} before port {port} opened");
                }

                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException) when (deadline.Elapsed < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(50);
                }
            }
        }
    }

    /// <summary>Ports free on loopback now: all held open together, so no two are the same.</summary>
    public static int[] FreePorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    /// <summary>CPU time of every thread of a process so far.</summary>
    public static TimeSpan CpuTime(Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Stop(_process);
        if (_folder is null)
        {
            return;
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
