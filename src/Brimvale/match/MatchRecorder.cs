using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// A test-only run of the window: goes straight to an offline match in which the bot plays every seat on a fixed
/// seed, faster than real time, and saves a picture of the seating, the first kill, the first token home and the
/// winner screen; then asks the window to close.
/// </summary>
public sealed class MatchRecorder : Behaviour
{
    public const float SettleSeconds = 1f;
    public const float KillShotDelay = 0.6f;
    public const float WinnerShotDelay = 1.5f;

    private readonly string _folder;
    private readonly int _players;
    private readonly ulong _seed;
    private readonly float _speed;
    private readonly Action<string> _shoot;
    private readonly HashSet<string> _taken = [];
    private (string Name, double At, Func<bool> Ready)? _pending;
    private bool _started;
    private double _seatedAt = -1;

    private MatchRecorder(string folder, int players, ulong seed, float speed, Action<string> shoot)
    {
        _folder = folder;
        _players = players;
        _seed = seed;
        _speed = speed;
        _shoot = shoot;
    }

    /// <summary>True once the winner screen is saved; the window may close.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The pictures saved so far, in order.</summary>
    public List<string> Saved { get; } = [];

    /// <summary>The recorder of this run, while one records.</summary>
    public static MatchRecorder? Active { get; private set; }

    public static MatchRecorder Attach(Node root, string folder, int players, ulong seed, float speed, Action<string> shoot)
    {
        Directory.CreateDirectory(folder);
        // Every seat is the bot's, on one seed, so the same match is recorded each run.
        MatchScene.AdjustLocalSetup = setup => setup with { Seed = seed, AllBots = true };
        return root.AddChild("MatchRecorder").AddComponent(new MatchRecorder(folder, Math.Clamp(players, 2, 4), seed, speed, shoot));
    }

    protected override void Update()
    {
        if (IsDone || GlobalGameManager.instance is not { IsAlive: true } app)
            return;
        if (!_started)
        {
            Begin(app);
            return;
        }

        if (_pending is { } pending)
        {
            if (Time.Now >= pending.At && pending.Ready())
            {
                _pending = null;
                Save(pending.Name);
                if (pending.Name.EndsWith("winner", StringComparison.Ordinal))
                    IsDone = true;
            }

            return;
        }

        if (InGameManager.instance is not { IsAlive: true } match || match.playersScript.All(p => p is null))
            return;
        if (_seatedAt < 0)
            _seatedAt = Time.Now;
        Watch(match);
    }

    private void Begin(GlobalGameManager app)
    {
        _started = true;
        // The first-game tutorial would take over the match; a recording is of a returning player.
        Prefs.SetInt(TutorialScript.TutoEndKey, 1);
        Active = this;
        app.gameMode = GameMode.OFFLINE;
        app.playingMode = 0;
        app.matchDetails.numberOfPlayers = _players;
        app.matchDetails.userChoosenColor = BoardColors.BLUE;
        Time.TimeScale = _speed;
        Log.Info($"Recording an offline match of {_players} seats on seed {_seed.ToString(CultureInfo.InvariantCulture)} into {_folder}");
        app.LoadScene(GameScenes.InGame);
    }

    private void Watch(InGameManager match)
    {
        var tokens = match.playersScript.Where(p => p is { IsAlive: true }).SelectMany(p => p!.tokens).OfType<TokenScript>().ToArray();
        bool Still() => tokens.All(t => !t.IsTokenMoving());
        if (!_taken.Contains("seating"))
        {
            if (Time.Now - _seatedAt >= SettleSeconds)
                Queue("seating", 0, () => true);
            return;
        }

        if (!_taken.Contains("kill") && tokens.Any(t => t.isMovingTokenToHome))
        {
            // Mid-way back to its nest, so the picture shows the kill rather than its aftermath.
            Queue("kill", KillShotDelay, () => true);
            return;
        }

        if (!_taken.Contains("home") && tokens.Any(t => t.IsWin()))
        {
            Queue("home", 0, Still);
            return;
        }

        if (InGameUiManager.instance is { IsAlive: true } screens && screens.IsScreenActive(InGameScreens.WinnerScreen))
            Queue("winner", WinnerShotDelay, () => true);
    }

    private void Queue(string name, float delay, Func<bool> ready)
    {
        _taken.Add(name);
        var number = _taken.Count.ToString("00", CultureInfo.InvariantCulture);
        _pending = ($"{number}-{name}", Time.Now + delay, ready);
    }

    private void Save(string name)
    {
        var path = Path.Combine(_folder, "offline-match-" + name + ".png");
        _shoot(path);
        Saved.Add(path);
        Log.Info("Recorded " + name);
    }
}
