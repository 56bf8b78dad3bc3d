using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Players;

internal sealed class PlayerGrain(ILogger<PlayerGrain> logger) : Grain, IPlayerGrain
{
    private readonly Dictionary<string, ISocketObserver> _sockets = new(StringComparer.Ordinal);

    // Idle collection would forget the sockets of a player who just sits in the menu.
    private IGrainTimer? _keepAlive;

    public Task Attach(string connectionId, ISocketObserver socket)
    {
        _sockets[connectionId] = socket;
        _keepAlive ??= this.RegisterGrainTimer(
            static () => Task.CompletedTask,
            new GrainTimerCreationOptions(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(5)) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Detach(string connectionId)
    {
        _sockets.Remove(connectionId);
        if (_sockets.Count == 0)
        {
            _keepAlive?.Dispose();
            _keepAlive = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<bool> IsOnline() => Task.FromResult(_sockets.Count > 0);

    public Task Emit(string eventName, string? payload)
    {
        foreach (var (id, socket) in _sockets.ToArray())
        {
            try
            {
                socket.Emit(eventName, payload);
            }
            catch (Exception e)
            {
                // A silo that went away took its connections with it.
                logger.LogDebug("Dropped socket {Id} of player {Player}: {Why}", id, this.GetPrimaryKeyString(), e.Message);
                _sockets.Remove(id);
            }
        }
        return Task.CompletedTask;
    }
}
