using System.Net.Http.Headers;
using System.Text;

namespace Brimvale.Core;

/// <summary>A multipart form for the uploads: text fields and files, in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType)> _parts = new();

    public int Count => _parts.Count;

    /// <summary>Bytes of the files, the size an upload is logged by.</summary>
    public long FileBytes => _parts.Sum(p => (long)(p.Bytes?.Length ?? 0));

    public void AddField(string name, string? value) => _parts.Add((name, value ?? "", null, null, null));

    public void AddBinaryData(string name, byte[] contents, string fileName, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(contents);
        _parts.Add((name, null, contents, fileName, mimeType));
    }

    /// <summary>A fresh body each time, so a form can be sent again.</summary>
    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            if (part.Bytes is null)
            {
                content.Add(new StringContent(part.Text ?? "", Encoding.UTF8), part.Name);
                continue;
            }

            var file = new ByteArrayContent(part.Bytes);
            if (MediaTypeHeaderValue.TryParse(part.MimeType, out var type))
            {
                file.Headers.ContentType = type;
            }

            content.Add(file, part.Name, part.FileName ?? part.Name);
        }

        return content;
    }
}
