using System.Security.Cryptography;
using System.Text;
using Brimvale.Core;

namespace Brimvale.Net;

/// <summary>Services both sockets need from parts that plug themselves in later.</summary>
public static class SocketLinks
{
    /// <summary>The device's unique identifier sent in the socket logins.</summary>
    public static Func<string> DeviceId { get; set; } = MachineId;

    public static IOtherPlayerProfile? OtherPlayerProfile { get; set; }

    internal static IOtherPlayerProfile? LiveOtherPlayerProfile => OtherPlayerProfile is { IsAlive: true } p ? p : null;

    internal static void Toast(string? message)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowNormalToastMessage(true, message);
        }
    }

    // A desktop has no system toast: the game's own toast stands in for it.
    internal static void NativeToast(string? message) => Toast(message);

    /// <summary>Reads the whole player record again over REST, when the app is there to ask.</summary>
    public static void ReadPlayerAgain()
    {
        if (GlobalGameManager.instance is { IsAlive: true } app)
        {
            app.FetchUserData();
        }
    }

    internal static string SessionId => WebServices.instance?.sessionId ?? "";

    /// <summary>A desktop has no device id of its own: a stable hash of the machine and user names stands in.</summary>
    private static string MachineId()
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}
