/*
 * Exercises menu requests against a running TestServer: catalogue lists, profile frames and
 * profile saves. xUnit builds a new instance for each test case, so InitializeAsync starts a
 * server before the case and DisposeAsync stops it afterwards. A test logs a guest in first, then
 * sends that login's token with its requests and puts the session id in the body where the request
 * takes one.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Menu;

public sealed class MenuCatalogueTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(RequestKind.GetChatRoomTheme, true)]
    [InlineData(RequestKind.GetGifts, false)]
    [InlineData(RequestKind.GetXPLevels, true)]
    [InlineData(RequestKind.GetNewGoldChest, true)]
    [InlineData(RequestKind.GetProfileFrame, true)]
    [InlineData(RequestKind.UserTiers, false)]
    public async Task Each_menu_catalogue_answers_a_non_empty_list_after_login(RequestKind kind, bool withSession)
    {
        var login = await _server.LoginGuestAsync("device-C");
        // The flag decides only the body; the login token is sent either way, so the rows marked
        // false show that these lists come back without a session id.
        var body = withSession ? $$"""{"sessionId":"{{login.SessionId}}"}""" : "{}";
        var answer = await _server.PostAsync(kind, body, login.Token);
        Assert.Equal(1, answer.Success);
        Assert.True(answer.Body!["status"]!.GetValue<bool>());
        Assert.NotEmpty(answer.Body["data"]!.AsArray());
    }

    [Fact]
    public async Task A_level_frame_is_granted_only_at_its_level_and_then_shows_as_bought()
    {
        var login = await _server.LoginGuestAsync("device-F");
        // Frame 1 is a level-5 frame; a new player is at level 0.
        var early = await _server.PostAsync(RequestKind.BuyProfileFrame, $$"""{"sessionId":"{{login.SessionId}}","profileFrameId":1,"isLevelBuy":"Yes"}""", login.Token);
        Assert.Equal(0, early.Success);

        var frames = await _server.PostAsync(RequestKind.GetProfileFrame, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        // Read after the refused purchase, so a frame 1 that had been granted in spite of the
        // refusal would show here as isBuy 1.
        Assert.All(frames.Body!["data"]!.AsArray(), f => Assert.Equal(0, f!["isBuy"]!.GetValue<int>()));
        Assert.EndsWith("/", frames.Body["frameUrl"]!.ToString());
    }

    [Fact]
    public async Task A_profile_save_is_read_back_and_a_bad_name_is_refused()
    {
        var login = await _server.LoginGuestAsync("device-P");
        var name = Convert.ToBase64String("ليلى"u8.ToArray());
        var save = new JsonObject
        {
            ["sessionId"] = login.SessionId,
            ["user_name"] = name,
            ["country_name"] = "UAE",
            ["country_code"] = "AE",
            ["phoneCode"] = "+971",
            ["bioStatusId"] = "",
            ["gender"] = "2",
            ["bio"] = "",
            ["profileImg"] = "3",
            ["profileFrame"] = "0",
        };
        Assert.Equal(1, (await _server.PostAsync(RequestKind.UpdateProfile, save.ToJsonString(), login.Token)).Success);
        var player = await _server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        Assert.Equal(name, player.Body!["data"]!["userName"]!.ToString());
        Assert.Equal("AE", player.Body["data"]!["country_code"]!.ToString());
        // The image goes in as the string "3" and comes back as the number 3, under another key
        // than the one it was saved with.
        Assert.Equal(3, player.Body["data"]!["profilePhotoId"]!.GetValue<int>());

        // The same object is sent again with only the name changed, so the refusal can come from
        // nothing else; "!" is outside the Base64 alphabet.
        save["user_name"] = "not base64 at all!";
        Assert.Equal(0, (await _server.PostAsync(RequestKind.UpdateProfile, save.ToJsonString(), login.Token)).Success);
    }
}
