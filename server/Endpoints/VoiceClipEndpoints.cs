/*
 * Takes voice clips from signed-in players and serves them back by file name. The upload handler
 * checks the form, session, name and file before VoiceClipStore saves the stream, then replies
 * with an address under DownloadPath. The download handler asks the same store for the path of
 * that name.
 */
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// Voice-clip upload (multipart form: "sessionId", "audioName", the file "audio") and the download
/// address of each stored clip. Clips are 16-bit PCM WAV files with a 44-byte header.
/// </summary>
public static class VoiceClipEndpoints
{
    public const string DownloadPath = "/brimvale/uploads/audio";
    /// <summary>
    /// A file of exactly this length would hold a header and no sound, so an upload needs at least
    /// 45 bytes. That minimum also covers the 12 bytes IsWavAsync must read.
    /// </summary>
    private const int WavHeaderLength = 44;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.UploadAudio, async (HttpContext context, VoiceClipStore clips, ServerAddresses addresses, ILogger<VoiceClipStore> logger) =>
        {
            var request = context.Request;
            if (!request.HasFormContentType)
                throw new RequestFailure("The upload must be a multipart form");
            var form = await request.ReadFormAsync(context.RequestAborted);
            var session = context.RequireSession(form["sessionId"].ToString().Trim());
            var audioName = form["audioName"].ToString().Trim();
            if (audioName.Length == 0)
                throw new RequestFailure("Missing field: audioName");
            if (audioName.Length > 128)
                throw new RequestFailure("Field audioName is too long");
            var audio = form.Files.GetFile("audio") ?? throw new RequestFailure("Missing file: audio");
            if (audio.Length <= WavHeaderLength)
                throw new RequestFailure("The audio file is empty");

            await using var content = audio.OpenReadStream();
            if (!await IsWavAsync(content, context.RequestAborted))
                throw new RequestFailure("The audio file is not a WAV file");
            // IsWavAsync leaves the stream at byte 12; without going back, the saved clip would
            // lose the start of its header.
            content.Position = 0;
            var fileName = await clips.SaveAsync(session.AccountId, audioName, content, context.RequestAborted);
            logger.LogInformation("UploadAudio stored {Bytes} bytes", audio.Length);
            // Built from the same constant as the download route below, so the address and the
            // route change together.
            return Reply.Success("Audio uploaded", ("data", $"{addresses.RestBaseUrl}{DownloadPath}/{fileName}"));
        });

        // A name for which the store gives no path gets a 404 reply.
        app.MapGet(DownloadPath + "/{fileName}", (string fileName, VoiceClipStore clips) =>
            clips.PathOf(fileName) is { } path
                ? Results.File(path, "audio/wav")
                : Reply.Failure("No such clip", StatusCodes.Status404NotFound));
    }

    /// <summary>
    /// Compares bytes 0 to 3 with "RIFF" and 8 to 11 with "WAVE", passing over the size field
    /// between them. It moves the stream forward, so the caller must rewind it, and a stream
    /// shorter than 12 bytes would throw.
    /// </summary>
    private static async Task<bool> IsWavAsync(Stream content, CancellationToken cancel)
    {
        var header = new byte[12];
        await content.ReadExactlyAsync(header, cancel);
        return header.AsSpan(0, 4).SequenceEqual("RIFF"u8) && header.AsSpan(8, 4).SequenceEqual("WAVE"u8);
    }
}
