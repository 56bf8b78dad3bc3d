/*
 * Feeds malformed and damaged events to a connected menu socket and checks that the game state
 * stays intact. Two row builders pair event names with bad bodies or with kinds of damage, and
 * each theory runs one pair. A run opens a host with known old values, records them as text
 * through State, delivers the bad event, then a plain one, and compares. The two events must
 * arrive in that order, because the second shows that the socket still handles events after the
 * first.
 */
using Brimvale.Core;
using Brimvale.Net;
using Brimvale.Tests.Net;

namespace Brimvale.Tests.BadInput;

/// <summary>
/// The menu socket's inbox against hostile events, with every menu consumer registered: the entry ends alone,
/// the next event is handled, and the match descriptor, the team screen's prizes and the stored table id are
/// either taken whole or left as they were.
/// </summary>
public sealed class MenuSocketBadInputTests
{
    // Events the menu socket reads itself, each with a payload that takes its success path.
    private static readonly Dictionary<string, string> _good = new()
    {
        ["playerObject"] = """[{"userId":"5","userName":"Qm9i","totalLifes":"3","tableId":"T-9","type":"Quick","isMagic":"1"},{"userId":"6","userName":"QW5u","totalLifes":3,"tableId":"T-9"}]""",
        ["spectatorObject"] = """[{"playerId":"P5","entryFee":"10","commision":"10","gameType":"Night"}]""",
        ["sessionMessage"] = """{"message":"game start","teamCode":"TC1","matchValue1":"200","matchValue2":"50","entryAmount":"100","commission":"10"}""",
        ["offline"] = """{"playerId":"P12"}""",
        ["sendGiftToUserRes"] = """{"success":1,"message":"sent"}""",
        ["requestGiftRes"] = """{"success":1}""",
        ["addLikeToUserImgRes"] = """{"success":1,"data":{"likes":3}}""",
        ["addCommentToUserImgRes"] = """{"success":1,"data":"ok"}""",
        ["sendGoldRes"] = """{"success":1}""",
        ["inviteTeamMateRes"] = """{"success":1}""",
        ["joinRoomTableTeamRes"] = """{"success":0,"message":"full"}""",
        ["notification"] = """{"type":"GiftReceived","message":"m","data":{"playerId":"P1"}}""",
    };

    /// <summary>
    /// The third value of a row tells Open whether to spectate. It is true for playerObject alone,
    /// so that event runs with the spectating flag set and the others without it.
    /// </summary>
    public static TheoryData<string, string, bool> EventsAndBodies()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var (name, _, _) in MainMenuSocketController.ReceivedEvents)
        {
            foreach (var (body, text) in BadPayloads.Bodies)
            {
                // Only bodies that parse as JSON become rows, so a body of broken text gives no
                // row here for any event.
                if (GameSocketBadInputTests.IsJson(text))
                {
                    rows.Add(name, body, name == "playerObject");
                }
            }
        }

        return rows;
    }

    public static TheoryData<string, string, bool> EventsAndDamages()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var name in _good.Keys)
        {
            foreach (var damage in BadPayloads.Damages.Keys)
            {
                rows.Add(name, damage, name == "playerObject");
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(EventsAndBodies))]
    public void A_hostile_event_ends_its_own_entry_and_changes_nothing(string wire, string body, bool spectating)
    {
        // The bad event comes first and the countdown event second. StartMatch() can then appear
        // in the call list only if the second one was handled, since Open cleared the list.
        using var net = Open(spectating);
        var before = State(net);

        net.Last.Receive(wire, BadPayloads.Bodies[body]);
        net.Last.Receive("startRoundWaitingTeam", "5");
        net.Step(1);

        Assert.Contains("StartMatch()", net.Menu.Calls);
        Assert.DoesNotContain("WaitAndLoadInGameScene()", net.Menu.Calls);
        Assert.Equal(before, State(net));
        GameSocketBadInputTests.AssertWhole(net);
    }

    [Theory]
    [MemberData(nameof(EventsAndDamages))]
    public void An_event_with_damaged_values_is_taken_whole_or_not_at_all(string wire, string damage, bool spectating)
    {
        using var net = Open(spectating);
        var before = State(net);

        // The names after the damage are fields left as they are, so the damaged event still shows
        // the same type and success marks and gets as far as the code that reads its other values.
        net.Last.Receive(wire, BadPayloads.Damage(_good[wire], damage, "type", "status", "success", "message"));
        net.Last.Receive("startRoundWaitingTeam", "5");
        net.Step(1);

        // A scene load is the one sign that the event was taken (it resets the connection); without it nothing may have moved.
        if (!net.Menu.Calls.Contains("WaitAndLoadInGameScene()"))
        {
            Assert.Contains("StartMatch()", net.Menu.Calls);
            Assert.Equal(before, State(net));
        }

        // A missing seat list passes as an empty one; what fails is a list that holds a null seat.
        Assert.All(net.Ggm.matchDetails.playerDetails ?? [], p => Assert.NotNull(p));
        GameSocketBadInputTests.AssertWhole(net);
    }

    /// <summary>
    /// Connects the socket, then plants old values such as "R-OLD" and "T-OLD", so that an
    /// overwrite by a bad event shows up in State. The call list is cleared last, because
    /// connecting may have filled it and the tests search it for their own calls.
    /// </summary>
    private static NetTestHost Open(bool spectating)
    {
        var net = new NetTestHost();
        net.StartMenuSocket(withChatRooms: true);
        net.Last.Accept();
        net.Step(1.1);
        net.Ggm.IsGameSpecting = spectating;
        net.Ggm.matchDetails.roomId = "R-OLD";
        net.Menu.teamCode = "OLD";
        net.Menu.matchDetails.entryAmount = "7";
        PlayerPrefsData.SaveData(PrefsKey.TableId, "T-OLD");
        net.Menu.Calls.Clear();
        return net;
    }

    /// <summary>
    /// The mutable match records are serialized to text, so a later change to the same objects
    /// cannot alter the earlier snapshot. A field left out here can change without a test noticing.
    /// </summary>
    private static string State(NetTestHost net) => string.Join("|", Json.Serialize(net.Ggm.matchDetails), net.Ggm.playingMode,
        net.Ggm.isUsingMagicMode, net.Menu.teamCode, net.Menu.winAmount, Json.Serialize(net.Menu.matchDetails),
        PlayerPrefsData.GetString(PrefsKey.TableId, ""));
}
