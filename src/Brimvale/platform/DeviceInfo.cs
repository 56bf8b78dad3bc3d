using System.Runtime.InteropServices;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;

namespace Brimvale.Platform;

/// <summary>
/// Facts about this machine as the login requests report them. The device id is generated once and kept in
/// its own file beside the preferences, so a guest keeps the account across runs and preference resets.
/// </summary>
public static class DeviceInfo
{
    public const string DeviceIdFile = "device-id";

    private static string? _deviceId;

    public static string deviceUniqueIdentifier => DeviceServices.Current.Identity.DeviceId;

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static string deviceModel => RuntimeInformation.OSArchitecture + " desktop";

    public static string processorType => RuntimeInformation.ProcessArchitecture + ", " + Environment.ProcessorCount + " cores";

    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>Forgets the cached id, so the next read goes to the file of the current folders.</summary>
    public static void Reset() => _deviceId = null;

    /// <summary>The id kept in the config folder, made on first use.</summary>
    public static string StoredId()
    {
        if (_deviceId != null)
        {
            return _deviceId;
        }

        var path = Path.Combine(AppFolders.Config, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length is > 0 and <= 64)
                {
                    return _deviceId = text;
                }
            }

            var id = Guid.NewGuid().ToString("N");
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return _deviceId = id;
        }
        catch (IOException e)
        {
            Log.Warn($"The device id could not be kept: {e.Message}");
            return _deviceId = Guid.NewGuid().ToString("N");
        }
    }
}
