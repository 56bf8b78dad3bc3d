/*
 * Turns a tournament and the time left until its start into the texts and button of the details
 * panel. Of takes a base row from Row, which picks by registration, time band and round, and then
 * lays the ended, lost or entered state over it unless the row is marked End. Nothing is stored
 * between calls, so TournamentManager asks again on every tick. The Button text is also the
 * command its click handler switches on.
 */
namespace Brimvale.Competition;

/// <summary>
/// What the details of a tournament show at a moment: the status line, the time line, the action button (none
/// when hidden) and the description. A row that ends the update is not overridden by the ended, lost or
/// entered states.
/// </summary>
public readonly record struct TournamentStatus(string Status, string Time, string? Button, string Description, bool End = false)
{
    public const string Lost = "You lost this tournament, Register in other tournaments to play";
    public const string NotRegistered = "You have not registered to this tournament registration time is ended please join other tournaments";
    public const string ClosedStarting = "Registrations are closed now, Tournament is starting in  ";
    public const string ClosesIn = "Registrations will close in  ";
    public const string Registration = "Status : Registration";
    public const string Waiting = "Status : Waiting";
    public const string WaitingToStart = "Status : Waiting to start game";
    public const string Running = "Status : Running";

    /// <summary>
    /// Subtracted from the time left to count down to the close of registration, 5 minutes before
    /// the start.
    /// </summary>
    public static readonly TimeSpan RegistrationCloses = TimeSpan.FromSeconds(TournamentManager.MAX_TIME_TO_REGISTER_TOURNAMENT);
    /// <summary>
    /// Added to the time left, which is negative after the start, to count down the minute in which
    /// PLAY is offered.
    /// </summary>
    public static readonly TimeSpan JoinWindow = TimeSpan.FromSeconds(TournamentManager.MAX_TIME_TO_JOIN_TOURNAMENT);

    private static string F(TimeSpan span) => TournamentManager.GetRemainingTimeToShow(span);

    private static string NextRound(TimeSpan t) =>
        "Congrats! you will be playing next round. Your next round starts in " + F(t) + "  Please press refresh button";

    /// <summary>The rows of the status table, tried from the top, then the ended, lost and entered states.</summary>
    public static TournamentStatus Of(Tournament t, TimeSpan remaining)
    {
        var view = Row(t, remaining);
        if (view.End)
            return view;
        if (t.isTournamentEnded)
            return new("Status : Ended", "Remaining Time : Ended", "See Winners", "This tournament is ended");
        // Only the button and description are replaced; the status and time lines of the row stay.
        if (t.isLost)
            return view with { Button = null, Description = "You are eliminated from the tournament" };
        // Example: 90 seconds after the start of round 2, an entered player with userRoundNo 2
        // gets the "Waiting" row, and its description is replaced here.
        if (t.isEntered && t.userRoundNo >= t.roundNo)
            return view with { Button = null, Description = "Congrats! you will be playing next round. Your next round will start soon. Please press refresh button" };
        return view;
    }

    private static TournamentStatus Row(Tournament t, TimeSpan remaining)
    {
        // Each band excludes its lower edge: exactly 300 seconds counts as closed, 0 as running
        // and -60 as over.
        var s = remaining.TotalSeconds;
        var r = t.roundNo;
        var u = t.userRoundNo;
        var left = "Remaining Time : " + F(remaining);
        if (t.isRegistered)
        {
            if (s > 300)
            {
                // A player whose round is behind the tournament's did not get through, so this
                // test comes before the others.
                if (u < r)
                    return new(r == 1 ? Registration : Waiting, left, null, Lost);
                // In round 1 with 400 seconds left, the description counts 400 - 300 = 100
                // seconds, "00:01:40".
                if (r == 1)
                    return new(Registration, left, "Registered", ClosesIn + F(remaining - RegistrationCloses));
                if (u > 1)
                    return new(WaitingToStart, left, null, NextRound(remaining), End: true);
                // Reached only when roundNo is below 1, such as the 0 that Tournament.Int gives
                // for unreadable text, because a player level with round 2 or later has left
                // above.
                return new(Waiting, left, null, ClosedStarting + F(remaining));
            }

            if (s > 0)
            {
                if (u < r)
                    return new(WaitingToStart, left, null, Lost);
                if (u > 1)
                    return new(WaitingToStart, left, null, NextRound(remaining), End: true);
                return new(WaitingToStart, left, null, ClosedStarting + F(remaining));
            }

            if (s > -60)
            {
                // At 20 seconds after the start, -20 + 60 gives "Entry will close in 00:00:40".
                return u >= r
                    ? new(Running, "Remaining Time : Running", "PLAY", "Entry will close in " + F(remaining + JoinWindow), End: true)
                    : new(Running, "Remaining Time : Running", null, Lost);
            }

            return new(Waiting, "Remaining Time : Waiting", null, "Waiting");
        }

        if (s > 300)
        {
            // userRoundNo starts at 1, so without a registration a tournament in round 2 or later
            // gives the Lost text and no button.
            if (u < r)
                return new(r == 1 ? Registration : Waiting, left, null, Lost);
            if (r == 1)
                return new(Registration, left, "Register", ClosesIn + F(remaining - RegistrationCloses));
            return new(Waiting, left, null, "Next round starting in " + F(remaining));
        }

        // From 300 seconds before the start an unregistered player gets no button, as registration
        // is closed.
        if (s > 0)
            return new(WaitingToStart, left, null, NotRegistered);
        if (s > -60)
            return new(Running, "Remaining Time : Running", null, NotRegistered);
        return new(Waiting, "Remaining Time : Ended", null, "Waiting");
    }
}
