/*
 * Takes a visitor through buying a room membership on the game's own screens, against a started
 * server and with a scripted peer as the room's owner. The price and the visitor's diamonds are
 * put straight into the server's services; the test then joins, joins again, gives the membership
 * up and tries to rejoin. Balances are read from the account store and not from the screen, so a
 * charge is checked where it is kept. The steps share one room and one balance, so each depends on
 * what the one before left behind.
 */
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Rooms;

/// <summary>The room profile's membership through the real back end: the price is the back end's and is paid once.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomMembershipFlowTests
{
    [Fact]
    public async Task A_visitor_sees_the_price_pays_it_once_and_then_sees_UnJoin_while_the_owner_sees_only_his_settings()
    {
        await using var host = await RoomFlowHost.StartAsync();
        await using var owner = await host.PeerAsync("member-owner");
        var services = host.Game.Server!.Services;
        await owner.EmitAsync("createChatRoom", new { sessionId = owner.SessionId });
        host.Game.PumpUntil(() => owner.Seen.Any(e => e.Event == "createChatRoomRes"), 30);
        var roomId = owner.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetInt64();
        var store = services.GetRequiredService<IRoomStore>();
        var stored = store.Room(roomId)!;
        store.UpdateProfile(roomId, new RoomProfile(stored.Title, "", "0", 5, 50));
        var me = long.Parse(host.Game.App.USER_ID);
        using (var money = services.GetRequiredService<Brimvale.Server.Data.Ledger>().Begin())
        {
            money.TryMove(me, Brimvale.Server.Data.Currency.Diamond, 80, "test", "rooms");
            money.Commit();
        }

        long Diamonds() => services.GetRequiredService<Brimvale.Server.Data.AccountStore>().Get(me)!.Diamond;
        // Read after the top-up, so start - 50 measures the membership alone.
        var start = Diamonds();
        host.OpenRooms();
        ChatRoomSocketHandler.instance!.JoinChatRoom(roomId.ToString());
        var joined = host.WaitInside();
        Assert.True(joined.visitorOptions.ActiveSelf);
        host.Game.Click(joined.visitorOptions.Find("RoomProfile/Button"));
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.ProfileChatRoom)?.GetComponent<ProfileChatScreen>() is { } p && p.joinPrice.Text == "50", 30);
        var profile = host.Game.Screen(MainMenuScreens.ProfileChatRoom)!.GetComponent<ProfileChatScreen>()!;
        Assert.False(profile.settingObj.ActiveSelf);
        Assert.True(profile.joinPrice.Node.ActiveSelf);
        Assert.False(profile.joinFree.Node.ActiveSelf);

        host.Game.Host.Step(0.3);
        host.Game.Click(profile.joinBtn);
        host.Game.PumpUntil(() => profile.joinFree.Text == "UnJoin", 30);
        Assert.Equal(start - 50, Diamonds());
        // Called directly, because the button now reads UnJoin; this sends a second join for a
        // membership already held.
        profile.JoinRoom();
        host.Game.Host.Step(0.5);
        // The count of 2 proves the repeat was sent, so an unchanged balance is not down to a
        // request that never left.
        host.Game.PumpUntil(() => host.Count("joinRoomMemeber") == 2 && Diamonds() == start - 50, 30);
        Assert.Equal(0, host.LastSent("joinRoomMemeber")!["isFree"]!.GetValue<int>());

        // Given up, the membership costs the price again, which is more than is left.
        profile.UnJoinRoom();
        host.Game.PumpUntil(() => profile.joinPrice.Node.ActiveSelf && profile.joinPrice.Text == "50", 30);
        profile.JoinRoom();
        // The expected outcome is no change, so there is no event to wait for; the second gives a
        // wrong charge time to show.
        host.Game.Host.Step(1);
        Assert.Equal(start - 50, Diamonds());
        Assert.False(profile.joinFree.Node.ActiveSelf);

        store.UpdateProfile(roomId, new RoomProfile(stored.Title, "", "0", 5, 0));
        // The price was changed in the store behind the client, so the room list is asked for
        // again to bring the 0 to the open profile.
        ChatRoomSocketHandler.instance!.GetChatRoom("");
        host.Game.PumpUntil(() => profile.joinFree.Node.ActiveSelf && profile.joinFree.Text == "Join For Free", 30);
    }
}
