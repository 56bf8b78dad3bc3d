/*
 * Damages a saved preference file in several ways and checks that the game still starts, signs in
 * and reaches the hub. The file is first filled with an earlier player's data, then damaged, and
 * only then loaded by a new store that the game uses from boot onwards. Log output is captured
 * from before that load, so that warnings about the file can be counted. At the end the file is
 * saved and read again to show that it works normally.
 */
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Faults;

/// <summary>The preference file is removed or cut short while the game runs; the next start must still get to the hub.</summary>
public sealed class DamagedPrefsTests
{
    /// <summary>
    /// A missing file looks like a first start and gives no warning; a file that exists but cannot
    /// be read as preferences gives exactly one.
    /// </summary>
    [Theory]
    [InlineData("removed", 0)]
    [InlineData("cut in the middle", 1)]
    [InlineData("emptied", 1)]
    [InlineData("overwritten with zero bytes", 1)]
    public async Task The_next_start_begins_from_the_defaults_with_one_warning_and_reaches_the_hub(string damage, int warnings)
    {
        await using var game = await MenuTestHost.StartAsync();
        var lines = new List<(LogLevel Level, string Text)>();
        try
        {
            // What an earlier run left behind: a returning player in Arabic with a table to resume.
            var path = Prefs.Current.FilePath;
            // A separate store on the same path writes the old data, leaving the game's current
            // store out of it until it is replaced below.
            var earlier = new PrefsStore(path);
            earlier.SetInt("Language", 1);
            earlier.SetInt("NewOpen", 1);
            earlier.SetString(nameof(PrefsKey.USER_ID), "4242");
            earlier.SetString(nameof(PrefsKey.TableId), "1007");
            Assert.True(earlier.Save());
            Damage(path, damage);

            // Must be set before the damaged file is opened, or its warning would be missed. The
            // lock covers log calls that arrive from other threads.
            Log.Sink = (level, text) =>
            {
                lock (lines)
                {
                    lines.Add((level, text));
                }
            };
            // The swap has to come before Boot so that the whole start-up reads the damaged file.
            Prefs.Use(new PrefsStore(path));
            game.Boot();
            game.PressSignIn("guest");
            game.WaitForHub();

            Assert.Equal(warnings, lines.Count(l => l.Level >= LogLevel.Warning && l.Text.Contains("Preferences", StringComparison.Ordinal)));
            // An empty table id means that nothing of the earlier match is left to resume, and the
            // user id must be the new guest's, not the stored 4242.
            Assert.Equal("", PlayerPrefsData.GetString(PrefsKey.TableId, ""));
            Assert.Equal(game.App.USER_ID, PlayerPrefsData.GetString(PrefsKey.USER_ID, ""));
            Assert.NotEqual("4242", game.App.USER_ID);

            // What the game writes now reads back whole.
            Assert.True(Prefs.Save());
            // Cleared so that the last check sees only warnings from the second load.
            lines.Clear();
            Assert.Equal(game.App.USER_ID, new PrefsStore(path).GetString(nameof(PrefsKey.USER_ID)));
            Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
        }
        finally
        {
            // The sink is static and would otherwise keep feeding this test's list after it ends.
            Log.Sink = null!;
        }
    }

    private static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "removed":
                File.Delete(path);
                break;
            case "cut in the middle":
                // Keeps the first half, rounded down: 101 bytes become 50.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "emptied":
                File.WriteAllBytes(path, []);
                break;
            // Takes the zero-byte case, and would take any misspelt name too. The file keeps its
            // length, unlike the emptied one.
            default:
                File.WriteAllBytes(path, new byte[bytes.Length]);
                break;
        }
    }
}
