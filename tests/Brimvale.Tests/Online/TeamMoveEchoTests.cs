using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Rules;
using Brimvale.Tests.Net;
using static Brimvale.Tests.Online.OnlineEventTests;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Online;

/// <summary>
/// A team match after our partner has finished: moves carrying our own user id are replayed as the partner's,
/// except the server's echo of a move we made ourselves.
/// </summary>
public sealed class TeamMoveEchoTests : IDisposable
{
    private const string Me = "12";
    private const string Partner = "2000000002";
    private readonly NetTestHost _net;
    private readonly InGameManager _match;
    private readonly SocketController _socket;

    public TeamMoveEchoTests()
    {
        _net = new NetTestHost(GameMode.TEAM);
        _match = _net.OpenMatch(new MatchSetup(GameMode.TEAM, RulesType.Quick, 4, Me));
        _socket = SocketController.instance!;
    }

    public void Dispose()
    {
        _net.Dispose();
        DiceScript.SendDiceRequest = null;
    }

    [Fact]
    public void The_echo_of_our_own_move_is_not_walked_a_second_time_once_our_partner_has_finished()
    {
        // Listed in board order with us last: we sit in slot 0 and the partner opposite, in slot 2.
        JsonNode[] List(bool start, bool partnerHome, int hold = 0) =>
        [
            Entry("2000000001", start: start, type: "Bot"),
            Entry(Partner, start: start, win: partnerHome, winPosition: partnerHome ? 1 : 0, status: partnerHome ? "Win" : "Active", tokens: [partnerHome ? 57 : 50, 0, 0, 0]),
            Entry("2000000003", start: start, type: "Bot"),
            Entry(Me, turn: true, start: start, kills: 1, tokens: [55, 0, 0, 0], hold: hold),
        ];
        _match.OnPlayerDataFound(Wrap(List(start: true, partnerHome: false)));
        _net.Step(0.3);
        _match.OnPlayerDataFound(Wrap(List(start: false, partnerHome: true)));
        var mine = _match.playersScript[0]!;
        Assert.True(_net.Host.StepUntil(() => mine.dice.isDiceRollAvailable && mine.tokens[0]!.currentPos == 55 && _match.playersScript[2]!.isPass, 30));
        Assert.Equal(Partner, _match.playersScript[2]!.playerDetails.userId);

        // A SIX, the server's offer of the next roll, a ONE: the ONE takes token 0 to 56 and the SIX stays for a nest token.
        mine.dice.OnClickOnDice(false, false, DiceNumber.SIX, true, false);
        _net.Step(1);
        _match.OnPlayerDataFound(Wrap(List(start: false, partnerHome: true, hold: 1)));
        Assert.True(_net.Host.StepUntil(() => mine.dice.isDiceRollAvailable, 30));
        mine.dice.OnClickOnDice(false, false, DiceNumber.ONE, true, false);
        Assert.True(_net.Host.StepUntil(() => mine.tokens[0]!.canMoveThisToken, 30));
        mine.tokens[0]!.SelectOption(DiceNumber.ONE);
        Assert.True(_net.Host.StepUntil(() => mine.Seat.Positions[0] == 56 && !mine.tokens[0]!.IsTokenMoving(), 30));
        _net.Drain(_socket);
        Assert.Single(_net.Last.SentEvents, e => e == "moveToken");

        _match.OnTokenMoveEventFound(WrapObject(new JsonObject { ["userId"] = Me, ["tokenIndex"] = 0, ["diceNum"] = 1 }));
        _net.Step(2);

        Assert.Equal(56, mine.Seat.Positions[0]);
        Assert.False(mine.isPass);
    }
}
