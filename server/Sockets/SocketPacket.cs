/*
 * Converts between Socket.IO packet text and typed records. Decode reads from left to right (type
 * digit, optional namespace, optional ack id, optional JSON) and then has Validate check the data
 * against the type, which is what lets EventName index into the data without checks. Malformed
 * text surfaces as FormatException, the one exception the server catches around Decode. The static
 * Encode methods build outgoing text directly with a JSON writer, without creating a record, while
 * the instance Encode turns a record back into text.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Brimvale.Server.Sockets;

/// <summary>
/// One Socket.IO packet: "&lt;type&gt;[&lt;namespace&gt;,][&lt;ack id&gt;][&lt;json&gt;]", the namespace left out when
/// it is the root. Packets with binary attachments are refused.
/// </summary>
public sealed record SocketPacket(SocketPacketType Type, string Namespace = "/", int? AckId = null, JsonElement? Data = null)
{
    public const string RootNamespace = "/";

    /// <summary>The event name of an event packet.</summary>
    public string EventName => Data!.Value[0].GetString()!;

    /// <summary>The arguments of an event (after its name) or of an ack.</summary>
    public JsonElement[] Arguments()
    {
        // Missing data, or the object a connect packet may carry, yields no arguments.
        if (Data is not { ValueKind: JsonValueKind.Array } array)
            return [];
        // An event's first element is its name: ["move",3,4] yields 3 and 4, while an ack with the
        // same array yields all three.
        var skip = Type == SocketPacketType.Event ? 1 : 0;
        // The lower bound of 0 covers an event record built directly with an empty array, which
        // Decode would have refused.
        var arguments = new JsonElement[Math.Max(0, array.GetArrayLength() - skip)];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (skip-- > 0)
                continue;
            arguments[i++] = item;
        }
        return arguments;
    }

    /// <summary>
    /// Writes the parts in the order Decode reads them. An event with ack id 7 and data ["a"]
    /// becomes 27["a"], or 2/chat,7["a"] in the namespace /chat.
    /// </summary>
    public string Encode()
    {
        var text = new StringBuilder();
        text.Append((char)('0' + (int)Type));
        if (Namespace != RootNamespace)
            text.Append(Namespace).Append(',');
        if (AckId is { } id)
            text.Append(id);
        if (Data is { } data)
            text.Append(data.GetRawText());
        return text.ToString();
    }

    /// <exception cref="FormatException">The text is not a well-formed packet, or it carries binary attachments.</exception>
    public static SocketPacket Decode(string text)
    {
        if (text.Length == 0)
            throw new FormatException("Empty packet.");
        // A character below '0' gives a negative number, so one range test refuses it along with
        // digits above 6 and letters.
        var type = text[0] - '0';
        if (type is < 0 or > (int)SocketPacketType.BinaryAck)
            throw new FormatException("Unknown packet type.");
        var kind = (SocketPacketType)type;
        if (kind is SocketPacketType.BinaryEvent or SocketPacketType.BinaryAck)
            throw new FormatException("Binary packets are not supported.");

        var at = 1;
        var nsp = RootNamespace;
        // Only a leading slash marks a namespace. In 0/chat,{} it is /chat and reading goes on
        // after the comma; in 1/chat, with no comma, it takes the rest of the text and leaves no
        // id or data.
        if (at < text.Length && text[at] == '/')
        {
            var comma = text.IndexOf(',', at);
            var end = comma < 0 ? text.Length : comma;
            nsp = text[at..end];
            at = comma < 0 ? end : comma + 1;
        }

        int? ackId = null;
        // The type digit is already consumed, so 212["a"] is an event with ack id 12.
        var digits = at;
        while (digits < text.Length && char.IsAsciiDigit(text[digits]))
            digits++;
        if (digits > at)
        {
            // The run holds only digits, so parsing fails just when the number exceeds 2147483647.
            if (!int.TryParse(text.AsSpan(at, digits - at), out var id))
                throw new FormatException("Ack id out of range.");
            ackId = id;
            at = digits;
        }

        JsonElement? data = null;
        if (at < text.Length)
        {
            try
            {
                using var document = JsonDocument.Parse(text.AsMemory(at));
                // Disposing the document ends the life of its elements; the clone owns its memory
                // and can outlive it in the record.
                data = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                // Translated so that callers need to catch only one exception type.
                throw new FormatException("The packet's data is not JSON.");
            }
        }

        var packet = new SocketPacket(kind, nsp, ackId, data);
        Validate(packet);
        return packet;
    }

    /// <summary>
    /// Checks the data's shape for each type. Null here means that no text followed the header, so
    /// a literal JSON null counts as data: 0null and 1null are both refused, while a bare 0 or 1
    /// passes.
    /// </summary>
    private static void Validate(SocketPacket packet)
    {
        var data = packet.Data;
        var valid = packet.Type switch
        {
            SocketPacketType.Connect => data is null || data.Value.ValueKind == JsonValueKind.Object,
            SocketPacketType.Disconnect => data is null,
            SocketPacketType.Event => data is { ValueKind: JsonValueKind.Array } array
                && array.GetArrayLength() > 0 && array[0].ValueKind == JsonValueKind.String && IsReadable(array[0]),
            SocketPacketType.Ack => packet.AckId is not null && data is { ValueKind: JsonValueKind.Array },
            SocketPacketType.ConnectError => data is not null,
            _ => false,
        };
        if (!valid)
            throw new FormatException($"Malformed {packet.Type} packet.");
    }

    // An event name whose escapes spell no valid text (a lone surrogate) cannot name any event.
    private static bool IsReadable(JsonElement text)
    {
        try
        {
            // GetString decodes the escapes and throws when they form no valid text. Trying it
            // here means EventName cannot fail later on a decoded event.
            text.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>"2[name, ...args]", or "2&lt;id&gt;[...]" when the client is to answer.</summary>
    public static string EncodeEvent(string eventName, object?[] args, JsonSerializerOptions json) =>
        EncodeArray(SocketPacketType.Event, null, eventName, args, json);

    /// <summary>
    /// "2[name]" or "2[name, argument]" for an argument that is JSON text already, as it came from another silo;
    /// the text is checked, never sent as it stands when it is not JSON.
    /// </summary>
    public static string EncodeEventJson(string eventName, string? argument, JsonSerializerOptions json)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = json.Encoder }))
        {
            writer.WriteStartArray();
            writer.WriteStringValue(eventName);
            // WriteRawValue validates its input by default and throws on bad JSON, so no broken
            // packet is returned.
            if (argument is not null)
                writer.WriteRawValue(argument);
            writer.WriteEndArray();
        }
        // The cast back to char matters: the digit is joined as the character 2 and not as the
        // number 50.
        return (char)('0' + (int)SocketPacketType.Event) + Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string EncodeAck(int ackId, object?[] args, JsonSerializerOptions json) =>
        EncodeArray(SocketPacketType.Ack, ackId, null, args, json);

    /// <summary>
    /// The id goes through the JSON writer and is escaped where needed; for the id abc the result
    /// is 0{"sid":"abc"}.
    /// </summary>
    public static string EncodeConnect(string socketId)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("sid", socketId);
            writer.WriteEndObject();
        }
        return "0" + Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string EncodeConnectError(string nsp, string message)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("message", message);
            writer.WriteEndObject();
        }
        // For /chat the text starts with 4/chat, and for the root with just 4, matching what
        // Decode expects.
        var prefix = nsp == RootNamespace ? "" : nsp + ",";
        return "4" + prefix + Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string EncodeArray(SocketPacketType type, int? ackId, string? eventName, object?[] args, JsonSerializerOptions json)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since disposal flushes the last
        // bytes into it.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = json.Encoder }))
        {
            writer.WriteStartArray();
            if (eventName is not null)
                writer.WriteStringValue(eventName);
            // Each argument is serialised as its runtime type. A null has none, so it is passed as
            // object and written as null.
            foreach (var arg in args)
                JsonSerializer.Serialize(writer, arg, arg?.GetType() ?? typeof(object), json);
            writer.WriteEndArray();
        }
        // A null ack id adds nothing, leaving the array right after the type digit.
        return (char)('0' + (int)type) + ackId?.ToString() + Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
