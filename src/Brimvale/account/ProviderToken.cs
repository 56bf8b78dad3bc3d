using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Storage;

namespace Brimvale.Account;

/// <summary>
/// The sign-in token of a Facebook or Google account. The back end grants such an account only with the token of
/// its sign-in, so it is kept beside the account in the preference store (under "Token", never in the player
/// record) and goes with every login of that account kind: after a match, a Lucky 7 visit or a restart alike.
/// </summary>
public static class ProviderToken
{
    private static readonly string Key = nameof(PrefsKey.Token);

    public static string Stored => Prefs.GetString(Key, "");

    public static void Keep(string token)
    {
        Prefs.SetString(Key, token);
        Prefs.Save();
    }

    public static void Forget() => Prefs.DeleteKey(Key);

    /// <summary>The body as JSON; for a Facebook or Google account the token follows the body's own keys.</summary>
    public static string Add(object body, LoginType kind)
    {
        if (kind is not (LoginType.facebook or LoginType.google))
        {
            return Json.Serialize(body);
        }

        var node = Json.SerializeToNode(body) as JsonObject ?? new JsonObject();
        node["providerToken"] = Stored;
        return Json.Write(node);
    }
}
