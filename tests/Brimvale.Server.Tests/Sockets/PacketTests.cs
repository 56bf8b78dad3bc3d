/*
 * Pins the text form of the two packet layers, reading and writing. EnginePacket is the outer
 * layer, a type digit followed by data, and SocketPacket is the inner one, carried as the data of
 * an engine message. Accepted texts are decoded and must encode back to the same characters, while
 * refused texts must throw FormatException. The last tests cover the encoders that build a packet
 * straight from .NET values or from JSON text.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Sockets;

namespace Brimvale.Server.Tests.Sockets;

public sealed class PacketTests
{
    /// <summary>
    /// The first character is the type and the rest is data, left unread at this layer. A text
    /// starting 42 is thus engine type 4, and the 2 stays in the data as the type digit of the
    /// socket packet inside.
    /// </summary>
    [Theory]
    [InlineData("open with its handshake", "0{\"sid\":\"x\"}", EnginePacketType.Open, "{\"sid\":\"x\"}")]
    [InlineData("close", "1", EnginePacketType.Close, "")]
    [InlineData("ping", "2", EnginePacketType.Ping, "")]
    [InlineData("probe ping", "2probe", EnginePacketType.Ping, "probe")]
    [InlineData("pong", "3", EnginePacketType.Pong, "")]
    [InlineData("message keeps its text whole", "42[\"a\",\"\u0645\"]", EnginePacketType.Message, "2[\"a\",\"\u0645\"]")]
    [InlineData("upgrade", "5", EnginePacketType.Upgrade, "")]
    [InlineData("noop", "6", EnginePacketType.Noop, "")]
    public void Engine_packets_decode_and_encode_back(string name, string text, EnginePacketType type, string data)
    {
        var packet = EnginePacket.Decode(text);

        Assert.Equal((type, data), (packet.Type, packet.Data));
        // The round trip compares whole texts, and the case name serves as the failure message.
        Assert.True(packet.Encode() == text, name);
    }

    /// <summary>
    /// FormatException is the one accepted outcome, because Assert.Throws rejects other exception
    /// types, derived ones included. An empty text must therefore not surface as an index error.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("unknown type", "7")]
    [InlineData("not a digit", "x")]
    [InlineData("binary on polling", "bAQIDBA==")]
    public void Engine_packets_that_are_refused(string name, string text)
    {
        Assert.True(Assert.Throws<FormatException>(() => EnginePacket.Decode(text)) is not null, name);
    }

    [Fact]
    public void A_polling_body_splits_on_the_record_separator()
    {
        // Three packets come out of one body: 40 gives a message with data 0, 42["a"] a message
        // with data 2["a"], and 3 a pong with empty data.
        var packets = EnginePacket.DecodePayload("40\u001e42[\"a\"]\u001e3");

        Assert.Equal([EnginePacketType.Message, EnginePacketType.Message, EnginePacketType.Pong], packets.Select(p => p.Type));
        Assert.Equal(["0", "2[\"a\"]", ""], packets.Select(p => p.Data));
        // EncodePayload takes packets that are already encoded and joins them, with a separator
        // between them and none at the end.
        Assert.Equal("4a\u001e1", EnginePacket.EncodePayload(["4a", "1"]));
    }

    /// <summary>
    /// The parts come in a fixed order: type digit, namespace ended by a comma, ack id, JSON. The
    /// root namespace is left out of the text and decodes as "/". In 212["roll",6] the 2 is the
    /// type and 12 the ack id; in 3/admin,7["ok"] the id follows the comma.
    /// </summary>
    [Theory]
    [InlineData("connect to the root", "0", SocketPacketType.Connect, "/", null, null)]
    [InlineData("connect with an auth object", "0{\"token\":\"t\"}", SocketPacketType.Connect, "/", null, "{\"token\":\"t\"}")]
    [InlineData("connect to a namespace", "0/admin,", SocketPacketType.Connect, "/admin", null, null)]
    [InlineData("disconnect", "1", SocketPacketType.Disconnect, "/", null, null)]
    [InlineData("event", "2[\"hello\",1,{\"a\":[2]}]", SocketPacketType.Event, "/", null, "[\"hello\",1,{\"a\":[2]}]")]
    [InlineData("event in a namespace", "2/admin,[\"hi\"]", SocketPacketType.Event, "/admin", null, "[\"hi\"]")]
    [InlineData("event asking an ack", "212[\"roll\",6]", SocketPacketType.Event, "/", 12, "[\"roll\",6]")]
    [InlineData("ack in a namespace", "3/admin,7[\"ok\"]", SocketPacketType.Ack, "/admin", 7, "[\"ok\"]")]
    [InlineData("connect error", "4{\"message\":\"no\"}", SocketPacketType.ConnectError, "/", null, "{\"message\":\"no\"}")]
    public void Socket_packets_decode_and_encode_back(string name, string text, SocketPacketType type, string nsp, int? ackId, string? data)
    {
        var packet = SocketPacket.Decode(text);

        // GetRawText returns the JSON as it was written, so the comparison covers its exact
        // characters. A packet without data has a null Data, which differs from an empty array.
        Assert.Equal((type, nsp, ackId, data), (packet.Type, packet.Namespace, packet.AckId, packet.Data?.GetRawText()));
        Assert.True(packet.Encode() == text, name);
    }

    /// <summary>
    /// Besides broken syntax, these cases fix the shape per type: an event needs an array that
    /// starts with a text name, an ack needs an id that fits an int, a disconnect carries no data
    /// and a connect takes no array.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("unknown type", "9")]
    [InlineData("binary event", "51-[\"file\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("binary ack", "61-3[{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("event that is not an array", "2{\"a\":1}")]
    [InlineData("event without a name", "2[]")]
    [InlineData("event whose name is a number", "2[1,\"a\"]")]
    [InlineData("event with broken JSON", "2[\"a\",")]
    [InlineData("ack without an id", "3[\"ok\"]")]
    [InlineData("ack id beyond 32 bits", "399999999999[\"ok\"]")]
    [InlineData("disconnect with data", "1{}")]
    [InlineData("connect with an array", "0[1]")]
    public void Socket_packets_that_are_refused(string name, string text)
    {
        Assert.True(Assert.Throws<FormatException>(() => SocketPacket.Decode(text)) is not null, name);
    }

    [Fact]
    public void An_event_keeps_its_arguments_after_the_name()
    {
        var packet = SocketPacket.Decode("2[\"move\",{\"token\":2},3,\"\u0646\u0635\",[1]]");

        Assert.Equal("move", packet.EventName);
        // For an event the arguments start after the name, so four of the five array elements
        // remain. An ack has no name, so 35[1] is ack id 5 with the single argument 1.
        Assert.Equal(["{\"token\":2}", "3", "\"\u0646\u0635\"", "[1]"], packet.Arguments().Select(a => a.GetRawText()));
        Assert.Equal(["1"], SocketPacket.Decode("35[1]").Arguments().Select(a => a.GetRawText()));
    }

    [Fact]
    public void Emits_write_objects_numbers_texts_arrays_and_raw_json()
    {
        using var raw = JsonDocument.Parse("{\"kept\":[true,null]}");
        var json = JsonSerializerOptions.Default;

        var text = SocketPacket.EncodeEvent("state", [new { seat = 2, name = "Ann" }, 7, "\u0623\u0647\u0644\u0627", new[] { 1, 2 }, raw.RootElement, null], json);

        // The text is checked in pieces because the serializer may write the Arabic argument as
        // escapes. The start and end are compared literally, and the Arabic value is read back
        // through a parser.
        Assert.StartsWith("2[\"state\",{\"seat\":2,\"name\":\"Ann\"},7,", text);
        // Dropping the type digit leaves a plain JSON array. The name is at index 0, so the third
        // argument is at index 3.
        using var written = JsonDocument.Parse(text[1..]);
        Assert.Equal("\u0623\u0647\u0644\u0627", written.RootElement[3].GetString());
        Assert.EndsWith(",[1,2],{\"kept\":[true,null]},null]", text);
        Assert.Equal("35[\"ok\",1]", SocketPacket.EncodeAck(5, ["ok", 1], json));
        // An ack without values still writes an empty array after its id.
        Assert.Equal("32[]", SocketPacket.EncodeAck(2, [], json));
        Assert.Equal("0{\"sid\":\"abc\"}", SocketPacket.EncodeConnect("abc"));
        Assert.Equal("4/admin,{\"message\":\"Invalid namespace\"}", SocketPacket.EncodeConnectError("/admin", "Invalid namespace"));
    }

    // What another silo sent as JSON text reaches the client exactly as if it had been written here.
    [Theory]
    [InlineData("an object with Arabic text", "{\"name\":\"\u0646\u0635\",\"seat\":[1,2],\"odds\":0.5}")]
    [InlineData("a plain text", "\"Waiting for opponents\"")]
    [InlineData("a number", "7")]
    [InlineData("no argument at all", null)]
    public void A_payload_given_as_json_text_is_written_as_the_tree_it_reads_as(string name, string? payload)
    {
        var json = JsonSerializerOptions.Default;
        // A null payload stands for no argument, which gives an empty list here and not a list
        // holding one null.
        var node = payload is null ? null : JsonNode.Parse(payload);
        object?[] args = node is null ? [] : [node];

        // Both encoders must give the same characters, since one takes a parsed tree and the other
        // takes JSON text for the same event.
        Assert.True(SocketPacket.EncodeEvent("playerObject", args, json) == SocketPacket.EncodeEventJson("playerObject", node?.ToJsonString(), json), name);
    }

    /// <summary>
    /// The second payload would read as two arguments if it were pasted into the event's array, so
    /// the text has to be checked as one complete JSON value. ThrowsAny also accepts exceptions
    /// derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"open\":")]
    [InlineData("1,\"injected\"")]
    public void A_payload_that_is_not_json_is_never_written(string payload) =>
        Assert.ThrowsAny<JsonException>(() => SocketPacket.EncodeEventJson("sendMessage", payload, JsonSerializerOptions.Default));
}
