/*
 * Stores a player's daily tasks as one piece of text and checks that it comes back unchanged and
 * that malformed text never replaces it. GetAsync and Body build the requests for the guest logged
 * in before each test.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests;

public sealed class DailyTaskTests : IAsyncLifetime
{
    /// <summary>
    /// The accepted shape: a JSON list of tasks, one @, then a JSON object for the chest.
    /// </summary>
    private const string Blob =
        """[{"dailyTaskId":3,"dailyTaskTypeId":1,"title":"Kill 5 token","myValue":2,"target":5,"no":1,"type":1,"chestType":2,"Currentdate":"2026-12-27T10:00:00","isRewardCollected":false}]@{"target":10,"completed":4}""";

    private TestServer _server = null!;
    private Login _login = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _login = await _server.LoginGuestAsync("device-tasks");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_blob_set_is_the_blob_got_back_wrapped_in_one_character_each_side_also_after_a_restart()
    {
        var before = await GetAsync();
        Assert.Equal(1, before.Success);
        // Before anything is stored the request still succeeds, with null as its data.
        Assert.Null(before.Body!["data"]);

        var set = await _server.PostAsync(RequestKind.DailyTaskSet, Body(Blob), _login.Token);
        Assert.Equal(1, set.Success);
        // Reading only after a restart shows that the blob was saved and not just held in memory.
        await _server.RestartAsync();

        var stored = (await GetAsync()).Body!["data"]!.GetValue<string>();
        // The range drops the first and the last character, whatever they are.
        Assert.Equal(Blob, stored[1..^1]);
    }

    [Theory]
    [InlineData("no separator", """[]{"target":10,"completed":0}""")]
    [InlineData("two separators", """[]@{"target":1}@{}""")]
    [InlineData("tasks not a list", """{}@{"target":10,"completed":0}""")]
    [InlineData("chest not an object", """[]@[]""")]
    public async Task A_blob_of_the_wrong_shape_is_refused_and_keeps_the_stored_one(string why, string blob)
    {
        // A good blob goes in first, so there is something a wrongly accepted one would overwrite.
        await _server.PostAsync(RequestKind.DailyTaskSet, Body(Blob), _login.Token);

        var answer = await _server.PostAsync(RequestKind.DailyTaskSet, Body(blob), _login.Token);

        Assert.True(answer.Success == 0, why);
        Assert.Equal(Blob, (await GetAsync()).Body!["data"]!.GetValue<string>()[1..^1]);
    }

    private Task<Answer> GetAsync() =>
        _server.PostAsync(RequestKind.DailyTaskGet, new JsonObject { ["sessionId"] = _login.SessionId }.ToJsonString(), _login.Token);

    /// <summary>
    /// The blob travels as a JSON string inside the body, so its own quotes are escaped and the
    /// server receives it as text.
    /// </summary>
    private string Body(string blob) => new JsonObject { ["sessionId"] = _login.SessionId, ["data"] = blob }.ToJsonString();
}
