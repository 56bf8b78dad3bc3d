/*
 * Checks how GameText supplies the game's texts in English and Arabic, from the packaged JSON
 * files and from downloaded ones laid over them. GameText holds its records and its folder in
 * static state, so the class resets it before and after each test. AllTexts flattens a record by
 * reflection into "group.field" keys, which lets the first tests compare whole files with the
 * record's fields. The later tests pass small JSON bodies to ApplyDownloaded and read the result
 * back through englishTextData and arabicTextData.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Tests.Engine.Storage;

namespace Brimvale.Tests.Core;

public sealed class GameTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one and clears
    /// downloads that other code may have left in the static records.
    /// </summary>
    public GameTextTests() => GameText.Reset();

    public void Dispose()
    {
        GameText.Reset();
    }

    /// <summary>
    /// Walks two levels: the public fields of the record are groups, and the public instance fields
    /// of each group are texts. The cast throws if a group gains a field that is not a string, and
    /// a null group also throws. The order of the result is the order in which reflection returns
    /// the fields.
    /// </summary>
    private static IEnumerable<(string Key, string Text)> AllTexts(GameText.GameTextData data) =>
        from g in typeof(GameText.GameTextData).GetFields()
        from f in g.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance)
        select ($"{g.Name}.{f.Name}", (string)f.GetValue(g.GetValue(data))!);

    // The keys that have no packaged text and so read as "" until a downloaded file supplies one.
    private static readonly string[] _confirmKeys =
        ["confirmBuyCoin", "confirmBuyDiamond", "confirmBuyVideo", "confirmBuyDice", "confirmBuyToken",
         "confirmBuyBubble", "confirmBuyBoard", "confirmBuyTheme", "confirmUseItem"];

    [Theory]
    [InlineData(LanguageType.English, "walletText.FailedToPurchaseStoreText")]
    [InlineData(LanguageType.Arabic, "validationsText.notEnoughDiamondBuyFrame", "validationsText.notEnoughGoldBuyFrame")]
    public void Every_key_has_a_packaged_text_except_those_without_one(LanguageType language, params string[] alsoEmpty)
    {
        var texts = AllTexts(GameText.GetTextData(language)).ToList();
        // Nine confirm keys plus the language's own: ten empty texts in English, eleven in Arabic.
        var empty = _confirmKeys.Select(k => "validationsText." + k).Concat(alsoEmpty).ToHashSet();

        // Adding or removing a text field changes this total, so the number has to be updated with
        // it.
        Assert.Equal(288, texts.Count);
        // Works both ways: a missing text fails, and so does a listed key that has gained one.
        Assert.All(texts, t => Assert.Equal(empty.Contains(t.Key), t.Text == ""));
    }

    [Fact]
    public void The_packaged_files_hold_exactly_the_keys_of_the_record()
    {
        // Only the names matter here, so a new record with no file loaded is enough.
        var expected = AllTexts(new GameText.GameTextData()).Select(t => t.Key).ToList();
        foreach (var file in new[] { GameText.EnglishFileName, GameText.ArabicFileName })
        {
            var json = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(GameText.TextFolder, file)))!;
            var keys = json.SelectMany(g => ((JsonObject)g.Value!).Select(f => $"{g.Key}.{f.Key}")).ToList();
            // Comparing lists makes order count too: groups and keys in both files must follow the
            // order of the record's fields.
            Assert.Equal(expected, keys);
        }
    }

    [Theory]
    [InlineData(LanguageType.English, "Please connect to the internet", "OK", "{0}/{1} Arrival", "Classic")]
    [InlineData(LanguageType.Arabic, "الرجاء الاتصال بالإنترنت", "حسنًا", "{1}/{0} وصول", "إعتيادي")]
    public void Packaged_texts_of_both_languages(LanguageType language, string noInternet, string ok, string arrival, string classic)
    {
        var data = GameText.GetTextData(language);

        Assert.Equal((noInternet, ok, arrival, classic),
            (data.messageText.NoInternetMessage, data.messageText.Ok, data.formatText.arrivalChestTarget, data.gameTypeText.Classic));
        // The Arabic pattern puts {1} first, so the arguments 3 and 7 read "7/3" there and "3/7"
        // in English, with the same call for both.
        Assert.Equal(string.Format(data.formatText.arrivalChestTarget, 3, 7), language == LanguageType.English ? "3/7 Arrival" : "7/3 وصول");
    }

    /// <summary>
    /// The value 7 is neither of the two languages under test and gets the Arabic record.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.English, "Male")]
    [InlineData(LanguageType.Arabic, "ذكر")]
    [InlineData((LanguageType)7, "ذكر")]
    public void The_current_language_picks_the_record(LanguageType current, string male)
    {
        using var app = new AppTestHost().Boot();
        app.Manager.languageType = current;

        Assert.Equal(male, GameText.gameTextData.profileText.male);
    }

    [Fact]
    public void A_downloaded_file_replaces_its_texts_and_keeps_the_packaged_ones_it_lacks()
    {
        // Covers several cases in one body: group and key in another letter case still match, a
        // null keeps the packaged "No", an unknown key and an unknown group are ignored, and a key
        // without packaged text gets one.
        var ok = GameText.ApplyDownloaded(LanguageType.English,
            "{\"MESSAGETEXT\":{\"yes\":\"Yep\",\"No\":null,\"Unknown\":\"x\"},\"validationsText\":{\"confirmBuyCoin\":\"Buy {0} gold for {1}?\"},\"extra\":{}}");

        var data = GameText.englishTextData;
        Assert.True(ok);
        Assert.Equal("Yep", data.messageText.Yes);
        Assert.Equal("No", data.messageText.No);
        Assert.Equal("Please connect to the internet", data.messageText.NoInternetMessage);
        Assert.Equal("Buy {0} gold for {1}?", data.validationsText.confirmBuyCoin);
        Assert.Equal("", data.validationsText.confirmBuyDice);
        // An English download leaves the Arabic record alone.
        Assert.Equal("نعم", GameText.arabicTextData.messageText.Yes);
    }

    [Fact]
    public void A_later_download_starts_again_from_the_packaged_texts()
    {
        GameText.ApplyDownloaded(LanguageType.Arabic, "{\"messageText\":{\"Yes\":\"أجل\"}}");
        GameText.ApplyDownloaded(LanguageType.Arabic, "{\"messageText\":{\"No\":\"كلا\"}}");

        var data = GameText.arabicTextData;
        // "Yes" is back to the packaged word because the second body lacks it; downloads do not
        // add up.
        Assert.Equal(("نعم", "كلا"), (data.messageText.Yes, data.messageText.No));
    }

    /// <summary>
    /// The bodies are cut-off JSON, an HTML page, nothing at all, and valid JSON whose root is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"messageText\":")]
    [InlineData("<html>502</html>")]
    [InlineData("")]
    [InlineData("[]")]
    public void A_download_that_is_not_a_text_file_leaves_the_texts_as_they_were(string body)
    {
        GameText.ApplyDownloaded(LanguageType.English, "{\"messageText\":{\"Yes\":\"Yep\"}}");
        // Opened after the good download, so the single warning counted below comes from the
        // rejected body.
        using var log = new LogCapture();

        Assert.False(GameText.ApplyDownloaded(LanguageType.English, body));

        Assert.Equal("Yep", GameText.englishTextData.messageText.Yes);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_record_read_before_a_download_keeps_its_texts()
    {
        var before = GameText.englishTextData;

        GameText.ApplyDownloaded(LanguageType.English, "{\"messageText\":{\"Yes\":\"Yep\"}}");
        // Writing to the old record must not reach later readers. After the download "No" still
        // has its packaged text, so the new record was not built from the one changed here.
        before.messageText.No = "changed by a reader";

        Assert.Equal("Yes", before.messageText.Yes);
        Assert.Equal("Yep", GameText.englishTextData.messageText.Yes);
        Assert.Equal("No", GameText.englishTextData.messageText.No);
    }

    [Fact]
    public void Going_back_to_the_packaged_texts_after_a_failed_download()
    {
        GameText.ApplyDownloaded(LanguageType.English, "{\"messageText\":{\"Yes\":\"Yep\"}}");

        GameText.LoadPackaged(LanguageType.English);

        Assert.Equal("Yes", GameText.englishTextData.messageText.Yes);
    }

    [Fact]
    public void Missing_packaged_files_give_empty_texts_and_an_error_never_a_crash()
    {
        var folder = GameText.TextFolder;
        using var log = new LogCapture();
        try
        {
            // The random name makes sure the folder does not exist. Reset must follow the change
            // of folder so that the texts are loaded again from there.
            GameText.TextFolder = Path.Combine(Path.GetTempPath(), "no-such-texts-" + Guid.NewGuid().ToString("N"));
            GameText.Reset();

            Assert.Equal("", GameText.englishTextData.messageText.Yes);
            // Two errors are expected although only an English text is read, which fits one for
            // each packaged file.
            Assert.Equal(2, log.Count(LogLevel.Error));
        }
        finally
        {
            // The folder is static, so it is put back even when an assertion fails. Dispose then
            // resets GameText with the real folder in place.
            GameText.TextFolder = folder;
        }
    }
}
