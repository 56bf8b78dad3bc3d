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

        GlobalGameManager.StartUpRequests = () => GlobalGameManager.instance?.SendStartUpRequests();
        WebServices.ShowFailure ??= message => CustomToastMessage.instance?.ShowNormalToastMessage(true, message);
        AudioClipsManager.BuildAudioUrl = GlobalGameManager.BuildAudioUrl;
        RecordLookups.DialCodeOfCountry = code =>
            GlobalGameManager.instance?.CountryNames.FirstOrDefault(c => c.code == code)?.dial_code;
    }
}
