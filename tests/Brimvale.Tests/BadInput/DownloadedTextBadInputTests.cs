/*
 * Passes hostile texts to the two parsers for downloaded files, GameText.LoadGameText and
 * Country.ParseList. Each row is a prefixed name, which Hostile turns into either a whole bad body
 * or a damaged copy of a good sample. The game texts live in static state, so Dispose resets them
 * after each row.
 */
using System.Reflection;
using Brimvale.Core;

namespace Brimvale.Tests.BadInput;

/// <summary>The text and country files the settings reply points at, downloaded as hostile texts.</summary>
public sealed class DownloadedTextBadInputTests : IDisposable
{
    public void Dispose() => GameText.Reset();

    public static TheoryData<string> Texts()
    {
        var rows = new TheoryData<string>();
        foreach (var body in BadPayloads.Bodies.Keys)
        {
            rows.Add("body: " + body);
        }

        foreach (var damage in BadPayloads.Damages.Keys)
        {
            rows.Add("damage: " + damage);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_hostile_text_file_leaves_every_text_of_the_game_in_place(string what)
    {
        var text = Hostile(what, File.ReadAllText(Path.Combine(GameText.TextFolder, "EnglishTextFile.json")));

        // The result is ignored because a file may be taken or refused; the check is on the texts
        // in force afterwards.
        _ = GameText.LoadGameText(text, LanguageType.English);

        var texts = GameText.gameTextData;
        // Reflection walks the public fields, so a text group or string field added later is
        // checked without a change here.
        foreach (var group in texts.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = group.GetValue(texts);
            Assert.NotNull(value);
            foreach (var field in group.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)))
            {
                Assert.True(field.GetValue(value) != null, $"{group.Name}.{field.Name} is null");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_hostile_country_file_gives_whole_countries_or_none(string what)
    {
        var good = Json.Serialize(Country.Packaged().Take(3).ToList());

        var list = Country.ParseList(Hostile(what, good));

        // A null list counts as no countries and passes.
        Assert.All(list ?? [], Assert.NotNull);
    }

    /// <summary>
    /// The slices drop the prefixes, six characters for "body: " and eight for "damage: ".
    /// </summary>
    private static string Hostile(string what, string good) => what.StartsWith("body: ", StringComparison.Ordinal)
        ? BadPayloads.Bodies[what[6..]]
        : BadPayloads.Damage(good, what[8..]);
}
