using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Account;

/// <summary>A room invitation link the game is started with, as a tapped link starts it on a phone.</summary>
public sealed class LaunchLinkTests
{
    [Fact]
    public async Task A_game_started_by_an_invitation_link_logs_in_and_then_joins_its_room()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var sink = Log.Sink;
        Log.Sink = (_, line) => lines.Enqueue(line);
        try
        {
            await Walk(lines);
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    private static async Task Walk(System.Collections.Concurrent.ConcurrentQueue<string> lines)
    {
        await using var game = await MenuTestHost.StartAsync(sockets: new MatchSettings());
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();

        // The player taps an invitation link: the game starts with it and logs the stored account in.
        game.Host.Dispose();
        game.Devices.LaunchLink = "https://" + DeepLinkManager.WebDomain + "/?RoomCode@4321";
        using var next = new HeadlessHost();
        GameBoot.Start(next, game.Devices.Services);
        Run(next, () => FireBaseAnalyticsIntegration.SharedInstance is { chatRoomCode: "4321" } && DeepLinkManager.Instance is { IsJoiningByDeepLink: true });

        // After the login, with the menu socket up, the room's join goes out with the link's code.
        Run(next, () => lines.Any(l => l.StartsWith("joinChatRoom ", StringComparison.Ordinal) && l.Contains("\"chatRoomId\":\"4321\"", StringComparison.Ordinal)));
        Assert.True(MainMenuSocketController.instance is { socketManager.Connected: true });
    }

    private static void Run(HeadlessHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold in time");
            host.Frame();
            SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(15));
        }
    }
}
