/*
 * Compares the two address checks of AppSettings with what the platform's Uri class says.
 * IsPlainHttpAddress is the quick check, which may turn down a good address but must not accept a
 * bad one; IsHttpAddress must agree with Uri in each case. A last test shows that common addresses
 * pass the quick check and that Load throws on a bad address.
 */
using Brimvale.Core;

namespace Brimvale.Tests.Core;

public sealed class AddressSettingTests
{
    /// <summary>
    /// Handed to Load in place of environment values, so the outcome depends only on the arguments
    /// given in the test.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    private static bool UriTakes(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    // The quick check must never take an address Uri refuses, and the whole check must say what Uri says.
    [Theory]
    [InlineData("http://127.0.0.1:4001")]
    [InlineData("https://ludo.example.com/api/v1")]
    [InlineData("http://localhost")]
    [InlineData("http://a-b.example:65535/")]
    [InlineData("http://0.0.0.0:1")]
    [InlineData("http://256.1.1.1")]
    [InlineData("http://1.2.3")]
    [InlineData("http://01.2.3.4")]
    [InlineData("http://1.2.3.4.5")]
    [InlineData("http://example.123")]
    [InlineData("http://a..b")]
    [InlineData("http://-a.example")]
    [InlineData("http://a-.example")]
    [InlineData("http://host.")]
    [InlineData("http://host:0")]
    [InlineData("http://host:65536")]
    [InlineData("http://host:123456")]
    [InlineData("http://host:")]
    [InlineData("http://host:80x")]
    [InlineData("http://host/a b")]
    [InlineData("http://host/a%20b?q=1#top")]
    [InlineData("http://user@host")]
    [InlineData("http://[::1]:4001")]
    [InlineData("HTTP://HOST")]
    [InlineData("http://Host.Example")]
    [InlineData("http://")]
    [InlineData("http:///path")]
    [InlineData("http//missing-colon")]
    [InlineData("ftp://nowhere")]
    [InlineData("not an address")]
    public void An_address_is_taken_exactly_when_Uri_takes_it_as_http(string url)
    {
        // One-sided on purpose: a quick check that says no to a valid address is fine, as only a
        // wrong yes fails here.
        Assert.False(AppSettings.IsPlainHttpAddress(url) && !UriTakes(url), "the quick check took what Uri refuses");
        Assert.Equal(UriTakes(url), AppSettings.IsHttpAddress(url));
    }

    [Fact]
    public void The_usual_addresses_need_no_Uri_and_a_bad_one_is_refused_whole()
    {
        Assert.All(new[] { "http://127.0.0.1:4001", "http://127.0.0.1:4005", "https://play.example.com" },
            url => Assert.True(AppSettings.IsPlainHttpAddress(url), url));
        // Port 99999 is above the highest port, 65535. The setting is not skipped or replaced by a
        // default; loading stops with an exception.
        var refusal = Assert.Throws<ArgumentException>(() => AppSettings.Load(["--socket-server", "http://host:99999"], Path.GetTempPath(), NoEnvironment));
        Assert.Contains("not an http(s) address", refusal.Message);
    }
}
