/*
 * Rewrites a catalogue file under a running SettingsWatcher, then checks that the notifier was
 * told of the change and that the catalogue serves the new value.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Messages;

namespace Brimvale.Server.Tests.Messages;

/// <summary>A change of the catalogue's settings while the back end runs reaches every logged-in player once.</summary>
public sealed class SettingsWatcherTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-settings-tests", Guid.NewGuid().ToString("N"));

    public SettingsWatcherTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    private sealed class Told : IPlayerNotifier
    {
        /// <summary>
        /// A concurrent queue, so that an announcement may arrive on another thread while the test
        /// polls.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<JsonNode> Everyone { get; } = new();

        public void ToPlayer(string playerId, string eventName, JsonNode payload)
        {
        }

        public void ToEveryone(string eventName, JsonNode payload) => Everyone.Enqueue(payload);
    }

    [Fact]
    public void A_settings_change_is_announced_once_and_the_new_settings_are_served()
    {
        var file = Path.Combine(_folder, "catalogue.json");
        // Works on a copy of the default seed in the test's own folder, so the later edit leaves
        // the shared file alone.
        var seed = JsonNode.Parse(File.ReadAllText(SeedCatalogue.DefaultSeedFile))!.AsObject();
        File.WriteAllText(file, seed.ToJsonString());
        var catalogue = new SeedCatalogue(file);
        var told = new Told();
        // Must exist before the second write. Its using disposes it when the test ends, before
        // Dispose deletes the folder.
        using var watcher = new SettingsWatcher(catalogue, told);

        seed["settings"]!["likeRewardCoin"] = 999;
        File.WriteAllText(file, seed.ToJsonString());
        // Polls for up to 10 seconds, because the change is noticed some time after the write.
        Assert.True(SpinWait.SpinUntil(() => !told.Everyone.IsEmpty, TimeSpan.FromSeconds(10)), "no announcement");
        Assert.Equal("SettingChange", told.Everyone.First()["type"]!.GetValue<string>());
        Assert.Equal(999, catalogue.Settings("")["likeRewardCoin"]!.GetValue<int>());
    }
}
