namespace Brimvale.Server.Requests;

/// <summary>One request kind's path, server and token rule; also the endpoint metadata of its route.</summary>
public sealed record RequestRoute(RequestKind Kind, string Path, ServerSide Server, TokenAccess Access)
{
    public string RoutePattern => "/" + Path;
}
