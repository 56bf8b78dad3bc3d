/*
 * Checks the room list that the server returns for each room type over HTTP. xUnit builds a new
 * instance for each test case, so InitializeAsync gives each one a freshly started server and
 * DisposeAsync takes it down. The tests log a guest in first and send GetRoomDetails with that
 * login's token, except the last, which sends the app token to show that it isn't enough.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Rooms;

public sealed class RoomListTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The second value names the modes a type may contain, split at the commas. A room's mode must
    /// equal one of them, so "Classic" passes for TwoAndFour and fails for Team.
    /// </summary>
    [Theory]
    [InlineData("TwoAndFour", "Classic,Master,Quick")]
    [InlineData("Team", "Team")]
    [InlineData("Night", "FourPlayer")]
    public async Task Each_type_lists_its_own_rooms_with_fees_and_commissions(string type, string modes)
    {
        var login = await _server.LoginGuestAsync("device-R");
        var answer = await _server.PostAsync(RequestKind.GetRoomDetails, $$"""{"type":"{{type}}"}""", login.Token);

        Assert.True(answer.Body!["status"]!.GetValue<bool>());
        var rooms = answer.Body["data"]!.AsArray().Select(r => r!.AsObject()).ToList();
        Assert.NotEmpty(rooms);
        // Key order counts, because the two sequences are compared item by item. Fees, commissions
        // and player counts must be JSON strings that hold numbers: GetValue<string> throws on a
        // bare JSON number.
        Assert.All(rooms, room =>
        {
            Assert.Equal(["roomId", "roomTitle", "entryFee", "commision", "players", "mode"], room.Select(p => p.Key));
            Assert.Contains(room["mode"]!.GetValue<string>(), modes.Split(','));
            Assert.True(double.TryParse(room["entryFee"]!.GetValue<string>(), out _));
            Assert.True(double.TryParse(room["commision"]!.GetValue<string>(), out _));
            Assert.True(int.TryParse(room["players"]!.GetValue<string>(), out _));
        });
    }

    [Fact]
    public async Task Night_rooms_seat_four()
    {
        var login = await _server.LoginGuestAsync("device-N");
        var answer = await _server.PostAsync(RequestKind.GetRoomDetails, """{"type":"Night"}""", login.Token);
        Assert.All(answer.Body!["data"]!.AsArray(), room => Assert.Equal("4", room!["players"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("""{"type":"Weekend"}""")]
    [InlineData("""{}""")]
    public async Task An_unknown_or_missing_type_is_refused(string body)
    {
        var login = await _server.LoginGuestAsync("device-U");
        Assert.Equal(0, (await _server.PostAsync(RequestKind.GetRoomDetails, body, login.Token)).Success);
    }

    [Fact]
    public async Task The_list_needs_a_login()
    {
        var answer = await _server.PostAsync(RequestKind.GetRoomDetails, """{"type":"Team"}""", TestServer.AppToken);
        Assert.NotEqual(1, answer.Success);
    }
}
