namespace Brimvale.Server.Requests;

/// <summary>Maps request kinds onto their paths, remembering which kinds have a real handler.</summary>
public static class KindRoutes
{
    /// <summary>Maps a POST handler for a kind on its path; the kind's route rides along as endpoint metadata.</summary>
    public static RouteHandlerBuilder MapKind(this IEndpointRouteBuilder app, RequestKind kind, Delegate handler)
    {
        var route = RequestTable.Get(kind);
        app.ServiceProvider.GetRequiredService<ServedKinds>().Add(route);
        return app.MapPost(route.RoutePattern, handler).WithMetadata(route).WithDisplayName(kind.ToString());
    }
}

/// <summary>The paths that already have a handler in this run.</summary>
public sealed class ServedKinds
{
    private readonly HashSet<string> _paths = new(StringComparer.OrdinalIgnoreCase);

    public void Add(RequestRoute route)
    {
        if (!_paths.Add(route.RoutePattern))
            throw new InvalidOperationException($"{route.RoutePattern} is mapped twice.");
    }

    public bool Contains(RequestRoute route) => _paths.Contains(route.RoutePattern);
}
