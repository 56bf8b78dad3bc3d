/*
 * Checks what a game client can fetch before any login, by posting requests to a running
 * TestServer. xUnit builds a new instance of the class for a test case, so InitializeAsync gives
 * it a server of its own and DisposeAsync stops it. The tests go from the bare success of the
 * start-up requests to the texts, addresses and files their replies carry. Addresses found in a
 * reply are fetched again, which proves that the server serves what it names.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests;

public sealed class StartupRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // The seven start-up kinds with the token the client sends before any login ("" for none).
    public static TheoryData<RequestKind, string> StartupKinds => new()
    {
        { RequestKind.GetBundleUrl, "" },
        { RequestKind.GetTips, TestServer.AppToken },
        { RequestKind.GetUserCountry, "" },
        { RequestKind.GetExpPointAllocations, TestServer.AppToken },
        { RequestKind.GetSettings, TestServer.AppToken },
        { RequestKind.GetTagList, TestServer.AppToken },
        { RequestKind.BadWords, TestServer.AppToken },
    };

    /// <summary>
    /// A separate case per kind, with an empty JSON object as the body, shows that none of them
    /// relies on a session id or on an earlier request.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartupKinds))]
    public async Task Each_startup_request_succeeds_before_any_login(RequestKind kind, string token)
    {
        var answer = await _server.PostAsync(kind, "{}", token);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(1, answer.Success);
        // Success is reported in more than one place: the HTTP status, the answer's Success number
        // and a boolean in the body. A reply has to agree in all three.
        Assert.True(answer.Body!["status"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Catalogue_texts_arrive_as_base64_of_their_utf8_in_both_languages()
    {
        var tips = (await _server.PostAsync(RequestKind.GetTips, "{}", TestServer.AppToken)).Body!["data"]!.AsArray();
        Assert.Equal(10, tips.Count);
        // Comparing the decoded text, with Arabic beside English, would reveal a wrong character
        // encoding that a count alone would miss.
        Assert.Equal("Roll a six to bring a token out of its nest.", Decode(tips[0]!["title"]));
        Assert.Equal("ارمِ ستة لتُخرج قطعة من بيتها.", Decode(tips[0]!["titleArabic"]));
        Assert.Equal(1, tips[0]!["tipsId"]!.GetValue<int>());

        var tags = (await _server.PostAsync(RequestKind.GetTagList, "{}", TestServer.AppToken)).Body!["data"]!.AsArray();
        Assert.Equal("موسيقى", Decode(tags[1]!["tagNameArabic"]));

        var words = (await _server.PostAsync(RequestKind.BadWords, "{}", TestServer.AppToken)).Body!["data"]!.AsArray();
        Assert.Contains("غبي", words.Select(w => Decode(w!["word"])));
        // The dots must survive as part of the word. Contains is used because the order of the
        // words does not matter here.
        Assert.Contains("s.o.b", words.Select(w => Decode(w!["word"])));

        var points = (await _server.PostAsync(RequestKind.GetExpPointAllocations, "{}", TestServer.AppToken)).Body!["data"]!.AsArray();
        // These names are plain text, not base64. The comparison covers the full list in its
        // order, so adding, renaming or moving an entry fails here.
        Assert.Equal(
            ["tokenReachToHome", "winning1vs1", "winning1vs4", "rank1", "rank2", "rank3", "rank4", "playerLeaveGame",
             "killTokenAnotherPlayer", "sendGiftAnotherPlayer", "rocket", "goldenDice"],
            points.Select(p => p!["experienceVariable"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Country_and_bundle_replies_carry_their_values()
    {
        // A null token is passed here, where the start-up theory sends an empty one for the same
        // two kinds.
        var country = await _server.PostAsync(RequestKind.GetUserCountry, "{}", null);
        Assert.Equal("AE", country.Body!["country"]!.GetValue<string>());

        var bundle = await _server.PostAsync(RequestKind.GetBundleUrl, "{}", null);
        var location = bundle.Body!["data"]![0]!["bucketUrl"]!.GetValue<string>();
        // The address is built on the server's own REST URL, whose port can differ between runs,
        // so it is compared with the running host and not with a fixed text.
        Assert.Equal(_server.Host.RestUrl + "/brimvale/admin/uploads/assetBundle/main", location);
        // GetStringAsync throws on an error status, so reaching the parse already shows that the
        // address is served.
        var manifest = JsonNode.Parse(await _server.Http.GetStringAsync(location))!;
        Assert.Equal(40, manifest["version"]!.GetValue<int>());
    }

    [Fact]
    public async Task Settings_name_text_files_and_country_list_that_the_server_itself_serves()
    {
        // The folder lives in the first server's data directory, but it is handed to a second
        // server. The requests below must go to that local server, since the one in the field was
        // started without this folder.
        var texts = Path.Combine(_server.DataDirectory, "game-texts");
        Directory.CreateDirectory(texts);
        // Just the English file is written. The Arabic one is absent on purpose, so both sources
        // of text are exercised by one server.
        await File.WriteAllTextAsync(Path.Combine(texts, "EnglishTextFile.json"), """{"messageText":{"Ok":"Game's own OK"}}""");
        await using var server = await TestServer.StartAsync(textsDirectory: texts);

        var settings = (await server.PostAsync(RequestKind.GetSettings, "{}", TestServer.AppToken)).Body!["data"]![0]!;
        // The version travels as a JSON string, and reading it as a number would throw.
        Assert.Equal("100", settings["iosVersion"]!.GetValue<string>());
        Assert.Equal("Brimvale is getting an upgrade. Please come back in a few minutes.", Decode(settings["maintainanceMsg"]));

        // The game's own file wins where it exists; the server's copy stands in for the others.
        var english = JsonNode.Parse(await server.Http.GetStringAsync(settings["englishFile"]!.GetValue<string>()))!;
        Assert.Equal("Game's own OK", english["messageText"]!["Ok"]!.GetValue<string>());

        var arabic = JsonNode.Parse(await server.Http.GetStringAsync(settings["arebicFile"]!.GetValue<string>()))!;
        Assert.Equal("الرجاء الاتصال بالإنترنت", arabic["messageText"]!["NoInternetMessage"]!.GetValue<string>());

        var countries = JsonNode.Parse(await server.Http.GetStringAsync(settings["countryFile"]!.GetValue<string>()))!.AsArray();
        Assert.Equal("United Arab Emirates", countries[0]!["name"]!.GetValue<string>());
        Assert.Equal("+971", countries[0]!["dial_code"]!.GetValue<string>());
        // The first entry is compared by value; for the rest of the list it is enough that an
        // Arabic name is present.
        Assert.All(countries, c => Assert.False(string.IsNullOrEmpty(c!["arabicName"]!.GetValue<string>())));

        Assert.StartsWith(server.Host.RestUrl + "/", settings["countryFile"]!.GetValue<string>());
        // The slash is sent in encoded form, so the client does not fold the two dots away and the
        // server gets to see them. A name that steps out of the texts folder must be answered with
        // 404.
        var missing = await server.Http.GetAsync(server.Host.RestUrl + "/brimvale/texts/..%2Fbrimvale.db");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// A missing node or a text that is not base64 throws, which fails the calling test with no
    /// assertion of its own.
    /// </summary>
    private static string Decode(JsonNode? node) => Encoding.UTF8.GetString(Convert.FromBase64String(node!.GetValue<string>()));
}
