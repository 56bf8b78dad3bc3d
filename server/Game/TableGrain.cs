using System.Text.Json;

namespace Brimvale.Server.Game;

/// <summary>
/// A table's own grain: it relays the table's chat to its seats and watchers as the game grain last told it
/// who they are, numbering each connection's batches in its own count. It holds nothing that cannot be told
/// again, so a grain that comes up empty leaves every line to the game grain until it hears the roster anew.
/// </summary>
internal sealed class TableGrain : Grain, ITableGrain
{
    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<string, long> _sequences = new(StringComparer.Ordinal);
    private TableRoster? _roster;
    private Guid _game;
    private long _version = -1;

    public Task Seat(Guid game, long version, TableRoster? roster)
    {
        if (game == _game && version <= _version)
            return Task.CompletedTask;
        _game = game;
        _version = version;
        _roster = roster;
        // The table is over: nothing more to relay. A connection's count otherwise runs on through leaving and
        // coming back, since its socket orders this activation's batches by it.
        if (roster is null)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<TableDelivery?> Chat(string connectionId, string payload)
    {
        if (_roster is not { } roster)
        {
            DeactivateOnIdle();
            return Task.FromResult<TableDelivery?>(null);
        }
        var tableId = this.GetPrimaryKeyString();
        if (roster.Members.FirstOrDefault(m => m.ConnectionId == connectionId && m.UserId is not null) is not { } sender
            || Parse(payload) is not { } line
            || Payload.Text(line, "tableId") != tableId
            || !GameService.SenderIsPlayer(GameEvents.SendMessage, line, sender.SessionId!, sender.UserId!, sender.PlayerId!)
            || TableChat.Line(tableId, sender.UserId!, line, to => roster.SeatUserIds.Contains(to)) is not { } message)
            return Task.FromResult<TableDelivery?>(null);
        var events = new[] { new Players.SocketEvent(GameEvents.SendMessage, message.ToJsonString()) };
        var mine = 0L;
        foreach (var silo in roster.Members.GroupBy(m => m.Silo.GetGrainId()))
        {
            var batches = new List<SocketBatch>();
            foreach (var member in silo)
            {
                var sequence = _sequences[member.ConnectionId] = _sequences.GetValueOrDefault(member.ConnectionId) + 1;
                if (member.ConnectionId == connectionId)
                    mine = sequence;
                batches.Add(new SocketBatch(member.ConnectionId, sequence, events));
            }
            silo.First().Silo.EmitTableBatches(_epoch, [.. batches]);
        }
        return Task.FromResult<TableDelivery?>(new TableDelivery(_epoch, mine));
    }

    private static JsonElement? Parse(string payload)
    {
        try
        {
            var element = JsonElement.Parse(payload);
            return Payload.IsReadable(element) ? element : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
