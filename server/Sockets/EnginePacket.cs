namespace Brimvale.Server.Sockets;

/// <summary>
/// One transport-level packet in its text form: the type digit followed by its data. Binary packets
/// (a "b" prefix on polling, binary frames on websocket) are refused, since nothing we serve sends bytes.
/// </summary>
public readonly record struct EnginePacket(EnginePacketType Type, string Data = "")
{
    /// <summary>Separates packets in one polling body.</summary>
    public const char Separator = '\u001e';

    public string Encode() => (char)('0' + (int)Type) + Data;

    /// <exception cref="FormatException">The text is empty, binary or of an unknown type.</exception>
    public static EnginePacket Decode(string text)
    {
        if (text.Length == 0)
            throw new FormatException("Empty packet.");
        if (text[0] == 'b')
            throw new FormatException("Binary packets are not supported.");
        var type = text[0] - '0';
        if (type is < (int)EnginePacketType.Open or > (int)EnginePacketType.Noop)
            throw new FormatException("Unknown packet type.");
        return new EnginePacket((EnginePacketType)type, text[1..]);
    }

    /// <summary>Splits a polling body into its packets.</summary>
    public static List<EnginePacket> DecodePayload(string body)
    {
        if (body.Length == 0)
            throw new FormatException("Empty payload.");
        var packets = new List<EnginePacket>();
        foreach (var part in body.Split(Separator))
            packets.Add(Decode(part));
        return packets;
    }

    public static string EncodePayload(IEnumerable<string> encodedPackets) => string.Join(Separator, encodedPackets);
}
