using System.Text;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// The bad values every endpoint and event is fed, as JSON texts by name. A null text means the key
/// is left out. Each set is a kind of fault; a field takes the sets that are wrong for it.
/// </summary>
internal static class BadValues
{
    public static readonly string VeryLongText = new('x', 100_000);

    /// <summary>Wrong shapes and sizes for any field that must hold a value.</summary>
    public static readonly (string Name, string? Json)[] Shape =
    [
        ("missing", null),
        ("null", "null"),
        ("empty", "\"\""),
        ("blank", "\"   \""),
        ("an object", "{\"a\":1}"),
        ("an array", "[\"x\"]"),
        ("a deep nest", new string('[', 300) + new string(']', 300)),
        ("a very long text", "\"" + VeryLongText + "\""),
        ("a long number", "123456789012345678901234567890"),
    ];

    /// <summary>Shapes that are wrong even for an optional field.</summary>
    public static readonly (string Name, string? Json)[] NotAValue =
    [
        ("an object", "{\"a\":1}"),
        ("an array", "[\"x\"]"),
        ("a very long text", "\"" + VeryLongText + "\""),
    ];

    /// <summary>Texts that must never be taken for an id, a key or a code.</summary>
    public static readonly (string Name, string? Json)[] Hostile =
    [
        ("markup", "\"<script>alert(1)</script>\""),
        ("a path", "\"../../etc/passwd\""),
        ("a back path", "\"..\\\\..\\\\windows\\\\win.ini\""),
        ("an SQL quote", "\"' OR '1'='1\""),
        ("an SQL statement", "\"1; DROP TABLE accounts; --\""),
        ("invalid Base64", "\"%%not*base64%%\""),
        ("control characters", "\"\\u0000\\u001b[2J\""),
        ("a lone surrogate", "\"\\ud800\""),
    ];

    /// <summary>Values that are not a whole number of a sane size.</summary>
    public static readonly (string Name, string? Json)[] NotANumber =
    [
        ("a word", "\"seven\""),
        ("a fraction", "1.5"),
        ("an exponent", "1e3"),
        ("a boolean", "true"),
        ("past 32 bits", "99999999999"),
    ];

    /// <summary>Whole bodies that are not one sane JSON object.</summary>
    public static readonly (string Name, byte[] Bytes)[] Bodies =
    [
        ("malformed JSON", Utf8("{\"sessionId\":")),
        ("an empty body", []),
        ("null", Utf8("null")),
        ("an array", Utf8("[{}]")),
        ("a text", Utf8("\"{}\"")),
        ("a number", Utf8("42")),
        ("a deep nest", Utf8("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}")),
        ("trailing garbage", Utf8("{}{}")),
        ("a comment", Utf8("{/* sessionId */}")),
        ("a trailing comma", Utf8("{\"sessionId\":\"a\",}")),
        ("duplicate keys", Utf8("{\"sessionId\":\"a\",\"sessionId\":\"b\"}")),
        ("invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']),
        ("a lone surrogate in a key", Utf8("{\"session\\udc00Id\":\"a\"}")),
        ("markup", Utf8("<html><body>{}</body></html>")),
    ];

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
