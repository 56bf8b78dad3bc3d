/*
 * Uploads voice clips to a running server over HTTP and checks what is stored, what can be
 * downloaded and how bad requests are answered. InitializeAsync starts the server and logs a guest
 * in, UploadAsync posts the form under that guest's token, and Wav makes the sound data. Several
 * tests also count the files in the server's audio folder, so that a refusal is seen to leave
 * nothing behind.
 */
using System.Net;
using System.Text;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests;

public sealed class VoiceClipTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Login _login = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case and awaits this first, so every case starts a
    /// server of its own and the file counts see only that case's uploads.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _login = await _server.LoginGuestAsync("device-voice");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task An_uploaded_clip_downloads_byte_for_byte_from_the_address_in_the_reply()
    {
        var wav = Wav(samples: 4410);
        // The clip name is written as a path on purpose: the address must end in 32 hex digits
        // that owe nothing to it.
        var answer = await UploadAsync(_login.SessionId, "../../etc/passwd", wav);

        Assert.Equal(1, answer.Success);
        var url = answer.Body!["data"]!.GetValue<string>();
        Assert.Matches("/brimvale/uploads/audio/[0-9a-f]{32}\\.wav$", url);
        Assert.Equal(wav, await _server.Http.GetByteArrayAsync(url));
        Assert.Single(Directory.GetFiles(Path.Combine(_server.DataDirectory, "audio")));
    }

    /// <summary>
    /// The first column is only a label for the failure message. The rows break one thing each: 100
    /// bytes without a RIFF header, a 44-byte header with no samples, and a good clip with an empty
    /// name.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BadUploads => new()
    {
        { "not a WAV file", "clip", Encoding.ASCII.GetBytes(new string('x', 100)), "The audio file is not a WAV file" },
        { "header only", "clip", Wav(samples: 0), "The audio file is empty" },
        { "no clip name", "", Wav(samples: 10), "Missing field: audioName" },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task A_bad_upload_is_refused_and_stores_nothing(string why, string audioName, byte[] bytes, string message)
    {
        var answer = await UploadAsync(_login.SessionId, audioName, bytes);

        Assert.True(answer.Success == 0, why);
        Assert.Equal(message, answer.Message);
        Assert.Empty(Directory.GetFiles(Path.Combine(_server.DataDirectory, "audio")));
    }

    [Fact]
    public async Task An_upload_for_another_session_is_refused()
    {
        // The token is still the guest's own; only the session id in the form differs, and the two
        // must agree.
        var answer = await UploadAsync("some-other-session", "clip", Wav(samples: 10));
        Assert.Equal("The session id does not belong to this login", answer.Message);
    }

    [Fact]
    public async Task An_upload_over_the_size_limit_gets_a_failure_reply()
    {
        // Each sample takes two bytes, so this body is about twice the limit.
        var answer = await UploadAsync(_login.SessionId, "clip", Wav(samples: (int)TestServer.MaxRequestBytes));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal("Request body too large", answer.Message);
        Assert.Empty(Directory.GetFiles(Path.Combine(_server.DataDirectory, "audio")));
    }

    /// <summary>
    /// An encoded slash keeps the first name within one path segment. The last has the form of a
    /// stored clip but was never uploaded, so it gets the same 404 as the others.
    /// </summary>
    [Theory]
    [InlineData("..%2Fbrimvale.db")]
    [InlineData("brimvale.db")]
    [InlineData("00000000000000000000000000000000.wav")]
    public async Task Only_stored_clip_names_can_be_downloaded(string name)
    {
        var response = await _server.Http.GetAsync($"{_server.Host.RestUrl}/brimvale/uploads/audio/{name}");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    private Task<Answer> UploadAsync(string sessionId, string audioName, byte[] bytes)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(sessionId), "sessionId" },
            { new StringContent(audioName), "audioName" },
        };
        var file = new ByteArrayContent(bytes);
        // The client labels the part plainly "audio", which is not a full media type.
        file.Headers.TryAddWithoutValidation("Content-Type", "audio");
        form.Add(file, "audio", "audio.wav");
        return _server.PostAsync(_server.UrlOf(RequestKind.UploadAudio), form, _login.Token);
    }

    /// <summary>A 16-bit mono 44.1 kHz PCM WAV file with a 44-byte header.</summary>
    private static byte[] Wav(int samples)
    {
        // BinaryWriter writes little-endian, as WAV requires, and the casts to short matter
        // because a plain int would take four bytes. For 10 samples the data is 20 bytes, the RIFF
        // size 56 and the whole file 64.
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(44100);
        writer.Write(44100 * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
            writer.Write((short)(Math.Sin(i / 10.0) * 8000));
        // Pushes out whatever the writer still holds before the bytes are copied.
        writer.Flush();
        return stream.ToArray();
    }
}
