namespace Brimvale.Server.Replies;

/// <summary>
/// A request that cannot be served: bad input, a refused action, a kind not served yet.
/// Thrown anywhere below an endpoint and turned into a failure reply in one place.
/// </summary>
public sealed class RequestFailure(string message, int statusCode = StatusCodes.Status200OK) : Exception(message)
{
    /// <summary>HTTP status of the reply; the back end answers refusals with 200 and a failure envelope.</summary>
    public int StatusCode { get; } = statusCode;
}
