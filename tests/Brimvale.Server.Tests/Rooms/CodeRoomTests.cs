/*
 * Drives test clients against a game fixture and checks rooms joined by code: who may join, start,
 * invite and leave, and how the match that follows is seated, paid and won. Members gather in a
 * room, the creator starts it, and each then moves to a game socket to take its kept seat. Checks
 * read a client's last player list or its last event of a name, so they must run before a newer
 * one replaces it. Each test has its own fixture, whose time moves by Advance, in seconds.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Brimvale.Server.Tests.Game;

namespace Brimvale.Server.Tests.Rooms;

/// <summary>Private and team rooms by code on the menu socket, and the matches they lead to.</summary>
public sealed class CodeRoomTests
{
    private static void CreatePrivate(GameFixture.Client client, string gameMode = "Classic", int isMagic = 0) =>
        client.Send("createPrivateRoom", new { userId = client.UserId, gameMode, isMagic });

    /// <summary>
    /// Sends isMagic 0 whatever the room was created with; the room's own setting has to win, as
    /// the friends test checks with a magic room.
    /// </summary>
    private static void JoinPrivate(GameFixture.Client client, string code) =>
        client.Send("joinPrivateRoom", new { userId = client.UserId, tableId = code, isMagic = 0 });

    /// <summary>
    /// One event both opens and joins a team room, and typeOfJoin tells which. A creator has no
    /// code yet and sends 0. The code goes out as a number here, while private rooms send it as
    /// text.
    /// </summary>
    private static void TeamRoom(GameFixture.Client client, string typeOfJoin, int code = 0, string gameMode = "Classic") =>
        client.Send("joinRoomTableTeam", new
        {
            sessionId = client.SessionId,
            userId = client.UserId,
            roomId = int.Parse(GameFixture.TeamRoom),
            tableId = code,
            gameMode,
            isMagic = 0,
            isSpectator = false,
            typeOfJoin,
        });

    /// <summary>
    /// Needs a player list to have arrived, and reads the code from its first entry. Call it right
    /// after the room is made, since a later list replaces this one.
    /// </summary>
    private static string Code(GameFixture.Client client) => client.LastList![0]!["tableId"]!.GetValue<string>();

    private static string[] Members(GameFixture.Client client) => [.. client.LastList!.Select(p => p!["userId"]!.GetValue<string>())];

    // The menu socket is given up for the game socket when the match scene loads.
    private static void OnGameSocket(GameFixture.Client client, string eventName, object payload)
    {
        // The order matters: the old connection goes first, and the new one logs in before it
        // sends. The caller has built the payload before this runs, so any session id in it was
        // read before the new login.
        client.Drop();
        client.Connect();
        client.Login();
        client.Send(eventName, payload);
    }

    /// <summary>
    /// Two members fill a team, so a third join is refused. The room has not been started on
    /// return; TeamTable or the server's countdown does that.
    /// </summary>
    private static (GameFixture.Client Creator, GameFixture.Client Partner, string Code) FullTeam(GameFixture game, string gameMode = "Classic")
    {
        var creator = game.Player("device-creator");
        var partner = game.Player("device-partner");
        TeamRoom(creator, "Creator", gameMode: gameMode);
        var code = Code(creator);
        TeamRoom(partner, "Joining", int.Parse(code), gameMode);
        return (creator, partner, code);
    }

    /// <summary>
    /// The joinRoom payload has an empty roomId and no code, so the server has to find the kept
    /// seat from the player who sends it. The start must come first, because it makes the table
    /// that keeps the seats.
    /// </summary>
    private static void TeamTable(GameFixture game, GameFixture.Client creator, GameFixture.Client partner, string code)
    {
        creator.Send("startTeamGame", new { tableId = code });
        foreach (var member in new[] { creator, partner })
            OnGameSocket(member, "joinRoom", new { sessionId = member.SessionId, roomId = "", color = "Blue", isMagic = 0, isSpectator = false });
    }

    [Fact]
    public void Friends_meet_by_code_the_creator_alone_starts_and_their_game_sockets_take_the_kept_seats()
    {
        using var game = new GameFixture();
        var host = game.Player("device-host");
        var friend = game.Player("device-friend");
        CreatePrivate(host, "Master", isMagic: 1);
        var code = Code(host);
        // Six digits without a leading zero, so a code lies between 100000 and 999999.
        Assert.Matches("^[1-9][0-9]{5}$", code);
        Assert.Equal([host.UserId], Members(host));

        JoinPrivate(friend, code);
        Assert.Equal([host.UserId, friend.UserId], Members(host));
        Assert.Equal([host.UserId, friend.UserId], Members(friend));
        Assert.Equal("Master", friend.LastList![0]!["type"]!.GetValue<string>());
        Assert.Equal("1", friend.LastList![0]!["isMagic"]!.GetValue<string>());

        // The joiner may not start; the room stays as it is.
        friend.Send("startGame", new { userId = friend.UserId, tableId = code });
        Assert.Empty(game.Tables);
        Assert.DoesNotContain(host.Connection.All("sessionMessage"), m => m!["message"]!.GetValue<string>() == "game start");

        host.Send("startGame", new { userId = host.UserId, tableId = code });
        foreach (var member in new[] { host, friend })
            Assert.Equal("game start", member.Connection.Last("sessionMessage")!["message"]!.GetValue<string>());
        // The room turns into a table under the same code and leaves the list of code rooms, so
        // the code the clients hold now names the table.
        var table = Assert.Single(game.Tables);
        Assert.Equal(code, table.Id);
        Assert.Empty(game.Service.CodeRooms);

        // Each comes back on its game socket with the stored table id; the match starts when both are in.
        OnGameSocket(host, "userReconnect", new { userId = host.UserId, tableId = code, playerType = "Real" });
        Assert.Contains("Reconnect Success", host.Connection.Last("userReconnectMsg")!.ToJsonString());
        Assert.Equal(TablePhase.Waiting, table.Phase);
        OnGameSocket(friend, "userReconnect", new { userId = friend.UserId, tableId = code, playerType = "Real" });
        var start = friend.LastList!;
        Assert.True(start[0]!["isStart"]!.GetValue<bool>());
        Assert.Equal([host.UserId, friend.UserId], start.Select(p => p!["userId"]!.GetValue<string>()));
        // Two players sit opposite each other on slots 0 and 2; slots 1 and 3 stay empty and get
        // no bots.
        Assert.Equal([0, 2], table.Seats.Select((s, i) => (s, i)).Where(x => x.s is not null).Select(x => x.i));
        Assert.DoesNotContain(table.Seats, s => s is { IsBot: true });
        Assert.True(table.IsMagic);
        // A private room takes no fee.
        Assert.Equal(GameFixture.StartingGold, game.Gold(host));

        game.Advance(1.1);
        Assert.Equal(TablePhase.Running, table.Phase);
        host.Roll(2);
        Assert.Equal(host.UserId, friend.Connection.Last("diceResult")!["userId"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("an unknown code")]
    [InlineData("a team room's code")]
    [InlineData("a full room")]
    [InlineData("a started room")]
    public void A_join_that_cannot_be_served_is_told_the_code_is_invalid(string which)
    {
        using var game = new GameFixture();
        var host = game.Player("device-host");
        var late = game.Player("device-late");
        string code;
        // This code does belong to an open room, but to one of the other kind, so it shows that
        // private joins do not reach team rooms.
        if (which == "a team room's code")
        {
            TeamRoom(host, "Creator");
            code = Code(host);
        }
        else
        {
            CreatePrivate(host);
            code = Code(host);
            // Counts the joiners besides the host: 3 make a full room of four, and 1 gives the
            // host a friend to start with. In the last case the code is swapped below for one that
            // differs from the only room's.
            var others = which switch { "a full room" => 3, "a started room" => 1, _ => 0 };
            for (var i = 0; i < others; i++)
                JoinPrivate(game.Player("device-" + i), code);
            if (which == "a started room")
                host.Send("startGame", new { userId = host.UserId, tableId = code });
            if (which == "an unknown code")
                code = code == "999999" ? "100000" : "999999";
        }

        JoinPrivate(late, code);

        Assert.Contains("Invalid", late.Connection.Last("sessionMessage")!["message"]!.GetValue<string>());
        // A refused join sends no player list at all, so the late client never sees who is in the
        // room.
        Assert.Null(late.LastList);
    }

    /// <summary>
    /// When the joiner leaves, the host gets a list of one and the room stays. When the creator
    /// leaves, the room closes with it, and the friend is told by an empty list.
    /// </summary>
    [Theory]
    [InlineData("the joiner leaves", false, 1)]
    [InlineData("the creator leaves", true, 0)]
    public void Leaving_a_room_shows_the_others_what_is_left(string who, bool creatorLeaves, int left)
    {
        using var game = new GameFixture();
        var host = game.Player("device-host");
        var friend = game.Player("device-friend");
        CreatePrivate(host);
        var code = Code(host);
        JoinPrivate(friend, code);

        var (leaver, stayer) = creatorLeaves ? (host, friend) : (friend, host);
        leaver.Send("leftFromTable", new { tableId = code, userId = leaver.UserId });

        Assert.True(stayer.LastList!.Count == left, who);
        Assert.Equal(creatorLeaves ? 0 : 1, game.Service.CodeRooms.Count);
    }

    [Fact]
    public void A_team_room_seats_the_partners_opposite_each_other_with_bots_between_and_takes_their_fees()
    {
        using var game = new GameFixture();
        var (creator, partner, code) = FullTeam(game);
        Assert.Equal(1, partner.Connection.Last("joinRoomTableTeamRes")!["success"]!.GetValue<int>());
        var session = partner.Connection.Last("sessionMessage")!;
        Assert.Equal(code, session["teamCode"]!.GetValue<string>());
        // The pot is four fees of 100, the bots' seats included, although just the two partners
        // are charged.
        Assert.Equal("400", session["matchValue1"]!.GetValue<string>());
        Assert.All(creator.LastList!, p => Assert.Equal(code, p!["teamCode"]!.GetValue<string>()));

        // Only the creator's start counts.
        partner.Send("startTeamGame", new { tableId = code });
        Assert.Equal(0, creator.Connection.Count("startRoundWaitingTeam"));
        TeamTable(game, creator, partner, code);

        var table = Assert.Single(game.Tables);
        Assert.True(table.IsTeamGame);
        Assert.Equal(creator.UserId, table.Seats[0]!.UserId);
        Assert.Equal(partner.UserId, table.Seats[2]!.UserId);
        Assert.True(table.Seats[1]!.IsBot && table.Seats[3]!.IsBot);
        Assert.True(partner.LastList![0]!["isStart"]!.GetValue<bool>());
        Assert.Equal(GameFixture.StartingGold - 100, game.Gold(creator));
        Assert.Equal(GameFixture.StartingGold - 100, game.Gold(partner));
    }

    /// <summary>
    /// Either way the start event reaches each member once. A second request by the creator adds
    /// none, and neither does the countdown after a start by request.
    /// </summary>
    [Theory]
    [InlineData("the creator asks twice", true)]
    [InlineData("nobody asks: the server's own countdown", false)]
    public void A_full_team_room_starts_once(string how, bool creatorAsks)
    {
        using var game = new GameFixture();
        var (creator, partner, code) = FullTeam(game);
        if (creatorAsks)
        {
            creator.Send("startTeamGame", new { tableId = code });
            creator.Send("startTeamGame", new { tableId = code });
        }

        game.Advance(GameService.TeamStartFallback.TotalSeconds - 0.5);
        Assert.True(creator.Connection.Count("startRoundWaitingTeam") == (creatorAsks ? 1 : 0), how);
        // Together with the step before, this passes the countdown's end and then a further full
        // countdown, so a second start would show up in the counts below.
        game.Advance(1 + GameService.TeamStartFallback.TotalSeconds);

        Assert.Empty(game.Service.CodeRooms);
        Assert.Equal(1, creator.Connection.Count("startRoundWaitingTeam"));
        Assert.Equal(1, partner.Connection.Count("startRoundWaitingTeam"));
    }

    [Theory]
    [InlineData("an unknown code", "Invalid team code")]
    [InlineData("a full team", "The team is full")]
    [InlineData("too little gold", "Not enough balance to play")]
    public void A_team_join_that_cannot_be_served_fails_with_the_reason(string which, string message)
    {
        using var game = new GameFixture(settings: GameFixture.Settings);
        var (creator, _, code) = FullTeam(game);
        var late = game.Player("device-late");
        var target = which == "an unknown code" ? 1 : int.Parse(code);
        if (which == "too little gold")
        {
            creator.Send("leftFromTable", new { tableId = code, userId = game.Service.CodeRooms.Single().Members[1].Login.UserId });
            // A room with its creator alone has a free seat, so the late player's balance decides
            // and not a full team.
            TeamRoom(creator, "Creator");
            target = int.Parse(Code(creator));
            // Leaves 50 gold, half of the 100 a seat costs.
            game.Spend(late, GameFixture.StartingGold - 50);
        }

        TeamRoom(late, "Joining", target);

        var reply = late.Connection.Last("joinRoomTableTeamRes")!;
        Assert.Equal(0, reply["success"]!.GetValue<int>());
        Assert.Equal(message, reply["message"]!.GetValue<string>());
    }

    [Fact]
    public void An_invitation_reaches_the_friend_with_the_rooms_own_code_and_fee()
    {
        using var game = new GameFixture();
        var creator = game.Player("device-creator");
        var friend = game.Player("device-friend");
        // Invitations go to friends.
        Social.FriendEventTests.Befriend(creator, friend);
        // Drops what befriending sent, so that the count at the end covers invitations alone.
        friend.Connection.Clear();
        TeamRoom(creator, "Creator", gameMode: "Quick");
        var code = Code(creator);

        // The mode and bet sent here are wrong on purpose: the room is Quick with a fee of 100,
        // and the friend must be shown those values and not Classic and 1.
        creator.Send("inviteTeamMate", new { sessionId = creator.SessionId, playerId = friend.PlayerId, tableId = code, mode = "Classic", betValue = 1 });

        Assert.Equal(1, creator.Connection.Last("inviteTeamMateRes")!["success"]!.GetValue<int>());
        var invitation = friend.Connection.Last("notification")!;
        Assert.Equal("teamModeInvite", invitation["type"]!.GetValue<string>());
        Assert.Equal(code, invitation["data"]!["teamCode"]!.GetValue<string>());
        Assert.Equal("Quick", invitation["data"]!["mode"]!.GetValue<string>());
        Assert.Equal(100, invitation["data"]!["betValue"]!.GetValue<long>());

        // Not from outside the room.
        var stranger = game.Player("device-stranger");
        stranger.Send("inviteTeamMate", new { sessionId = stranger.SessionId, playerId = friend.PlayerId, tableId = code, mode = "Classic", betValue = 1 });
        Assert.Equal(0, stranger.Connection.Last("inviteTeamMateRes")!["success"]!.GetValue<int>());
        Assert.Single(friend.Connection.All("notification"));
    }

    /// <summary>
    /// Covers a win with both seats home, a win although the finished seat lost all its lives, and
    /// a loss when the partner leaves. The creator's seat gets home first in each case.
    /// </summary>
    [Theory]
    [InlineData("the partner gets home too", true, false)]
    [InlineData("the partner gets home after the finished seat let its turns run out", true, true)]
    [InlineData("the partner leaves", false, false)]
    public void A_team_wins_when_both_its_seats_are_home_and_its_members_share_the_pot(string how, bool partnerHome, bool finishedSeatIdles)
    {
        using var game = new GameFixture();
        var (creator, partner, code) = FullTeam(game, "Quick");
        TeamTable(game, creator, partner, code);
        var table = game.Tables.Single();
        game.Advance(1.1);
        var seat0 = table.RulesBoard.GetSeat(0)!;
        seat0.IsKilledAnyToken = true;
        // Puts one token a single step from home, with the kill flag set, so that a roll of 1
        // finishes the seat without playing the match through.
        seat0.Positions[0] = 56;

        creator.Roll(1);
        creator.Move(0, 1);
        // One seat of a team home is no win yet.
        Assert.Equal(SeatStatus.Win, table.Seats[0]!.Status);
        Assert.Equal(TablePhase.Running, table.Phase);
        if (finishedSeatIdles)
        {
            // The finished seat plays for its partner, but lets every one of its turns run out.
            for (var i = 0; i < 20000 && table.Seats[0]!.Lives > 0; i++)
            {
                // The partner has to keep rolling, or its own turns would run out as well. The
                // creator does nothing, so its lives fall to 0 within the 20000 steps of 0.05
                // seconds, or the check after the loop fails.
                if (table is { CurrentSlot: 2, Step: TurnStep.Roll })
                    partner.Roll(1);
                game.Advance(0.05);
            }
            Assert.Equal(0, table.Seats[0]!.Lives);
            Assert.Equal(SeatStatus.Win, table.Seats[0]!.Status);
            // For 100 seconds of play the seat without lives must not get a turn, while it still
            // counts as home.
            for (var i = 0; i < 2000; i++)
            {
                Assert.NotEqual(0, table.CurrentSlot);
                if (table is { CurrentSlot: 2, Step: TurnStep.Roll })
                    partner.Roll(1);
                game.Advance(0.05);
            }
        }
        // Waits up to 20 seconds for the partner's turn, because its roll has to fall on slot 2.
        for (var i = 0; i < 400 && table.CurrentSlot != 2; i++)
            game.Advance(0.05);
        if (partnerHome)
        {
            var seat2 = table.RulesBoard.GetSeat(2)!;
            seat2.IsKilledAnyToken = true;
            seat2.Positions[0] = 56;
            partner.Roll(1);
            partner.Move(0, 1);
        }
        else
        {
            partner.Send("leftFromTable", new { tableId = code, userId = partner.UserId });
        }

        // A finished match is removed from the tables, so an empty list means that the game is
        // over.
        Assert.True(game.Tables.Count == 0, how);
        var places = creator.LastList!.Select(p => p!["winPosition"]!.GetValue<int>()).ToArray();
        // The winners take the first two places; the pot of four fees is split between them.
        if (finishedSeatIdles)
            Assert.Equal((1, 2), (places[0], places[2])); // the bots had time to get home behind them
        else
            Assert.Equal(partnerHome ? [1, 0, 2, 0] : [3, 1, 0, 2], places);
        // The pot of 400 is shared by two winners, so each ends 100 above the starting gold; a
        // lost match leaves each 100 below it.
        var prize = partnerHome ? 200 : 0;
        Assert.Equal(GameFixture.StartingGold - 100 + prize, game.Gold(creator));
        Assert.Equal(GameFixture.StartingGold - 100 + prize, game.Gold(partner));
    }

    /// <summary>
    /// Once the creator's seat is home, its dice move the partner's tokens. The dice pile and the
    /// reported move then belong to the partner's seat, although the creator rolls.
    /// </summary>
    [Fact]
    public void A_finished_team_seat_keeps_its_turns_and_plays_its_partners_tokens_with_its_dice()
    {
        using var game = new GameFixture();
        var (creator, partner, code) = FullTeam(game, "Quick");
        TeamTable(game, creator, partner, code);
        var table = game.Tables.Single();
        game.Advance(1.1);
        var seat0 = table.RulesBoard.GetSeat(0)!;
        seat0.IsKilledAnyToken = true;
        seat0.Positions[0] = 56;
        // Gives the partner a token on the way, so the finished seat has something to move when
        // its turn comes.
        table.RulesBoard.GetSeat(2)!.Positions[0] = 5;
        creator.Roll(1);
        creator.Move(0, 1);
        Assert.Equal(SeatStatus.Win, table.Seats[0]!.Status);

        // The turn comes round to the finished seat again.
        for (var i = 0; i < 2000 && !(table.CurrentSlot == 0 && table.Step == TurnStep.Roll); i++)
        {
            if (table.CurrentSlot == 2 && table.Step == TurnStep.Roll)
                partner.Roll(1);
            game.Advance(0.05);
        }
        Assert.Equal(0, table.CurrentSlot);
        // Read just before the creator's rolls and not taken as 5, since many turns may have
        // passed since the token was placed.
        var partnerAt = table.RulesBoard.GetSeat(2)!.Positions[0];
        // A SIX rolls again; the list still names the die to play, on the roller's entry and the pile's.
        creator.Roll(6);
        Assert.Equal(TurnStep.Roll, table.Step);
        foreach (var slot in new[] { 0, 2 })
            Assert.Equal([6], creator.LastList![slot]!["holdPosition"]!.AsArray().Select(d => d!.GetValue<int>()));
        creator.Roll(2);
        Assert.Equal([Brimvale.Rules.DiceNumber.SIX, Brimvale.Rules.DiceNumber.TWO], table.RulesBoard.GetSeat(2)!.DiceNumberSet);
        Assert.Equal(TurnStep.Move, table.Step);
        // The dice may be played in another order than rolled: first the 2, then the 6, both on
        // token 0, for 8 steps in all.
        creator.Move(0, 2);
        creator.Move(0, 6);

        Assert.Equal(partnerAt + 8, table.RulesBoard.GetSeat(2)!.Positions[0]);
        var move = partner.Connection.Last("moveTokenResult")!;
        Assert.Equal(partner.UserId, move["userId"]!.GetValue<string>());
    }

    /// <summary>
    /// The partner stays on the menu socket and never claims its seat. The fee is therefore tied to
    /// taking part in the match and not to being in the room when it starts.
    /// </summary>
    [Fact]
    public void A_member_still_away_when_the_wait_runs_out_gives_the_seat_to_a_bot_and_pays_nothing()
    {
        using var game = new GameFixture();
        var (creator, partner, code) = FullTeam(game);
        creator.Send("startTeamGame", new { tableId = code });
        OnGameSocket(creator, "joinRoom", new { sessionId = creator.SessionId, roomId = "", color = "Blue", isMagic = 0, isSpectator = false });

        // Steps just past the bot wait, the point at which a seat that nobody took is given to a
        // bot.
        game.Advance(GameFixture.Settings.BotWait.TotalSeconds + 0.1);

        var table = game.Tables.Single();
        Assert.NotEqual(TablePhase.Waiting, table.Phase);
        Assert.True(table.Seats[2]!.IsBot);
        Assert.Equal(GameFixture.StartingGold, game.Gold(partner));
        Assert.Equal(GameFixture.StartingGold - 100, game.Gold(creator));
    }

    /// <summary>
    /// Players who join the team room without a code take slots 0 and 1 in order of arrival, unlike
    /// partners from a code room on 0 and 2. Each of them so has a bot opposite, and both pay the
    /// fee of 100.
    /// </summary>
    [Fact]
    public void A_single_team_match_seats_strangers_as_they_come_with_bots_for_the_empty_seats_as_a_team_game()
    {
        using var game = new GameFixture();
        var a = game.Player("device-a");
        var b = game.Player("device-b");
        a.Join(GameFixture.TeamRoom);
        b.Join(GameFixture.TeamRoom);

        game.Advance(GameFixture.Settings.BotWait.TotalSeconds + 0.1);

        var table = game.Tables.Single();
        Assert.True(table.IsTeamGame);
        Assert.Equal([a.UserId, b.UserId], table.Seats.Take(2).Select(s => s!.UserId));
        Assert.True(table.Seats[2]!.IsBot && table.Seats[3]!.IsBot);
        Assert.Equal(GameFixture.StartingGold - 100, game.Gold(a));
        Assert.True(b.LastList![0]!["isStart"]!.GetValue<bool>());
    }
}
