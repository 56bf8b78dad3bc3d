using Microsoft.Extensions.Logging;

namespace Brimvale.Server;

/// <summary>How one run of the local back end is set up.</summary>
public sealed class ServerOptions
{
    /// <summary>Development value of the app token; the client's default is the same text.</summary>
    public const string DefaultAppToken = "brimvale-local-development-app-token";

    /// <summary>Environment variable read when no app token is given on the command line.</summary>
    public const string AppTokenEnvironmentVariable = "BRIMVALE_APP_TOKEN";

    public const int DefaultRestPort = 4001;
    public const int DefaultTournamentPort = 3007;
    public const int DefaultSocketPort = 4005;

    /// <summary>Folder of the SQLite file and the uploads; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>REST port on 127.0.0.1; 0 picks a free one.</summary>
    public int RestPort { get; init; } = DefaultRestPort;

    /// <summary>Tournament lobby port on 127.0.0.1; 0 picks a free one.</summary>
    public int TournamentPort { get; init; } = DefaultTournamentPort;

    /// <summary>
    /// Socket.IO port (both game sockets) on 127.0.0.1; 0, the default here, picks a free one so that
    /// servers started in code never collide. The command line defaults to <see cref="DefaultSocketPort"/>.
    /// </summary>
    public int SocketPort { get; init; }

    /// <summary>The app token the client sends before or outside a login. Never logged.</summary>
    public string AppToken { get; init; } = DefaultAppToken;

    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>A further log destination beside the console (tests read what the server wrote).</summary>
    public ILoggerProvider? ExtraLogProvider { get; init; }

    /// <summary>
    /// Folder holding EnglishTextFile.json, ArabicTextFile.json and CountryCodes.json; when null the
    /// repository's assets/texts is looked for above the working folder and the program, and the
    /// server's own copies fill whatever is missing.
    /// </summary>
    public string? TextsDirectory { get; init; }

    /// <summary>The seed catalogue file; when null the one shipped beside the program.</summary>
    public string? SeedFile { get; init; }

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>How long a socket handshake may wait for its connect packet before it is dropped.</summary>
    public TimeSpan SocketConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The lifetime, guess and rate limits of the one-time codes of mobile sign-ups.</summary>
    public Data.CodeLimits Codes { get; init; } = new();

    /// <summary>Largest request body accepted, uploads included.</summary>
    public long MaxRequestBytes { get; init; } = 8 * 1024 * 1024;

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>How long an album photo waits before other players see it.</summary>
    public TimeSpan AlbumApprovalDelay { get; init; } = TimeSpan.Zero;

    /// <summary>How long a chat-room player whose socket dropped stays in the room, waiting for a rejoin.</summary>
    public TimeSpan RoomDropGrace { get; init; } = Rooms.RoomEvents.DefaultDropGrace;

    /// <summary>How long a video call rings before the back end ends it unanswered.</summary>
    public TimeSpan CallRingTimeout { get; init; } = Voice.CallEvents.DefaultRingTimeout;

    /// <summary>The waits and clocks of matchmaking and matches.</summary>
    public Game.MatchSettings Match { get; init; } = new();

    /// <summary>What the matches draw from (bots, their dice, the magic and Night squares); tests seed it.</summary>
    public Brimvale.Rules.IRandomSource? MatchRandom { get; init; }

    /// <summary>Where the tables' rolls come from; null, as on every command line, is the back end's own dice.</summary>
    public Game.ITableDice? MatchDice { get; init; }

    /// <summary>
    /// Null, the default, runs the back end as a cluster of one silo inside the process. Set, the silo joins
    /// the other silos on the same data folder: the membership is kept in its database.
    /// </summary>
    public ClusterSettings? Cluster { get; init; }

    /// <summary>What Lucky 7 draws its dice from; tests seed it.</summary>
    public Brimvale.Rules.IRandomSource? LuckySevenRandom { get; init; }
}

/// <summary>One silo of a cluster on this machine.</summary>
public sealed class ClusterSettings
{
    public const int DefaultSiloPort = 11111;

    /// <summary>The port the silos talk to each other on, on 127.0.0.1; 0 picks a free one.</summary>
    public int SiloPort { get; init; } = DefaultSiloPort;

    /// <summary>How often this silo looks whether the game moved to it or elsewhere after a silo went.</summary>
    public TimeSpan WatchEvery { get; init; } = TimeSpan.FromSeconds(1);
}
