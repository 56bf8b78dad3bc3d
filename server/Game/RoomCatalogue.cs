using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Rules;
using Brimvale.Server.Catalogue;

namespace Brimvale.Server.Game;

/// <summary>The public rooms a "joinRoom" may name: the seeded room list's Classic, Master and Quick rooms, and its Night rooms.</summary>
public sealed class RoomCatalogue
{
    private readonly Dictionary<string, GameRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameRoom> _teamRooms = new(StringComparer.Ordinal);

    public RoomCatalogue(IEnumerable<GameRoom> rooms, IEnumerable<GameRoom>? teamRooms = null)
    {
        foreach (var room in rooms)
            _rooms[room.RoomId] = room;
        foreach (var room in teamRooms ?? [])
            _teamRooms[room.RoomId] = room;
    }

    public static RoomCatalogue From(SeedCatalogue seed) => new(Read(seed.List("rooms")), Read(seed.List("rooms"), "Team"));

    public GameRoom? Find(string roomId) => _rooms.GetValueOrDefault(roomId);

    /// <summary>A "Team" room of the list, whose fee a team room with a friend takes; its rules come with the room.</summary>
    public GameRoom? FindTeam(string roomId) => _teamRooms.GetValueOrDefault(roomId);

    private static IEnumerable<GameRoom> Read(JsonArray list, string? only = null)
    {
        foreach (var entry in list.OfType<JsonObject>())
        {
            var mode = Text(entry, "mode");
            if (only is not null && mode != only)
                continue;
            // Night rooms ("FourPlayer") play Classic in the dark.
            var rules = mode switch
            {
                "Team" when only is not null => GameType.Classic,
                "Classic" => GameType.Classic,
                "Master" => GameType.Master,
                "Quick" => GameType.Quick,
                "FourPlayer" => GameType.Classic,
                _ => (GameType?)null,
            };
            // Team rooms are assembled elsewhere; they are not matched here.
            if (rules is null
                || !long.TryParse(Text(entry, "entryFee"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fee)
                || !double.TryParse(Text(entry, "commision"), NumberStyles.Float, CultureInfo.InvariantCulture, out var commission)
                || !int.TryParse(Text(entry, "players"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var players)
                || players is < 2 or > 4)
                continue;
            yield return new GameRoom(Text(entry, "roomId"), Text(entry, "roomTitle"), fee, commission, players, rules.Value, mode == "FourPlayer");
        }
    }

    private static string Text(JsonObject entry, string key) => entry[key] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
