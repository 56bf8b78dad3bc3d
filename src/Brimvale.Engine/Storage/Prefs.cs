namespace Brimvale.Engine.Storage;

/// <summary>
/// The app's preference store as static calls. The store under the config folder is opened on first use;
/// start-up and tests may hand in another one with <see cref="Use"/>.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object _gate = new();
    private static PrefsStore? _current;

    public static PrefsStore Current
    {
        get
        {
            lock (_gate)
            {
                return _current ??= new PrefsStore(Path.Combine(AppFolders.Config, FileName));
            }
        }
    }

    /// <summary>Makes <paramref name="store"/> the current store; null goes back to the default file on next use.</summary>
    public static void Use(PrefsStore? store)
    {
        lock (_gate)
        {
            _current = store;
        }
    }

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string? value) => Current.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    public static bool Save() => Current.Save();

    /// <summary>Saves the store in use when one of its values changed; opens no store of its own.</summary>
    public static void SaveChanges()
    {
        PrefsStore? store;
        lock (_gate)
        {
            store = _current;
        }

        store?.SaveIfChanged();
    }
}
