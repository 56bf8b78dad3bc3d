using Brimvale.Core;

namespace Brimvale.Store;

/// <summary>The body of the selection's save: the session and the whole selection as one JSON text.</summary>
public sealed class SelectedItemsSave
{
    public string sessionId = "";
    public string data = "";

    /// <summary>Writes each id that is not 0 into its field; a 0 leaves the field as it is.</summary>
    public static void Write(SelectedItemsRecord selection, int diceId, int tokenId, int bubbleId, int themeId)
    {
        if (diceId != 0)
            selection.diceId = diceId;
        if (tokenId != 0)
            selection.tokenId = tokenId;
        if (bubbleId != 0)
            selection.bubbleId = bubbleId;
        if (themeId != 0)
            selection.themeId = themeId;
    }

    // A save answered later than one sent after it would put the older selection back, so one save is in flight at
    // a time; what is asked meanwhile goes out as one save of the selection as it is when the first is answered.
    private const float LostAfterSeconds = 60;
    private static double _sentAt = double.NegativeInfinity;
    private static WebServices? _sentBy;
    private static readonly List<ServerResponseCallback> Waiting = [];
    private static string? _savedSession;

    /// <summary>
    /// Whether a copy of the selection read back from the back end may replace the one in memory. Once this login has
    /// saved, the memory holds the player's latest choice: a record asked for before a save was answered can still
    /// come back after it, so only a copy that names the same items is taken (it brings the back end's addresses).
    /// </summary>
    public static bool MayReplace(SelectedItemsRecord local, SelectedItemsRecord read)
    {
        if (IsPending)
            return false;
        var savedThisLogin = WebServices.instance is { IsAlive: true } web && web.sessionId.Length > 0 && _savedSession == web.sessionId;
        return !savedThisLogin || (read.diceId == local.diceId && read.tokenId == local.tokenId && read.bubbleId == local.bubbleId
            && read.themeId == local.themeId);
    }

    /// <summary>
    /// Whether a change of the selection is still on its way to the back end: a copy read back meanwhile is older
    /// than the one in memory and must not replace it.
    /// </summary>
    public static bool IsPending
    {
        get
        {
            var age = Engine.Core.Time.RealTime - _sentAt;
            return _sentBy is { IsAlive: true } && _sentBy == WebServices.instance && age >= 0 && age < LostAfterSeconds;
        }
    }

    /// <summary>Sends the local player's selection as it is now, or as it is once the save in flight is answered.</summary>
    public static void Send(ServerResponseCallback callback)
    {
        if (WebServices.instance is not { IsAlive: true } web || GlobalGameManager.instance is not { } app)
            return;
        // A save whose answer never came (a transport failure reaches no callback) does not hold the next one back for ever.
        if (IsPending)
        {
            Waiting.Add(callback);
            return;
        }
        _sentAt = Engine.Core.Time.RealTime;
        _sentBy = web;
        _savedSession = web.sessionId;
        Waiting.Clear();
        var body = Json.Serialize(new SelectedItemsSave { sessionId = web.sessionId, data = Json.Serialize(app.setPlayerSelectedItemsId) });
        web.SendRequest(RequestType.SavePlayerSelectedItems, body, true, true, (type, response, show, error) =>
        {
            _sentAt = double.NegativeInfinity;
            _sentBy = null;
            callback(type, response, show, error);
            if (Waiting.Count == 0)
                return;
            var next = Waiting.ToArray();
            Waiting.Clear();
            Send((t, r, s, e) =>
            {
                foreach (var waiting in next)
                    waiting(t, r, s, e);
            });
        });
    }
}


/// <summary>How the back end's copy of a selection is read: one extra character at each end around the selection JSON.</summary>
public static class SelectedItemsReadBack
{
    /// <summary>The record the text holds; false, and nothing read, when it is absent or its inner text is not a selection.</summary>
    public static bool TryRead<T>(string? wrapped, out T record) where T : SelectedItemsRecord, new()
    {
        record = new T();
        if (wrapped == null || wrapped.Length < 2)
            return false;
        if (!Json.TryDeserialize<T>(wrapped[1..^1], out var read))
            return false;
        record = read;
        return true;
    }
}
