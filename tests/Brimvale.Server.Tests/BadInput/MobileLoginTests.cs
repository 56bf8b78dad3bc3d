/*
 * Walks a mobile number through registration, an optional code check and a login, and compares the
 * outcome with the one each case expects. The code is read from the server's captured console
 * output, so the capture has to be running before the server logs it. xUnit makes a new instance
 * for each case, which gives every case its own server and no earlier verification.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brimvale.Server.Requests;
using Brimvale.Server.Tests.Menu;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>A login naming a mobile number opens a session only on a device that proved the number with its code.</summary>
public sealed class MobileLoginTests : IAsyncLifetime
{
    private const string Mobile = "507654321";

    private ConsoleCapture _log = null!;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // Starts before the server and is disposed after it, so the capture covers the server's
        // whole life.
        _log = new ConsoleCapture();
        _server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _log.Dispose();
    }

    [Theory]
    [InlineData("a number whose code was never entered", "phone-1", false, "phone-1", false)]
    [InlineData("another device than the one that verified", "phone-1", true, "phone-2", false)]
    [InlineData("a device whose code went to another device", "phone-2", true, "phone-1", false)]
    [InlineData("the device that verified", "phone-1", true, "phone-1", true)]
    public async Task A_mobile_login_needs_the_device_that_verified_the_number(string why, string codeDevice, bool verify, string loginDevice, bool granted)
    {
        await _server.PostAsync(RequestKind.Registration, Body(codeDevice), TestServer.AppToken);
        // The doubled braces are interpolation escapes: the pattern asks for exactly six digits.
        var code = _log.WaitFor(new Regex($@"One-time code for mobile {Mobile}: (\d{{6}})"));
        if (verify)
        {
            // This request names no device, so the server can only tie the proof to the device
            // given at registration.
            var verified = await _server.PostAsync(RequestKind.OtpVerification, $$"""{"mobile":"{{Mobile}}","otp":"{{code}}"}""", TestServer.AppToken);
            Assert.Equal(1, verified.Success);
        }

        var login = await _server.PostAsync(RequestKind.Login, Body(loginDevice), TestServer.AppToken);

        Assert.True(login.Success == (granted ? 1 : 0), $"{why}: {login.Message}");
        if (!granted)
        {
            // A refusal must carry no token, as well as the right message.
            Assert.Equal("User Not Verified", login.Message);
            Assert.Null(login.Body!["token"]);
        }
    }

    private static string Body(string deviceId) => new JsonObject
    {
        ["registrationType"] = "1",
        ["deviceId"] = deviceId,
        ["mobile"] = Mobile,
        ["phoneCode"] = "+971",
    }.ToJsonString();
}
