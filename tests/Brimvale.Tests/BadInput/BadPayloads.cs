using System.Text.Json.Nodes;

namespace Brimvale.Tests.BadInput;

/// <summary>
/// The shared table of hostile input. Bodies stand in for a whole reply or event; damages are applied to every
/// value of a good sample, so a handler that passes its success check still meets the wrong kind of value.
/// </summary>
internal static class BadPayloads
{
    public const string LongText = "long text";

    private static readonly string _long = new('A', 200_000);

    /// <summary>Whole bodies: texts a reply or an event may be instead of what was asked for.</summary>
    public static readonly IReadOnlyDictionary<string, string> Bodies = new Dictionary<string, string>
    {
        ["malformed JSON"] = "{\"success\":1,\"data\":[{\"id\":",
        ["empty body"] = "",
        ["blank body"] = " \r\n ",
        ["the literal null"] = "null",
        ["a bare number"] = "12345",
        ["a bare text"] = "\"<b>Server error</b>\"",
        ["an array for the object"] = "[{\"success\":1},2,\"x\"]",
        ["an empty object"] = "{}",
        ["success but nothing else"] = "{\"success\":1,\"status\":true}",
        ["success with null data"] = "{\"success\":1,\"status\":true,\"data\":null}",
        ["success with data as text"] = "{\"success\":1,\"status\":true,\"data\":\"<script>x</script>\"}",
        ["a list holding null"] = "{\"success\":1,\"status\":true,\"data\":[null,{}]}",
        ["success with data as numbers"] = "{\"success\":1,\"status\":true,\"data\":[1,2,3]}",
        ["success as an object"] = "{\"success\":{\"a\":1},\"status\":[true],\"data\":{}}",
        ["repeated keys"] = "{\"success\":1,\"success\":0,\"data\":{},\"data\":[]}",
        ["deep nesting"] = "{\"success\":1,\"data\":" + new string('[', 5000) + new string(']', 5000) + "}",
        ["an HTML error page"] = "<html><body><h1>502 Bad Gateway</h1></body></html>",
    };

    /// <summary>Values put in place of every value of a good sample.</summary>
    public static readonly IReadOnlyDictionary<string, Func<JsonNode?>> Damages = new Dictionary<string, Func<JsonNode?>>
    {
        ["null everywhere"] = () => null,
        ["text for every value"] = () => "abc",
        ["empty texts"] = () => "",
        ["number for every value"] = () => 987654,
        ["huge numbers"] = () => JsonNode.Parse("1e308"),
        ["numbers beyond any integer"] = () => JsonNode.Parse("99999999999999999999999"),
        ["negative numbers"] = () => -2147483648,
        ["flags for every value"] = () => true,
        ["arrays for every value"] = () => new JsonArray(1, "x"),
        ["objects for every value"] = () => new JsonObject { ["x"] = 1 },
        ["markup tags"] = () => "<color=red><size=300>X</size></color><b>",
        ["path separators"] = () => "../../../../etc/passwd\\..\\x",
        [LongText] = () => _long,
        ["invalid Base64"] = () => "%%%not=base64==%%",
        ["control and direction characters"] = () => "\u0000\u202E\u0007\uFFFF\uD800",
    };

    /// <summary>Bodies that claim success and so may reach a handler's success path with nothing usable in them.</summary>
    public static readonly IReadOnlySet<string> ClaimingSuccess = new HashSet<string>
    {
        "success but nothing else", "success with null data", "success with data as text", "a list holding null",
        "success with data as numbers",
    };

    public static TheoryData<string> BodyNames => new(Bodies.Keys);

    public static TheoryData<string> DamageNames => new(Damages.Keys);

    /// <summary>The sample with every value replaced by the damage, keeping its shape; the kept top-level keys stay.</summary>
    public static string Damage(string goodSample, string damage, params string[] keep)
    {
        var root = JsonNode.Parse(goodSample)!;
        if (root is not JsonObject and not JsonArray)
        {
            return Damages[damage]()?.ToJsonString() ?? "null";
        }

        DamageIn(root, Damages[damage], keep);
        return root.ToJsonString();
    }

    // Containers keep their shape so the damage reaches the leaves that handlers read.
    private static void DamageIn(JsonNode container, Func<JsonNode?> make, string[] keep)
    {
        if (container is JsonObject obj)
        {
            foreach (var key in obj.Select(p => p.Key).ToList())
            {
                if (keep.Contains(key))
                {
                    continue;
                }

                if (obj[key] is JsonObject or JsonArray)
                {
                    DamageIn(obj[key]!, make, []);
                }
                else
                {
                    obj[key] = make();
                }
            }
        }
        else if (container is JsonArray list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is JsonObject or JsonArray)
                {
                    DamageIn(list[i]!, make, []);
                }
                else
                {
                    list[i] = make();
                }
            }
        }
    }
}
