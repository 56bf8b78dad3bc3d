#if SOCKETIOCLIENT
using System.Text.Json.Nodes;
using Brimvale.Server.Players;
using Brimvale.Server.Tests.Game;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient.Common;

namespace Brimvale.Server.Tests.Players;

/// <summary>
/// The player grains over real sockets: what any part of the back end sends a player reaches each socket
/// the player holds, and the player is online exactly while one of them is logged in.
/// </summary>
public sealed class PlayerSocketsTests
{
    [Fact]
    public async Task An_event_for_a_player_reaches_every_socket_it_holds_and_presence_follows_them()
    {
        await using var back = await SocketMatchTests.BackEnd.StartAsync();
        var players = back.Server.Services.GetRequiredService<IPlayerSockets>();
        var a = await back.LoginAsync("player-a");
        await using var menu = await SocketMatchTests.Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await using var game = await SocketMatchTests.Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        Assert.False(await players.IsOnlineAsync(a.UserId));

        await LoggedInAsync(menu, a);
        await LoggedInAsync(game, a);
        Assert.True(await players.IsOnlineAsync(a.UserId));
        await players.EmitAsync(a.UserId, "sessionMessage", new JsonObject { ["message"] = "to both" });
        Assert.Equal("to both", (await menu.NextAsync("sessionMessage")).GetProperty("message").GetString());
        Assert.Equal("to both", (await game.NextAsync("sessionMessage")).GetProperty("message").GetString());

        await game.DisposeAsync();
        await players.EmitAsync(a.UserId, "sessionMessage", new JsonObject { ["message"] = "to the menu" });
        Assert.Equal("to the menu", (await menu.NextAsync("sessionMessage")).GetProperty("message").GetString());
        Assert.True(await players.IsOnlineAsync(a.UserId));

        await menu.DisposeAsync();
        await Eventually(() => players.IsOnlineAsync(a.UserId), false);
    }

    [Fact]
    public async Task Where_a_player_sits_is_its_table_until_it_leaves()
    {
        await using var back = await SocketMatchTests.BackEnd.StartAsync();
        var players = back.Server.Services.GetRequiredService<IPlayerSockets>();
        var a = await back.LoginAsync("player-a");
        await using var socket = await SocketMatchTests.Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);
        await socket.LoginAsync(a);
        Assert.Null(await players.TableOfAsync(a.UserId));

        await socket.JoinAsync(a, "1");
        var tableId = (await socket.NextAsync("sessionMessage")).GetProperty("tableId").GetString();
        Assert.Equal(tableId, await players.TableOfAsync(a.UserId));

        await socket.Socket.EmitAsync("leftFromTable", [new { tableId, userId = a.UserId }]);
        await Eventually(async () => await players.TableOfAsync(a.UserId) is null, true);
    }

    [Fact]
    public async Task A_socket_that_logs_in_as_another_player_is_that_players_only()
    {
        await using var back = await SocketMatchTests.BackEnd.StartAsync();
        var players = back.Server.Services.GetRequiredService<IPlayerSockets>();
        var a = await back.LoginAsync("player-a");
        var b = await back.LoginAsync("player-b");
        await using var socket = await SocketMatchTests.Client.ConnectAsync(back.Server.SocketUrl, TransportProtocol.WebSocket);

        await LoggedInAsync(socket, a);
        Assert.True(await players.IsOnlineAsync(a.UserId));
        await LoggedInAsync(socket, b);
        Assert.True(await players.IsOnlineAsync(b.UserId));
        Assert.False(await players.IsOnlineAsync(a.UserId));

        await players.EmitAsync(a.UserId, "sessionMessage", new JsonObject { ["message"] = "for a" });
        await players.EmitAsync(b.UserId, "sessionMessage", new JsonObject { ["message"] = "for b" });
        Assert.Equal("for b", (await socket.NextAsync("sessionMessage")).GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_socket_whose_silo_went_without_a_word_is_dropped_when_its_lease_runs_out()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: time);
        var players = server.Host.Services.GetRequiredService<IPlayerSockets>();
        var grains = server.Host.Services.GetRequiredService<IGrainFactory>();
        var live = await server.LoginGuestAsync("live-device");
        await using var socket = await SocketMatchTests.Client.ConnectAsync(server.Host.SocketUrl, TransportProtocol.WebSocket);
        await socket.LoginAsync(new SocketMatchTests.Player(live.AccountId.ToString(), live.SessionId, 0));
        var lost = new LostSocket();
        var lostReference = grains.CreateObjectReference<ISocketObserver>(lost);
        await grains.GetGrain<IPlayerGrain>("lost-player").Attach("lost-socket", lostReference);
        await Eventually(() => players.IsOnlineAsync(live.AccountId.ToString()), true);
        Assert.True(await players.IsOnlineAsync("lost-player"));

        time.Advance(PlayerGrain.Lease + TimeSpan.FromSeconds(1));

        Assert.False(await players.IsOnlineAsync("lost-player"));
        // The live socket is told again by the game's clock, so it outlasts the lease.
        await Eventually(() => players.IsOnlineAsync(live.AccountId.ToString()), true);
        GC.KeepAlive(lost);
    }

    private sealed class LostSocket : ISocketObserver
    {
        public Task Emit(string eventName, string? payload) => Task.CompletedTask;

        public Task EmitMany(long sequence, SocketEvent[] events) => Task.CompletedTask;

        public Task Disconnect() => Task.CompletedTask;
    }

    // The answer to a later event shows the login was handled, and a handled login is online.
    private static async Task LoggedInAsync(SocketMatchTests.Client socket, SocketMatchTests.Player player)
    {
        await socket.LoginAsync(player);
        await socket.JoinAsync(player, "no-such-room");
        Assert.Equal("Invalid room", (await socket.NextAsync("sessionMessage")).GetProperty("message").GetString());
    }

    // A login reaches the player grain after the socket's event is handled; this waits for it, bounded.
    internal static async Task Eventually(Func<Task<bool>> read, bool expected)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (await read() != expected)
        {
            Assert.True(DateTime.UtcNow < until, $"still not {expected} after 10 s");
            await Task.Delay(10);
        }
    }
}
#endif
