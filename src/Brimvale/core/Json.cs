using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Core;

/// <summary>
/// The one JSON set-up of the app: public fields and properties in declaration order, compact output,
/// Arabic and other text written as is, and reading as lenient as the back end is
/// (numbers for texts, numeric texts for numbers, 0/1 for flags, null or missing keys keep defaults).
/// None of the helpers throws.
/// </summary>
public static class Json
{
    public static JsonSerializerOptions Options { get; } = CreateOptions(caseInsensitive: false);

    /// <summary>The same rules with key names matched regardless of letter case (the text files need it).</summary>
    public static JsonSerializerOptions CaseInsensitiveOptions { get; } = CreateOptions(caseInsensitive: true);

    public static JsonNodeOptions NodeOptions { get; } = new();

    public static JsonDocumentOptions DocumentOptions { get; } = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        // A key given twice has no one meaning; such a text is refused whole rather than failing at the first read.
        AllowDuplicateProperties = false,
    };

    /// <summary>The JSON text of <paramref name="value"/> by its runtime type; "" (and a logged error) when it cannot be written.</summary>
    public static string Serialize(object? value)
    {
        try
        {
            return value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"JSON of {value?.GetType().Name} could not be written: {ex.Message}");
            return "";
        }
    }

    /// <summary>The value as a JSON tree; null when it cannot be written.</summary>
    public static JsonNode? SerializeToNode(object? value)
    {
        try
        {
            return value == null ? null : JsonSerializer.SerializeToNode(value, value.GetType(), Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"JSON of {value?.GetType().Name} could not be written: {ex.Message}");
            return null;
        }
    }

    public static bool TryDeserialize<T>(string? text, out T value) => TryDeserialize(text, Options, out value);

    public static bool TryDeserialize<T>(string? text, JsonSerializerOptions options, out T value)
    {
        value = default!;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            var result = JsonSerializer.Deserialize<T>(text, options);
            if (result is null)
            {
                return false;
            }

            value = result;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Debug($"JSON text is not a {typeof(T).Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Reads a JSON tree from <paramref name="node"/>; false when it does not fit <typeparamref name="T"/>.</summary>
    public static bool TryDeserialize<T>(JsonNode? node, out T value)
    {
        value = default!;
        if (node == null)
        {
            return false;
        }

        try
        {
            var result = node.Deserialize<T>(Options);
            if (result is null)
            {
                return false;
            }

            value = result;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Debug($"JSON tree is not a {typeof(T).Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The JSON tree of <paramref name="text"/>; null for empty or malformed text (and for the literal null).</summary>
    public static JsonNode? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text, NodeOptions, DocumentOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            Log.Debug($"Text is not JSON: {ex.Message}");
            return null;
        }
    }

    /// <summary>Compact JSON text of a tree, with the app's encoder.</summary>
    public static string Write(JsonNode? node) => node == null ? "null" : node.ToJsonString(Options);

    /// <summary>The app's options; without <paramref name="compiledContracts"/>, every contract is built by reflection.</summary>
    internal static JsonSerializerOptions CreateOptions(bool caseInsensitive, bool compiledContracts = true)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = caseInsensitive,
            // Relaxed escaping writes Arabic as it is; quotes, backslashes and control characters are still escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // The compiled-in contracts first; any other type by reflection. The member rules apply to both.
            TypeInfoResolver = (compiledContracts
                    ? JsonTypeInfoResolver.Combine(AppJsonContext.Default, new DefaultJsonTypeInfoResolver())
                    : new DefaultJsonTypeInfoResolver())
                .WithAddedModifier(JsonMemberRules.Apply),
        };
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new LenientBoolConverter());
        options.Converters.Add(new LenientNullableBoolConverter());
        options.Converters.Add(new LenientNumberConverterFactory());
        options.Converters.Add(new LenientEnumConverterFactory());
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }
}
