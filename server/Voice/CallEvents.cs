/*
 * Runs each video call from ringing to its end, keeping the live ones in memory and their outcome
 * in ICallStore. Handle routes socket events: Place checks and starts a call, Answer accepts or
 * rejects it, Hang ends it. Tick ends calls by time, either unanswered or out of the caller's
 * seconds. Every ending goes through Forget, which removes the call and signals its voice channel,
 * before both parties are told. SeatOf reads the same live calls to decide who may join a channel.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Messages;
using Brimvale.Server.Social;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Voice;

/// <summary>
/// One-to-one video calls on the menu socket. The back end decides: who may call whom, when a call rings out,
/// and how long it lasted, timed from its acceptance on the server's clock; the caller's video time is taken
/// by that measure when it ends, and the call is ended when that time runs out. The client's count of
/// seconds only asks for the end. Its channel ("VideoChat" and the id) holds the caller, and the callee once it accepted.
/// </summary>
public sealed class CallEvents(
    ICallStore store,
    ISocialStore social,
    Profiles.IFriendships friends,
    Func<string, bool> isOnline,
    IPlayerNotifier notifier,
    TimeProvider time,
    TimeSpan ringTimeout,
    ILogger logger,
    VoiceMembership? membership = null) : IMenuEvents, IMenuTick, IVoiceChannels
{
    public const string Request = "videoCallRequest";
    public const string RequestRes = "videoCallRequestRes";
    public const string Action = "videoCallRequestAction";
    public const string UpdateSeconds = "updateVideoCallSeconds";

    /// <summary>A call must leave the caller more than this to start.</summary>
    public const double MinimumSeconds = 1;

    public static readonly TimeSpan DefaultRingTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Holds only ringing and running calls, by the store's id. It is a plain dictionary used
    /// without a lock, so Handle, Tick and SeatOf must not run at the same time.
    /// </summary>
    private readonly Dictionary<long, LiveCall> _calls = [];

    /// <summary>
    /// True means the event name belongs here, even when the request itself was refused; false
    /// leaves the event to others.
    /// </summary>
    public bool Handle(PlayerLogin login, IGameConnection connection, string eventName, JsonElement payload)
    {
        switch (eventName)
        {
            case Request:
                Place(login, connection, payload);
                return true;
            case Action:
                Answer(login, payload);
                return true;
            case UpdateSeconds:
                Hang(login, payload);
                return true;
            default:
                return false;
        }
    }

    public VoiceSeat? SeatOf(VoiceLogin login, string channel)
    {
        // "VideoChat12" leads to call 12. NumberStyles.None admits digits only, so signs and
        // spaces fail, and names with the room prefix are excluded explicitly.
        if (!channel.StartsWith(VoiceChannelNames.CallPrefix, StringComparison.Ordinal)
            || channel.StartsWith(VoiceChannelNames.RoomPrefix, StringComparison.Ordinal)
            || !long.TryParse(channel.AsSpan(VoiceChannelNames.CallPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !_calls.TryGetValue(id, out var call))
            return null;
        // The caller waits in the channel while it rings; the callee comes in once it has accepted.
        if (login.AccountId != call.Caller.AccountId && (call.AcceptedAt is null || login.AccountId != call.Callee.AccountId))
            return null;
        // A party whose user id yields no voice uid gets no seat.
        return VoiceChannelNames.Uid(login.UserId) is { } uid ? new VoiceSeat(VoiceRole.Speaker, uid) : null;
    }

    public void Tick(DateTimeOffset now)
    {
        // Loops over a copy, because End and Forget remove calls from the dictionary on the way.
        foreach (var call in _calls.Values.ToArray())
        {
            if (call.AcceptedAt is { } accepted)
            {
                // Rounds the allowance down to whole seconds: with 90.7 the call ends at the first
                // tick 90 seconds or more after acceptance.
                if (now - accepted >= TimeSpan.FromSeconds(Math.Floor(call.CallerSeconds)))
                    End(call, now, "the caller's video time ran out");
            }
            else if (now - call.RangAt >= ringTimeout)
            {
                // Removed before the notice goes out, so neither party still counts as busy with
                // this call when it hears of the end.
                Forget(call);
                store.SetStatus(call.Id, CallStatus.Unanswered);
                logger.LogInformation("Call {Call} was not answered", call.Id);
                Tell(call, "VideoCallEnd", []);
            }
        }
    }

    /// <summary>The calls still ringing or running, for tests.</summary>
    public int LiveCount => _calls.Count;

    private void Place(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        var to = Payload.Text(payload, "toPlayerId") ?? "";
        // A null reason guarantees a callee, which the code below relies on.
        var why = Refusal(login, to, out var callee);
        if (why is not null)
        {
            connection.Emit(RequestRes, new JsonObject { ["status"] = false, ["success"] = 0, ["message"] = why, ["callingId"] = 0 });
            return;
        }
        var caller = new CallParty(login.AccountId, login.PlayerId, login.UserName);
        var party = new CallParty(callee!.AccountId, callee.PlayerId, callee.UserName);
        var id = store.Start(caller, party);
        // The call becomes live before anyone is told its id, so a quick answer or hang-up already
        // finds it.
        _calls[id] = new LiveCall(id, caller, party, login.UserId, callee.UserId, time.GetUtcNow());
        connection.Emit(RequestRes, new JsonObject { ["status"] = true, ["success"] = 1, ["message"] = "Calling", ["callingId"] = id });
        notifier.ToPlayer(callee.PlayerId, GameEvents.Notification, new JsonObject
        {
            ["type"] = "VideoCallRequest",
            ["userName"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(login.UserName)),
            ["profileImg"] = "",
            ["callingId"] = id,
        });
    }

    /// <summary>
    /// Returns the first reason that applies, or null when the call may go ahead. Friendship is
    /// checked first, so a stranger's online or busy state is not disclosed.
    /// </summary>
    private string? Refusal(PlayerLogin login, string toPlayerId, out SocialPlayer? callee)
    {
        // An empty id and the caller's own id count as no callee, so calling oneself gets the
        // friends message.
        callee = toPlayerId.Length == 0 || toPlayerId == login.PlayerId ? null : social.FindByPlayerId(toPlayerId);
        if (callee is null || !friends.AreFriends(login.AccountId, callee.AccountId))
            return "You can only call your friends.";
        if (!isOnline(callee.UserId))
            return "Your friend is offline.";
        // Exactly 1 second is refused; 1.5 is enough.
        if (store.VideoSeconds(login.AccountId) <= MinimumSeconds)
            return "You don't have video minutes to make call.";
        if (InCall(login.AccountId))
            return "You are already in a call.";
        if (InCall(callee.AccountId))
            return "Your friend is busy on another call.";
        return null;
    }

    /// <summary>
    /// A call that is still ringing also makes both its parties busy.
    /// </summary>
    private bool InCall(long accountId) => _calls.Values.Any(c => c.Caller.AccountId == accountId || c.Callee.AccountId == accountId);

    private void Answer(PlayerLogin login, JsonElement payload)
    {
        // Only the callee of a call still ringing answers it.
        if (Find(payload) is not { AcceptedAt: null } call || call.Callee.AccountId != login.AccountId)
        {
            logger.LogInformation("Refused a call answer from {Player}: no such call ringing for it", login);
            return;
        }
        // Any other callAction changes nothing, so the call keeps ringing until it is answered,
        // ended or times out.
        switch (Payload.Int(payload, "callAction"))
        {
            case 1:
                call.AcceptedAt = time.GetUtcNow();
                // The balance is read once, at acceptance; Tick measures against this figure, so
                // later changes to the balance do not move the cut-off.
                call.CallerSeconds = store.VideoSeconds(call.Caller.AccountId);
                store.SetStatus(call.Id, CallStatus.Accepted);
                Tell(call, "Accepted", []);
                break;
            case 2:
                Forget(call);
                store.SetStatus(call.Id, CallStatus.Rejected);
                Tell(call, "Rejected", [("playerId", call.Callee.PlayerId)]);
                break;
        }
    }

    /// <summary>
    /// Either party may end the call, also while it rings. The payload's seconds are not read; the
    /// length comes from the server's clock.
    /// </summary>
    private void Hang(PlayerLogin login, JsonElement payload)
    {
        if (Find(payload) is not { } call || (call.Caller.AccountId != login.AccountId && call.Callee.AccountId != login.AccountId))
        {
            logger.LogInformation("Refused a call end from {Player}: no such call of its own", login);
            return;
        }
        End(call, time.GetUtcNow(), "a party ended it");
    }

    /// <summary>
    /// An accepted call is billed; one that never was is marked Unanswered and costs nothing, even
    /// if the caller gave up.
    /// </summary>
    private void End(LiveCall call, DateTimeOffset now, string why)
    {
        Forget(call);
        if (call.AcceptedAt is { } accepted)
        {
            // Whole seconds only: 61.9 seconds are passed on as 61. The log shows the figure the
            // store returns.
            var seconds = (int)Math.Floor((now - accepted).TotalSeconds);
            var taken = store.EndAndBill(call.Id, call.Caller.AccountId, seconds);
            logger.LogInformation("Call {Call} ended ({Why}) after {Seconds} s", call.Id, why, taken);
        }
        else
        {
            store.SetStatus(call.Id, CallStatus.Unanswered);
        }
        Tell(call, "VideoCallEnd", []);
    }

    // A call that is over holds nobody in its channel any more.
    private void Forget(LiveCall call)
    {
        // The call is removed before the membership is signalled, so a seat check made from then
        // on finds no call and gives no seat.
        _calls.Remove(call.Id);
        membership?.Change(VoiceChannelNames.CallPrefix + call.Id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Missing or unreadable ids become 0, the id Place also sends with a refusal, so the store
    /// must not give a real call that number.
    /// </summary>
    private LiveCall? Find(JsonElement payload)
    {
        var id = Payload.Text(payload, "callingId") is { } text && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return _calls.GetValueOrDefault(id);
    }

    /// <summary>
    /// Tells both parties, including the one whose action caused it, and builds a separate object
    /// for each.
    /// </summary>
    private void Tell(LiveCall call, string type, (string Key, string Value)[] extra)
    {
        foreach (var playerId in new[] { call.Caller.PlayerId, call.Callee.PlayerId })
        {
            var notification = new JsonObject { ["type"] = type, ["callingId"] = call.Id };
            foreach (var (key, value) in extra)
                notification[key] = value;
            notifier.ToPlayer(playerId, GameEvents.Notification, notification);
        }
    }

    /// <summary>
    /// AcceptedAt marks the state: null while ringing, set once running. CallerSeconds means
    /// something only after that.
    /// </summary>
    private sealed class LiveCall(long id, CallParty caller, CallParty callee, string callerUserId, string calleeUserId, DateTimeOffset rangAt)
    {
        public long Id => id;
        public CallParty Caller => caller;
        public CallParty Callee => callee;
        public string CallerUserId => callerUserId;
        public string CalleeUserId => calleeUserId;
        public DateTimeOffset RangAt => rangAt;
        public DateTimeOffset? AcceptedAt { get; set; }
        public double CallerSeconds { get; set; }
    }
}
