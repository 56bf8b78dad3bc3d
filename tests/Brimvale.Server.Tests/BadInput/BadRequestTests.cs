/*
 * Sends bad bodies, field values, tokens, file names, paths and methods to the REST side of the
 * shared server and checks how each is turned down. The theory tables are built from RestEndpoints
 * and BadValues, so an endpoint or value added there is tested here with no change. Most tests
 * follow one path: take a snapshot, send the request, check the status and envelope, compare a
 * second snapshot, then ask the server for a normal answer. AssertRefusedAsync holds that path for
 * the body and field tables. One theory runs each good body on a server of its own, because those
 * requests are meant to succeed and change data.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// Every served REST endpoint fed bad bodies and bad fields: each gets a failure envelope the client
/// reads, changes nothing the server keeps, and leaves the server answering.
/// </summary>
public sealed class BadRequestTests(BadInputServer fixture) : IClassFixture<BadInputServer>
{
    /// <summary>
    /// Rows carry names only, and the test looks the bytes up again, which keeps test names
    /// readable. It does so with Single, so a name used twice in BadValues.Bodies would throw. Two
    /// endpoints and three bodies would give six rows.
    /// </summary>
    public static TheoryData<string, string> Bodies()
    {
        var rows = new TheoryData<string, string>();
        foreach (var endpoint in RestEndpoints.All)
        {
            foreach (var (body, _) in BadValues.Bodies)
                rows.Add(endpoint.Name, body);
        }
        return rows;
    }

    /// <summary>
    /// One row for each bad value of each field of each endpoint. The test finds the value again by
    /// name with First, so within one field a repeated name would test the earlier value twice.
    /// </summary>
    public static TheoryData<string, string, string> Fields()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var endpoint in RestEndpoints.All)
        {
            foreach (var (field, values) in endpoint.Fields)
            {
                foreach (var (value, _) in values)
                    rows.Add(endpoint.Name, field, value);
            }
        }
        return rows;
    }

    /// <summary>
    /// Endpoints whose good body is marked as not served are left out here, but they still appear
    /// in the two tables above.
    /// </summary>
    public static TheoryData<string> Served() => new(RestEndpoints.All.Where(e => e.GoodBodyServed).Select(e => e.Name));

    [Theory]
    [MemberData(nameof(Served))]
    public async Task The_body_each_table_starts_from_is_served(string endpoint)
    {
        // A bad value proves nothing when the body it goes into fails anyway; a fresh server, as these bodies act.
        var target = RestEndpoints.Find(endpoint);
        var fresh = new BadInputServer();
        // Called by hand because xUnit runs the setup and teardown only of fixtures it creates
        // itself; the finally block below does the teardown.
        await fresh.InitializeAsync();
        try
        {
            var body = target.Body(fresh).ToJsonString();
            var answer = await fresh.Server.PostAsync(RestEndpoints.Url(target, fresh), new StringContent(body, Encoding.UTF8, "application/json"), RestEndpoints.Token(target, fresh));

            // The server's own message goes into the failure text, since the endpoint name alone
            // would not say why the body was turned down.
            Assert.True(answer.Success == 1, $"{endpoint}: {answer.Message}");
        }
        finally
        {
            await fresh.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_that_is_not_one_JSON_object_is_refused(string endpoint, string body)
    {
        var target = RestEndpoints.Find(endpoint);
        // The row holds just the name of the body, so its bytes are fetched here. They go out as
        // raw bytes because a string could not carry a body that is not valid text.
        var bytes = BadValues.Bodies.Single(b => b.Name == body).Bytes;

        await AssertRefusedAsync(target, new ByteArrayContent(bytes) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } });
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public async Task A_bad_field_is_refused(string endpoint, string field, string value)
    {
        var target = RestEndpoints.Find(endpoint);
        var json = target.Fields.Single(f => f.Field == field).Values.First(v => v.Name == value).Json;
        // Only the named field is replaced in a body that is otherwise good, so a refusal can be
        // put down to that field.
        var body = RestEndpoints.BodyWith(target, fixture, field, json);

        await AssertRefusedAsync(target, new StringContent(body, Encoding.UTF8, "application/json"));
    }

    [Fact]
    public async Task A_body_with_a_byte_order_mark_is_still_read()
    {
        // The three bytes are the UTF-8 byte order mark. A strict JSON parser rejects them, so the
        // server has to skip them before it parses.
        var body = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(BadValues.Utf8($$"""{"sessionId":"{{fixture.Player.SessionId}}"}""")).ToArray();

        var answer = await fixture.Server.PostAsync(fixture.Server.UrlOf(RequestKind.GetPlayerDetails), new ByteArrayContent(body), fixture.Player.Token);

        Assert.Equal(1, answer.Success);
    }

    /// <summary>
    /// Covers both ways a server can learn the size: from the declared length before reading, or by
    /// counting a chunked body as it arrives. Each way is tried on a kind sent with a session token
    /// and on a login.
    /// </summary>
    [Theory]
    [InlineData("a declared length", RequestKind.DailyTaskSet, false)]
    [InlineData("a chunked body", RequestKind.DailyTaskSet, true)]
    [InlineData("a declared length to a login", RequestKind.Registration, false)]
    [InlineData("a chunked body to a login", RequestKind.Registration, true)]
    public async Task A_body_over_the_size_limit_is_refused(string how, RequestKind kind, bool chunked)
    {
        // Just over the limit, so that a chunked body is all sent by the time the server refuses it.
        var padding = new string(' ', (int)TestServer.MaxRequestBytes);
        // The padding alone is as long as the limit, so the other fields are what push the body
        // over it.
        var json = $$"""{"sessionId":"{{fixture.Player.SessionId}}","data":"[]@{}","pad":"{{padding}}"}""";
        HttpContent content = chunked
            ? new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(json)))
            : new StringContent(json, Encoding.UTF8, "application/json");
        // A memory stream knows its length and the header would be filled in from it, so it is
        // cleared here and chunked sending is asked for below.
        if (chunked)
            content.Headers.ContentLength = null;
        var before = fixture.Snapshot();
        // The token fits the access the kind asks for, so the refusal comes from the size and not
        // from authorization.
        var token = RequestTable.Get(kind).Access == TokenAccess.Session ? fixture.Player.Token : TestServer.AppToken;

        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.Server.UrlOf(kind)) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.TransferEncodingChunked = chunked;
        // The server refuses before the body is sent, rather than while it is still being written.
        request.Headers.ExpectContinue = true;
        using var response = await fixture.Server.Http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync());

        // Unlike a bad body or field, which AssertRefusedAsync expects to come back with status
        // 200, an oversized body must get 413.
        Assert.True(response.StatusCode == HttpStatusCode.RequestEntityTooLarge, how);
        Assert.Equal(0, reply!["success"]!.GetValue<int>());
        Assert.Equal("Request body too large", reply["message"]!.GetValue<string>());
        Assert.Equal(before, fixture.Snapshot());
        await fixture.AssertAliveAsync();
    }

    [Theory]
    [InlineData("a token of SQL", "' OR '1'='1")]
    [InlineData("a token of markup", "<script>x</script>")]
    [InlineData("a very long token", "x")]
    [InlineData("the session id as a token", "session")]
    public async Task A_hostile_token_gets_401_with_the_failure_envelope(string why, string token)
    {
        // Attribute arguments must be compile-time constants, so "x" and "session" stand for
        // values that can only be built at run time; other tokens are used as written.
        token = token switch
        {
            "x" => new string('x', 8000),
            "session" => fixture.Player.SessionId,
            _ => token,
        };
        var before = fixture.Snapshot();

        // The session id in the body is the player's real one, so only the token can cause the
        // 401.
        var answer = await fixture.Server.PostAsync(RequestKind.Logout, $$"""{"sessionId":"{{fixture.Player.SessionId}}"}""", token);

        Assert.True(answer.Status == HttpStatusCode.Unauthorized, why);
        Assert.Equal(0, answer.Success);
        Assert.Equal(before, fixture.Snapshot());
        await fixture.AssertAliveAsync();
    }

    /// <summary>
    /// The slashes and backslashes are percent-encoded, so the client's URI handling does not fold
    /// the ".." parts away and they reach the server. No token is sent with these downloads.
    /// </summary>
    [Theory]
    [InlineData("a path out of the folder", FileEndpoints.TextsPath + "/..%2F..%2Fbrimvale.db")]
    [InlineData("a back path", FileEndpoints.TextsPath + "/..%5C..%5Cbrimvale.db")]
    [InlineData("markup as a file name", FileEndpoints.TextsPath + "/%3Cscript%3E")]
    [InlineData("a clip path out of the folder", VoiceClipEndpoints.DownloadPath + "/..%2F..%2Fbrimvale.db")]
    [InlineData("a clip name that was never made", VoiceClipEndpoints.DownloadPath + "/0123456789abcdef0123456789abcdef.wav")]
    [InlineData("a clip name of SQL", VoiceClipEndpoints.DownloadPath + "/'%20OR%20'1'='1")]
    public async Task A_hostile_file_name_is_not_found(string why, string path)
    {
        using var response = await fixture.Server.Http.GetAsync(fixture.Server.Host.RestUrl + path);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject;

        Assert.True(response.StatusCode == HttpStatusCode.NotFound, why);
        // A body that is not a JSON object makes reply null, and null does not equal 0, so the
        // test fails then too.
        Assert.Equal(0, reply?["success"]?.GetValue<int>());
        await fixture.AssertAliveAsync();
    }

    /// <summary>
    /// An unknown path must give 404, and a known path with the wrong method 405. The player's
    /// valid token goes along, so neither answer can be blamed on a missing login.
    /// </summary>
    [Theory]
    [InlineData("an unknown path", "POST", "/auth/nothing", HttpStatusCode.NotFound)]
    [InlineData("a path climbing out", "POST", "/../../etc/passwd", HttpStatusCode.NotFound)]
    [InlineData("markup for a path", "POST", "/%3Cscript%3E", HttpStatusCode.NotFound)]
    [InlineData("a GET of a kind that is posted", "GET", "/user/getPlayer", HttpStatusCode.MethodNotAllowed)]
    [InlineData("a DELETE of a kind", "DELETE", "/auth/logout", HttpStatusCode.MethodNotAllowed)]
    public async Task A_path_or_method_nobody_serves_answers_in_the_envelope(string why, string method, string path, HttpStatusCode status)
    {
        var before = fixture.Snapshot();
        // The GET goes without a body; the others carry a valid one, so the path or method is all
        // that is wrong.
        using var request = new HttpRequestMessage(new HttpMethod(method), fixture.Server.Host.RestUrl + path)
        {
            Content = method == "GET" ? null : new StringContent($$"""{"sessionId":"{{fixture.Player.SessionId}}"}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fixture.Player.Token);

        using var response = await fixture.Server.Http.SendAsync(request);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync());

        Assert.True(response.StatusCode == status, $"{why}: {response.StatusCode}");
        Assert.Equal(0, reply!["success"]!.GetValue<int>());
        Assert.Equal(before, fixture.Snapshot());
        await fixture.AssertAliveAsync();
    }

    /// <summary>
    /// Expects the refusal of a well-addressed request: HTTP status 200 with success 0, status
    /// false and a message that is not empty. The endpoint's normal URL and token are used, so the
    /// content is the only bad part. The first snapshot has to be taken before the post, or a
    /// change made by the request would be in both.
    /// </summary>
    private async Task AssertRefusedAsync(RestEndpoints.Endpoint endpoint, HttpContent content)
    {
        var before = fixture.Snapshot();

        var answer = await fixture.Server.PostAsync(RestEndpoints.Url(endpoint, fixture), content, RestEndpoints.Token(endpoint, fixture));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.NotNull(answer.Body);
        Assert.Equal(0, answer.Success);
        Assert.False(answer.Body["status"]!.GetValue<bool>());
        Assert.NotEmpty(answer.Message);
        Assert.Equal(before, fixture.Snapshot());
        await fixture.AssertAliveAsync();
    }
}
