using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The analytics gate, the push token and the pending room code of an invitation link. On the desktop the
/// analytics service is the file sink, always available, and the push token a stable generated one.
/// </summary>
public sealed class FireBaseAnalyticsIntegration : Behaviour
{
    private static FireBaseAnalyticsIntegration? _instance;

    public static string TOKEN = "";

    public string topic = "";
    public bool isReady;
    public string chatRoomCode = "";

    public static FireBaseAnalyticsIntegration? SharedInstance => _instance is { IsAlive: true } live ? live : null;

    public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (isReady)
        {
            AnalyticsFileSink.Write(AnalyticsFileSink.AnalyticsFile, eventName, parameters);
        }
    }

    public void UnRegisterEvent()
    {
    }

    protected override void Awake()
    {
        _instance = this;
        // The file sink needs nothing, so its check always answers "available".
        isReady = true;
        OnTokenReceived(PushToken.Current());
        // A launch link is handled once the menu scene it arrived with is the current one.
        if (DeviceServices.Current.LaunchLink is { Length: > 0 } link)
        {
            MainThread.Post(() => DeepLinkManager.OnLinkReceived(link));
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static void OnTokenReceived(string token)
    {
        TOKEN = token;
        if (token.Length > 0)
        {
            Prefs.SetString("fireBaseToken", token);
        }
    }
}
