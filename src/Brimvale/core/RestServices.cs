using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>Puts the REST client and the two caches on the app node and plugs them into the app's hooks.</summary>
public static class RestServices
{
    public static void Attach(Node app)
    {
        app.AddComponent(new WebServices());
        app.AddComponent(new ImageDownloader.WebImage());
        app.AddComponent(new AudioClipsManager());
        PlugHooks();
    }

    public static void PlugHooks()
    {
        GlobalGameManager.StartUpRequests = () => GlobalGameManager.instance?.SendStartUpRequests();
        GlobalGameManager.ReflectProgressToServer = SendProgress;
        WebServices.ShowFailure ??= message => CustomToastMessage.instance?.ShowNormalToastMessage(true, message);
        AudioClipsManager.BuildAudioUrl = GlobalGameManager.BuildAudioUrl;
        RecordLookups.DialCodeOfCountry = code =>
            GlobalGameManager.instance?.CountryNames.FirstOrDefault(c => c.code == code)?.dial_code;
    }

    private static void SendProgress(PlayerProgressData record)
    {
        var body = Json.Serialize(new ProgressBody
        {
            userId = GlobalGameManager.instance?.USER_ID ?? "",
            playerProgress = Json.Serialize(record),
        });
        WebServices.instance?.SendRequest(RequestType.UpdatePlayerProgressData, body, true, true, null);
    }

    private sealed class ProgressBody
    {
        public string userId = "";
        public string playerProgress = "";
    }
}
