using Brimvale.Match;

namespace Brimvale.Tests.BadInput;

/// <summary>The saved pass-and-play game text that comes back from the back end, read from hostile texts.</summary>
public sealed class SavedGameBadInputTests
{
    private const string Good = """
        [{"userId":"1","userName":"Ann","isturn":true,"tokenColor":"GREEN","playingMode":1,"isPass":false,"winPos":0,
          "fourToken":[{"tokenIndex":0,"position":5,"isKilledAnyToken":false},{"tokenIndex":1,"position":0,"isKilledAnyToken":true}]}]
        """;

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
        var text = what switch
        {
            "a seat and a token that are null" => """[null,{"userId":"2","fourToken":[null,{"tokenIndex":1,"position":3}]}]""",
            "a token list that is an object" => """[{"userId":"2","fourToken":{"tokenIndex":1}}]""",
            _ when what.StartsWith("body: ", StringComparison.Ordinal) => BadPayloads.Bodies[what[6..]],
            _ => BadPayloads.Damage(Good, what[8..]),
        };

        var seats = SavedLocalGame.Parse(text);

        Assert.All(seats, seat =>
        {
            Assert.NotNull(seat);
            Assert.NotNull(seat.fourToken);
            Assert.All(seat.fourToken, Assert.NotNull);
        });
        _ = SavedLocalGame.FirstSeatColour(seats);
    }
}
