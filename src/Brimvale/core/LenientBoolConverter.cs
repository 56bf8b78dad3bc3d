/*
 * Reads loosely typed JSON flags as bools. Both converters hand the token to LenientFlag, which
 * gives true, false, or null for a token it cannot read; the plain converter turns that null into
 * false, the nullable one keeps it. JsonMemberRules reads bool members as bool?, so there the null
 * reaches the setter, which skips it, and the member keeps its initial value.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimvale.Core;

/// <summary>Reads a flag from true/false, a number (non-zero is true) or the texts "true", "false", "1", "0".</summary>
internal sealed class LenientBoolConverter : JsonConverter<bool>
{
    /// <summary>
    /// Serves a bool that is not a member, such as a list item: ["yes", 1] reads as false, true.
    /// </summary>
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientFlag.Read(ref reader) ?? false;

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) =>
        writer.WriteBooleanValue(value);
}

internal sealed class LenientNullableBoolConverter : JsonConverter<bool?>
{
    /// <summary>
    /// Sends JSON null through Read too, where the default case gives null.
    /// </summary>
    public override bool HandleNull => true;

    public override bool? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientFlag.Read(ref reader);

    public override void Write(Utf8JsonWriter writer, bool? value, JsonSerializerOptions options)
    {
        if (value is { } flag)
        {
            writer.WriteBooleanValue(flag);
        }
        else
        {
            writer.WriteNullValue();
        }
    }
}

internal static class LenientFlag
{
    /// <summary>The flag the token stands for; null when it stands for none.</summary>
    public static bool? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Number:
                // 0.0 gives false; 0.5 and -1 give true.
                return reader.TryGetDouble(out var number) ? number != 0 : null;
            case JsonTokenType.String:
                var text = reader.GetString()?.Trim();
                if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || text == "1")
                {
                    return true;
                }

                if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase) || text == "0")
                {
                    return false;
                }

                return null;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                // Moves to the closing token; the serializer throws if a converter stops part-way
                // through a value.
                reader.Skip();
                return null;
            default:
                return null;
        }
    }
}
