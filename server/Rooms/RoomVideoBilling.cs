using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Voice;

namespace Brimvale.Server.Rooms;

/// <summary>
/// Room video time, billed by the back end: the relay meters each player's own video from the frames it
/// passes on, a client's "chatRoomVideoMinuteDeduct" asks for a debit that takes no more than that and the
/// balance, and what the player sent but never reported is billed when he leaves the room, is removed or drops.
/// </summary>
public sealed class RoomVideoBilling(Data.Database database, VideoMeter meter, ICallStore calls)
{
    public const string Deduct = "chatRoomVideoMinuteDeduct";
    public const string DeductRes = "chatRoomVideoMinuteDeductRes";

    /// <summary>A client's report of its video seconds in the room it is in; the answer says what was taken.</summary>
    public void Report(PlayerLogin login, IGameConnection connection, long presentRoom, JsonElement payload)
    {
        var room = Payload.Text(payload, "chatRoomId") is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var id) ? id : 0;
        var asked = Payload.Text(payload, "duration") is { } seconds && double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : -1;
        if (presentRoom <= 0 || room != presentRoom || Payload.Text(payload, "playerId") != login.PlayerId || !(asked >= 0 && asked <= int.MaxValue))
        {
            connection.Emit(DeductRes, new JsonObject { ["status"] = false, ["success"] = 0, ["message"] = "You are not in this room", ["data"] = new JsonObject() });
            return;
        }
        var taken = Take(presentRoom, login.AccountId, (int)Math.Floor(asked));
        connection.Emit(DeductRes, new JsonObject
        {
            ["status"] = true,
            ["success"] = 1,
            ["message"] = "Video minutes deducted",
            ["data"] = new JsonObject { ["duration"] = taken, ["videoSeconds"] = calls.VideoSeconds(login.AccountId) },
        });
    }

    /// <summary>The player is out of the room: what he sent and never reported is billed, and his meter there forgotten.</summary>
    public int Settle(long roomId, long accountId)
    {
        var taken = Take(roomId, accountId, int.MaxValue);
        meter.Forget(Channel(roomId), accountId);
        return taken;
    }

    private int Take(long roomId, long accountId, int asked)
    {
        var channel = Channel(roomId);
        var seconds = Math.Min(asked, meter.Unbilled(channel, accountId));
        if (seconds <= 0)
            return 0;
        var taken = TakeVideoSeconds(accountId, seconds);
        meter.Billed(channel, accountId, seconds);
        return taken;
    }

    private static string Channel(long roomId) => VoiceChannelNames.RoomPrefix + roomId.ToString(CultureInfo.InvariantCulture);

    // The balance is read and lowered in one transaction, never below nothing.
    private int TakeVideoSeconds(long accountId, int seconds)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT video_seconds FROM accounts WHERE id = $a";
        read.Parameters.AddWithValue("$a", accountId);
        var balance = read.ExecuteScalar() is double b ? b : 0;
        var taken = (int)Math.Clamp(seconds, 0, Math.Max(0, Math.Floor(balance)));
        using var take = connection.CreateCommand();
        take.Transaction = transaction;
        take.CommandText = "UPDATE accounts SET video_seconds = video_seconds - $s WHERE id = $a";
        take.Parameters.AddWithValue("$s", taken);
        take.Parameters.AddWithValue("$a", accountId);
        take.ExecuteNonQuery();
        transaction.Commit();
        return taken;
    }
}
