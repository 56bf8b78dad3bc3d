namespace Brimvale.Engine.Storage;

/// <summary>
/// The app's own folders in the XDG layout: settings under Config, throw-away downloads under Cache,
/// lasting files under Data. Each folder is created the first time it is asked for.
/// </summary>
public static class AppFolders
{
    public const string AppName = "brimvale";

    private static string? _root;

    public static string Config => Ensure(_root != null ? Path.Combine(_root, "config") : Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppName));

    public static string Cache => Ensure(_root != null ? Path.Combine(_root, "cache") : Path.Combine(Base("XDG_CACHE_HOME", ".cache"), AppName));

    public static string Data => Ensure(_root != null ? Path.Combine(_root, "data") : Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppName));

    /// <summary>Puts all three folders under <paramref name="root"/> (for tests); null returns to the user's folders.</summary>
    public static void OverrideRoot(string? root) => _root = root == null ? null : Path.GetFullPath(root);

    private static string Base(string variable, string homeRelative)
    {
        // The XDG rules ignore relative paths in these variables.
        var fromEnvironment = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnvironment) && Path.IsPathFullyQualified(fromEnvironment))
        {
            return fromEnvironment;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        }

        return Path.Combine(home, homeRelative);
    }

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
