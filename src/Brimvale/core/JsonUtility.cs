using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Core;

/// <summary>The game's own JSON helpers, written with the app's one JSON set-up.</summary>
public static class JsonUtility
{
    /// <summary>Compact JSON of the object's public fields and readable properties, in declaration order.</summary>
    public static string ParseIntoString(object? jsonObject) => Json.Serialize(jsonObject);

    /// <summary>
    /// The text form of the one JSON value in <paramref name="json"/>: a JSON string gives its content without
    /// quotes, anything else its compact JSON. Text that is not JSON comes back as it is.
    /// </summary>
    public static string ConvertToValidJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return "";
        }

        var node = Json.Parse(json);
        if (node == null)
        {
            if (json.Trim() != "null")
            {
                Log.Warn("ConvertToValidJson was given text that is not JSON; it is passed on unchanged.");
            }

            return json.Trim() == "null" ? "" : json;
        }

        return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : Json.Write(node);
    }
}
