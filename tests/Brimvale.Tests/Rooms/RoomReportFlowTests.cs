/*
 * Follows one report from the click in the online list to the ticket the back end stores. A
 * scripted peer joins the room the game created, which gives the list a second row to report. The
 * test then fills in the form through its own controls and reads the result from the support
 * store, so both what the form sends and what the back end keeps are checked.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Endpoints;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>Reporting a room member from the online members, through the real back end.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomReportFlowTests
{
    [Fact]
    public async Task The_online_row_reports_its_member_with_the_ticked_reasons_the_rooms_name_and_the_default_picture()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var peer = await host.PeerAsync("report-peer");
        var joined = host.CreateAndEnter(host.OpenRooms());
        var room = ChatRoomSocketHandler.instance!.GetPlayerRoomDetails();
        await peer.EmitAsync("joinChatRoom", new { sessionId = peer.SessionId, chatRoomId = RoomIds.Text(room.chatRoomId) });
        host.Game.PumpUntil(() => RoomFlowHost.Members(joined).Contains(peer.PlayerId), 30);

        host.Game.Click(joined.Node.FindDeep("Top")!.Find("Count"));
        Assert.True(joined.IsOnlinePLayerOpen());
        // The owner's row first; only the other member's row can be reported or removed.
        Assert.Equal([host.MyPlayerId, peer.PlayerId], joined.onlineContainer.Children.Where(c => c.IsAlive).Select(c => c.Name));
        var own = joined.onlineContainer.Find(host.MyPlayerId)!;
        Assert.False(own.Find("Report")!.ActiveSelf);
        Assert.False(own.Find("Remove")!.ActiveSelf);
        host.Game.Click(joined.onlineContainer.Find(peer.PlayerId)!.Find("Report"));
        // Looks the form up afresh on each call, since it appears only some time after the click;
        // null means it is not there yet.
        ReportForm? Form() => host.Game.Host.Root.GetComponentsInChildren<ChatRoomReportPlayer>().FirstOrDefault(f => f.IsAlive);
        // The form can exist before its reasons do, so the wait also needs all five rows.
        host.Game.PumpUntil(() => Form() is { } f && f.ProtestPrefSpawnPos.Children.Count(c => c.IsAlive) == 5, 30);
        host.Game.Host.Step(0.3);
        var form = Form()!;
        // The reasons are listed last first.
        Assert.Equal(["35", "34", "33", "32", "31"], form.ProtestPrefSpawnPos.Children.Where(c => c.IsAlive).Select(c => c.Name));
        // A second click takes a tick away: 31 on, 34 on, 31 off leaves only 34, which the ticket
        // must hold.
        foreach (var id in new[] { "31", "34", "31" })
        {
            host.Game.Click(form.ProtestPrefSpawnPos.Find(id)!.Find("Select"));
        }

        form.descriptionText.Text = "Shouting on the mic";
        host.Game.Click(form.sendButton!.Node);
        host.Game.PumpUntil(() => host.Message() == GameText.gameTextData.chatRoomText.reportedSuccess, 30);
        var me = long.Parse(host.Game.App.USER_ID);
        var ticket = Assert.Single(host.Game.Server!.Services.GetRequiredService<SupportStore>().Of(me));
        Assert.Equal([34], ticket.ProtestIds);
        // The ticket names the account id, whereas the rows in the list are named by player id.
        Assert.Equal(long.Parse(peer.UserId), ticket.ReportedAccountId);
        // The ID in the text is the reporting player's own, not the reported member's.
        Assert.Equal("Chat Room Name : " + room.title + "\n ID : " + host.MyPlayerId + "\nShouting on the mic", ticket.Description);
        // The test picks no picture, yet a file with content must arrive.
        Assert.True(new FileInfo(ticket.ScreenshotPath).Length > 0);
    }
}
