using System.Collections.Concurrent;
using System.Net;
using Brimvale.Server.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Tests.Sockets;

/// <summary>
/// Our endpoint on a free loopback port inside a minimal web application, with the behaviour the
/// conformance scripts expect (see tests/conformance/client.mjs).
/// </summary>
internal sealed class SocketTestHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private SocketTestHost(WebApplication app, SocketIoServer server, string url)
    {
        _app = app;
        Server = server;
        Url = url;
    }

    public SocketIoServer Server { get; }

    /// <summary>The base URL, such as http://127.0.0.1:41234, without a trailing "/".</summary>
    public string Url { get; }

    /// <summary>The reason of every connection that ended, in order.</summary>
    public ConcurrentQueue<string> DisconnectReasons { get; } = new();

    /// <summary>The transport of every connection when it ended.</summary>
    public ConcurrentQueue<string> TransportsAtEnd { get; } = new();

    public static async Task<SocketTestHost> StartAsync(SocketIoOptions? options = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // A short ping interval, so that the conformance scripts see the heartbeat soon.
        var server = new SocketIoServer(options ?? new SocketIoOptions { PingInterval = TimeSpan.FromMilliseconds(300) });
        app.UseWebSockets();
        app.MapSocketIo("/socket.io/", server);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var host = new SocketTestHost(app, server, address.TrimEnd('/'));
        host.AttachEcho();
        return host;
    }

    private void AttachEcho()
    {
        Server.OnConnection(connection =>
        {
            connection.Emit("welcome", new { id = connection.Id }, 7, "أهلا", new[] { 1, 2, 3 });
            connection.Emit("object", new { kind = "object", seats = new[] { 1, 2 }, text = "نص" });
            connection.Emit("integer", 12);
            connection.Emit("text", "مرحبا");
            connection.On("echo", args => connection.Emit("echo", [.. args.Select(a => (object?)a)]));
            connection.On("ack", (args, ack) => ack.Send(["got", .. args.Select(a => (object?)a)]));
            connection.On("kickme", _ => connection.Disconnect());
            connection.On("dropme", _ => connection.Drop("dropped by the test"));
            connection.OnDisconnect(reason =>
            {
                TransportsAtEnd.Enqueue(connection.Transport);
                DisconnectReasons.Enqueue(reason);
            });
        });
    }

    /// <summary>Waits until this many connections have ended.</summary>
    public async Task WaitForDisconnectsAsync(int count)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (DisconnectReasons.Count < count)
            await Task.Delay(10, timeout.Token);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        Server.Dispose();
    }
}
