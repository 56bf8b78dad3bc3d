/*
 * Shows a friend's team invitation over the main menu in a real window and saves a picture of it.
 * The local back end is started first and given a guest account, then the game boots with that
 * guest's device and logs in by itself. A scripted player opens a room, becomes the guest's friend
 * and sends the invitation. The assertions only prove that each stage was reached; how the toast
 * looks is left to the screenshot.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Server.Social;
using Microsoft.Extensions.DependencyInjection;
using Brimvale.Tests.Online;
using Brimvale.Tests.Window;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Messaging;

/// <summary>A friend's team invitation over the main menu, in a real window against the local back end.</summary>
[Trait("Category", "Window")]
public sealed class TeamInviteWindowTests
{
    private const string AppToken = "invite-window-app-token";
    private const string Device = "invite-window-device";

    [Fact]
    public async Task The_team_invitation_shows_over_the_main_menu()
    {
        using var display = VirtualDisplay.Acquire();
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        // The display must be set before the window is made below. The old value is kept so that
        // the finally block can put it back for later tests.
        SetDisplay(display.Display);
        using var folder = new TempFolder();
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder.Path, "server"),
            RestPort = 0,
            TournamentPort = 0,
            SocketPort = 0,
            AppToken = AppToken,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        // A returning guest: the menu logs the stored account in by its device.
        var userId = await ReturningGuestAsync(server, AppToken, Device, Path.Combine(folder.Path, "home"), 0);
        // The id must equal the one the guest was registered with, or the stored account would not
        // be found by its device.
        var devices = new TestDevices { Online = () => true, Id = Device };
        var host = NewWindow();
        ScriptedPeer? peer = null;
        try
        {
            GameBoot.Start(host, devices.Services);
            // All three must hold: the menu exists, the back end sees the user, and the loading
            // screen has gone. While the controller is still null the comparison with false fails,
            // so the wait simply goes on.
            Assert.True(RunUntil(host, () => MenuHandller.instance is { IsAlive: true } && server.Game.IsOnline(userId)
                && MainMenuController.instance?.IsScreenActive(MainMenuScreens.LoadingScreen) == false, 30), "the menu never came up");
            peer = await OnThisThread(host, ScriptedPeer.LogInAsync(server.RestUrl, server.SocketUrl, AppToken, "invite-window-friend"));
            await OnThisThread(host, peer.EmitAsync("joinRoomTableTeam", new
            {
                sessionId = peer.SessionId,
                userId = peer.UserId,
                roomId = 10,
                tableId = 0,
                gameMode = "Classic",
                isMagic = 0,
                isSpectator = false,
                typeOfJoin = "Creator",
            }));
            // Makes sure there is exactly one room, since Single below would throw on none or
            // several.
            Assert.True(RunUntil(host, () => server.Game.CodeRooms.Count == 1, 10), "no team room");
            // Invitations go to friends only.
            var social = server.Services.GetRequiredService<ISocialStore>();
            social.Accept(social.AddRequest(long.Parse(peer.UserId, System.Globalization.CultureInfo.InvariantCulture),
                long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture), ""));
            await OnThisThread(host, peer.EmitAsync("inviteTeamMate", new
            {
                sessionId = peer.SessionId,
                playerId = GlobalGameManager.instance!.playerPersonalDetails.playerId,
                tableId = server.Game.CodeRooms.Single().Code,
                mode = "Classic",
                betValue = 0,
            }));
            var toast = CustomToastMessage.instance!;
            Assert.True(RunUntil(host, () => toast.teamInvitePopUp.ActiveSelf, 10), "no invitation");
            // The condition is never true, so this just runs the window for 0.8 s and lets the
            // toast settle before the picture is taken.
            RunUntil(host, () => false, 0.8);

            Screenshot(host, "team-invite-toast.png");
        }
        finally
        {
            // The peer is null when the boot or the login failed. It is closed before the host,
            // because waiting for it still uses the host.
            if (peer is not null)
            {
                await OnThisThread(host, peer.DisposeAsync().AsTask());
            }

            host.Dispose();
            ResetGame(oldDisplay);
        }
    }
}
