/*
 * Masks session ids in a payload's text by parsing it, walking the nodes recursively and writing
 * the tree back out.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;

namespace Brimvale.Net;

/// <summary>Payload texts fit for the log: session ids are masked, so a log never carries one.</summary>
public static class SocketLog
{
    public const string Mask = "***";

    public static string Safe(string? json)
    {
        // Text without the exact-case name skips the parse and comes back unchanged; null becomes
        // the empty string.
        if (string.IsNullOrEmpty(json) || !json.Contains("sessionId", StringComparison.Ordinal))
        {
            return json ?? "";
        }

        var node = Json.Parse(json);
        if (node == null)
        {
            // Text that names sessionId but gives no node can't be masked field by field, so the
            // whole of it is replaced.
            return Mask;
        }

        MaskIn(node);
        return Json.Write(node);
    }

    private static void MaskIn(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                // Assigning obj[key] during a live enumeration would break it, hence the copied
                // key list.
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (key == "sessionId")
                    {
                        obj[key] = Mask;
                    }
                    else if (obj[key] is { } child)
                    {
                        MaskIn(child);
                    }
                }

                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (child != null)
                    {
                        MaskIn(child);
                    }
                }

                break;
        }
    }
}
