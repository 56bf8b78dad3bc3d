/*
 * Sends spoiled and hostile player input to a running test server and checks both the answer and
 * what is left behind. The first theory turns a label into one faulty upload and compares a
 * snapshot from before the request with one taken after it. The second uploads good audio under a
 * hostile name, then checks the returned address, the served bytes and the files on disk. The
 * third saves hostile profile text and reads it back through PlayerAsync, which also shows that
 * the other player is unchanged. The server and its two logins come from the shared fixture, so
 * state left by one case is still there for the next.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.BadInput;

/// <summary>
/// The voice-clip upload fed broken forms, and hostile texts in the fields that keep free text: a
/// refusal stores nothing, and a hostile text that is kept stays inert data, never a path or a statement.
/// </summary>
public sealed class BadUploadTests(BadInputServer fixture) : IClassFixture<BadInputServer>
{
    /// <summary>
    /// 52 bytes in all: 4 + 4 + 4 of header text and size, then 40 zeros. The header-alone case
    /// sends just the first 44 of them.
    /// </summary>
    private static readonly byte[] Wav = [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVE"u8, .. new byte[40]];

    [Theory]
    [InlineData("a JSON body instead of a form")]
    [InlineData("no file")]
    [InlineData("a file that is not WAV")]
    [InlineData("a file of the header alone")]
    [InlineData("an empty file")]
    [InlineData("no clip name")]
    [InlineData("a clip name over its size")]
    [InlineData("no session id")]
    [InlineData("the other player's session id")]
    [InlineData("a session id of SQL")]
    public async Task A_broken_upload_is_refused_and_stores_nothing(string what)
    {
        HttpContent content;
        // The session id here is a good one, so the refusal must come from the body not being a
        // form.
        if (what == "a JSON body instead of a form")
        {
            content = new StringContent($$"""{"sessionId":"{{fixture.Player.SessionId}}","audioName":"a"}""", Encoding.UTF8, "application/json");
        }
        else
        {
            var form = new MultipartFormDataContent();
            // Each label spoils one part and the default arms fill the rest with good values, so a
            // refusal points at that one fault. Null leaves the part out of the form. A label that
            // matches no arm would send a good upload, so its spelling must match the InlineData
            // text exactly.
            var sessionId = what switch
            {
                "no session id" => null,
                "the other player's session id" => fixture.Other.SessionId,
                "a session id of SQL" => "' OR '1'='1",
                _ => fixture.Player.SessionId,
            };
            if (sessionId is not null)
                form.Add(new StringContent(sessionId), "sessionId");
            var name = what switch
            {
                "no clip name" => null,
                "a clip name over its size" => new string('n', 129),
                _ => "clip",
            };
            if (name is not null)
                form.Add(new StringContent(name), "audioName");
            // The non-WAV content is 66 bytes, longer than the good clip's 52, so its content and
            // not its length is what is wrong.
            byte[]? file = what switch
            {
                "no file" => null,
                "a file that is not WAV" => [.. "<html>"u8, .. new byte[60]],
                "a file of the header alone" => Wav[..44],
                "an empty file" => [],
                _ => Wav,
            };
            if (file is not null)
                form.Add(new ByteArrayContent(file) { Headers = { ContentType = new MediaTypeHeaderValue("audio/wav") } }, "audio", "clip.wav");
            content = form;
        }
        // Must be taken before the request, since it is the baseline for the comparison below.
        var before = fixture.Snapshot();

        var answer = await fixture.Server.PostAsync(fixture.Server.UrlOf(RequestKind.UploadAudio), content, fixture.Player.Token);

        // A refusal still travels as HTTP 200; the failure shows in the body as success 0 with a
        // message.
        Assert.True(answer.Status == HttpStatusCode.OK, what);
        Assert.Equal(0, answer.Success);
        Assert.NotEmpty(answer.Message);
        Assert.Equal(before, fixture.Snapshot());
        await fixture.AssertAliveAsync();
    }

    [Theory]
    [InlineData("a path", "../../../brimvale.db")]
    [InlineData("a back path", "..\\..\\brimvale.db")]
    [InlineData("markup", "<script>alert(1)</script>")]
    [InlineData("an SQL statement", "x'); DELETE FROM accounts; --")]
    public async Task A_hostile_clip_name_is_kept_as_a_name_and_never_becomes_a_path(string why, string name)
    {
        var audio = Path.Combine(fixture.Server.DataDirectory, "audio");
        // Counts the whole data directory and not only the audio folder, so a stray file elsewhere
        // under it would break the count below.
        var files = Directory.GetFiles(fixture.Server.DataDirectory, "*", SearchOption.AllDirectories).Length;
        var form = new MultipartFormDataContent
        {
            { new StringContent(fixture.Player.SessionId), "sessionId" },
            { new StringContent(name), "audioName" },
            { new ByteArrayContent(Wav), "audio", name },
        };

        var answer = await fixture.Server.PostAsync(fixture.Server.UrlOf(RequestKind.UploadAudio), form, fixture.Player.Token);

        Assert.True(answer.Success == 1, why);
        var url = answer.Body!["data"]!.GetValue<string>();
        // The stored name is 32 lowercase hex digits plus .wav, which leaves no room for any of
        // the submitted text.
        Assert.Matches("/brimvale/uploads/audio/[0-9a-f]{32}\\.wav$", url);
        Assert.Equal(Wav, await fixture.Server.Http.GetByteArrayAsync(url));
        Assert.Equal(files + 1, Directory.GetFiles(fixture.Server.DataDirectory, "*", SearchOption.AllDirectories).Length);
        // The text after the last slash of the address is also the file's name on disk, directly
        // inside the audio folder.
        Assert.True(File.Exists(Path.Combine(audio, url[(url.LastIndexOf('/') + 1)..])));
        await fixture.AssertAliveAsync();
    }

    [Theory]
    [InlineData("markup", "<b>hi</b><script>alert(1)</script>")]
    [InlineData("an SQL statement", "'); UPDATE accounts SET gold = 9; --")]
    [InlineData("a path", "../../etc/passwd")]
    [InlineData("control characters", "\u0000\u001b[2J")]
    public async Task A_hostile_bio_and_name_are_kept_as_typed_and_touch_nothing_else(string why, string text)
    {
        var otherBefore = await PlayerAsync(fixture.Other);
        // The name is sent as Base64 while the bio is sent raw, so the same text is tried in both
        // forms. Both must come back exactly as sent.
        var name = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

        var answer = await fixture.Server.PostAsync(RequestKind.UpdateProfile, new JsonObject
        {
            ["sessionId"] = fixture.Player.SessionId,
            ["user_name"] = name,
            ["bio"] = text,
        }.ToJsonString(), fixture.Player.Token);

        Assert.True(answer.Success == 1, why);
        var player = await PlayerAsync(fixture.Player);
        Assert.Equal(name, player["userName"]!.GetValue<string>());
        Assert.Equal(text, player["bio"]!.GetValue<string>());
        // Comparing the full JSON text catches a change to any returned detail of the other
        // player, such as gold altered by the UPDATE text.
        Assert.Equal(otherBefore.ToJsonString(), (await PlayerAsync(fixture.Other)).ToJsonString());
    }

    private async Task<JsonObject> PlayerAsync(Login login)
    {
        var answer = await fixture.Server.PostAsync(RequestKind.GetPlayerDetails, $$"""{"sessionId":"{{login.SessionId}}"}""", login.Token);
        return answer.Body!["data"]!.AsObject();
    }
}
