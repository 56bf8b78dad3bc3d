using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Every request kind without a handler yet answers on its own path with a failure reply, after the
/// same token check as a served kind, so the client always gets a well-formed answer.
/// </summary>
public static class PendingEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var served = app.ServiceProvider.GetRequiredService<ServedKinds>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var route in RequestTable.All)
        {
            // Two kinds share "game/getProtest"; the first one maps it.
            if (served.Contains(route) || !seen.Add(route.RoutePattern))
                continue;
            var message = $"{route.Kind} is not available on this server yet";
            app.MapKind(route.Kind, () => Reply.Failure(message));
        }
    }
}
