/*
 * Reads text that may arrive as a JSON string, number or flag, and writes it as a JSON string.
 * When Read gives null for an object or array, a text member keeps its initial value, because the
 * setter from JsonMemberRules ignores null; in a list of strings the null stays as an item.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimvale.Core;

/// <summary>Reads a text member from a JSON string, number or flag (the back end sends ids and amounts either way).</summary>
internal sealed class LenientStringConverter : JsonConverter<string?>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // Takes the number's own characters without parsing them, so 1.50 stays "1.50" and
                // a long id loses no digits.
                return Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                return null;
            default:
                return null;
        }
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStringValue(value);
        }
    }
}
