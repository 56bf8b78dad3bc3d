using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Game;

namespace Brimvale.Server.Messages;

/// <summary>
/// Watches the catalogue file while the back end runs: when its settings change, the catalogue is read again
/// and every logged-in player is told, so the game asks for the new settings.
/// </summary>
public sealed class SettingsWatcher : IDisposable
{
    // An editor writes a file in several steps; the change is taken once the writes have settled.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(250);

    private readonly SeedCatalogue _seed;
    private readonly IPlayerNotifier _notifier;
    private readonly FileSystemWatcher? _watcher;
    private readonly Timer _settle;
    private string _settings;

    public SettingsWatcher(SeedCatalogue seed, IPlayerNotifier notifier)
    {
        _seed = seed;
        _notifier = notifier;
        _settings = SettingsText();
        _settle = new Timer(_ => Check());
        var folder = Path.GetDirectoryName(Path.GetFullPath(seed.SeedFile));
        if (folder is null || !Directory.Exists(folder))
            return;
        try
        {
            _watcher = new FileSystemWatcher(folder, Path.GetFileName(seed.SeedFile))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            _watcher.Changed += (_, _) => Later();
            _watcher.Created += (_, _) => Later();
            _watcher.Renamed += (_, _) => Later();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A machine out of file watches runs on; the settings are then read at the next start.
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    private void Later() => _settle.Change(Settle, Timeout.InfiniteTimeSpan);

    private void Check()
    {
        if (!_seed.Reload())
            return;
        var now = SettingsText();
        if (now == Interlocked.Exchange(ref _settings, now))
            return;
        _notifier.ToEveryone(GameEvents.Notification, new JsonObject { ["type"] = "SettingChange", ["message"] = "Settings have been changed" });
    }

    private string SettingsText() => _seed.Settings("").ToJsonString();

    public void Dispose()
    {
        _watcher?.Dispose();
        _settle.Dispose();
    }
}
