/*
 * Pins the wire format of the JSON helpers: what Json.Serialize writes, what the lenient readers
 * accept, and what bad input returns. The sample records hold fields whose defaults stand out, so
 * a test can tell a kept default from a value that was reset to zero. Most cases compare exact
 * text, which makes member order and spacing part of the contract. JsonUtility is checked for text
 * passed on as a string, and JsonRead for picking single keys out of a parsed tree.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Tests.Core;

public sealed class JsonTests
{
    public class BaseRecord
    {
        public string? first = "a";
    }

    /// <summary>
    /// The order and defaults here are repeated literally in the first test and in LenientRows, so
    /// a new or moved member changes the expected text. Most defaults are not zero: count starts at
    /// 3, and a null or unreadable count must leave 3 there, not 0.
    /// </summary>
    public sealed class SampleRecord : BaseRecord
    {
        public int count = 3;
        public string? name;
        public bool flag;
        public GameType kind = GameType.Quick;
        public double amount = 1.5;
        public List<int> numbers = [];

        /// <summary>
        /// Has no setter, so it can be written but not read back; a text that contains this key
        /// must still load. It stands before zLast, yet the expected text has it last, because
        /// fields go before properties.
        /// </summary>
        public string Derived => name + "!";

        public string? zLast;
    }

    public sealed class QuietRecord
    {
        /// <summary>
        /// The member's own ignore rule has to win over the serializer's habit of writing nulls and
        /// zeros: unset is 0, the int default, and disappears, while set is 1 and stays.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)]
        public int unset;

        public int set = 1;
    }

    [Fact]
    public void Keys_follow_declaration_order_base_first_fields_then_properties()
    {
        var text = Json.Serialize(new SampleRecord { name = "x", numbers = [1, 2] });

        Assert.Equal(
            "{\"first\":\"a\",\"count\":3,\"name\":\"x\",\"flag\":false,\"kind\":2,\"amount\":1.5,\"numbers\":[1,2],\"zLast\":null,\"Derived\":\"x!\"}",
            text);
    }

    [Fact]
    public void A_member_ignore_rule_still_applies()
    {
        Assert.Equal("{\"set\":1}", Json.Serialize(new QuietRecord()));
    }

    [Fact]
    public void Anonymous_request_bodies_keep_their_order()
    {
        // The float must be written in its own shortest form. Widened to double first, 0.1f would
        // come out as 0.10000000149011612.
        Assert.Equal(
            "{\"userId\":\"12\",\"playerProgress\":\"{}\",\"n\":0.1}",
            JsonUtility.ParseIntoString(new { userId = "12", playerProgress = "{}", n = 0.1f }));
    }

    [Fact]
    public void Arabic_is_written_as_is_while_quotes_and_control_characters_are_escaped()
    {
        var text = Json.Serialize(new { t = "مرحبا \"x\"\\\n\u0001" });

        Assert.Equal("{\"t\":\"مرحبا \\\"x\\\"\\\\\\n\\u0001\"}", text);
        Assert.True(Json.TryDeserialize<Dictionary<string, string>>(text, out var back));
        Assert.Equal("مرحبا \"x\"\\\n\u0001", back["t"]);
    }

    /// <summary>
    /// Each row holds a label, the input, a reader for one member and the value expected from it.
    /// The row with an object for a number reads name instead of count, which shows that the whole
    /// nested object is skipped and the keys after it still load. A fraction is not rounded: 2.0
    /// becomes 2, but 2.5 leaves count at 3.
    /// </summary>
    public static TheoryData<string, string, Func<SampleRecord, object?>, object?> LenientRows => new()
    {
        { "a number for a text", "{\"name\":5}", r => r.name, "5" },
        { "a decimal number for a text keeps its digits", "{\"name\":12.50}", r => r.name, "12.50" },
        { "a flag for a text", "{\"name\":true}", r => r.name, "true" },
        { "a numeric text for a number", "{\"count\":\" 7 \"}", r => r.count, 7 },
        { "a whole decimal for an integer", "{\"count\":2.0}", r => r.count, 2 },
        { "a numeric text for a double", "{\"amount\":\"2.25\"}", r => r.amount, 2.25 },
        { "null keeps a number's default", "{\"count\":null}", r => r.count, 3 },
        { "null keeps a text's default", "{\"first\":null}", r => r.first, "a" },
        { "an unreadable number keeps the default", "{\"count\":\"abc\"}", r => r.count, 3 },
        { "a fraction for an integer keeps the default", "{\"count\":2.5}", r => r.count, 3 },
        { "an object for a number keeps the default", "{\"count\":{\"x\":1},\"name\":\"after\"}", r => r.name, "after" },
        { "a missing key keeps the default", "{}", r => r.kind, GameType.Quick },
        { "1 for a flag", "{\"flag\":1}", r => r.flag, true },
        { "the text true for a flag", "{\"flag\":\"TRUE\"}", r => r.flag, true },
        { "the text 0 for a flag", "{\"flag\":\"0\"}", r => r.flag, false },
        { "a numeric text for an enum", "{\"kind\":\"1\"}", r => r.kind, GameType.Master },
        { "a value name for an enum", "{\"kind\":\"classic\"}", r => r.kind, GameType.Classic },
        { "texts inside a number list", "{\"numbers\":[\"4\",5]}", r => string.Join(",", r.numbers), "4,5" },
        { "unknown keys are ignored", "{\"other\":[1],\"count\":9}", r => r.count, 9 },
        { "key names are matched exactly", "{\"COUNT\":9}", r => r.count, 3 },
    };

    [Theory]
    [MemberData(nameof(LenientRows))]
    public void Reading_is_as_lenient_as_the_back_end(string _, string json, Func<SampleRecord, object?> read, object? expected)
    {
        Assert.True(Json.TryDeserialize<SampleRecord>(json, out var record));
        Assert.Equal(expected, read(record));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void Helpers_never_throw_on_bad_input(string text)
    {
        // Valid JSON is not enough: null, an array and a bare text also give false, since a record
        // needs an object.
        Assert.False(Json.TryDeserialize<SampleRecord>(text, out _));
        if (text is "" or "{" or "null")
        {
            // A null from Parse can mean broken text or the JSON value null, so callers cannot
            // tell the two apart.
            Assert.Null(Json.Parse(text));
        }
    }

    [Fact]
    public void Dictionaries_keyed_by_numbers_and_nullable_members_round_trip()
    {
        var text = Json.Serialize(new Dictionary<int, double?> { [2] = 1.25, [5] = null });

        Assert.Equal("{\"2\":1.25,\"5\":null}", text);
        Assert.True(Json.TryDeserialize<Dictionary<int, double?>>(text, out var back));
        Assert.Equal(1.25, back[2]);
        Assert.Null(back[5]);
    }

    [Fact]
    public void Non_finite_numbers_are_written_as_text_and_read_back()
    {
        // JSON has no literal for NaN, so it travels as a quoted text and the reader has to turn
        // that text back into a double.
        var text = Json.Serialize(new SampleRecord { amount = double.NaN });

        Assert.Contains("\"amount\":\"NaN\"", text);
        Assert.True(Json.TryDeserialize<SampleRecord>(text, out var back));
        Assert.True(double.IsNaN(back.amount));
    }

    /// <summary>
    /// A JSON string is unwrapped once and its content is not parsed again, so "[1,2]@{}" comes out
    /// as it is. Two values joined by @ are not one JSON value, so that input is returned
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("a JSON string gives its content", "\"[1,2]@{}\"", "[1,2]@{}")]
    [InlineData("an object is written compactly", "{ \"a\" : 1 , \"b\" : [ true ] }", "{\"a\":1,\"b\":[true]}")]
    [InlineData("Arabic stays as is", "{\"t\":\"نعم\"}", "{\"t\":\"نعم\"}")]
    [InlineData("text that is not JSON is passed on", "[{\"no\":1}]@{\"completed\":2}", "[{\"no\":1}]@{\"completed\":2}")]
    [InlineData("empty text", "", "")]
    public void ConvertToValidJson_gives_the_text_form_of_the_one_value(string _, string input, string expected)
    {
        Assert.Equal(expected, JsonUtility.ConvertToValidJson(input));
    }

    [Fact]
    public void A_tree_read_key_by_key_takes_the_defaults_for_absent_and_null_keys()
    {
        var obj = Json.Parse("{\"a\":null,\"b\":12,\"c\":\"7\",\"d\":true,\"e\":[1]}") as JsonObject;

        Assert.Equal("x", JsonRead.Text(obj, "a", "x"));
        Assert.Equal("12", JsonRead.Text(obj, "b", "x"));
        // An array has no text form here and counts like an absent key, while the number 12 above
        // is converted.
        Assert.Equal("x", JsonRead.Text(obj, "e", "x"));
        Assert.Equal(7, JsonRead.Int(obj, "c", 0));
        Assert.Equal(-1, JsonRead.Int(obj, "missing", -1));
        Assert.True(JsonRead.IsTrue(obj, "d"));
        Assert.False(JsonRead.IsTrue(obj, "b"));
    }
}
