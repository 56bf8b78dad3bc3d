namespace Brimvale.Net;

/// <summary>How a received payload is turned into inbox text.</summary>
public enum SocketPayloadKind
{
    /// <summary>Not kept: the entry carries no text.</summary>
    None,

    /// <summary>A JSON value, written back as JSON text.</summary>
    Object,

    /// <summary>A number, as its decimal text.</summary>
    Integer,

    /// <summary>A text, exactly as received, without JSON quotes.</summary>
    Text,
}
