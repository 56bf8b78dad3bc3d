namespace Brimvale.Server.Auth;

/// <summary>
/// The local stand-in of the text messages a phone receives: one file per number under the data folder, readable
/// only by the server's own user. What is sent here proves an account, so it never goes to the log.
/// </summary>
public sealed class PhoneOutbox(string dataDirectory)
{
    public string Folder { get; } = Path.Combine(dataDirectory, "phone-outbox");

    /// <summary>The file of one number; the number is digits only, checked by the caller.</summary>
    public string FileOf(string mobile) => Path.Combine(Folder, mobile + ".txt");

    public void Send(string mobile, string text, DateTimeOffset when)
    {
        if (mobile.Length == 0 || !mobile.All(char.IsAsciiDigit))
            throw new ArgumentException("A number is digits only.", nameof(mobile));
        if (!Directory.Exists(Folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(Folder);
            else
                Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var path = FileOf(mobile);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(path, System.Text.Encoding.UTF8, options);
        writer.WriteLine($"{when.UtcDateTime:yyyy-MM-dd HH:mm:ss} {text}");
    }
}
