/*
 * Checks how the server's texts become tournament records and how those become the numbers and
 * labels of the lobby. JSON goes in through the From methods, Apply folds a player's registration
 * into the matching tournament, and TournamentStatus.Of turns a tournament and the time to its
 * start into status, button and description. The tests work on plain values, with no host or
 * server running. Many theories carry a why text, which appears in the failure and names the row
 * that broke.
 */
using System.Text.Json.Nodes;
using Brimvale.Competition;
using Brimvale.Core;

namespace Brimvale.Tests.Competition;

/// <summary>The tournament server's texts read into records, the status table and the lobby's numbers.</summary>
public sealed class TournamentRecordTests
{
    /// <summary>
    /// The date part 3/7 is 7 March, month first. On the clock 12 AM becomes hour 0, 12 PM stays 12
    /// and other PM hours gain 12, so 1 PM is 13. Without a marker the time counts as PM, which
    /// turns 9:05:30 into 21:05:30.
    /// </summary>
    [Theory]
    [InlineData("12 AM is the day's first hour", "3/7/2024, 12:30:15 AM", 0, 30, 15)]
    [InlineData("12 PM stays noon", "3/7/2024, 12:30:15 PM", 12, 30, 15)]
    [InlineData("1 PM is 13", "3/7/2024, 1:00:00 PM", 13, 0, 0)]
    [InlineData("a time without AM is read as PM", "3/7/2024, 9:05:30", 21, 5, 30)]
    public void The_server_time_is_read_as_month_day_year_and_a_twelve_hour_clock(string why, string text, int hour, int minute, int second)
    {
        var time = TournamentManager.ParseDateTime(text);
        Assert.True(time == new DateTime(2024, 3, 7, hour, minute, second), why);
    }

    /// <summary>
    /// Text in another form gives null, not an exception and not a default date, so callers have to
    /// handle a missing time.
    /// </summary>
    [Fact]
    public void A_server_time_of_another_form_is_no_time()
    {
        Assert.Null(TournamentManager.ParseDateTime("2024-03-07 21:05:30"));
        Assert.Null(TournamentManager.ParseDateTime("not a time"));
    }

    /// <summary>
    /// The time is added only when it splits into hours, minutes and seconds. "14:05" has two parts
    /// and is dropped whole, leaving 00:00:00 of the start date rather than 14:05.
    /// </summary>
    [Theory]
    [InlineData("three parts add the time", "14:05:09", 14, 5, 9)]
    [InlineData("two parts leave the start at midnight", "14:05", 0, 0, 0)]
    public void The_start_is_the_fixed_culture_date_plus_a_three_part_time(string why, string startTime, int hour, int minute, int second)
    {
        var t = Tournament.From(new JsonObject { ["tournamentId"] = "T1", ["startDate"] = "2026-03-07", ["startTime"] = startTime });
        Assert.True(new DateTime(2026, 3, 7, hour, minute, second) == t.startTime, why);
    }

    [Fact]
    public void The_winners_fold_names_the_first_winner_of_the_highest_round()
    {
        // The rounds come once as a number and once as text, and both must read as 1. Round 2 is
        // the highest and C its only entry, so C wins the tournament.
        var reply = new JsonObject
        {
            ["success"] = 1,
            ["response"] = new JsonArray(
                new JsonObject { ["round"] = 1, ["userName"] = "A" },
                new JsonObject { ["round"] = "1", ["userName"] = "B" },
                new JsonObject { ["round"] = 2, ["userName"] = "C" }),
        };
        var winners = TournamentWinners.From(reply);
        Assert.Equal("C", winners.tournamentWinnerName);
        Assert.Equal(2, winners.lastRoundNo);
        // Rows of the same round are not merged: round 1 appears twice, in the order of the reply.
        // Single also fails if an entry ever holds more than one name.
        Assert.Equal([(1, "A"), (1, "B"), (2, "C")], winners.roundWinners.Select(r => (r.roundNo, r.winners.Single())));
    }

    /// <summary>
    /// The entered flag needs exactly "Yes"; the lower-case "yes" leaves it false. The lost flag
    /// comes from the round status "Loss" and does not depend on the entered flag.
    /// </summary>
    [Theory]
    [InlineData("Yes", "Pending", true, false)]
    [InlineData("yes", "Pending", false, false)]
    [InlineData("No", "Loss", false, true)]
    public void A_registration_marks_its_tournament(string isEnter, string roundStatus, bool entered, bool lost)
    {
        var registration = RegisteredTournamentData.From(new JsonObject { ["tournamentId"] = "T1", ["round"] = "2", ["roundStatus"] = roundStatus, ["isEnter"] = isEnter });
        var t = new Tournament { tournamentId = "T1" };
        // The registration is matched by tournamentId, so both sides carry T1. Its round arrives
        // as the text "2" and ends up as the number 2.
        t.Apply([registration]);
        Assert.Equal((true, 2, entered, lost), (t.isRegistered, t.userRoundNo, t.isEntered, t.isLost));
    }

    [Fact]
    public void A_quote_in_a_value_keeps_the_body_one_json_object_in_the_key_order()
    {
        // The id holds quotes and a fake userId pair. Pasted into the body unescaped, it would
        // close its own value early and add a second userId of 8; escaped, it stays one value.
        var body = Json.Serialize(new TournamentRegistrationBody { userId = "7", tournamentId = "T\"1\", \"userId\": \"8" });
        var parsed = JsonNode.Parse(body)!.AsObject();
        // Exactly two keys in this order show that nothing in the id became a key of its own.
        Assert.Equal(["userId", "tournamentId"], parsed.Select(p => p.Key));
        Assert.Equal("7", parsed["userId"]!.GetValue<string>());
        Assert.Equal("T\"1\", \"userId\": \"8", parsed["tournamentId"]!.GetValue<string>());
    }

    /// <summary>
    /// Days appear only when there are some, and without padding: 1 day, 2:03:04 becomes
    /// 1:02:03:04. Under a day the text has three padded parts, and a span below zero is shown as
    /// 00:00:00 instead of counting on into negatives.
    /// </summary>
    [Theory]
    [InlineData("a day and more", 1, 2, 3, 4, "1:02:03:04")]
    [InlineData("under a minute", 0, 0, 0, 59, "00:00:59")]
    [InlineData("a negative span", 0, 0, -3, -5, "00:00:00")]
    public void The_remaining_time_pads_each_part(string why, int days, int hours, int minutes, int seconds, string shown)
    {
        Assert.True(shown == TournamentManager.GetRemainingTimeToShow(new TimeSpan(days, hours, minutes, seconds)), why);
    }

    /// <summary>
    /// Four entries of 100 make a pot of 400; 10 percent of it is 40, which leaves 360.
    /// </summary>
    [Fact]
    public void A_tables_winning_is_the_pot_less_the_commission() => Assert.Equal(360, TournamentManager.TableWinning(100, 4, 10));

    /// <summary>
    /// Here t is the time to the start in seconds, negative after it. Registration closes at 300,
    /// so 301 still shows 00:00:01 and 300 already counts five minutes to the start. Entry is open
    /// from 0 and over at -60, which makes -30 show 30 seconds left. A user round behind the
    /// tournament's round means the player is out, and a null button means no button text.
    /// </summary>
    public static TheoryData<string, bool, int, int, int, bool, string, string?, string> Rows => new()
    {
        // why, registered, t (s), round R, user round U, entered, status, button, description
        { "registered, one second before registration closes", true, 301, 1, 1, false, TournamentStatus.Registration, "Registered", TournamentStatus.ClosesIn + "00:00:01" },
        { "registered, registration just closed", true, 300, 1, 1, false, TournamentStatus.WaitingToStart, null, TournamentStatus.ClosedStarting + "00:05:00" },
        { "registered, the round starts: PLAY", true, 0, 1, 1, false, TournamentStatus.Running, "PLAY", "Entry will close in 00:01:00" },
        { "registered, a minute after the start", true, -60, 1, 1, false, TournamentStatus.Waiting, null, "Waiting" },
        { "registered, entered and waiting", true, -30, 1, 1, true, TournamentStatus.Running, "PLAY", "Entry will close in 00:00:30" },
        { "not registered, registration open", false, 301, 1, 1, false, TournamentStatus.Registration, "Register", TournamentStatus.ClosesIn + "00:00:01" },
        { "not registered, registration closed", false, 300, 1, 1, false, TournamentStatus.WaitingToStart, null, TournamentStatus.NotRegistered },
        { "not registered, running", false, 0, 1, 1, false, TournamentStatus.Running, null, TournamentStatus.NotRegistered },
        { "not registered, after the window", false, -60, 1, 1, false, TournamentStatus.Waiting, null, "Waiting" },
        { "not registered, a later round", false, 600, 2, 1, false, TournamentStatus.Waiting, null, TournamentStatus.Lost },
        { "a winner waits for the next round", true, 600, 2, 2, false, TournamentStatus.WaitingToStart, null,
            "Congrats! you will be playing next round. Your next round starts in 00:10:00  Please press refresh button" },
    };

    /// <summary>
    /// Each row fixes all three results together, since a change of one boundary usually moves
    /// status, button and description at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_status_follows_the_table(string why, bool registered, int t, int round, int userRound, bool entered, string status, string? button, string description)
    {
        var tournament = new Tournament { isRegistered = registered, roundNo = round, userRoundNo = userRound, isEntered = entered };
        var view = TournamentStatus.Of(tournament, TimeSpan.FromSeconds(t));
        Assert.True((status, button, description) == (view.Status, view.Button, view.Description), why + ": " + view);
    }

    [Fact]
    public void A_lost_or_ended_tournament_overrides_the_rows_that_do_not_end_the_update()
    {
        var lost = new Tournament { isRegistered = true, roundNo = 1, userRoundNo = 1, isLost = true };
        // At 301 seconds the registration row would offer a button, but the loss replaces it with
        // none and puts the elimination text in the description.
        Assert.Equal((null, "You are eliminated from the tournament"), (TournamentStatus.Of(lost, TimeSpan.FromSeconds(301)).Button, TournamentStatus.Of(lost, TimeSpan.FromSeconds(301)).Description));
        // At the start itself the running row ends the update before the loss is looked at, so
        // even a lost tournament shows PLAY there.
        Assert.Equal("PLAY", TournamentStatus.Of(lost, TimeSpan.Zero).Button);
        // An ended tournament gets its own status and button, although at 900 seconds past the
        // start the table by itself would only say waiting.
        var ended = new Tournament { roundNo = 2, isTournamentEnded = true };
        Assert.Equal(("Status : Ended", "See Winners"), (TournamentStatus.Of(ended, TimeSpan.FromSeconds(-900)).Status, TournamentStatus.Of(ended, TimeSpan.FromSeconds(-900)).Button));
    }
}
