using Brimvale.Server.Data;

namespace Brimvale.Server.Game;

public sealed partial class GameService
{
    /// <summary>
    /// A login session ended (its player logged out): every connection logged in with it is closed, so
    /// neither socket goes on acting for a session that is over.
    /// </summary>
    public void EndSession(string sessionKey)
    {
        List<IGameConnection> closing;
        lock (_gate)
        {
            closing = [.. _connections.Values
                .Where(state => state.Login is { } login && StoredKey.Matches(sessionKey, login.SessionId))
                .Select(state => state.Connection)];
        }
        // Outside the gate: a closing connection reports back through Disconnected, which takes it.
        foreach (var connection in closing)
            connection.Disconnect();
        if (closing.Count > 0)
            _logger.LogInformation("Closed {Count} socket connection(s) of an ended session", closing.Count);
    }

    /// <summary>
    /// A connection told again after the game came back on another silo: its player takes up the seat the
    /// restored table holds for it, as a rejoin would, and the match goes on without the client asking.
    /// </summary>
    public void Resume(IGameConnection connection)
    {
        lock (_gate)
        {
            if (!_connections.TryGetValue(connection.Id, out var state) || state.Login is not { } login)
                return;
            if (TableOf(login.UserId) is { Phase: not TablePhase.Over } table && table.FindSeat(login.UserId) is { Connection: null })
                table.Rejoin(login.UserId, state.Connection);
            ResumeAtHandedOff(state);
            SendHeld();
        }
    }
}
