using Brimvale.Engine.Storage;

namespace Brimvale.Platform;

/// <summary>The desktop's push token: generated once and then kept in the preferences as "fireBaseToken".</summary>
public static class PushToken
{
    public static string Current()
    {
        var stored = Prefs.GetString("fireBaseToken", "");
        return stored.Length > 0 ? stored : "desktop-" + Guid.NewGuid().ToString("N");
    }
}
