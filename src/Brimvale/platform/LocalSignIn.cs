using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>
/// The desktop's Facebook and Google sign-in: the local back end's sign-in stand-in gives a stable id for an
/// e-mail and a token that the login must carry, once the password given at that e-mail's first sign-in
/// matches; the result comes back on the main thread.
/// </summary>
public static class LocalSignIn
{
    public const string Path = "/brimvale/local-signin";

    /// <summary>Asks for an id and a token; <paramref name="done"/> gets (id, name, token), <paramref name="failed"/> the reason.</summary>
    public static void Request(int provider, string email, string name, string password, Action<string, string, string>? done, Action<string>? failed = null)
    {
        var body = new JsonObject { ["provider"] = provider, ["email"] = email, ["name"] = name, ["password"] = password }.ToJsonString();
        _ = Task.Run(async () =>
        {
            try
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await WebServices.Http.PostAsync(GameConstant.RestBaseUrl.TrimEnd('/') + Path, content).ConfigureAwait(false);
                var reply = Json.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
                var id = JsonRead.Text(reply, "id", "");
                var token = JsonRead.Text(reply, "token", "");
                MainThread.Post(() =>
                {
                    if (id.Length > 0 && token.Length > 0)
                    {
                        done?.Invoke(id, name, token);
                    }
                    else
                    {
                        failed?.Invoke(JsonRead.Text(reply, "message", ""));
                    }
                });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                // A failed sign-in ends quietly, as a cancelled one does.
                Log.Warn($"Local sign-in failed: {e.Message}");
                MainThread.Post(() => failed?.Invoke(""));
            }
        });
    }
}
