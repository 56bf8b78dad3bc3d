/*
 * Talks to the socket endpoint with a plain HttpClient, so the tests choose the query, method and
 * body themselves. Each test starts its own host; the session tests take the sid from the opening
 * GET and put it in the address of later POSTs, which send packets, and GETs, which fetch them.
 * Packets start with their type digits, such as 40 for connect and 42 for an event, and U+001E
 * separates several in one body.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Brimvale.Server.Sockets;

namespace Brimvale.Server.Tests.Sockets;

/// <summary>The HTTP side of the endpoint: handshakes, polling requests and their refusals.</summary>
public sealed class EndpointTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Each row expects 400, so the code in the JSON body is what tells the refusals apart.
    /// </summary>
    [Theory]
    [InlineData("an older protocol", "GET", "EIO=3&transport=polling", 400, 5)]
    [InlineData("no protocol", "GET", "transport=polling", 400, 5)]
    [InlineData("an unknown transport", "GET", "EIO=4&transport=flash", 400, 0)]
    [InlineData("a websocket request without the upgrade", "GET", "EIO=4&transport=websocket", 400, 3)]
    [InlineData("a handshake by POST", "POST", "EIO=4&transport=polling", 400, 2)]
    public async Task Handshakes_outside_the_protocol_are_refused(string name, string method, string query, int status, int code)
    {
        await using var host = await SocketTestHost.StartAsync();

        using var response = await Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), $"{host.Url}/socket.io/?{query}")
        {
            Content = method == "POST" ? new StringContent("40") : null,
        });

        Assert.True((int)response.StatusCode == status, name);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(code, body.RootElement.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_polling_session_shakes_hands_connects_and_exchanges()
    {
        await using var host = await SocketTestHost.StartAsync(new SocketIoOptions { MaxMessageBytes = 1000 });
        var open = await Http.GetAsync($"{host.Url}/socket.io/?EIO=4&transport=polling");
        Assert.Equal("text/plain; charset=UTF-8", open.Content.Headers.ContentType?.ToString());
        var handshake = await open.Content.ReadAsStringAsync();
        // The first character is the packet type, 0 for open; the JSON starts after it.
        using var data = JsonDocument.Parse(handshake[1..]);
        Assert.Equal(["websocket"], data.RootElement.GetProperty("upgrades").EnumerateArray().Select(u => u.GetString()));
        Assert.Equal(1000, data.RootElement.GetProperty("maxPayload").GetInt32());
        var url = $"{host.Url}/socket.io/?EIO=4&transport=polling&sid={data.RootElement.GetProperty("sid").GetString()}";

        // Connect and event travel in one POST, the connect first because an event needs a
        // connected namespace.
        var posted = await Http.PostAsync(url, new StringContent("40\u001e42[\"echo\",\"\u0646\u0635\"]", Encoding.UTF8, "text/plain"));
        Assert.Equal("ok", await posted.Content.ReadAsStringAsync());
        var replies = (await Http.GetStringAsync(url)).Split('\u001e');
        Assert.StartsWith("40{\"sid\":", replies[0]);
        Assert.Contains("42[\"echo\",\"\\u0646\\u0635\"]", replies);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_and_ends_the_session()
    {
        await using var host = await SocketTestHost.StartAsync(new SocketIoOptions { MaxMessageBytes = 1000 });
        var handshake = await Http.GetStringAsync($"{host.Url}/socket.io/?EIO=4&transport=polling");
        using var data = JsonDocument.Parse(handshake[1..]);
        var url = $"{host.Url}/socket.io/?EIO=4&transport=polling&sid={data.RootElement.GetProperty("sid").GetString()}";

        // 13 characters of packet around 1000 of text make 1013, over the limit of 1000.
        var posted = await Http.PostAsync(url, new StringContent("42[\"echo\",\"" + new string('x', 1000) + "\"]"));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, posted.StatusCode);
        // 1 is the close packet: the next poll still delivers it, and only after that is the sid
        // gone.
        Assert.Equal("1", await Http.GetStringAsync(url));
        // A session that is gone cuts the poll off, which every client takes as a lost connection.
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetStringAsync(url));
    }
}
