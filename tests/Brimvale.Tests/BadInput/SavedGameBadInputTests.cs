/*
 * Checks two sides of a saved pass-and-play game: reading its text back and judging the reply to a
 * save. The first theory turns a row name into a bad text, parses it and demands seats and tokens
 * without nulls. The second starts a local match, captures the save request and answers it by hand
 * with each bad body.
 */
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Tests.Match.InGame;

namespace Brimvale.Tests.BadInput;

/// <summary>The saved pass-and-play games against hostile replies: the saved text read back, and the answer to a save.</summary>
public sealed class SavedGameBadInputTests
{
    /// <summary>
    /// A sound save with one seat and two tokens, the starting point for the damage rows.
    /// </summary>
    private const string Good = """
        [{"userId":"1","userName":"Ann","isturn":true,"tokenColor":"GREEN","playingMode":1,"isPass":false,"winPos":0,
          "fourToken":[{"tokenIndex":0,"position":5,"isKilledAnyToken":false},{"tokenIndex":1,"position":0,"isKilledAnyToken":true}]}]
        """;

    /// <summary>
    /// The prefix tells the test how to build the text, since a body and a kind of damage are
    /// looked up in different tables.
    /// </summary>
    public static TheoryData<string> Texts()
    {
        var rows = new TheoryData<string>();
        foreach (var body in BadPayloads.Bodies.Keys)
        {
            rows.Add("body: " + body);
        }

        foreach (var damage in BadPayloads.Damages.Keys)
        {
            rows.Add("damage: " + damage);
        }

        rows.Add("a seat and a token that are null");
        rows.Add("a token list that is an object");
        return rows;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_hostile_saved_game_reads_as_whole_seats_or_none(string what)
    {
        // The prefixes are cut off by length: "body: " has 6 characters and "damage: " has 8. Any
        // other name falls to the last arm as damage, so a new special row needs an arm of its
        // own.
        var text = what switch
        {
            "a seat and a token that are null" => """[null,{"userId":"2","fourToken":[null,{"tokenIndex":1,"position":3}]}]""",
            "a token list that is an object" => """[{"userId":"2","fourToken":{"tokenIndex":1}}]""",
            _ when what.StartsWith("body: ", StringComparison.Ordinal) => BadPayloads.Bodies[what[6..]],
            _ => BadPayloads.Damage(Good, what[8..]),
        };

        var seats = SavedLocalGame.Parse(text);

        // An empty result passes, so dropping the whole save is allowed, while a half-read seat is
        // not.
        Assert.All(seats, seat =>
        {
            Assert.NotNull(seat);
            Assert.NotNull(seat.fourToken);
            Assert.All(seat.fourToken, Assert.NotNull);
        });
        // Run only to show that it copes with whatever seats came back, including none.
        _ = SavedLocalGame.FirstSeatColour(seats);
    }

    [Theory]
    [MemberData(nameof(BadPayloads.BodyNames), MemberType = typeof(BadPayloads))]
    public void A_save_counts_only_when_the_reply_says_success(string body)
    {
        using var f = new InGameFixture(GameMode.LOCAL_PLAYER,
            match: new MatchSetup(GameMode.LOCAL_PLAYER, Brimvale.Rules.GameType.Classic, 2, "7"));
        f.Host.Step(0.1);
        bool? saved = null;

        // The fixture collects requests instead of sending them, so the reply is given by calling
        // the stored callback. If the save callback never ran, saved would stay null and match
        // neither true nor false.
        f.End.SaveLocalPlayerGameData(ok => saved = ok);
        var request = Assert.Single(f.Requests, r => r.Type == RequestType.SaveLocalPlayerGame);
        request.Callback(RequestType.SaveLocalPlayerGame, BadPayloads.Bodies[body], true, "");

        // The bodies that claim success carry "success":1; every other one is a failed save, which keeps the player in the match.
        Assert.Equal(BadPayloads.ClaimingSuccess.Contains(body), saved);
    }
}
