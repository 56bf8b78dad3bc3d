using System.Text.Json.Nodes;

namespace Brimvale.Server.Game;

/// <summary>The menu socket's "playerObject" list of a code room: its members in joining order.</summary>
public static class CodeRoomList
{
    public static JsonArray Write(CodeRoom room)
    {
        var list = new JsonArray();
        foreach (var member in room.Members)
        {
            var entry = new JsonObject
            {
                ["userId"] = member.Login.UserId,
                ["playerId"] = member.Login.PlayerId,
                ["userName"] = member.Login.UserName,
                ["image"] = "",
                ["profileFrame"] = "",
                ["tableId"] = room.Code,
                ["isStart"] = false,
                ["totalLifes"] = 3,
                ["type"] = room.Rules.ToString(),
                ["isMagic"] = room.IsMagic ? "1" : "0",
            };
            // Partners share one code; the screen seats the entry with its own team's code beside the player.
            if (room.Kind == CodeRoomKind.Team)
                entry["teamCode"] = room.Code;
            list.Add(entry);
        }
        return list;
    }
}
