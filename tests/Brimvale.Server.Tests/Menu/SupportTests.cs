/*
 * Tests the support side of the server: FAQ lists, complaint reasons, the ticket form with its
 * screenshot, and the policy pages. Each test case gets its own server with two guests logged in,
 * _me who sends and _other who is reported. Form builds a ticket that is complete except for what
 * its caller changes, and Png, Chunk and Crc write the picture byte by byte so that single parts
 * can be spoilt. Ticket tests then look into the server's own SupportStore to see what was or was
 * not kept.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Server.Tests.Menu;

/// <summary>The FAQ lists, the complaint reasons, the complaint form and the pages the settings point at.</summary>
public sealed class SupportTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Login _me = null!;
    private Login _other = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _me = await _server.LoginGuestAsync("device-support");
        _other = await _server.LoginGuestAsync("device-reported");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static string Decode(JsonNode? node) => Encoding.UTF8.GetString(Convert.FromBase64String(node!.GetValue<string>()));

    /// <summary>A whole PNG of a small picture, written the plain way.</summary>
    public static byte[] Png(int width = 3, int height = 2, int? rowsWidth = null)
    {
        // Each row is a filter byte of 0 followed by four bytes per pixel, so 3 by 2 gives 2 * (1
        // + 12) = 26 bytes. With rowsWidth 4 it gives 34, while the header still says width 3.
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(new byte[(rowsWidth ?? width) * 4]);
        }

        var compressed = new MemoryStream();
        // The ZLibStream must be closed before compressed is read, since closing writes the last
        // block and the checksum; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA and matches the four bytes per pixel above.
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and CRC. The length counts the body alone while the CRC covers
    /// type and body, so a chunk takes 12 bytes more than its body and the empty IEND is exactly 12
    /// long.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] body)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit with the reflected polynomial: it
    /// starts from all ones and is inverted at the end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// The defaults stand for a form without texts or reported player, sent in the session of _me
    /// with an intact picture, so a caller names only what matters to its case.
    /// </summary>
    private MultipartFormDataContent Form(string protestId, string description = "", string reported = "", string message = "",
        byte[]? screenshot = null, string? sessionId = null)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(sessionId ?? _me.SessionId), "sessionId" },
            { new StringContent(protestId), "protestId" },
            { new StringContent(description), "description" },
            { new StringContent(reported), "reportedPlayerId" },
            { new StringContent(message), "reportMessage" },
        };
        var file = new ByteArrayContent(screenshot ?? Png());
        // Declared as image/png whatever the bytes are, so a file of another format has to be
        // recognised by its content.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "screenshot", "screenshot.png");
        return form;
    }

    [Fact]
    public async Task The_FAQ_lists_hold_four_categories_with_questions_in_both_languages()
    {
        var categories = (await _server.PostAsync(RequestKind.GetFaqCategory, "{}", _me.Token)).Body!["data"]!.AsArray();
        var faqs = (await _server.PostAsync(RequestKind.GetFaqData, "{}", _me.Token)).Body!["data"]!.AsArray();
        Assert.Equal(["Playing", "Account", "Gold and diamonds", "Friends"], categories.Select(c => Decode(c!["catTitle"])));
        // The pattern needs a single character from the Arabic block, so it checks the language
        // without fixing the wording.
        Assert.All(categories, c => Assert.Matches(@"\p{IsArabic}", Decode(c!["catTitleArabic"])));
        foreach (var category in categories)
        {
            // Questions arrive in one flat list and are tied to their category by faqCatId; the
            // range of 3 to 5 includes both ends.
            var questions = faqs.Where(f => f!["faqCatId"]!.GetValue<int>() == category!["faqCatId"]!.GetValue<int>()).ToList();
            Assert.InRange(questions.Count, 3, 5);
            Assert.All(questions, q =>
            {
                Assert.EndsWith("?", Decode(q!["questions"]));
                Assert.Matches(@"\p{IsArabic}", Decode(q["questionArabic"]) + Decode(q["answerArabic"]));
            });
        }
    }

    [Fact]
    public async Task Each_form_has_its_own_reasons_with_distinct_ids_and_another_type_is_refused()
    {
        // Gathers the ids of all four lists. The ticket form sends a protestId without its type,
        // so an id shared by two lists would be ambiguous.
        var ids = new List<int>();
        foreach (var (kind, type) in new[] { (RequestKind.GetSupportQuery, "1"), (RequestKind.GetSupportQuery, "2"), (RequestKind.GetReportTypes, "3"), (RequestKind.GetReportTypes, "4") })
        {
            var reasons = await _server.PostAsync(kind, $$"""{"type":"{{type}}"}""", _me.Token);
            Assert.Equal(1, reasons.Success);
            var list = reasons.Body!["data"]!.AsArray();
            Assert.NotEmpty(list);
            Assert.All(list, r => Assert.Matches(@"\p{IsArabic}", Decode(r!["titleArabic"])));
            ids.AddRange(list.Select(r => r!["protestId"]!.GetValue<int>()));
            if (type == "4")
                Assert.Contains(list, r => r!["protestId"]!.GetValue<int>() == 51 && Decode(r["title"]) == "Other");
        }

        Assert.Equal(ids.Count, ids.Distinct().Count());
        var other = await _server.PostAsync(RequestKind.GetReportTypes, """{"type":"5"}""", _me.Token);
        Assert.Equal(0, other.Success);
    }

    [Fact]
    public async Task A_ticket_is_stored_with_its_reasons_texts_reported_player_and_picture()
    {
        // The form names the reported player by player id, while the stored ticket holds the
        // account id, so the test also covers the translation between them.
        var reported = _other.Data["playerId"]!.GetValue<string>();
        var answer = await _server.PostAsync(_server.UrlOf(RequestKind.SubmitSupportQuery),
            Form("41", B64("He insults everyone"), reported, B64("يا خاسر")), _me.Token);
        Assert.Equal(1, answer.Success);

        var ticket = Assert.Single(_server.Host.Services.GetRequiredService<SupportStore>().Of(_me.AccountId));
        Assert.Equal([41], ticket.ProtestIds);
        Assert.Equal(("He insults everyone", "يا خاسر", _other.AccountId), (ticket.Description, ticket.ReportMessage, ticket.ReportedAccountId));
        // Png() gives the same bytes on each call with the same arguments, so a second call can
        // stand for the picture that was sent.
        Assert.Equal(Png(), File.ReadAllBytes(ticket.ScreenshotPath));
        // The stored name is 32 hex digits and not the "screenshot.png" given by the client.
        Assert.Matches("^[0-9a-f]{32}\\.png$", Path.GetFileName(ticket.ScreenshotPath));
    }

    /// <summary>
    /// The rows are functions of the test instance because this static data cannot hold session or
    /// player ids, which exist only once InitializeAsync has run. The row cut short loses 20 bytes:
    /// the 12 of IEND, then the CRC of IDAT and the last 4 bytes of its data.
    /// </summary>
    public static TheoryData<string, Func<SupportTests, MultipartFormDataContent>> BadForms => new()
    {
        { "no reason", t => t.Form("") },
        { "an unknown reason", t => t.Form("3,999") },
        { "a reason twice", t => t.Form("3,3") },
        { "Other without a description", t => t.Form("51") },
        { "a description that is not Base64", t => t.Form("3", "not base64!") },
        { "a description too long", t => t.Form("3", B64(new string('a', SupportEndpoints.MaxTextLength + 1))) },
        { "a reported message that is not UTF-8", t => t.Form("41", reported: "", message: Convert.ToBase64String([0xff, 0xfe])) },
        { "a reported player who does not exist", t => t.Form("21", reported: "99999999") },
        { "reporting oneself", t => t.Form("21", reported: t._me.Data["playerId"]!.GetValue<string>()) },
        { "a picture that is not a PNG", t => t.Form("3", screenshot: Encoding.ASCII.GetBytes("GIF89a not a png at all")) },
        { "a PNG cut short", t => t.Form("3", screenshot: Png()[..^20]) },
        { "a PNG with a damaged chunk", t => t.Form("3", screenshot: Damaged(Png())) },
        { "a PNG whose rows do not match its size", t => t.Form("3", screenshot: Png(3, 2, rowsWidth: 4)) },
        { "another session's id", t => t.Form("3", sessionId: t._other.SessionId) },
    };

    private static byte[] Damaged(byte[] png)
    {
        // The signature takes 8 bytes and IHDR 25, so IDAT starts at 33 with four length bytes and
        // its type fills 37 to 40. Index 40 is therefore the "T", and changing it breaks the
        // chunk's type and its CRC. The array is altered in place.
        png[40] ^= 0x55;
        return png;
    }

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_form_that_fails_a_check_is_refused_and_stores_nothing(string _, Func<SupportTests, MultipartFormDataContent> form)
    {
        var answer = await _server.PostAsync(_server.UrlOf(RequestKind.SubmitSupportQuery), form(this), _me.Token);
        Assert.Equal(0, answer.Success);
        // The server is new for each row, so an empty store means that this very form left nothing
        // behind.
        Assert.Empty(_server.Host.Services.GetRequiredService<SupportStore>().Of(_me.AccountId));
    }

    [Fact]
    public async Task The_settings_point_at_policy_pages_this_server_serves_in_both_languages()
    {
        var settings = (await _server.PostAsync(RequestKind.GetSettings, "{}", TestServer.AppToken)).Body!["data"]![0]!;
        foreach (var key in new[] { "privacyPolicyUrl", "termsAndConditionUrl" })
        {
            var url = settings[key]!.GetValue<string>();
            // The address has to lie on the running server itself, which is what lets the next
            // line fetch the page.
            Assert.StartsWith(_server.Host.RestUrl + "/", url);
            var page = await _server.Http.GetStringAsync(url);
            Assert.Contains("dir=\"rtl\"", page);
            Assert.Matches(@"\p{IsArabic}", page);
        }

        // GetAsync hands back the 404 as a response, where GetStringAsync would throw.
        var missing = await _server.Http.GetAsync(_server.Host.RestUrl + SupportEndpoints.PagesPath + "/nothing-here");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }
}
