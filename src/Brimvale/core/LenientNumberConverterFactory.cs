/*
 * Converts the built-in number types, plain or nullable, to and from JSON. The factory picks a
 * converter by type, and both kinds of converter share LenientNumber for reading and writing. Its
 * Read gives null for a value that does not fit the type; the plain converter makes that zero, the
 * nullable one keeps it. JsonMemberRules reads number members in their nullable form, so it is the
 * kept null that lets a member hold on to its initial value.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimvale.Core;

/// <summary>
/// Numbers read from JSON numbers or numeric texts (invariant culture), flags as 1 and 0; anything else reads
/// as no value, so the member keeps its initial value. Written as plain JSON numbers.
/// </summary>
internal sealed class LenientNumberConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Each type here implements INumber, which LenientNumber requires. A type left out, such as
    /// char, falls to the serializer's other converters.
    /// </summary>
    private static readonly HashSet<Type> _numberTypes =
    [
        typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal),
    ];

    public override bool CanConvert(Type typeToConvert) =>
        _numberTypes.Contains(Nullable.GetUnderlyingType(typeToConvert) ?? typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var underlying = Nullable.GetUnderlyingType(typeToConvert);
        // int? is not an INumber, so its converter is closed over int.
        var converter = underlying == null
            ? typeof(LenientNumberConverter<>).MakeGenericType(typeToConvert)
            : typeof(LenientNullableNumberConverter<>).MakeGenericType(underlying);
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }
}

internal static class LenientNumber<T>
    where T : struct, INumber<T>
{
    public static T? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // A token split across buffers has no single span, so its segments are joined
                // before parsing.
                var span = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
                // Float style allows a point and an exponent: for an int, 5.0 gives 5 and 1e3
                // gives 1000, but 5.5 gives null, as does 300 for a byte.
                return T.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : null;
            case JsonTokenType.String:
                var text = reader.GetString()?.Trim();
                // The style has no group separators, so "1,000" gives null.
                return T.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : null;
            case JsonTokenType.True:
                return T.One;
            case JsonTokenType.False:
                return T.Zero;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                return null;
            default:
                return null;
        }
    }

    public static void Write(Utf8JsonWriter writer, T value)
    {
        // Of the listed types, only float and double have values that are not finite.
        if (!T.IsFinite(value))
        {
            // JSON has no number for these; the reader above takes the text back.
            writer.WriteStringValue(value.ToString(null, CultureInfo.InvariantCulture));
            return;
        }

        // Room enough for the listed types: the longest decimal text has 31 characters.
        Span<byte> buffer = stackalloc byte[64];
        if (value.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture))
        {
            // A finite number in the invariant culture has a point, not a comma, and is already
            // valid JSON, so validation is skipped. A decimal keeps its scale: 1.50 is written as
            // 1.50.
            writer.WriteRawValue(buffer[..written], skipInputValidation: true);
        }
        else
        {
            writer.WriteRawValue(value.ToString(null, CultureInfo.InvariantCulture));
        }
    }
}

internal sealed class LenientNumberConverter<T> : JsonConverter<T>
    where T : struct, INumber<T>
{
    /// <summary>
    /// In a list of ints, ["x", 3] reads as 0, 3.
    /// </summary>
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientNumber<T>.Read(ref reader) ?? T.Zero;

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        LenientNumber<T>.Write(writer, value);
}

internal sealed class LenientNullableNumberConverter<T> : JsonConverter<T?>
    where T : struct, INumber<T>
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientNumber<T>.Read(ref reader);

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is { } number)
        {
            LenientNumber<T>.Write(writer, number);
        }
        else
        {
            writer.WriteNullValue();
        }
    }
}
