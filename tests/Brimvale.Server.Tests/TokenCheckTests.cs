/*
 * Checks which bearer token each kind of request demands, against one server and one logged-in
 * guest set up anew for each test case. The refusal cases name a token by enum value, and
 * TokenText turns it into text only when the test runs, since the login token does not exist
 * before InitializeAsync.
 */
using System.Net;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests;

public sealed class TokenCheckTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Login _login = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _login = await _server.LoginGuestAsync("device-token");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public enum Token { None, Wrong, App, Session }

    /// <summary>
    /// The text in each row says what is wrong with the token and becomes the failure message.
    /// </summary>
    public static TheoryData<string, RequestKind, Token> Refused => new()
    {
        { "app-token kind without a token", RequestKind.GetSettings, Token.None },
        { "app-token kind with a wrong token", RequestKind.Login, Token.Wrong },
        { "app-token kind with a login token", RequestKind.Registration, Token.Session },
        { "login kind without a token", RequestKind.GetPlayerDetails, Token.None },
        { "login kind with a wrong token", RequestKind.DailyTaskGet, Token.Wrong },
        { "login kind with the app token", RequestKind.GetPlayerDetails, Token.App },
        { "unserved login kind without a token", RequestKind.GetStoreDice, Token.None },
        { "tournament kind without a token", RequestKind.GetListOfTournaments, Token.None },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_missing_or_wrong_token_gets_401(string why, RequestKind kind, Token token)
    {
        // The body holds a valid session id in every case, so only the token can be the reason for
        // the 401.
        var answer = await _server.PostAsync(kind, $$"""{"sessionId":"{{_login.SessionId}}"}""", TokenText(token));

        Assert.True(answer.Status == HttpStatusCode.Unauthorized, why);
        Assert.Equal(0, answer.Success);
    }

    [Theory]
    [InlineData(RequestKind.GetBundleUrl)]
    [InlineData(RequestKind.GetUserCountry)]
    public async Task The_two_kinds_sent_before_login_are_served_to_anyone(RequestKind kind)
    {
        // The empty token still sends an Authorization header, unlike null.
        var answer = await _server.PostAsync(kind, "{}", "");
        Assert.Equal(1, answer.Success);
    }

    private string? TokenText(Token token) => token switch
    {
        Token.None => null,
        Token.Wrong => "not-a-token",
        Token.App => TestServer.AppToken,
        _ => _login.Token,
    };
}
