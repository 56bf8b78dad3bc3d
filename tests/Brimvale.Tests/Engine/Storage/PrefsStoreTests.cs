/*
 * Checks the key-value store kept in a JSON file, the static Prefs facade over it and the
 * application folders. Tests write through one PrefsStore and read through a new one on the same
 * path, which shows what really reached the disk. Each test case has its own temporary folder.
 * Prefs and AppFolders hold static state, so Dispose puts both back for the tests that follow.
 */
using System.Text;
using System.Text.Json;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;

namespace Brimvale.Tests.Engine.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases, and parallel runs, out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsStoreTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, "prefs.json");

    public void Dispose()
    {
        // Detaches the store before its folder is deleted, so that no later frame saves through a
        // store left behind by this test.
        Prefs.Use(null);
        AppFolders.OverrideRoot(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_keep_their_kind_across_a_restart()
    {
        var store = new PrefsStore(FilePath);
        // Right-to-left letters, quotes and a line break have to survive JSON escaping.
        store.SetString("name", "لودو \"quoted\"\n");
        store.SetInt("BGInt", -2);
        store.SetFloat("ver", 123.5f);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = new PrefsStore(FilePath);

        Assert.Equal("لودو \"quoted\"\n", again.GetString("name"));
        Assert.Equal(-2, again.GetInt("BGInt"));
        Assert.Equal(123.5f, again.GetFloat("ver"));
        Assert.False(again.HasKey("gone"));
        // A value read as another kind is absent for that kind.
        Assert.Equal(7, again.GetInt("name", 7));
        Assert.Equal("x", again.GetString("BGInt", "x"));
        // Even an int is not converted to a float: the default 0.25 comes back, not -2.
        Assert.Equal(0.25f, again.GetFloat("BGInt", 0.25f));
    }

    [Fact]
    public void Unsaved_changes_and_delete_all_behave_like_the_platform_store()
    {
        var store = new PrefsStore(FilePath);
        store.SetInt("NewOpen", 1);
        store.Save();
        store.SetInt("NewOpen", 2);

        // The first store already holds 2 in memory, but the file keeps 1 until Save; DeleteAll
        // below follows the same rule.
        Assert.Equal(1, new PrefsStore(FilePath).GetInt("NewOpen"));

        store.DeleteAll();
        Assert.False(store.HasKey("NewOpen"));
        store.Save();
        Assert.False(new PrefsStore(FilePath).HasKey("NewOpen"));
    }

    /// <summary>
    /// The flag says whether the edit must cause a write. Setting an equal value or deleting a
    /// missing key does not count as a change, but storing 3 as a float where an int 3 was does,
    /// because the kind is part of the value.
    /// </summary>
    public static TheoryData<string, Action<PrefsStore>, bool> Edits => new()
    {
        { "a new value", s => s.SetInt("fresh", 1), true },
        { "a changed value", s => s.SetString("name", "other"), true },
        { "the same value again", s => s.SetString("name", "kept"), false },
        { "the same number as another kind", s => s.SetFloat("level", 3), true },
        { "a deleted key", s => s.DeleteKey("name"), true },
        { "a key that was not there deleted", s => s.DeleteKey("missing"), false },
        { "delete all", s => s.DeleteAll(), true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Only_a_frame_that_changed_a_value_writes_the_file(string _, Action<PrefsStore> edit, bool written)
    {
        var store = new PrefsStore(FilePath);
        store.SetString("name", "kept");
        store.SetInt("level", 3);
        // The host's frame saves the store that Prefs is using, so this must come before the first
        // Frame.
        Prefs.Use(store);
        using var host = new Brimvale.Engine.Hosting.HeadlessHost();
        host.Frame();
        Assert.Equal("kept", new PrefsStore(FilePath).GetString("name")); // the frame that set them saved them
        var before = File.ReadAllText(FilePath);
        // With the file gone, its existence after the next frame shows whether that frame wrote
        // it.
        File.Delete(FilePath);

        edit(store);
        host.Frame();

        Assert.Equal(written, File.Exists(FilePath));
        // Holds in both cases: either the frame saved the change or there was none.
        Assert.False(store.HasChanges);
        if (written)
        {
            Assert.NotEqual(before, File.ReadAllText(FilePath));
        }
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_warning()
    {
        using var log = new LogCapture();

        var store = new PrefsStore(Path.Combine(_folder, "sub", "prefs.json"));

        Assert.False(store.HasKey("Language"));
        Assert.Empty(log.Entries);
        // Save creates the missing "sub" folder, and writes a file even though no value was ever
        // set.
        Assert.True(store.Save());
        Assert.True(File.Exists(Path.Combine(_folder, "sub", "prefs.json")));
    }

    [Theory]
    [InlineData("truncated", "{\"BGInt\":{\"int\":2},\"Langu")]
    [InlineData("garbage bytes", "\u0001\u00ff not json at all")]
    [InlineData("empty file", "")]
    [InlineData("top level is a list", "[1,2,3]")]
    [InlineData("an entry of no known kind", "{\"BGInt\":{\"int\":2},\"x\":{\"colour\":1}}")]
    [InlineData("an entry that is a bare number", "{\"BGInt\":2}")]
    public void A_damaged_file_gives_an_empty_store_one_warning_and_the_next_save_is_good(string _, string content)
    {
        File.WriteAllText(FilePath, content, Encoding.UTF8);
        using var log = new LogCapture();

        var store = new PrefsStore(FilePath);

        // Loading is all or nothing: in the rows where BGInt itself is well formed, it is still
        // dropped because of the damage after it.
        Assert.False(store.HasKey("BGInt"));
        Assert.Equal(1, log.Count(LogLevel.Warning));

        store.SetInt("Language", 1);
        Assert.True(store.Save());
        // Parse throws on malformed JSON, so this line alone checks that the new file is well
        // formed.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(1, new PrefsStore(FilePath).GetInt("Language"));
    }

    [Fact]
    public void Saving_replaces_the_file_and_leaves_no_temporary_file()
    {
        var store = new PrefsStore(FilePath);
        // The first pass creates the file; the later ones have to replace an existing one.
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("count", i);
            Assert.True(store.Save());
        }

        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_folder));
        Assert.Equal(2, new PrefsStore(FilePath).GetInt("count"));
    }

    [Fact]
    public void A_save_the_disk_refuses_reports_failure_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var store = new PrefsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        // A folder where the file should be makes the final rename fail.
        var blocked = new PrefsStore(Path.Combine(_folder, "blocked"));
        Directory.CreateDirectory(Path.Combine(_folder, "blocked"));
        // Capturing starts after both stores are set up, so the single error counted is the one
        // from the refused Save.
        using var log = new LogCapture();

        Assert.False(blocked.Save());

        Assert.Equal(1, log.Count(LogLevel.Error));
        // GetFiles lists files but not folders, so the "blocked" folder does not appear, while a
        // leftover temporary file beside it would.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_folder));
        Assert.Equal(1, new PrefsStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void The_static_facade_forwards_to_the_store_in_use()
    {
        var store = new PrefsStore(FilePath);
        Prefs.Use(store);

        Prefs.SetInt("BGInt", 2);
        Prefs.SetString("Token", "t");
        Prefs.SetFloat("ver", 1.5f);
        Prefs.Save();

        Assert.Same(store, Prefs.Current);
        // Reads from disk through a new store, which proves that Prefs.Save reached the file and
        // not just memory.
        Assert.Equal(2, new PrefsStore(FilePath).GetInt("BGInt"));
        Assert.Equal("t", Prefs.GetString("Token"));
        Assert.Equal(1.5f, Prefs.GetFloat("ver"));
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("BGInt"));
    }

    [Fact]
    public void App_folders_go_under_an_overridden_root_and_are_created_on_first_use()
    {
        AppFolders.OverrideRoot(_folder);

        // Reading these properties is what creates the folders; nothing else here does.
        var folders = new[] { AppFolders.Config, AppFolders.Cache, AppFolders.Data };

        Assert.Equal(3, folders.Distinct().Count());
        Assert.All(folders, f => Assert.StartsWith(_folder, f));
        Assert.All(folders, f => Assert.True(Directory.Exists(f)));
    }

    [Fact]
    public void App_folders_follow_absolute_xdg_variables_and_ignore_relative_ones()
    {
        // Environment variables belong to the whole process, so the old values are kept and
        // restored in the finally block even when an assertion fails. A variable that was unset
        // comes back as null, and setting null removes it again.
        var previousCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var previousHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(_folder, "xdg"));
            Assert.Equal(Path.Combine(_folder, "xdg", "brimvale"), AppFolders.Cache);

            // HOME is redirected first, so the fallback below lands in the temporary folder and
            // not in the real home. The second read of Cache gives a new path, so it must follow
            // the environment as it is now.
            Environment.SetEnvironmentVariable("HOME", _folder);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/cache");
            Assert.Equal(Path.Combine(_folder, ".cache", "brimvale"), AppFolders.Cache);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", previousCache);
            Environment.SetEnvironmentVariable("HOME", previousHome);
        }
    }
}
