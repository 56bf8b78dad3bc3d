/*
 * Answers the client's startup requests from the seed catalogue, adding the server's own address
 * and clock where a reply needs them. Map registers one handler for each request kind, and MapList
 * builds those that return a catalogue section as it is. Each handler reads the request body
 * before it replies.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>The seven requests the client sends when it starts, each with the body "{}".</summary>
public static class StartupEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetBundleUrl, async (HttpRequest request, SeedCatalogue seed, ServerAddresses addresses) =>
        {
            // The parsed body is not used, but awaiting it lets a failed read end the request
            // before any reply is built.
            await RequestBody.ReadObjectAsync(request);
            var location = new JsonObject { ["bucketUrl"] = seed.BundleUrl(addresses.RestBaseUrl) };
            return Reply.Success("Bucket url found", ("data", new JsonArray(location)));
        });

        app.MapKind(RequestKind.GetUserCountry, async (HttpRequest request, SeedCatalogue seed) =>
        {
            await RequestBody.ReadObjectAsync(request);
            return Reply.Success("Country found", ("country", seed.DefaultCountry));
        });

        app.MapKind(RequestKind.GetSettings, async (HttpRequest request, SeedCatalogue seed, ServerAddresses addresses, TimeProvider time) =>
        {
            await RequestBody.ReadObjectAsync(request);
            // A JsonNode can have only one parent, so wrapping the settings in an array below
            // needs a node that is not already part of another tree.
            var settings = seed.Settings(addresses.RestBaseUrl);
            // The leaderboard's week and month are the server's own.
            Competition.Periods.Fill(settings, time.GetUtcNow());
            return Reply.Success("Settings found", ("data", new JsonArray(settings)));
        });

        MapList(app, RequestKind.GetTips, "Tips found", "tips", "title", "titleArabic");
        MapList(app, RequestKind.GetExpPointAllocations, "Experience points found", "experiencePoints");
        MapList(app, RequestKind.GetTagList, "Tags found", "tags", "tagName", "tagNameArabic");
        MapList(app, RequestKind.BadWords, "Bad words found", "badWords", "word");
    }

    /// <summary>
    /// The extra names go to seed.List as its base64Fields; experiencePoints passes none, so the
    /// array is empty there, not null.
    /// </summary>
    private static void MapList(IEndpointRouteBuilder app, RequestKind kind, string message, string section, params string[] base64Fields) =>
        app.MapKind(kind, async (HttpRequest request, SeedCatalogue seed) =>
        {
            await RequestBody.ReadObjectAsync(request);
            return Reply.Success(message, ("data", seed.List(section, base64Fields)));
        });
}
