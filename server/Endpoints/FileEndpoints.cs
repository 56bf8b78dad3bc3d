using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Plain GETs the client makes without a token: the text files and the country list named by the
/// settings reply, and the asset-bundle location named by the bundle reply.
/// </summary>
public static class FileEndpoints
{
    public const string TextsPath = "/brimvale/texts";
    public const string BundlePath = "/brimvale/admin/uploads/assetBundle/main";
    public const int BundleCacheVersion = 40;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(TextsPath + "/{name}", (string name, TextFiles texts) =>
            texts.PathOf(name) is { } path
                ? Results.File(path, "application/json; charset=utf-8")
                : Reply.Failure("No such file", StatusCodes.Status404NotFound));

        // The game's scene templates are built in; the location answers with what it would hold,
        // so a client that fetches it gets a quick, well-formed reply rather than a dead address.
        app.MapGet(BundlePath, () => Reply.Json(new JsonObject
        {
            ["name"] = "main",
            ["version"] = BundleCacheVersion,
            ["templates"] = new JsonArray("MainMenu", "7LuckyScene"),
            ["builtIn"] = true,
        }, StatusCodes.Status200OK));
    }
}
