/*
 * Converts enums, plain or nullable, to and from JSON. The serializer asks CanConvert about a
 * type, then CreateConverter builds a converter for that one enum, and both kinds of converter
 * leave the work to LenientEnum. A value that cannot be read is null there: the plain converter
 * turns it into the enum's zero value, while the nullable one passes it on, so that the setters
 * from JsonMemberRules can skip it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimvale.Core;

/// <summary>Enumerations are written as their numbers and read from a number, a numeric text or a value name.</summary>
internal sealed class LenientEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        (Nullable.GetUnderlyingType(typeToConvert) ?? typeToConvert).IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var underlying = Nullable.GetUnderlyingType(typeToConvert);
        // The converters' type constraint refuses a nullable type, so LanguageType? gets the
        // nullable converter closed over LanguageType itself.
        var converter = underlying == null
            ? typeof(LenientEnumConverter<>).MakeGenericType(typeToConvert)
            : typeof(LenientNullableEnumConverter<>).MakeGenericType(underlying);
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }
}

internal static class LenientEnum<T>
    where T : struct, Enum
{
    public static T? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // Nothing checks that the number is a defined value: 7 becomes (LanguageType)7. A
                // fraction such as 1.5 fails TryGetInt64 and gives null.
                return reader.TryGetInt64(out var number) ? (T)Enum.ToObject(typeof(T), number) : null;
            case JsonTokenType.String:
                var text = reader.GetString()?.Trim();
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fromText))
                {
                    return (T)Enum.ToObject(typeof(T), fromText);
                }

                // Reached when the text is not a whole number: "arabic" gives Arabic, an unknown
                // name gives null.
                return Enum.TryParse<T>(text, ignoreCase: true, out var named) ? named : null;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                // A converter must end on the last token of its value, so the whole object or
                // array is passed over.
                reader.Skip();
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The number goes through long, so the value must fit in one.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, T value) =>
        writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
}

internal sealed class LenientEnumConverter<T> : JsonConverter<T>
    where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientEnum<T>.Read(ref reader) ?? default;

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        LenientEnum<T>.Write(writer, value);
}

internal sealed class LenientNullableEnumConverter<T> : JsonConverter<T?>
    where T : struct, Enum
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientEnum<T>.Read(ref reader);

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is { } e)
        {
            LenientEnum<T>.Write(writer, e);
        }
        else
        {
            writer.WriteNullValue();
        }
    }
}
