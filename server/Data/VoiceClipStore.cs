using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Brimvale.Server.Data;

/// <summary>
/// Uploaded voice clips, kept as files under the data folder. A clip's file name is made here from
/// random bytes; nothing the client sends ever becomes part of a path.
/// </summary>
public sealed partial class VoiceClipStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;
    private readonly string _folder;

    public VoiceClipStore(Database database, TimeProvider time, string dataDirectory)
    {
        _database = database;
        _time = time;
        _folder = Path.Combine(dataDirectory, "audio");
        Directory.CreateDirectory(_folder);
    }

    /// <summary>Stores a clip and returns its file name.</summary>
    public async Task<string> SaveAsync(long accountId, string audioName, Stream content, CancellationToken cancel)
    {
        var fileName = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".wav";
        var path = Path.Combine(_folder, fileName);
        var temporary = path + ".part";
        long size;
        await using (var file = File.Create(temporary))
        {
            await content.CopyToAsync(file, cancel);
            size = file.Length;
        }
        File.Move(temporary, path);

        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO voice_clips (file_name, account_id, audio_name, size, created)
            VALUES ($file, $account, $name, $size, $created)
            """;
        command.Parameters.AddWithValue("$file", fileName);
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$name", audioName);
        command.Parameters.AddWithValue("$size", size);
        command.Parameters.AddWithValue("$created", ServerTime.Text(_time.GetUtcNow()));
        command.ExecuteNonQuery();
        return fileName;
    }

    /// <summary>The stored file of a clip name made by <see cref="SaveAsync"/>, or null.</summary>
    public string? PathOf(string fileName)
    {
        if (!ClipName().IsMatch(fileName))
            return null;
        var path = Path.Combine(_folder, fileName);
        return File.Exists(path) ? path : null;
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.wav$")]
    private static partial Regex ClipName();
}
