/*
 * Compares the keys of the English and Arabic text files in the seed folder beside the test
 * program, with each other and with the game's copies when those are found. Keys flattens a file
 * to a list, so the texts themselves are not compared.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;

namespace Brimvale.Server.Tests;

public sealed class TextFileTests
{
    private static readonly string OwnTexts = Path.Combine(AppContext.BaseDirectory, "seed", "texts");

    [Fact]
    public void The_servers_own_language_files_carry_every_key_in_both_languages()
    {
        var english = Keys(Path.Combine(OwnTexts, TextFiles.English));
        var arabic = Keys(Path.Combine(OwnTexts, TextFiles.Arabic));

        // Adding or removing a key or a group means changing these two counts.
        Assert.Equal(288, english.Count);
        Assert.Equal(20, english.Select(k => k.Split('.')[0]).Distinct().Count());
        // Lists compare in order, so the same keys in another order fail too.
        Assert.Equal(english, arabic);
    }

    [Theory]
    [InlineData(TextFiles.English)]
    [InlineData(TextFiles.Arabic)]
    public void The_servers_own_files_have_the_keys_of_the_games_files(string name)
    {
        var game = FindGameFile(name);
        if (game is null)
            return; // The game's files are not in this checkout; only the server's copies are served.
        Assert.Equal(Keys(game), Keys(Path.Combine(OwnTexts, name)));
    }

    private static List<string> Keys(string file)
    {
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // A group "menu" holding a field "play" gives "menu.play".
        return root.SelectMany(group => group.Value!.AsObject().Select(field => group.Key + "." + field.Key)).ToList();
    }

    private static string? FindGameFile(string name)
    {
        // Climbs from the test program's folder to the drive's root; the nearest match wins.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "assets", "texts", name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
