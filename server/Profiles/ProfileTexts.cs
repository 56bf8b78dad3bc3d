using System.Text;
using Brimvale.Server.Auth;
using Brimvale.Server.Data;
using Brimvale.Server.Endpoints;
using Brimvale.Server.Replies;

namespace Brimvale.Server.Profiles;

/// <summary>Texts typed by players as they travel (Base64 of UTF-8), and the picture forms of the uploads.</summary>
public static class ProfileTexts
{
    public const int MaxNameLength = 40;
    public const int MaxCommentLength = 300;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>A name sent as Base64; the fallback when none is sent.</summary>
    public static string DecodeName(string base64, string fallback)
    {
        if (base64.Length == 0)
            return fallback;
        var text = Decode(base64)?.Trim();
        return text is { Length: > 0 and <= MaxNameLength } ? text : throw new RequestFailure("Field user_name is not valid");
    }

    /// <summary>The UTF-8 text of a Base64 value, or null when it is not one.</summary>
    public static string? Decode(string base64)
    {
        try
        {
            return StrictUtf8.GetString(Convert.FromBase64String(base64));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Reads a multipart upload of one PNG picture with its "sessionId"; the picture must be a whole PNG.</summary>
    public static async Task<(Session Session, byte[] Png)> ReadPictureFormAsync(HttpContext context, string field, int maxBytes)
    {
        if (!context.Request.HasFormContentType)
            throw new RequestFailure("The upload must be a multipart form");
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var session = context.RequireSession(form["sessionId"].ToString().Trim());
        var file = form.Files.GetFile(field) ?? throw new RequestFailure("Missing file: " + field);
        if (file.Length is 0 or > ProfileEndpoints.MaxPictureBytes || file.Length > maxBytes)
            throw new RequestFailure("The picture is empty or too large");
        var png = new byte[file.Length];
        await using (var content = file.OpenReadStream())
            await content.ReadExactlyAsync(png, context.RequestAborted);
        if (!PngCheck.IsPng(png))
            throw new RequestFailure("The picture is not a PNG picture");
        return (session, png);
    }
}
