/*
 * Turns the argument list into one ServerOptions in a single pass, then settles what depends on
 * more than one input. Parse starts from the defaults, lets options overwrite them in the order
 * given, and only afterwards checks --silo-port against --cluster and looks up a missing app token
 * or data folder. The environment comes in as a function, so the code here reads no environment
 * variable directly. Bad input ends in an ArgumentException.
 */
using Microsoft.Extensions.Logging;

namespace Brimvale.Server;

/// <summary>Reads the server's command line into <see cref="ServerOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// The port numbers in this text are typed by hand, so a changed default in ServerOptions or
    /// ClusterSettings must be changed here too. Only the name of the token variable is taken from
    /// its constant.
    /// </summary>
    public const string Usage =
        "Usage: Brimvale.Server [--data DIR] [--rest-port N] [--tournament-port N] [--socket-port N]\n" +
        "                       [--app-token T] [--texts DIR] [--log-level LEVEL] [--album-approval-seconds N]\n" +
        "                       [--cluster [--silo-port N]]\n" +
        "  --data DIR           folder of the database and uploads (default: $XDG_DATA_HOME/brimvale/server)\n" +
        "  --rest-port N        REST port on 127.0.0.1 (default 4001; 0 picks a free port)\n" +
        "  --tournament-port N  tournament lobby port on 127.0.0.1 (default 3007)\n" +
        "  --socket-port N      socket server port on 127.0.0.1 (default 4005)\n" +
        "  --app-token T        app token shared with the client (default: $" + ServerOptions.AppTokenEnvironmentVariable + ", else the development token)\n" +
        "  --texts DIR          folder of the text files and the country list (default: the repository's assets/texts)\n" +
        "  --log-level LEVEL    Trace, Debug, Information, Warning, Error or None (default Information)\n" +
        "  --album-approval-seconds N  how long an album photo waits before other players see it (default 0)\n" +
        "  --cluster            join the other servers on the same --data folder as one cluster (default: a cluster of one)\n" +
        "  --silo-port N        with --cluster, the port the servers talk to each other on (default 11111)";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        string? data = null, appToken = null, texts = null;
        int restPort = ServerOptions.DefaultRestPort;
        int tournamentPort = ServerOptions.DefaultTournamentPort;
        int socketPort = ServerOptions.DefaultSocketPort;
        var logLevel = LogLevel.Information;
        var albumApproval = TimeSpan.Zero;
        var cluster = false;
        // Stays null until the option is given, which lets the check after the loop tell an absent
        // port from one that equals the default.
        int? siloPort = null;

        // A repeated option overwrites the earlier value, so the last one wins.
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves i onto the value it returns, so the loop's own i++ then steps past it. With
            // "--rest-port 0" at positions 0 and 1, i becomes 1 here and 2 for the next option.
            // Call it once per option, since a second call would take the next argument as well.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            switch (name)
            {
                case "--data": data = Value(); break;
                case "--rest-port": restPort = Port(name, Value()); break;
                case "--tournament-port": tournamentPort = Port(name, Value()); break;
                case "--socket-port": socketPort = Port(name, Value()); break;
                case "--app-token": appToken = Value(); break;
                case "--texts": texts = Value(); break;
                case "--cluster": cluster = true; break;
                case "--silo-port": siloPort = Port(name, Value()); break;
                case "--album-approval-seconds":
                    // Zero is accepted and means no delay; a negative number, a fraction or a
                    // number too large for int is refused.
                    albumApproval = int.TryParse(Value(), out var seconds) && seconds >= 0
                        ? TimeSpan.FromSeconds(seconds)
                        : throw new ArgumentException($"{name} must be a whole number of seconds.");
                    break;
                case "--log-level":
                    var level = Value();
                    // TryParse also accepts numbers, so "9" would parse to a level that does not
                    // exist; IsDefined turns that away, while "2" passes as Information.
                    if (!Enum.TryParse(level, ignoreCase: true, out logLevel) || !Enum.IsDefined(logLevel))
                        throw new ArgumentException($"Unknown log level \"{level}\".");
                    break;
                default: throw new ArgumentException($"Unknown option \"{name}\".");
            }
        }

        // Checked after the loop so that the two options may come in either order.
        if (siloPort is not null && !cluster)
            throw new ArgumentException("--silo-port needs --cluster.");

        // An empty token counts as missing, both from the option and from the environment, so the
        // order is option, environment variable, built-in default.
        if (string.IsNullOrEmpty(appToken))
            appToken = environment(ServerOptions.AppTokenEnvironmentVariable);
        if (string.IsNullOrEmpty(appToken))
            appToken = ServerOptions.DefaultAppToken;

        return new ServerOptions
        {
            DataDirectory = data ?? DefaultDataDirectory(environment),
            RestPort = restPort,
            TournamentPort = tournamentPort,
            SocketPort = socketPort,
            AppToken = appToken,
            TextsDirectory = texts,
            LogLevel = logLevel,
            AlbumApprovalDelay = albumApproval,
            Cluster = cluster ? new ClusterSettings { SiloPort = siloPort ?? ClusterSettings.DefaultSiloPort } : null,
        };
    }

    /// <summary>
    /// Takes the option's name only for the error message. Zero passes for whichever port option
    /// calls this.
    /// </summary>
    private static int Port(string name, string text) =>
        int.TryParse(text, out var port) && port is >= 0 and <= 65535
            ? port
            : throw new ArgumentException($"{name} must be a port number from 0 to 65535.");

    private static string DefaultDataDirectory(Func<string, string?> environment)
    {
        // An unset or empty variable falls back to .local/share under the user's home folder, so a
        // home of /home/ann gives /home/ann/.local/share/brimvale/server.
        var root = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "brimvale", "server");
    }
}
