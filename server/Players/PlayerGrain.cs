using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Players;

internal sealed class PlayerGrain(ServerOptions options, ILogger<PlayerGrain> logger) : Grain, IPlayerGrain
{
    /// <summary>
    /// A socket not told again within this long is taken for gone: its silo went away without a word. The
    /// game tells every logged-in socket again at <see cref="Game.GameService.PresenceRefresh"/>.
    /// </summary>
    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, (ISocketObserver Socket, DateTimeOffset Until)> _sockets = new(StringComparer.Ordinal);

    // Idle collection would forget the sockets of a player who just sits in the menu.
    private IGrainTimer? _keepAlive;

    public Task Attach(string connectionId, ISocketObserver socket)
    {
        _sockets[connectionId] = (socket, options.TimeProvider.GetUtcNow() + Lease);
        _keepAlive ??= this.RegisterGrainTimer(
            static () => Task.CompletedTask,
            new GrainTimerCreationOptions(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(5)) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Detach(string connectionId)
    {
        _sockets.Remove(connectionId);
        GoneIfEmpty();
        return Task.CompletedTask;
    }

    public Task<bool> IsOnline()
    {
        DropExpired();
        return Task.FromResult(_sockets.Count > 0);
    }

    public Task Emit(string eventName, string? payload)
    {
        DropExpired();
        foreach (var (id, (socket, _)) in _sockets)
        {
            try
            {
                socket.Emit(eventName, payload);
            }
            catch (Exception e)
            {
                logger.LogDebug("An event for socket {Id} of player {Player} was lost: {Why}", id, this.GetPrimaryKeyString(), e.Message);
            }
        }
        return Task.CompletedTask;
    }

    private void DropExpired()
    {
        var now = options.TimeProvider.GetUtcNow();
        foreach (var (id, (_, until)) in _sockets.ToArray())
        {
            if (now >= until)
                _sockets.Remove(id);
        }
        GoneIfEmpty();
    }

    private void GoneIfEmpty()
    {
        if (_sockets.Count > 0)
            return;
        _keepAlive?.Dispose();
        _keepAlive = null;
        DeactivateOnIdle();
    }
}
