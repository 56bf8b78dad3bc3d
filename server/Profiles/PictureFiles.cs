/*
 * Keeps profile, album and room pictures in three folders, with the public methods passing the
 * right folder to Save, Find or Delete. Save returns the new name, which the caller must keep, as
 * there is no index here. Reads and deletions both go through Find, which checks the name first.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Brimvale.Server.Profiles;

/// <summary>
/// Uploaded pictures kept in the data folder under names the server makes; a name from outside only ever finds
/// a file of that shape in its own folder.
/// </summary>
public sealed partial class PictureFiles
{
    /// <summary>
    /// These are URL paths; the folders on disk are named separately in the constructor.
    /// </summary>
    public const string ProfilePath = "/brimvale/uploads/pictures";
    public const string AlbumPath = "/brimvale/uploads/album";
    public const string RoomPath = "/brimvale/uploads/rooms";

    private readonly string _profiles;
    private readonly string _album;
    private readonly string _rooms;

    public PictureFiles(string dataDirectory)
    {
        _profiles = Path.Combine(dataDirectory, "pictures");
        _album = Path.Combine(dataDirectory, "album");
        _rooms = Path.Combine(dataDirectory, "rooms");
        // Creating a folder that exists does nothing, so a restart keeps its pictures.
        Directory.CreateDirectory(_profiles);
        Directory.CreateDirectory(_album);
        Directory.CreateDirectory(_rooms);
    }

    public string SaveProfile(byte[] png) => Save(_profiles, png);

    public string SaveAlbum(byte[] png) => Save(_album, png);

    public string SaveRoom(byte[] png) => Save(_rooms, png);

    public string? ProfileFile(string name) => Find(_profiles, name);

    public string? RoomFile(string name) => Find(_rooms, name);

    public void DeleteRoom(string name) => Delete(_rooms, name);

    public string? AlbumFile(string name) => Find(_album, name);

    public void DeleteProfile(string name) => Delete(_profiles, name);

    public void DeleteAlbum(string name) => Delete(_album, name);

    /// <summary>
    /// Sixteen random bytes make 32 hex digits. The bytes go to a ".part" file first and are then
    /// renamed within the folder, so a half-written picture never stands under its final name.
    /// </summary>
    private static string Save(string folder, byte[] png)
    {
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".png";
        var temp = Path.Combine(folder, name + ".part");
        File.WriteAllBytes(temp, png);
        File.Move(temp, Path.Combine(folder, name));
        return name;
    }

    /// <summary>
    /// The shape is checked before the path is built, since a name with ".." or a rooted path could
    /// lead out of the folder.
    /// </summary>
    private static string? Find(string folder, string name)
    {
        if (!FileName().IsMatch(name))
            return null;
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// A malformed or missing name is passed over silently.
    /// </summary>
    private static void Delete(string folder, string name)
    {
        if (Find(folder, name) is { } path)
            File.Delete(path);
    }

    /// <summary>
    /// Must match the names Save makes, or saved pictures can no longer be found or deleted.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}\\.png$")]
    private static partial Regex FileName();
}
