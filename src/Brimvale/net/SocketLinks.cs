using System.Security.Cryptography;
using System.Text;
using Brimvale.Core;

namespace Brimvale.Net;

/// <summary>Services both sockets need from parts that plug themselves in later.</summary>
public static class SocketLinks
{
    /// <summary>Reads the whole player record again over REST; tests replace it.</summary>
    public static Action? FetchUserData { get; set; } = ReadPlayerAgain;

    /// <summary>The device's unique identifier sent in the socket logins.</summary>
    public static Func<string> DeviceId { get; set; } = MachineId;

    /// <summary>The native toast (the platform bridge plugs it in); the app's own toast is used until then.</summary>
    public static Action<string>? ShowNativeToast { get; set; }

    public static IOtherPlayerProfile? OtherPlayerProfile { get; set; }

    internal static IOtherPlayerProfile? LiveOtherPlayerProfile => OtherPlayerProfile is { IsAlive: true } p ? p : null;

    internal static void Toast(string? message)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowNormalToastMessage(true, message);
        }
    }

    internal static void NativeToast(string? message)
    {
        if (ShowNativeToast is { } native)
        {
            native(message ?? "");
        }
        else
        {
            Toast(message);
        }
    }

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
