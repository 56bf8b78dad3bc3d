using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Players;

/// <summary>The player grains seen as <see cref="IPlayerSockets"/>, and the ties of the game's connections to them.</summary>
public sealed class PlayerSockets(IGrainFactory grains, ILogger logger) : IPlayerSockets
{
    public Task<bool> IsOnlineAsync(string userId) => grains.GetGrain<IPlayerGrain>(userId).IsOnline();

    public Task<string?> TableOfAsync(string userId) => grains.GetGrain<IGameGrain>(0).TableOf(userId);

    public Task EmitAsync(string userId, string eventName, JsonNode? payload) =>
        grains.GetGrain<IPlayerGrain>(userId).Emit(eventName, payload?.ToJsonString());

    /// <summary>The tie of a connection the game grain knows; none for a connection of another kind.</summary>
    internal SocketLink? Link(IGameConnection connection) =>
        connection is GameGrain.RemoteConnection remote ? new SocketLink(grains, remote.Id, remote.Socket, logger) : null;
}

/// <summary>
/// One connection's tie to the player it logged in as. Its calls to the player grain run in order, so a
/// detach never overtakes the attach before it.
/// </summary>
internal sealed class SocketLink(IGrainFactory grains, string connectionId, ISocketObserver socket, ILogger logger)
{
    private readonly object _order = new();
    private string? _userId;
    private Task _last = Task.CompletedTask;

    /// <summary>The calls made so far, done.</summary>
    public Task Settled
    {
        get
        {
            lock (_order)
                return _last;
        }
    }

    /// <summary>The connection logged in as <paramref name="userId"/>; an earlier player's tie ends.</summary>
    public void LogIn(string userId)
    {
        lock (_order)
        {
            if (_userId == userId)
                return;
            if (_userId is { } previous)
                Then(() => grains.GetGrain<IPlayerGrain>(previous).Detach(connectionId));
            _userId = userId;
            Then(() => grains.GetGrain<IPlayerGrain>(userId).Attach(connectionId, socket));
        }
    }

    /// <summary>The connection is still there: the player grain, wherever it lives now, hears of it again.</summary>
    public void Refresh()
    {
        lock (_order)
        {
            if (_userId is { } userId)
                Then(() => grains.GetGrain<IPlayerGrain>(userId).Attach(connectionId, socket));
        }
    }

    /// <summary>The connection ended.</summary>
    public void Close()
    {
        lock (_order)
        {
            if (_userId is { } userId)
                Then(() => grains.GetGrain<IPlayerGrain>(userId).Detach(connectionId));
            _userId = null;
        }
    }

    private void Then(Func<Task> call)
    {
        _last = _last.ContinueWith(async _ =>
        {
            try
            {
                await call();
            }
            catch (Exception e)
            {
                logger.LogWarning("A player grain call of socket {Id} failed: {Why}", connectionId, e.Message);
            }
        }, TaskScheduler.Default).Unwrap();
    }
}
