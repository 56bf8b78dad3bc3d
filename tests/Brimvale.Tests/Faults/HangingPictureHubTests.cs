/*
 * Lets the hub fetch its picture from a local listener that accepts the connection and then sends
 * nothing. The connection is real, while the time-out runs on the game's stepped clock, so the
 * test can look at the hub both during the wait and after it without sitting through it.
 */
using System.Net;
using System.Net.Sockets;
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Faults;

/// <summary>The hub while the player's picture is fetched from a server that never answers.</summary>
public sealed class HangingPictureHubTests
{
    [Fact]
    public async Task The_hub_keeps_its_initials_and_answers_its_buttons_while_the_picture_hangs_and_after_it_is_given_up()
    {
        await using var game = await MenuTestHost.StartAsync();
        // Port 0 lets the system choose a free port, which is read back for the link below.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        // Accepts in the background so that the game can be pumped meanwhile. The list keeps the
        // socket referenced and open until the end.
        var accepting = Task.Run(async () => held.Add(await silent.AcceptSocketAsync()));
        try
        {
            game.Boot();
            game.PressSignIn("guest");
            var hub = game.WaitForHub();
            game.App.playerPersonalDetails.profilePicLink = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/me.png";
            GlobalGameManager.userProfileSprite = null;
            hub.UpdateProfilePic();
            hub.UpdatedSelectedComponents();
            // Until the connection is accepted nothing hangs yet, and the checks below would prove
            // nothing.
            game.PumpUntil(() => accepting.IsCompleted, 60);

            game.Host.Step(5);
            Assert.True(hub.userInitials.Node.ActiveSelf);
            game.Click(hub.Node.GetComponentsInChildren<Button>().First(b => b.EventName == "missions").Node);
            game.PumpUntil(() => game.Screen(MainMenuScreens.Missions) != null);

            // Given up on the engine's clock: the initials stay and the transfer's place is free again.
            game.Host.Step(ImageDownloader.WebImage.IMAGE_DOWNLOAD_TIMEOUT);
            game.PumpUntil(() => ImageDownloader.WebImage.Instance!.ConcurrentProcessCount == 0);
            Assert.True(hub.userInitials.Node.ActiveSelf);
            Assert.Null(hub.userImage.Texture);
        }
        finally
        {
            foreach (var socket in held)
            {
                socket.Dispose();
            }

            silent.Stop();
        }
    }
}
