/*
 * Drives CallEvents through the game service with three befriended players, each holding 600 video
 * seconds. Helpers send the client events for calling, answering and hanging up, and the tests
 * read the notifications, the stored call and the voice seats. Time is the fixture's clock and
 * moves only through Advance, so ringing out and running out of seconds happen at exact moments
 * without waiting. The store, the call events and the fixture share one database and that clock,
 * which the constructor must wire up before any call is made.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Messages;
using Brimvale.Server.Social;
using Brimvale.Server.Tests.Game;
using Brimvale.Server.Voice;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brimvale.Server.Tests.Voice;

/// <summary>
/// Video calls on the game service's connections over a real database: who may call, ringing, answers, the
/// server's own timing and billing, and who the call's channel holds.
/// </summary>
public sealed class CallEventsTests : IDisposable
{
    /// <summary>
    /// Passed to CallEvents as its ringing time; the ring-out test derives its steps from it.
    /// </summary>
    private static readonly TimeSpan Ring = TimeSpan.FromSeconds(30);

    private readonly GameFixture _game = new();
    private readonly SqliteCallStore _store;
    private readonly CallEvents _calls;
    private readonly GameFixture.Client _ann;
    private readonly GameFixture.Client _bob;
    private readonly GameFixture.Client _cid;

    public CallEventsTests()
    {
        _store = new SqliteCallStore(_game.Database, _game.Time);
        _calls = new CallEvents(_store, _game.Social, new SocialFriendships(_game.Social), _game.Service.IsOnline,
            new GamePlayerNotifier(_game.Service), _game.Time, Ring, NullLogger.Instance);
        // The same object is registered twice: once to receive the call events and once to decide
        // who may sit in a call's channel.
        _game.Service.AddMenuEvents(_calls);
        _game.Service.AddVoiceChannels(_calls);
        _ann = _game.Player("ann");
        _bob = _game.Player("bob");
        _cid = _game.Player("cid");
        Befriend(_ann, _bob);
        Befriend(_ann, _cid);
        Befriend(_bob, _cid);
        foreach (var client in new[] { _ann, _bob, _cid })
            SetSeconds(client, 600);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A friendship needs both steps: the request is made first, and what it returns is then
    /// accepted.
    /// </summary>
    private void Befriend(GameFixture.Client a, GameFixture.Client b) => _game.Social.Accept(_game.Social.AddRequest(a.AccountId, b.AccountId, ""));

    /// <summary>
    /// Writes the balance straight to the account row, so a test can reset it between two calls.
    /// </summary>
    private void SetSeconds(GameFixture.Client client, double seconds)
    {
        using var connection = _game.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET video_seconds = $s WHERE id = $a";
        command.Parameters.AddWithValue("$s", seconds);
        command.Parameters.AddWithValue("$a", client.AccountId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Keeps only the four call notices, in order of arrival, so other notifications cannot upset
    /// the exact lists the tests compare.
    /// </summary>
    private static List<string> Notices(GameFixture.Client client) =>
        [.. client.Connection.All("notification").Select(n => n!["type"]!.GetValue<string>()).Where(t => t is "VideoCallRequest" or "Accepted" or "Rejected" or "VideoCallEnd")];

    /// <summary>
    /// Places a call that must succeed and returns its id; a refusal fails here with the whole
    /// reply as the message.
    /// </summary>
    private long Call(GameFixture.Client from, GameFixture.Client to)
    {
        from.Send(CallEvents.Request, new { playerId = from.PlayerId, toPlayerId = to.PlayerId });
        var reply = from.Connection.Last(CallEvents.RequestRes)!;
        Assert.True(reply["status"]!.GetValue<bool>(), reply.ToJsonString());
        return reply["callingId"]!.GetValue<long>();
    }

    /// <summary>
    /// Action 1 accepts the call and 2 rejects it.
    /// </summary>
    private static void Answer(GameFixture.Client who, long id, int action) =>
        who.Send(CallEvents.Action, new { playerId = who.PlayerId, callingId = id, callAction = action });

    /// <summary>
    /// The seconds are what the client claims; the tests show that billing does not follow them.
    /// </summary>
    private static void Hang(GameFixture.Client who, long id, double seconds) =>
        who.Send(CallEvents.UpdateSeconds, new { playerId = who.PlayerId, callingId = id, totalSeconds = seconds });

    /// <summary>
    /// Null means this player may not enter the call's channel at this moment.
    /// </summary>
    private VoiceSeat? Seat(GameFixture.Client who, long id) =>
        _game.Service.VoiceSeatOf(new VoiceLogin(who.AccountId, who.UserId, who.PlayerId), VoiceChannelNames.CallPrefix + id);

    public static TheoryData<string> Refusals => ["a stranger", "an offline friend", "one second left", "a friend on a call", "the caller on a call", "a blocked friend"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_call_the_back_end_refuses_is_answered_false_and_rings_nobody(string what)
    {
        var stranger = _game.Player("dan");
        var to = what == "a stranger" ? stranger : _bob;
        // Each case spoils one condition for a call from Ann. "a stranger" needs no step, since
        // Dan was never befriended.
        switch (what)
        {
            case "an offline friend":
                _bob.Drop();
                break;
            case "one second left":
                SetSeconds(_ann, 1);
                break;
            case "a friend on a call":
                Call(_cid, _bob);
                break;
            case "the caller on a call":
                Call(_ann, _cid);
                break;
            case "a blocked friend":
                _game.Social.Block(_bob.AccountId, _ann.AccountId);
                break;
        }
        // The setup can itself ring Bob, as when Cid calls him, so earlier notices are wiped
        // before the call under test.
        _bob.Connection.Clear();
        stranger.Connection.Clear();

        // Sent directly rather than through Call, which would fail on a refusal.
        _ann.Send(CallEvents.Request, new { playerId = _ann.PlayerId, toPlayerId = to.PlayerId });

        var reply = _ann.Connection.Last(CallEvents.RequestRes)!;
        Assert.False(reply["status"]!.GetValue<bool>(), what);
        Assert.NotEmpty(reply["message"]!.GetValue<string>());
        Assert.Empty(Notices(to));
    }

    [Fact]
    public void An_accepted_call_is_timed_and_billed_by_the_server_and_ended_once_for_both()
    {
        var id = Call(_ann, _bob);
        // Single also proves that Bob was rung exactly once.
        var ring = _bob.Connection.All("notification").Single(n => n!["type"]!.GetValue<string>() == "VideoCallRequest")!;
        Assert.Equal(id, ring["callingId"]!.GetValue<long>());
        // The caller's name travels as Base64 of its UTF-8 bytes.
        Assert.Equal(_game.Social.Get(_ann.AccountId)!.UserName, System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(ring["userName"]!.GetValue<string>())));
        // While it rings the caller waits in the channel alone; the callee comes in once it accepted.
        Assert.Equal(VoiceRole.Speaker, Seat(_ann, id)?.Role);
        Assert.Null(Seat(_bob, id));
        // These five seconds of ringing must not be billed, as the 42 checked below shows.
        _game.Advance(5);
        Answer(_bob, id, 1);
        Assert.Equal(["VideoCallRequest", "Accepted"], Notices(_bob));
        Assert.Equal(["Accepted"], Notices(_ann));
        // The seat's uid is the player's user id read as a number.
        Assert.Equal(uint.Parse(_bob.UserId), Seat(_bob, id)?.Uid);
        Assert.Null(Seat(_cid, id));

        // The half second is dropped: 42.5 s are billed as 42, leaving the caller 600 - 42 = 558.
        _game.Advance(42.5);
        // The client's count is only a request to end; the server measured 42 s.
        Hang(_ann, id, 999);
        // The call is already over by now, so this second hang-up must not add another
        // "VideoCallEnd" or charge again.
        Hang(_bob, id, 999);

        Assert.Equal(["Accepted", "VideoCallEnd"], Notices(_ann));
        Assert.Equal(["VideoCallRequest", "Accepted", "VideoCallEnd"], Notices(_bob));
        Assert.Equal(600 - 42, _store.VideoSeconds(_ann.AccountId));
        // Only the caller pays; the callee keeps all 600.
        Assert.Equal(600, _store.VideoSeconds(_bob.AccountId));
        Assert.Equal((CallStatus.Ended, 42), (_store.Get(id)!.Status, _store.Get(id)!.Duration));
        Assert.Null(Seat(_ann, id));
        // An ended call must also leave the set of live calls, not just be marked in the store.
        Assert.Equal(0, _calls.LiveCount);
    }

    [Fact]
    public void A_caller_with_60_seconds_ending_after_59_pays_59_and_is_cut_off_by_the_server_at_60()
    {
        SetSeconds(_ann, 60);
        var first = Call(_ann, _bob);
        Answer(_bob, first, 1);
        _game.Advance(59);
        Hang(_ann, first, 59);
        // 60 - 59 = 1 second left, as the call ended before the limit.
        Assert.Equal(1, _store.VideoSeconds(_ann.AccountId));

        SetSeconds(_ann, 60);
        var second = Call(_ann, _bob);
        Answer(_bob, second, 1);
        _game.Advance(59.9);
        // Bob's list still holds the first call's "VideoCallEnd". Skipping to the last "Accepted",
        // at index 4 after request, accepted, end and request, leaves only the second call's
        // notices.
        Assert.DoesNotContain("VideoCallEnd", Notices(_bob).Skip(Notices(_bob).LastIndexOf("Accepted")));
        // 59.9 + 0.2 = 60.1 s passes the limit. Nobody hangs up, so the end comes from the
        // server's timer, with exactly 60 billed.
        _game.Advance(0.2);
        Assert.Equal("VideoCallEnd", Notices(_bob)[^1]);
        Assert.Equal(0, _store.VideoSeconds(_ann.AccountId));
        Assert.Equal(60, _store.Get(second)!.Duration);
    }

    [Fact]
    public void Only_the_callee_answers_a_rejection_tells_both_and_an_unanswered_call_rings_out()
    {
        var rejected = Call(_ann, _bob);
        // Neither the caller nor a friend outside the call can accept it, so it must still be
        // ringing when Bob rejects it.
        Answer(_ann, rejected, 1);
        Answer(_cid, rejected, 1);
        Assert.DoesNotContain("Accepted", Notices(_ann));
        Answer(_bob, rejected, 2);
        var told = _ann.Connection.All("notification").Last()!;
        // The notice names the player who rejected, not the one receiving it.
        Assert.Equal(("Rejected", _bob.PlayerId), (told["type"]!.GetValue<string>(), told["playerId"]!.GetValue<string>()));
        Assert.Equal("Rejected", Notices(_bob)[^1]);
        Assert.Equal(CallStatus.Rejected, _store.Get(rejected)!.Status);
        // A later answer to the rejected call does nothing.
        Answer(_bob, rejected, 1);
        Assert.Equal("Rejected", Notices(_bob)[^1]);

        var unanswered = Call(_ann, _bob);
        // 29.5 s is still inside the 30 s of ringing; one more second makes 30.5 and ends the call
        // for both.
        _game.Advance(Ring.TotalSeconds - 0.5);
        Assert.Equal("VideoCallRequest", Notices(_bob)[^1]);
        _game.Advance(1);
        Assert.Equal("VideoCallEnd", Notices(_bob)[^1]);
        Assert.Equal("VideoCallEnd", Notices(_ann)[^1]);
        Assert.Equal(CallStatus.Unanswered, _store.Get(unanswered)!.Status);
        // Accepting after the ring-out must change nothing, so the last notice stays
        // "VideoCallEnd".
        Answer(_bob, unanswered, 1);
        Assert.Equal("VideoCallEnd", Notices(_bob)[^1]);
        // Neither the rejected nor the unanswered call cost the caller anything.
        Assert.Equal(600, _store.VideoSeconds(_ann.AccountId));
    }
}
