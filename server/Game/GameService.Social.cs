using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Server.Social;

namespace Brimvale.Server.Game;

/// <summary>The socket side of the social events, and the live facts the social side asks of it.</summary>
public sealed partial class GameService : ISocialPush
{
    private SocialService? _social;

    /// <summary>The social side, once attached.</summary>
    public SocialService? Social => _social;

    /// <summary>Attaches the social side; <paramref name="isLiked"/> tells whether one player liked another's profile.</summary>
    public void AttachSocial(ISocialStore store, SendGoldRules gold, Func<long, long, bool> isLiked)
    {
        _social = new SocialService(store, this, gold, isLiked, _logger);
        AddMenuEvents(_social);
    }

    void ISocialPush.EmitToUser(string userId, string eventName, JsonNode payload)
    {
        foreach (var state in _connections.Values.Where(c => c.Login?.UserId == userId).ToArray())
            state.Connection.Emit(eventName, payload.DeepClone());
    }

    bool ISocialPush.IsOnline(string userId) => _presence.IsOnline(userId);

    long ISocialPush.TableOf(string userId) =>
        (TableOf(userId) is { Phase: not TablePhase.Over } table ? table.Id : HandedOffTableOf(userId)) is { } tableId
        && long.TryParse(tableId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;

    private readonly List<(long[] People, long TableId)> _met = [];

    // A table grain's service keeps its players' recent opponents without the rest of the social side.
    private ISocialStore? _recentPlayers;

    /// <summary>The players of a table that got under way keep each other as recent opponents in <paramref name="store"/>.</summary>
    public void AttachRecentPlayers(ISocialStore store)
    {
        lock (_gate)
            _recentPlayers = store;
    }

    // The players of a table that got under way keep each other as recent opponents, written once the
    // event's money is (the table's own transaction holds the write lock until then).
    private void KeepRecent(MatchTable table)
    {
        if ((_social is null && _recentPlayers is null) || table.Phase == TablePhase.Waiting || !long.TryParse(table.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return;
        var people = table.Seats.Where(s => s is { IsBot: false, Login: not null }).Select(s => s!.Login!.AccountId).Distinct().ToArray();
        if (people.Length > 1)
            _met.Add((people, id));
    }

    private void WriteRecent()
    {
        foreach (var (people, id) in _met)
        {
            if (_social is { } social)
                social.MetAtTable(people, id);
            else if (_recentPlayers is { } store)
                SocialService.MetAtTable(store, people, id);
        }
        _met.Clear();
    }
}
