using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Server.Voice;
using Brimvale.Tests.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Calls;

/// <summary>
/// The real back end and a few players, each with its own voice engine on the same manual clock. The rooms
/// feature's hook answers for one test room: its speakers and one listener; nobody else is a member.
/// </summary>
internal sealed class VoiceLoopback : IAsyncDisposable
{
    public const string Room = "loop";
    public const string Channel = VoiceChannelNames.RoomPrefix + Room;

    private readonly TempFolder _data;
    private readonly List<VoiceEngine> _engines = [];
    private readonly List<ScriptedPeer> _peers = [];

    private VoiceLoopback(ServerHost server, TempFolder data)
    {
        Server = server;
        _data = data;
        Host = new HeadlessHost();
        Host.Frame(0);
    }

    public ServerHost Server { get; }

    public HeadlessHost Host { get; }

    public Dictionary<long, VoiceRole> Members { get; } = [];

    public static async Task<VoiceLoopback> StartAsync()
    {
        var data = new TempFolder();
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = data.Path,
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            AppToken = OnlineBackEnd.AppToken,
            TextsDirectory = Path.Combine(data.Path, "no-texts"),
        });
        var loop = new VoiceLoopback(server, data);
        server.Services.GetRequiredService<RoomVoiceChannels>().Members = (login, room) =>
            room == Room && loop.Members.TryGetValue(login.AccountId, out var role) && VoiceChannelNames.Uid(login.PlayerId) is { } uid
                ? new VoiceSeat(role, uid) : null;
        return loop;
    }

    /// <summary>A new player with an engine capturing the source; a member of the room in the role, or of nothing.</summary>
    public async Task<(ScriptedPeer Peer, VoiceEngine Engine)> PlayerAsync(string device, IVoiceCapture capture, VoiceRole? role)
    {
        var peer = await ScriptedPeer.LogInAsync(Server.RestUrl, Server.SocketUrl, OnlineBackEnd.AppToken, device);
        _peers.Add(peer);
        if (role is { } r)
            Members[long.Parse(peer.UserId)] = r;
        var engine = new VoiceEngine("loop", new VoiceEngineOptions
        {
            SocketBaseUrl = () => Server.SocketUrl,
            Token = () => peer.Token,
            Capture = capture,
        });
        _engines.Add(engine);
        return (peer, engine);
    }

    /// <summary>Steps the clock (20 ms a frame) and every engine until the condition holds, for at most a minute of real time.</summary>
    public bool PumpUntil(Func<bool> condition, double realSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Step();
        }
        return true;
    }

    /// <summary>Runs the clock for that long of engine time, whatever arrives.</summary>
    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.02)
            Step();
    }

    private void Step()
    {
        SpinWait.SpinUntil(() => false, TimeSpan.FromMilliseconds(2));
        Host.Frame(0.02);
        foreach (var engine in _engines)
            engine.Update();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var engine in _engines)
            engine.Dispose();
        foreach (var peer in _peers)
            await peer.DisposeAsync();
        await Server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>The strength of one frequency in the samples (Goertzel), per sample.</summary>
    public static double Power(short[] samples, double frequency)
    {
        var k = 2 * Math.Cos(2 * Math.PI * frequency / VoiceEngine.SampleRate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x / 32768.0 + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / Math.Max(1, samples.Length);
    }
}
