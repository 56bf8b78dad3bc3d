using System.Text.Json.Nodes;

namespace Brimvale.Net;

/// <summary>One entry of the game socket's outbox.</summary>
public sealed class SocketRequest
{
    public JsonNode? jsonDataToBeSend;
    public string? plainDataToBeSend;
    public string emitEvent = "";
    public string requestDataStructure = "";
}
