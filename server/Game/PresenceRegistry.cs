namespace Brimvale.Server.Game;

/// <summary>
/// Who is online: a player counts as online while at least one of its connections is logged in.
/// Friends come with the social side; until then nobody else is told of the changes.
/// </summary>
internal sealed class PresenceRegistry
{
    private readonly Dictionary<string, int> _connections = new(StringComparer.Ordinal);

    public int OnlineCount => _connections.Count;

    public bool IsOnline(string userId) => _connections.ContainsKey(userId);

    /// <summary>Counts a login; true when the player just came online.</summary>
    public bool Add(string userId)
    {
        _connections[userId] = _connections.GetValueOrDefault(userId) + 1;
        return _connections[userId] == 1;
    }

    /// <summary>Counts a connection gone; true when the player just went offline.</summary>
    public bool Remove(string userId)
    {
        if (!_connections.TryGetValue(userId, out var count))
            return false;
        if (count > 1)
        {
            _connections[userId] = count - 1;
            return false;
        }
        _connections.Remove(userId);
        return true;
    }
}
