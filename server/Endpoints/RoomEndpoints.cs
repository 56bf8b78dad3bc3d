using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// The room list of a game type with entry fees and commissions: "TwoAndFour" holds the Classic, Master and Quick
/// rooms, "Team" the team rooms and "Night" the four-player Night rooms. The client works out the prizes itself.
/// </summary>
public static class RoomEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetRoomDetails, async (HttpContext context, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            context.Session();
            var type = body.RequiredText("type", 16);
            Func<string, bool> belongs = type switch
            {
                "TwoAndFour" => mode => mode is "Classic" or "Master" or "Quick",
                "Team" => mode => mode == "Team",
                "Night" => mode => mode == "FourPlayer",
                _ => throw new RequestFailure("Unknown room type"),
            };
            var rooms = new JsonArray();
            foreach (var room in seed.List("rooms").OfType<JsonObject>())
            {
                if (!belongs(Text(room["mode"])))
                    continue;
                rooms.Add(new JsonObject
                {
                    ["roomId"] = Text(room["roomId"]),
                    ["roomTitle"] = Text(room["roomTitle"]),
                    ["entryFee"] = Text(room["entryFee"]),
                    ["commision"] = Text(room["commision"]),
                    ["players"] = Text(room["players"]),
                    ["mode"] = Text(room["mode"]),
                });
            }

            return Reply.Success("Rooms found", ("data", rooms));
        });
    }

    private static string Text(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
