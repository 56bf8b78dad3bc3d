/*
 * Covers saving, listing and deleting games played on one device, through the server's HTTP
 * requests. Each test runs against its own server and goes through the Save, List and Delete
 * helpers, which pass the session id in the body and the token of the same login beside it. The
 * tests follow a save through its life, then check that it stays with its account, that malformed
 * games are refused and that a restart keeps it.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Rooms;

public sealed class SavedLocalGameTests : IAsyncLifetime
{
    /// <summary>
    /// The tests compare this text with the stored one character by character, so the server has to
    /// return it unparsed. The first test also relies on it containing "position":12 exactly so.
    /// </summary>
    private const string Game = """[{"userId":"1","userName":"Ann","isturn":true,"tokenColor":"BLUE","playingMode":0,"isPass":false,"winPos":4,"fourToken":[{"tokenIndex":0,"position":12,"isKilledAnyToken":false}]},{"userId":"-99","userName":"Bo","isturn":false,"tokenColor":"GREEN","playingMode":0,"isPass":false,"winPos":4,"fourToken":[]}]""";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// An empty id creates a save, and the id of an existing one overwrites it. gameData travels as
    /// a JSON string inside the JSON body, so JsonObject has to escape its quotes.
    /// </summary>
    private Task<Answer> Save(Login login, string id, string gameData) =>
        _server.PostAsync(RequestKind.SaveLocalPlayerGame,
            new JsonObject { ["id"] = id, ["sessionId"] = login.SessionId, ["gameData"] = gameData }.ToJsonString(), login.Token);

    /// <summary>
    /// Asserting success here keeps a refused request from passing for an empty list in the tests
    /// that expect no saves.
    /// </summary>
    private async Task<List<JsonObject>> List(Login login)
    {
        var answer = await _server.PostAsync(RequestKind.GetLocalGames, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        Assert.Equal(1, answer.Success);
        return answer.Body!["data"]!.AsArray().Select(g => g!.AsObject()).ToList();
    }

    private Task<Answer> Delete(Login login, long id) =>
        _server.PostAsync(RequestKind.DeleteLocalGame, $$"""{"sessionId":"{{login.SessionId}}","recordId":{{id}}}""", login.Token);

    [Fact]
    public async Task A_saved_game_is_listed_as_sent_saved_again_under_its_id_and_deleted()
    {
        var login = await _server.LoginGuestAsync("device-S");
        var saved = await Save(login, "", Game);
        Assert.Equal(1, saved.Success);
        var id = saved.Body!["data"]!["id"]!.GetValue<long>();

        var game = Assert.Single(await List(login));
        Assert.Equal(["id", "gameData", "created"], game.Select(p => p.Key));
        Assert.Equal(id, game["id"]!.GetValue<long>());
        Assert.Equal(Game, game["gameData"]!.GetValue<string>());

        // Changes one token's position from 12 to 30. The list must then still hold a single
        // entry, now with the new text, which shows that the save was replaced and not added.
        var moved = Game.Replace("\"position\":12", "\"position\":30");
        Assert.Equal(1, (await Save(login, id.ToString(), moved)).Success);
        Assert.Equal(moved, Assert.Single(await List(login))["gameData"]!.GetValue<string>());

        Assert.Equal(1, (await Delete(login, id)).Success);
        Assert.Empty(await List(login));
        // The record is gone by now, so deleting the same id again has to be refused.
        Assert.Equal(0, (await Delete(login, id)).Success);
    }

    [Fact]
    public async Task Another_account_can_neither_see_nor_overwrite_nor_delete_a_save()
    {
        var owner = await _server.LoginGuestAsync("device-O");
        var other = await _server.LoginGuestAsync("device-X");
        var id = (await Save(owner, "", Game)).Body!["data"]!["id"]!.GetValue<long>();

        Assert.Empty(await List(other));
        Assert.Equal(0, (await Save(other, id.ToString(), Game)).Success);
        Assert.Equal(0, (await Delete(other, id)).Success);
        Assert.Equal(Game, Assert.Single(await List(owner))["gameData"]!.GetValue<string>());
    }

    /// <summary>
    /// Each value is wrapped as a string, so the request body stays valid JSON and the refusal
    /// concerns the game itself. An empty array and an array of numbers are refused too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1,2]")]
    public async Task A_game_that_is_not_a_list_of_players_is_refused(string gameData)
    {
        var login = await _server.LoginGuestAsync("device-B");
        Assert.Equal(0, (await Save(login, "", gameData)).Success);
        Assert.Empty(await List(login));
    }

    [Fact]
    public async Task A_session_id_of_another_login_is_refused()
    {
        var owner = await _server.LoginGuestAsync("device-P");
        var other = await _server.LoginGuestAsync("device-Q");
        var answer = await _server.PostAsync(RequestKind.GetLocalGames, $$"""{"sessionId":"{{owner.SessionId}}"}""", other.Token);
        Assert.Equal(0, answer.Success);
    }

    [Fact]
    public async Task Saves_survive_a_restart()
    {
        var login = await _server.LoginGuestAsync("device-T");
        await Save(login, "", Game);
        // The login from before the restart is used again, so both its session and the save have
        // to come back from the data folder.
        await _server.RestartAsync();
        Assert.Single(await List(login));
    }
}
