using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>Puts the REST client and the two caches on the app node.</summary>
public static class RestServices
{
    public static void Attach(Node app)
    {
        app.AddComponent(new WebServices());
        app.AddComponent(new ImageDownloader.WebImage());
        app.AddComponent(new AudioClipsManager());
    }
}
