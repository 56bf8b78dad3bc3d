/*
 * Checks who may watch a running match, what a watcher is sent, who may remove it, and how a watch
 * ends or is taken up again. Most tests build a WatchedTable, which seats two players and leaves
 * two more connected as would-be watchers. They send socket events through a fixture client, then
 * read what each connection was sent or the server's own table state. Connections keep a record of
 * what they were sent, so tests clear it before an action whose results they count.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Brimvale.Server.Tests.Game;

public sealed class SpectatorTests
{
    // Two players at a started table, and a third player who asks to watch it.
    private sealed class WatchedTable : IDisposable
    {
        /// <summary>
        /// A joins before B, and tests rely on that order: A comes first in the player list and is
        /// the table's owner. Watcher and Outsider take no seat here; each test decides whether
        /// they watch. The fixture is made by its property initializer, which runs before this
        /// body.
        /// </summary>
        public WatchedTable()
        {
            A = Game.Player("device-a");
            B = Game.Player("device-b");
            Watcher = Game.Player("device-w");
            Outsider = Game.Player("device-o");
            A.Join(GameFixture.TwoSeats);
            B.Join(GameFixture.TwoSeats);
            Game.Advance(1.0);
        }

        public GameFixture Game { get; } = new();
        public GameFixture.Client A { get; }
        public GameFixture.Client B { get; }
        public GameFixture.Client Watcher { get; }
        public GameFixture.Client Outsider { get; }
        public string TableId => A.TableId;

        /// <summary>
        /// With no tableId given, the request names the table A sits at; a test passes another id
        /// to ask for a table that isn't there.
        /// </summary>
        public void Watch(GameFixture.Client client, string? tableId = null) =>
            client.Send("joinRoom", new { sessionId = client.SessionId, roomId = tableId ?? TableId, color = "Red", isMagic = 0, isSpectator = true });

        /// <summary>
        /// The event's userId field carries the watcher's PlayerId here, not its UserId. The two
        /// are separate values, and the spectator list shows both.
        /// </summary>
        public void Kick(GameFixture.Client by, string playerId, string? tableId = null) =>
            by.Send("kickOut", new { userId = playerId, tableId = tableId ?? TableId });

        /// <summary>
        /// Reads the last spectator list this client was sent, not the server's state. The result
        /// is empty both when that list was empty and when no list is on record, for example just
        /// after the connection was cleared.
        /// </summary>
        public static string[] Listed(GameFixture.Client client) =>
            client.Connection.Last("spectatorObject")?.AsArray().Select(s => s!["playerId"]!.GetValue<string>()).ToArray() ?? [];

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_watcher_of_a_running_match_is_seated_listed_and_follows_every_event()
    {
        using var t = new WatchedTable();
        t.Watch(t.Watcher);

        var w = t.Watcher.Connection;
        Assert.Equal(t.TableId, w.Last("sessionMessage")!["tableId"]!.GetValue<string>());
        var list = w.Last("playerObject")!.AsArray();
        // The list holds the two players in joining order and leaves the watcher out, though the
        // watcher is the one receiving it.
        Assert.Equal([t.A.UserId, t.B.UserId], list.Select(p => p!["userId"]!.GetValue<string>()));
        // The match is under way, so the list seats the watcher at once.
        Assert.True(list[0]!["isStart"]!.GetValue<bool>());
        // The spectator list comes before the players, and every seat gets it too.
        Assert.True(w.Sent.FindIndex(e => e.Event == "spectatorObject") < w.Sent.FindLastIndex(e => e.Event == "playerObject"));
        // Single() also proves that a spectator list came at all: FindIndex above gives -1 for an
        // event that was never sent, which would still pass the order check.
        var entry = w.Last("spectatorObject")!.AsArray().Single()!;
        Assert.Equal(t.Watcher.PlayerId, entry["playerId"]!.GetValue<string>());
        // In this list userId is a JSON number, while the player list carries it as a string,
        // hence the parse.
        Assert.Equal(int.Parse(t.Watcher.UserId), entry["userId"]!.GetValue<int>());
        Assert.Equal("TwoAndFour", entry["gameType"]!.GetValue<string>());
        Assert.Equal(100, entry["entryFee"]!.GetValue<double>());
        // The name travels as Base64 over UTF-8 bytes, so it has to be decoded before it can be
        // checked for being empty.
        var name = Encoding.UTF8.GetString(Convert.FromBase64String(entry["userName"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal([t.Watcher.PlayerId], WatchedTable.Listed(t.A));
        Assert.Equal([t.Watcher.PlayerId], WatchedTable.Listed(t.B));
        // Watching is free.
        Assert.Equal(GameFixture.StartingGold, t.Game.Gold(t.Watcher));

        // Drops what the watch itself brought, so the checks below see just the roll, the chat
        // line and the clock events that follow.
        w.Clear();
        t.A.Roll(3);
        t.A.Send("sendMessage", new { from = t.A.UserId, to = t.A.UserId, title = "c", desc = "7", tableId = t.TableId, userId = t.A.UserId, playerType = "Real" });
        t.Game.Advance(1.0);
        Assert.Equal(3, w.Last("diceResult")!["diceNumber"]!.GetValue<int>());
        Assert.Equal("7", w.Last("sendMessage")!["desc"]!.GetValue<string>());
        Assert.True(w.Count("rollDiceTimer") > 0);
        Assert.True(w.Count("playerObject") > 0);

        // A watcher may ask for the list, as a seated player may.
        w.Clear();
        t.Watcher.Send("getPlayerObject", new { tableId = t.TableId });
        Assert.Equal(2, w.Last("playerObject")!.AsArray().Count);
    }

    [Fact]
    public void A_watcher_cannot_play_or_talk_at_the_table()
    {
        using var t = new WatchedTable();
        t.Watch(t.Watcher);
        var table = t.Game.Tables.Single();
        var slot = table.CurrentSlot;

        t.Watcher.Roll(6, tableId: t.TableId);
        t.A.Connection.Clear();
        t.Watcher.Send("sendMessage", new { from = t.Watcher.UserId, to = t.A.UserId, title = "m", desc = "aGk=", tableId = t.TableId, userId = t.Watcher.UserId, playerType = "Real" });

        Assert.Equal(slot, table.CurrentSlot);
        Assert.Equal(0, t.A.Connection.Count("sendMessage"));
        Assert.Equal(0, t.A.Connection.Count("diceResult"));
    }

    /// <summary>
    /// Each text is both the case's name in the test report and the key of the switch in the test.
    /// The switch has no default, so a text added here without its own case would run as a plain
    /// watch of the running table.
    /// </summary>
    public static TheoryData<string> RefusedWatches => new()
    {
        "a table that does not exist",
        "a seated player watching its own table",
        "a player the owner removed",
        "a table whose match is over",
    };

    [Theory]
    [MemberData(nameof(RefusedWatches))]
    public void A_watch_is_refused(string why)
    {
        using var t = new WatchedTable();
        var client = t.Watcher;
        // Taken before the switch, because in the last case A leaves the table and the watch must
        // still name the same one.
        var tableId = t.TableId;
        switch (why)
        {
            case "a table that does not exist":
                tableId = "999999";
                break;
            case "a seated player watching its own table":
                client = t.B;
                break;
            case "a player the owner removed":
                // The watch has to succeed first, so that there is someone to remove; the second
                // watch below then shows that a removed player can't simply come back.
                t.Watch(t.Watcher);
                t.Kick(t.A, t.Watcher.PlayerId);
                break;
            case "a table whose match is over":
                // With two seats taken, A's leaving leaves B alone, which ends the match.
                t.A.Send("leftFromTable", new { tableId, userId = t.A.UserId });
                break;
        }
        // In the removal case the first watch was accepted and brought its own sessionMessage and
        // playerObject. Without this the count of zero below would fail.
        client.Connection.Clear();

        t.Watch(client, tableId);

        Assert.Equal("Invalid room", client.Connection.Last("sessionMessage")!["message"]!.GetValue<string>());
        Assert.Equal(0, client.Connection.Count("playerObject"));
        Assert.DoesNotContain(client.PlayerId, WatchedTable.Listed(t.A));
    }

    [Fact]
    public void The_owner_removes_a_watcher_who_then_sees_itself_gone_and_gets_nothing_more()
    {
        using var t = new WatchedTable();
        t.Watch(t.Watcher);
        t.Watch(t.Outsider);
        Assert.Equal(t.A.UserId, t.Game.Tables.Single().OwnerUserId);

        t.Kick(t.A, t.Watcher.PlayerId);

        // The removed watcher is still sent the new list, without its own entry, and that is how
        // it learns it is gone. Only after that does the table stop sending to it.
        Assert.Equal([t.Outsider.PlayerId], WatchedTable.Listed(t.Watcher));
        Assert.Equal([t.Outsider.PlayerId], WatchedTable.Listed(t.A));
        Assert.Equal([t.Outsider.PlayerId], WatchedTable.Listed(t.B));
        t.Watcher.Connection.Clear();
        // Time must pass so that the turn clock gives the table something to send. Outsider's
        // rollDiceTimer events show that a remaining watcher does get them.
        t.Game.Advance(2.0);
        Assert.Empty(t.Watcher.Connection.Sent);
        Assert.True(t.Outsider.Connection.Count("rollDiceTimer") > 0);
    }

    public static TheoryData<string> RefusedKicks => new()
    {
        "the second player seated",
        "the watcher itself",
        "another watcher",
        "the owner naming another table",
    };

    [Theory]
    [MemberData(nameof(RefusedKicks))]
    public void Anyone_but_the_owner_is_refused_a_removal(string who)
    {
        using var t = new WatchedTable();
        t.Watch(t.Watcher);
        t.Watch(t.Outsider);
        // The first three cases name the right table but the wrong person; the default arm is the
        // right person, A, with the wrong table. A new text in RefusedKicks without an arm of its
        // own would fall into that last case.
        var (by, tableId) = who switch
        {
            "the second player seated" => (t.B, t.TableId),
            "the watcher itself" => (t.Watcher, t.TableId),
            "another watcher" => (t.Outsider, t.TableId),
            _ => (t.A, "999999"),
        };
        // A was sent a spectator list for each of the two watches above, so a count of zero needs
        // a fresh start.
        t.A.Connection.Clear();

        t.Kick(by, t.Watcher.PlayerId, tableId);

        Assert.Equal(0, t.A.Connection.Count("spectatorObject"));
        Assert.Equal(2, t.Game.Tables.Single().Watchers.Count);
    }

    [Fact]
    public void The_right_to_remove_passes_to_the_next_player_when_the_owner_leaves()
    {
        // WatchedTable won't do here: with two players the match ends when the owner leaves. With
        // three, b and c play on and the right has someone to pass to.
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        var c = game.Player("device-c");
        var w = game.Player("device-w");
        foreach (var p in new[] { a, b, c })
            p.Join(GameFixture.FourSeats);
        game.Advance(8 + 1);
        w.Send("joinRoom", new { sessionId = w.SessionId, roomId = a.TableId, color = "Red", isMagic = 0, isSpectator = true });

        a.Send("leftFromTable", new { tableId = a.TableId, userId = a.UserId });
        // The request names the table correctly through b, so what fails is a's standing: the
        // right ended when a left. The watcher must still be there for b's removal to prove
        // anything.
        a.Send("kickOut", new { userId = w.PlayerId, tableId = b.TableId });
        Assert.Single(game.Tables.Single().Watchers);

        b.Send("kickOut", new { userId = w.PlayerId, tableId = b.TableId });
        Assert.Empty(game.Tables.Single().Watchers);
    }

    [Fact]
    public void At_a_private_table_the_rooms_creator_holds_the_right_and_the_list_says_private()
    {
        using var game = new GameFixture();
        var host = game.Player("device-host");
        var friend = game.Player("device-friend");
        var w = game.Player("device-w");
        host.Send("createPrivateRoom", new { userId = host.UserId, gameMode = "Classic", isMagic = 0 });
        // The private table's id doubles as the code the friend joins with, and the later requests
        // use it as their table id.
        var code = host.LastList![0]!["tableId"]!.GetValue<string>();
        friend.Send("joinPrivateRoom", new { userId = friend.UserId, tableId = code, isMagic = 0 });
        host.Send("startGame", new { userId = host.UserId, tableId = code });
        foreach (var member in new[] { host, friend })
        {
            // Each member comes back on a new connection, logging in before it asks for the table.
            // The kicks below go over these connections, so the host's right has outlasted its
            // reconnect.
            member.Drop();
            member.Connect();
            member.Login();
            member.Send("userReconnect", new { userId = member.UserId, tableId = code, playerType = "Real" });
        }
        w.Send("joinRoom", new { sessionId = w.SessionId, roomId = code, color = "Red", isMagic = 0, isSpectator = true });
        var entry = w.Connection.Last("spectatorObject")!.AsArray().Single()!;
        Assert.Equal("Private", entry["gameType"]!.GetValue<string>());

        // The friend tries first, while there is still a watcher to remove; after the host's kick
        // a refusal could not be told from success.
        friend.Send("kickOut", new { userId = w.PlayerId, tableId = code });
        Assert.Single(game.Tables.Single().Watchers);
        host.Send("kickOut", new { userId = w.PlayerId, tableId = code });
        Assert.Empty(game.Tables.Single().Watchers);
    }

    [Fact]
    public void Leaving_and_dropping_end_the_watch_and_a_rejoin_after_a_drop_takes_it_up_again()
    {
        using var t = new WatchedTable();
        t.Watch(t.Watcher);
        t.Watch(t.Outsider);

        // Outsider leaves and Watcher drops, one after the other, so each list checked shows the
        // effect of one departure. Both vanish from the list, but the rejoins below end
        // differently.
        t.Outsider.Send("leftFromTable", new { tableId = t.TableId, userId = t.Outsider.UserId });
        Assert.Equal([t.Watcher.PlayerId], WatchedTable.Listed(t.A));

        t.Watcher.Drop();
        Assert.Empty(WatchedTable.Listed(t.A));

        t.Watcher.Connect();
        t.Watcher.Login();
        t.Watcher.Send("userReconnect", new { userId = t.Watcher.UserId, tableId = t.TableId, playerType = "Real" });
        Assert.Equal("Reconnect Success", t.Watcher.Connection.Last("userReconnectMsg")!["message"]!.GetValue<string>());
        Assert.Equal([t.Watcher.PlayerId], WatchedTable.Listed(t.A));
        Assert.NotNull(t.Watcher.LastList);

        // One who left is not taken back by a rejoin.
        t.Outsider.Send("userReconnect", new { userId = t.Outsider.UserId, tableId = t.TableId, playerType = "Real" });
        Assert.Equal("Match not found", t.Outsider.Connection.Last("userReconnectMsg")!["message"]!.GetValue<string>());
    }
}
