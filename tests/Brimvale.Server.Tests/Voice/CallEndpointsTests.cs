/*
 * Tests call history and complaints with three guests on a real server. Calls are written straight
 * into the server's own ICallStore, so no ringing or socket is needed, and are then read and
 * complained about over REST. The stored complaints are checked by opening the server's database
 * directly.
 */
using Brimvale.Server.Requests;
using Brimvale.Server.Voice;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.Voice;

/// <summary>The call history and complaints over REST: each player sees only its own calls and complains only about them.</summary>
public sealed class CallEndpointsTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The calling id goes out as a string, although the history returns it as a number.
    /// </summary>
    private static string Body(string sessionId, long callingId, string description) =>
        new System.Text.Json.Nodes.JsonObject { ["sessionId"] = sessionId, ["callingId"] = callingId.ToString(), ["description"] = description }.ToJsonString();

    [Fact]
    public async Task The_history_lists_the_askers_calls_and_a_complaint_keeps_200_letters_from_a_party_only()
    {
        var ann = await _server.LoginGuestAsync("call-ann");
        var bob = await _server.LoginGuestAsync("call-bob");
        var cid = await _server.LoginGuestAsync("call-cid");
        var calls = _server.Host.Services.GetRequiredService<ICallStore>();
        // The player id comes from the login reply; the name is made up from the account id.
        CallParty Party(Login login) => new(login.AccountId, login.Data["playerId"]!.ToString(), "name" + login.AccountId);
        var annToBob = calls.Start(Party(ann), Party(bob));
        calls.EndAndBill(annToBob, ann.AccountId, 0);
        var cidToAnn = calls.Start(Party(cid), Party(ann));
        // Ann has no part in this call, so it must stay out of her history.
        calls.Start(Party(bob), Party(cid));

        var history = await _server.PostAsync(RequestKind.GetCallHistory, $"{{\"sessionId\":\"{ann.SessionId}\"}}", ann.Token);
        Assert.Equal(1, history.Success);
        var rows = history.Body!["data"]!.AsArray();
        // Newest first: the call from Cid was started after the one to Bob.
        Assert.Equal([cidToAnn, annToBob], rows.Select(r => r!["callingId"]!.GetValue<long>()));
        // A row's "playerId" is the caller and its "toPlayerId" the callee, so Ann's two calls
        // show the other party in different fields.
        Assert.Equal(Party(cid).PlayerId, rows[0]!["playerId"]!.GetValue<string>());
        Assert.Equal(Party(bob).PlayerId, rows[1]!["toPlayerId"]!.GetValue<string>());

        var long250 = new string('x', 250);
        // Bob is the callee, so he may complain. Cid was not in this call, and Ann's text is only
        // spaces, so both of those get 0.
        Assert.Equal(1, (await _server.PostAsync(RequestKind.VideoCallComplaint, Body(bob.SessionId, annToBob, long250), bob.Token)).Success);
        Assert.Equal(0, (await _server.PostAsync(RequestKind.VideoCallComplaint, Body(cid.SessionId, annToBob, "not mine"), cid.Token)).Success);
        Assert.Equal(0, (await _server.PostAsync(RequestKind.VideoCallComplaint, Body(ann.SessionId, annToBob, "   "), ann.Token)).Success);

        using var connection = new Brimvale.Server.Data.Database(_server.DataDirectory).Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT account_id, description FROM video_call_complaints";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        // 250 letters were sent and accepted, and the first 200 are stored.
        Assert.Equal((bob.AccountId, new string('x', 200)), (reader.GetInt64(0), reader.GetString(1)));
        // A single row shows that the two refused complaints left nothing behind.
        Assert.False(reader.Read());
    }
}
