/*
 * Drives the game socket on a NetTestHost, whose fake connection takes events by name and text and
 * whose match records the calls it gets. The two main theories queue a hostile event followed by a
 * plain rollDiceTimer event, drain the socket and look for the timer's call on the match. That
 * call shows that the hostile entry did not stop the ones behind it. AssertWhole then checks the
 * logs, the shared lists and the stored records. Two smaller theories cover table gifts with an
 * unreadable index and the parsing of raw frames.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Tests.Net;

namespace Brimvale.Tests.BadInput;

/// <summary>
/// The game socket's inbox against hostile events: whatever arrives, the tick ends that entry only, the next
/// event still reaches the match, and the app singleton's lists and the stored records stay whole.
/// </summary>
public sealed class GameSocketBadInputTests
{
    // Events whose handling lives in the socket controller itself, with a payload that takes its success path.
    private static readonly Dictionary<string, string> _good = new()
    {
        ["notification"] = """{"type":"GiftReceivedTable","message":"m","data":{"playerId":"P1","toPlayerId":"P12","giftIndex":"4"}}""",
        ["sessionMessage"] = """{"tableId":"T-8","message":"joined"}""",
        ["balanceMessage"] = """{"message":"Not enough"}""",
        ["addFriendsRes"] = """{"status":true,"message":"friend request send"}""",
        ["sendGiftToUserRes"] = """{"success":1,"message":"sent"}""",
        ["blockUnblockFriendRes"] = """{"status":true,"message":"blocked"}""",
        ["getFriendsRes"] = """{"status":true,"success":1,"data":[{"playerId":"P3","userName":"TmFtZQ=="}]}""",
        ["getSendFriendRequestRes"] = """{"status":true,"success":1,"data":[{"playerId":"P3"}]}""",
        ["getblockFriendRes"] = """{"status":true,"success":1,"data":[{"blockPlayerId":"P4"}]}""",
        ["spectatorObject"] = """[{"playerId":"P5","userName":"TmFtZQ==","entryFee":"10","gameType":"Night"}]""",
        ["userReconnectMsg"] = """{"message":"Reconnect Success"}""",
        ["playerObject"] = """[{"userId":"5","tableId":"T-1"}]""",
        ["diceResult"] = """{"userId":"5","diceNumber":6}""",
        ["moveTokenResult"] = """{"userId":"5","tokenIndex":2,"diceNum":3}""",
    };

    // What the socket library can hand over: every body of the table that is JSON at all.
    public static TheoryData<string, string> EventsAndBodies()
    {
        // The names come from the controller's own table, so an event added there is covered
        // without a change here.
        var rows = new TheoryData<string, string>();
        foreach (var (name, _, _) in SocketController.ReceivedEvents)
        {
            foreach (var (body, text) in BadPayloads.Bodies)
            {
                // Twelve of the seventeen bodies pass. The malformed, empty, blank and HTML ones
                // are not JSON, and the deep nesting goes past the parser's default depth limit of
                // 64.
                if (IsJson(text))
                {
                    rows.Add(name, body);
                }
            }
        }

        return rows;
    }

    public static TheoryData<string, string> EventsAndDamages()
    {
        // Only events with a sample above can be damaged, as the damage needs a good shape to work
        // on: fourteen events times fifteen damages give 210 rows.
        var rows = new TheoryData<string, string>();
        foreach (var name in _good.Keys)
        {
            foreach (var damage in BadPayloads.Damages.Keys)
            {
                rows.Add(name, damage);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(EventsAndBodies))]
    public void A_hostile_event_ends_its_own_entry_and_the_next_one_is_handled(string wire, string body)
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Step(0.3);

        net.Last.Receive(wire, BadPayloads.Bodies[body]);
        // Received before the drain, so it waits behind the hostile event. No body holds 17, so
        // even when the hostile event is itself a rollDiceTimer, the call with [17] can only come
        // from this one.
        net.Last.Receive("rollDiceTimer", "17");
        net.Drain(socket);
        net.Step(1);

        Assert.Contains("OnPlayerTurnCountDownFound([17])", net.Match.Calls);
        AssertWhole(net);
    }

    [Theory]
    [MemberData(nameof(EventsAndDamages))]
    public void An_event_with_damaged_values_leaves_the_lists_and_records_whole(string wire, string damage)
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        net.Last.Accept();
        net.Step(0.3);

        // The kept keys let the handler choose its normal branch: a notification stays a
        // GiftReceivedTable while the player ids and gift index inside its data are damaged. Keys
        // are kept only at the top of an object, so in samples that are arrays, such as
        // spectatorObject, each value is replaced.
        net.Last.Receive(wire, BadPayloads.Damage(_good[wire], damage, "type", "status", "success"));
        net.Last.Receive("rollDiceTimer", "17");
        net.Drain(socket);
        net.Step(1);

        Assert.Contains("OnPlayerTurnCountDownFound([17])", net.Match.Calls);
        AssertWhole(net);
    }

    [Theory]
    [InlineData("gift index beyond any integer", "99999999999999999999")]
    [InlineData("gift index as words", "four")]
    [InlineData("gift index missing", null)]
    public void A_table_gift_with_an_unreadable_index_is_dropped_with_a_log_line(string what, string? index)
    {
        using var net = new NetTestHost();
        var socket = net.StartGameSocket();
        var data = new JsonObject { ["playerId"] = "P1", ["toPlayerId"] = "P12" };
        // A null index leaves the key out altogether instead of sending a JSON null. The two
        // player ids are good, so the index is the only thing wrong with the gift.
        if (index != null)
        {
            data["giftIndex"] = index;
        }

        net.Last.Receive("notification", new JsonObject { ["type"] = "GiftReceivedTable", ["data"] = data }.ToJsonString());
        net.Drain(socket);

        Assert.DoesNotContain(net.Match.Calls, c => c.StartsWith("ShowSendGift", StringComparison.Ordinal));
        Assert.Contains(net.Logs, l => l.StartsWith("Game socket entry NOTIFICATION not handled", StringComparison.Ordinal));
        AssertWhole(net);
        // The first parameter only names the row in the test list; this line makes use of it.
        Assert.NotNull(what);
    }

    [Theory]
    [MemberData(nameof(BadPayloads.BodyNames), MemberType = typeof(BadPayloads))]
    public void The_raw_frame_of_a_hostile_event_gives_a_readable_argument_or_none(string body)
    {
        // Each body is tried as the argument of a well-formed event frame and as the whole frame.
        // The body 12345 gives ["diceResult",12345] and then a bare 12345. A null argument is an
        // accepted result.
        foreach (var raw in new[] { "[\"diceResult\"," + BadPayloads.Bodies[body] + "]", BadPayloads.Bodies[body] })
        {
            // Written out whole, so a tree that fails only when read would show here.
            _ = SocketIOClientConnection.FirstArgument(raw)?.ToJsonString();
        }
    }

    internal static bool IsJson(string text)
    {
        try
        {
            // The literal null parses to a null node without an exception, so it counts as JSON;
            // only the exception decides. Repeated keys pass too, because JsonNode looks at them
            // only when the object is first read.
            _ = JsonNode.Parse(text);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Nothing escaped a handler, the shared lists have no holes and the preferences still read back.</summary>
    internal static void AssertWhole(NetTestHost net)
    {
        // Both marks must be in one line: " failed: " and the indented "at" of a .NET stack trace.
        // A line that only says an entry was not handled is allowed.
        Assert.DoesNotContain(net.Logs, l => l.Contains(" failed: ", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
        StoredRecords.AssertNoNullEntries(net.Ggm.allFriendsData, "friends");
        StoredRecords.AssertNoNullEntries(net.Ggm.allBlockFriends, "blocked");
        StoredRecords.AssertNoNullEntries(net.Ggm, "app");
        // P4 and P3 are the ids used in the blocked and friends samples. The answers do not
        // matter, only that the searches get through the lists without throwing.
        _ = net.Ggm.IsPlayerBlocked("P4");
        _ = net.Ggm.GetFriendsData("P3");
        _ = net.Ggm.IsMeAvailableInSpectList();
        StoredRecords.AssertReadable();
    }
}
