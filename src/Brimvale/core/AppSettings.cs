/*
 * Collects the start-up settings into one object. Load starts from the property defaults and lets
 * ApplyFile, ApplyEnvironment and ApplyArguments write over them in turn, all through Set, which
 * knows the keys and converts the numbers. Validate runs once on the merged result, so Load either
 * returns settings that passed its checks or throws. The Effective properties work out server
 * addresses that were not given. A quick address check written by hand spares the usual start from
 * building a Uri.
 */
using System.Text.Json;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Core;

/// <summary>
/// Where the game talks to and how it starts: the settings file beside the executable, then environment
/// variables, then the command line, each overriding the one before. Secrets are settings, never code.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "brimvale.settings.json";

    public string Server { get; set; } = "http://127.0.0.1:4001";

    public string? TournamentServer { get; set; }

    public string? SocketServer { get; set; }

    /// <summary>The external help page Settings opens; unset means the back end's own page.</summary>
    public string? HelpPage { get; set; }

    /// <summary>The site of the how-to-play page Settings opens; unset means the back end.</summary>
    public string? HowToPlaySite { get; set; }

    /// <summary>A room invitation link the game was opened with, as a phone opens the app from a tapped link.</summary>
    public string? Link { get; set; }

    /// <summary>The built-in token sent before a login; the same value the back end is given.</summary>
    public string AppToken { get; set; } = GameConstant.DEFAULT_APP_TOKEN;

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>Folder for preferences, caches and data instead of the user's own (tests, several copies at once).</summary>
    public string? Home { get; set; }

    public string LogLevel { get; set; } = "info";

    /// <summary>Save a PNG of the window after this many seconds (with ExitAfter, the smoke test's run).</summary>
    public string? Screenshot { get; set; }

    public double ScreenshotAfter { get; set; } = 2;

    public double? ExitAfter { get; set; }

    /// <summary>Tests only: record an offline match into this folder as pictures, then close.</summary>
    public string? RecordMatch { get; set; }

    public int RecordPlayers { get; set; } = 2;

    public ulong RecordSeed { get; set; } = 1;

    /// <summary>How much faster than real time the recorded match runs.</summary>
    public double RecordSpeed { get; set; } = 4;

    /// <summary>
    /// Set only by the command line. Load carries on after it, so the caller has to look at this
    /// flag.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Feeds the help text only. A new option also needs a case in Set and, if it has a variable,
    /// an entry in the map of ApplyEnvironment.
    /// </summary>
    public static readonly (string Option, string Env, string Help)[] Options =
    {
        ("--server URL", "BRIMVALE_SERVER", "REST base URL of the back end (default http://127.0.0.1:4001)"),
        ("--tournament-server URL", "BRIMVALE_TOURNAMENT_SERVER", "tournament server (default: the server's host, port 3007)"),
        ("--socket-server URL", "BRIMVALE_SOCKET_SERVER", "socket server (default: the server's host, port 4005)"),
        ("--help-page URL", "BRIMVALE_HELP_PAGE", "the help page Settings opens (default: the server's own)"),
        ("--how-to-play-site URL", "BRIMVALE_HOW_TO_PLAY_SITE", "the site of the how-to-play page (default: the server)"),
        ("--link URL", "", "open a room invitation link, as a tapped link opens the app on a phone"),
        ("--app-token TOKEN", GameConstant.APP_TOKEN_ENVIRONMENT_VARIABLE, "the app token the back end expects before a login"),
        ("--width N, --height N", "", "window size in pixels (default 540 x 960)"),
        ("--home DIR", "BRIMVALE_HOME", "keep preferences, caches and data under DIR"),
        ("--log-level LEVEL", "BRIMVALE_LOG_LEVEL", "debug, info, warning or error"),
        ("--screenshot FILE", "", "save a PNG of the window (after --screenshot-after seconds, default 2)"),
        ("--exit-after SECONDS", "", "close the game after this many seconds"),
        ("--record-match DIR", "", "tests: play an offline match bot against bot and save pictures of it in DIR"),
        ("--record-players N, --record-seed N, --record-speed X", "", "tests: seats (2-4), dice seed and speed of the recording"),
        ("--help", "", "show this help"),
    };

    public static string HelpText()
    {
        var lines = new List<string> { "Brimvale - usage: Brimvale [options]", "" };
        foreach (var (option, env, help) in Options)
        {
            // Pads the option to 28 characters so the help texts line up; a longer option is not
            // cut but pushes its text to the right. The variable is added in brackets only where
            // there is one.
            lines.Add($"  {option,-28} {help}{(env.Length > 0 ? $" [{env}]" : "")}");
        }

        lines.Add("");
        lines.Add($"Settings may also be given in {FileName} beside the executable (keys as the options, in camelCase).");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Reads file, environment and arguments; throws <see cref="ArgumentException"/> on a bad option.</summary>
    public static AppSettings Load(string[] args, string? baseDirectory = null, IDictionary<string, string?>? environment = null)
    {
        var settings = new AppSettings();
        // The two optional parameters stand in for the executable's folder and the process
        // environment, so a caller can load without depending on either.
        var file = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, FileName);
        // A missing file is normal and leaves the defaults.
        if (File.Exists(file))
        {
            settings.ApplyFile(file);
        }

        settings.ApplyEnvironment(environment ?? ReadEnvironment());
        settings.ApplyArguments(args);
        // Comes last, so only the final values are judged: a bad server address in the file does
        // no harm if the command line replaces it. A bad number throws earlier, in Set.
        settings.Validate();
        return settings;
    }

    /// <summary>
    /// Worked out on each read, so it follows Server. With the default server it is the same host
    /// on port 3007.
    /// </summary>
    public string EffectiveTournamentServer => TournamentServer ?? WithPort(Server, 3007);

    public string EffectiveSocketServer => SocketServer ?? WithPort(Server, 4005);

    /// <summary>
    /// Ignores case, and an unknown level falls back to Info instead of failing.
    /// </summary>
    public LogLevel ParsedLogLevel => LogLevel.ToLowerInvariant() switch
    {
        "debug" => Engine.Diagnostics.LogLevel.Debug,
        "warning" or "warn" => Engine.Diagnostics.LogLevel.Warning,
        "error" => Engine.Diagnostics.LogLevel.Error,
        _ => Engine.Diagnostics.LogLevel.Info,
    };

    private void ApplyFile(string path)
    {
        try
        {
            // The whole text is parsed before the first setting is applied, so malformed JSON
            // changes nothing.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A number is passed on as its raw text, so 540 and "540" both reach Set as the
                // same string.
                var value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                // Only the case is evened out here: tournamentServer is found, but a key with
                // dashes is unknown and throws.
                Set(p.Name.ToLowerInvariant(), value ?? "", "settings file");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Warn($"Settings file {path} ignored: {e.Message}");
        }
    }

    private void ApplyEnvironment(IDictionary<string, string?> env)
    {
        (string Env, string Key)[] map =
        {
            ("BRIMVALE_SERVER", "server"), ("BRIMVALE_TOURNAMENT_SERVER", "tournamentserver"),
            ("BRIMVALE_SOCKET_SERVER", "socketserver"), (GameConstant.APP_TOKEN_ENVIRONMENT_VARIABLE, "apptoken"),
            ("BRIMVALE_HOME", "home"), ("BRIMVALE_LOG_LEVEL", "loglevel"),
            ("BRIMVALE_HELP_PAGE", "helppage"), ("BRIMVALE_HOW_TO_PLAY_SITE", "howtoplaysite"),
        };
        foreach (var (name, key) in map)
        {
            // A blank variable counts as unset, so it can't wipe a value from the file.
            if (env.TryGetValue(name, out var value) && !string.IsNullOrWhiteSpace(value))
            {
                Set(key, value, name);
            }
        }
    }

    private void ApplyArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // The one option without a value, so it is handled before a value is looked for.
            if (arg is "--help" or "-h")
            {
                ShowHelp = true;
                continue;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"Unexpected argument '{arg}'. Try --help.");
            }

            var name = arg[2..];
            string value;
            // Splits at the first equals sign only, so a value may contain more of them:
            // "--link=a=b" gives link the value "a=b".
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else if (i + 1 < args.Length)
            {
                // Takes the next argument whatever it looks like, even one starting with dashes,
                // and moves the index so that it isn't read again as an option.
                value = args[++i];
            }
            else
            {
                throw new ArgumentException($"Option '{arg}' needs a value. Try --help.");
            }

            // Brings the name into the form Set expects: "--screenshot-after" becomes
            // "screenshotafter".
            Set(name.Replace("-", "").ToLowerInvariant(), value, arg);
        }
    }

    /// <summary>
    /// The single place where a setting is written. Keys must arrive in lower case without dashes;
    /// a later call replaces an earlier one, which is what gives the sources their order. The
    /// source is used only in error messages.
    /// </summary>
    private void Set(string key, string value, string source)
    {
        switch (key)
        {
            case "server": Server = value; break;
            case "tournamentserver": TournamentServer = value; break;
            case "socketserver": SocketServer = value; break;
            case "helppage": HelpPage = value; break;
            case "howtoplaysite": HowToPlaySite = value; break;
            case "link": Link = value; break;
            case "apptoken": AppToken = value; break;
            case "home": Home = value; break;
            case "loglevel": LogLevel = value; break;
            case "screenshot": Screenshot = value; break;
            case "width": Width = ParseInt(value, source); break;
            case "height": Height = ParseInt(value, source); break;
            case "screenshotafter": ScreenshotAfter = ParseDouble(value, source); break;
            case "exitafter": ExitAfter = ParseDouble(value, source); break;
            case "recordmatch": RecordMatch = value; break;
            case "recordplayers": RecordPlayers = ParseInt(value, source); break;
            case "recordseed":
                // Takes digits only, so a sign or a space is refused, as is a number too large for
                // 64 bits.
                RecordSeed = ulong.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seed)
                    ? seed
                    : throw new ArgumentException($"'{value}' from {source} is not a seed (a whole number, 0 or more).");
                break;
            case "recordspeed": RecordSpeed = ParseDouble(value, source); break;
            default: throw new ArgumentException($"Unknown setting '{key}' from {source}. Try --help.");
        }
    }

    private void Validate()
    {
        foreach (var url in new[] { Server, TournamentServer, SocketServer })
        {
            // Null means the address is derived from Server, which is itself checked in this loop.
            if (url != null && !IsHttpAddress(url))
            {
                throw new ArgumentException($"'{url}' is not an http(s) address.");
            }
        }

        // Checked even when no recording is asked for, so a bad value always shows up at start.
        if (RecordPlayers is < 2 or > 4 || RecordSpeed is <= 0 or > 50)
        {
            throw new ArgumentException("A recording has 2 to 4 seats and a speed above 0 and at most 50.");
        }

        if (Width < 200 || Height < 200)
        {
            throw new ArgumentException("The window must be at least 200 x 200.");
        }
    }

    /// <summary>
    /// Reads the number the same way under any system language. Text that is no number and one
    /// outside the int range end in the same error.
    /// </summary>
    private static int ParseInt(string value, string source) =>
        int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"'{value}' from {source} is not a whole number.");

    /// <summary>
    /// The decimal sign is a point whatever the system language, so "1.5" is read while "1,5" is
    /// refused.
    /// </summary>
    private static double ParseDouble(string value, string source) =>
        double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"'{value}' from {source} is not a number.");

    /// <summary>An absolute http or https address.</summary>
    internal static bool IsHttpAddress(string url) =>
        IsPlainHttpAddress(url) || (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https");

    /// <summary>
    /// The usual address (http or https, a host name or IPv4 address, a port, a plain path) is told valid without
    /// building a Uri: the first one costs tens of milliseconds before the window opens. Whatever this accepts,
    /// Uri accepts; anything else is left to Uri. Plain loops, as generic span helpers would be compiled first.
    /// </summary>
    internal static bool IsPlainHttpAddress(string url)
    {
        // The index of the first character of the host: 7 or 8. Schemes in capitals give -1 and
        // are left to Uri.
        var i = url.StartsWith("http://", StringComparison.Ordinal) ? 7
            : url.StartsWith("https://", StringComparison.Ordinal) ? 8
            : -1;
        if (i < 0 || url.Length > 2048)
        {
            return false;
        }

        var hostStart = i;
        // The host ends at the port's colon, at the path's slash or at the end of the text.
        while (i < url.Length && url[i] != ':' && url[i] != '/')
        {
            i++;
        }

        if (!IsPlainHost(url, hostStart, i))
        {
            return false;
        }

        if (i < url.Length && url[i] == ':')
        {
            var portStart = ++i;
            var port = 0;
            // Stops after five digits, so the port can't overflow an int. A sixth digit is left
            // standing and fails the slash check below.
            while (i < url.Length && char.IsAsciiDigit(url[i]) && i - portStart < 5)
            {
                port = port * 10 + (url[i++] - '0');
            }

            // Refuses an empty port, port 0, leading zeros and anything above 65535. For 4001 the
            // value grows 4, 40, 400, 4001 and passes.
            if (i == portStart || url[portStart] == '0' || port > 65535)
            {
                return false;
            }
        }

        if (i == url.Length)
        {
            return true;
        }

        // After the host or port only a path may follow.
        if (url[i] != '/')
        {
            return false;
        }

        // Queries, fragments and percent escapes are not accepted here, so such addresses go to
        // Uri.
        for (; i < url.Length; i++)
        {
            if (!(char.IsAsciiLetterOrDigit(url[i]) || url[i] is '/' or '.' or '_' or '~' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    // Dot-separated labels of lower-case letters, digits and inner dashes, the last with a letter; or four numbers
    // of at most 255 without leading zeros.
    private static bool IsPlainHost(string url, int start, int end)
    {
        if (end == start || end - start > 253)
        {
            return false;
        }

        var labels = 0;
        var numbers = true;
        var lastHasLetter = false;
        // Runs up to and including end, so a host with a trailing dot yields one more, empty label
        // and is refused.
        for (var labelStart = start; labelStart <= end; labels++)
        {
            var labelEnd = labelStart;
            var value = 0;
            var hasLetter = false;
            while (labelEnd < end && url[labelEnd] != '.')
            {
                var c = url[labelEnd];
                if (char.IsAsciiLetterLower(c) || c == '-')
                {
                    hasLetter |= c != '-';
                    numbers = false;
                }
                else if (char.IsAsciiDigit(c))
                {
                    // Capped at 1000 because a label may have many digits: the int can't overflow,
                    // and the capped value still counts as above 255.
                    value = Math.Min(value * 10 + (c - '0'), 1000);
                }
                else
                {
                    return false;
                }

                labelEnd++;
            }

            var length = labelEnd - labelStart;
            // The empty label must be ruled out first, as the checks of its first and last
            // characters would read outside it.
            if (length is 0 or > 63 || url[labelStart] == '-' || url[labelEnd - 1] == '-')
            {
                return false;
            }

            // Once false it stays false, so one label that is no proper number rules out an IPv4
            // address. A lone "0" passes, "01" does not.
            numbers &= value <= 255 && (length == 1 || url[labelStart] != '0');
            lastHasLetter = hasLetter;
            labelStart = labelEnd + 1;
        }

        return numbers ? labels == 4 : lastHasLetter;
    }

    private static string WithPort(string url, int port)
    {
        // Keeps the scheme and host and drops the path. The closing slash that Uri adds is
        // trimmed, so the result has the same shape as the default Server. The address must be
        // valid, which Load has checked by then.
        var builder = new UriBuilder(url) { Port = port, Path = "" };
        return builder.Uri.ToString().TrimEnd('/');
    }

    private static Dictionary<string, string?> ReadEnvironment()
    {
        var result = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            // The copy is looked up by exact name, so a variable spelled in another case is not
            // found.
            result[(string)e.Key] = e.Value as string;
        }

        return result;
    }
}
