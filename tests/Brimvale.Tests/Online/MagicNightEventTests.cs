/*
 * Feeds raw event text straight into InGameManager and checks where magic squares and torches land
 * and how long the Night lights last. Open builds the host and the match, List hands over the
 * player list, and Start sends that list twice, first to seat the players and then to start. Time
 * moves only through _net.Step, so each test can stop just before and just after a limit. Magic
 * builds the rocket and golden dice event, and Squares turns stored indices into board squares for
 * comparison.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Rules;
using Brimvale.Tests.Net;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Online;

/// <summary>
/// "magicMode" and "lightPosition" handed to the online match controller as the dispatcher hands them, on the
/// manual clock. The other player is first in the server's list, so squares count from its path: slot 2 here.
/// </summary>
public sealed class MagicNightEventTests : IDisposable
{
    private const string Me = "12";
    private const string Other = "2000000001";
    private NetTestHost _net = null!;
    private InGameManager _match = null!;

    /// <summary>
    /// Must run first in each test, since it creates _net and _match; the same flags go to the
    /// global manager and to the match setup so that the two agree.
    /// </summary>
    private void Open(bool magic = false, bool night = false)
    {
        _net = new NetTestHost(GameMode.ONLINE);
        _net.Ggm.isUsingMagicMode = magic;
        _net.Ggm.isPlayingNightLudo = night;
        // The torch mission is reported over REST; nothing here answers it.
        _net.Online = false;
        _match = _net.OpenMatch(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 2, Me, IsMagic: magic, IsNight: night));
    }

    /// <summary>
    /// Runs after each test; _net is still null if a test failed before Open. The dice hook is
    /// static, so it is cleared to keep it from reaching into the next test.
    /// </summary>
    public void Dispose()
    {
        _net?.Dispose();
        DiceScript.SendDiceRequest = null;
    }

    /// <summary>
    /// One player as the server lists it, with four tokens in the nest. The turn goes to Other, and
    /// isStart tells a seating list from a starting one.
    /// </summary>
    private static JsonObject Entry(string userId, bool start) => new()
    {
        ["userId"] = userId,
        ["playerId"] = "P" + userId,
        ["userName"] = "N" + userId,
        ["image"] = "",
        ["profileFrame"] = "",
        ["tableId"] = "1000",
        ["isStart"] = start,
        ["playerType"] = "Real",
        ["totalLifes"] = 3,
        ["killCount"] = 0,
        ["selectedDiceTokenBubbleTheme"] = "",
        ["isturn"] = userId == Other,
        ["holdPosition"] = new JsonArray(),
        ["isWin"] = false,
        ["winPosition"] = 0,
        ["status"] = "Active",
        ["fourToken"] = new JsonArray(Enumerable.Range(0, 4).Select(t => (JsonNode)new JsonObject { ["tokenIndex"] = t, ["position"] = 0, ["zone"] = "nest" }).ToArray()),
        ["goldenDiceCount"] = 0,
    };

    /// <summary>
    /// The outer brackets are the event's argument list and the inner array is its first argument.
    /// Other comes first on purpose: it makes slot 2's path the reference for all squares.
    /// </summary>
    private void List(bool start) => _match.OnPlayerDataFound("[" + new JsonArray(Entry(Other, start), Entry(Me, start)).ToJsonString() + "]");

    /// <summary>
    /// The start is not finished when the second list returns; the 0.3 second step lets it run.
    /// </summary>
    private void Start()
    {
        List(start: false);
        List(start: true);
        _net.Step(0.3);
    }

    /// <summary>
    /// Rockets and jumps are paired by index, so jumps needs at least as many entries as rockets.
    /// </summary>
    private static string Magic(int[] rockets, int[] jumps, int[] golden) => "[" + new JsonObject
    {
        ["rocketDiceNumber"] = new JsonArray(rockets.Select((r, i) => (JsonNode)new JsonObject { ["globlePosition"] = r, ["diceNumber"] = jumps[i] }).ToArray()),
        ["goldenDiceNum"] = new JsonArray(golden.Select(g => (JsonNode)new JsonObject { ["globlePosition"] = g }).ToArray()),
    }.ToJsonString() + "]";

    /// <summary>
    /// Gives squares counted from 1. With slot 2 as reference, index 0 is square 27, and 52 is
    /// taken off past the end: index 39 gives 26 + 39 = 65, then 13, so square 14.
    /// </summary>
    private int[] Squares(IEnumerable<int> indices) => indices.Select(i => _match.Model.Items.GetRocketGlobalPos(i) + 1).ToArray();

    /// <summary>
    /// A square of 0 in a row means the position must be skipped. Positions count from 1 and are
    /// stored less one, so 0 would become -1 and 59 would become 58; both are logged, while the
    /// empty mark 100 is dropped without a log.
    /// </summary>
    [Theory]
    [InlineData("the first square of the list's first player", 1, 27, false)]
    [InlineData("a sum of 52 wraps to square 1, where a token can take it", 27, 1, false)]
    [InlineData("a sum past 52 wraps round", 40, 14, false)]
    [InlineData("the server's empty mark", 100, 0, false)]
    [InlineData("below the path", 0, 0, true)]
    [InlineData("beyond the path", 59, 0, true)]
    public void A_magic_square_is_counted_from_the_reference_path_or_skipped(string why, int globlePosition, int square, bool logged)
    {
        Open(magic: true);
        Start();
        _net.Logs.Clear();

        // The tested position sits between two good rockets and before a good golden die, so a
        // skip must not shift or lose its neighbours: 12, 30 and 44 still give 11, 29 and 43.
        _match.UpdateRocket_DicePosition(Magic([12, globlePosition, 30], [3, 9, 4], [globlePosition, 44]));
        // Nothing is placed during the call itself; the squares appear only once the clock has
        // moved.
        Assert.Empty(_match.rocket_posIndex);
        _net.Step(0.15);

        var kept = square > 0;
        Assert.Equal(kept ? [11, globlePosition - 1, 29] : new[] { 11, 29 }, _match.rocket_posIndex);
        // A skipped rocket takes its jump length with it.
        Assert.Equal(kept ? [3, 9, 4] : new[] { 3, 4 }, _match.diceNumber);
        Assert.Equal(kept ? [globlePosition - 1, 43] : new[] { 43 }, _match.goldenDice_posIndex);
        if (kept)
            Assert.True(Squares(_match.rocket_posIndex)[1] == square, why);
        Assert.Equal(logged, _net.Logs.Any(l => l.Contains("outside the path", StringComparison.Ordinal)));
    }

    [Fact]
    public void Squares_sent_before_the_start_wait_for_the_seats_and_go_on_the_board_with_them()
    {
        Open(magic: true);
        List(start: false);

        _match.UpdateRocket_DicePosition(Magic([1], [6], [3]));
        // The same 0.3 seconds that are enough after the start change nothing here, so it is the
        // start that the squares wait for and not just time.
        _net.Step(0.3);
        Assert.Empty(_match.rocket_posIndex);

        List(start: true);
        _net.Step(0.3);
        Assert.Equal([0], _match.rocket_posIndex);
        Assert.Equal([6], _match.diceNumber);
        Assert.Equal([2], _match.goldenDice_posIndex);
        Assert.Equal([27], Squares(_match.rocket_posIndex));
        Assert.Empty(_match.areaLight_posIndex);
    }

    /// <summary>
    /// Unlike rockets, torches arrive as indices and are stored without taking one off: 3 stays 3.
    /// </summary>
    [Theory]
    [InlineData("no torches sent: the default squares", null, new[] { 2, 5, 15, 18, 28, 31, 41, 44 })]
    [InlineData("the server's torches, taken as they are", new[] { 3, 17, 29, 45 }, new[] { 3, 17, 29, 45 })]
    public void A_night_board_gets_its_torches_at_the_start(string why, int[]? sent, int[] placed)
    {
        Open(night: true);
        List(start: false);
        if (sent is not null)
            _match.UpdateLightPosition("[" + new JsonArray(sent.Select(s => (JsonNode)s).ToArray()).ToJsonString() + "]");
        Assert.Empty(_match.areaLight_posIndex);

        List(start: true);
        _net.Step(0.3);

        Assert.True(placed.SequenceEqual(_match.areaLight_posIndex), why);
    }

    [Fact]
    public void Torches_sent_during_the_match_replace_the_board_at_once()
    {
        Open(night: true);
        Start();

        // With no step before the checks, the new torches must be in place when the call returns.
        // 60 lies off the path and is left out; 7 gives 26 + 7 + 1 = 34, and 33 gives 60 - 52 = 8.
        _match.UpdateLightPosition("[[7, 60, 33]]");

        Assert.Equal([7, 33], _match.areaLight_posIndex);
        Assert.Equal([34, 8], Squares(_match.areaLight_posIndex));
    }

    [Fact]
    public void A_torch_lights_its_own_quarter_and_puts_out_the_one_before()
    {
        Open(night: true);
        Start();

        _match.ShowAreaLight(1);
        _match.ShowAreaLight(3);

        Assert.Equal([false, false, false, true], _match.litAreas);
    }

    [Fact]
    public void A_torchs_light_goes_out_five_seconds_later_and_a_new_torch_in_the_meantime_keeps_only_its_own()
    {
        Open(night: true);
        Start();

        // Quarter 0 is lit at 0 s and quarter 2 at 3 s. At 5.5 s the first light's five seconds
        // are over but the second is only 2.5 s old; at 8.1 s it is 5.1 s old and out.
        _match.ShowAreaLight(0);
        _net.Step(3);
        _match.ShowAreaLight(2);
        _net.Step(2.5);
        // The first quarter's close was dropped with its light; the second counts its own five seconds.
        Assert.Equal([false, false, true, false], _match.litAreas);
        _net.Step(2.6);
        Assert.Equal([false, false, false, false], _match.litAreas);
    }

    [Fact]
    public void At_night_only_our_own_yard_is_lit_and_the_winner_screen_brings_the_day_back_for_good()
    {
        Open(night: true);
        Start();
        var mine = _match.playersScript[0]!;
        var other = _match.playersScript[2]!;
        Assert.True(mine.isHomeLightShown);
        Assert.False(other.isHomeLightShown);
        // Lit by hand so that the spotlight check at the end has something to see put out.
        mine.tokens[0]!.ShowSpotLight();

        // The timed daylight is started first and the lasting one second; stepping past
        // DaylightSeconds then shows that the pending end of the first no longer brings the night
        // back.
        _match.ShowDaySceen(true);
        _match.ReturnDaylight();
        _net.Step(DaylightAndMore);

        Assert.True(_match.isDayShown);
        Assert.False(mine.isHomeLightShown);
        Assert.All(mine.tokens, t => Assert.False(t!.isSpotLightShown));
    }

    private const double DaylightAndMore = InGameManager.DaylightSeconds + 1;

    [Fact]
    public void Two_kills_in_the_dark_keep_the_daylight_for_three_seconds_after_the_second()
    {
        Open(night: true);
        Start();

        // The first daylight would end at 3 s, yet at 4.5 s it is still day because the second
        // kill at 2 s restarted the count; at 5.1 s that count has run out too.
        _match.ShowDaySceen(true);
        _net.Step(2);
        _match.ShowDaySceen(true);
        _net.Step(2.5);
        Assert.True(_match.isDayShown);
        _net.Step(0.6);
        Assert.False(_match.isDayShown);
    }

    [Theory]
    [InlineData("beside the right-hand column", 38, 90f)]
    [InlineData("beside the left-hand column", 12, -90f)]
    [InlineData("anywhere else", 20, 0f)]
    public void A_kill_in_the_dark_by_another_player_shows_both_players_in_their_colours_for_four_seconds(string why, int square, float rotation)
    {
        Open(night: true);
        Start();
        var killer = _match.playersScript[2]!;
        var killed = _match.playersScript[0]!;

        // Slot 2 is the killer and slot 0 the one killed; the square alone decides the rotation,
        // and the banner's frames 1 and 2 take their colours in that order.
        var banner = _match.ShowKOScreen(2, square, new System.Numerics.Vector2(7, 7), 0)!;

        Assert.True(banner.Rotation == rotation, why);
        Assert.Equal(MatchColors.Of(killer.colorIndex), banner.Find("Bg/1/Frame")!.GetComponent<Brimvale.Engine.Ui.Image>()!.Color);
        Assert.Equal(MatchColors.Of(killed.colorIndex), banner.Find("Bg/2/Frame")!.GetComponent<Brimvale.Engine.Ui.Image>()!.Color);
        Assert.NotNull(banner.Find("Bg/2/PhotoBG/Photo"));
        // The banner is still there at 3.9 s and gone at 4.1 s, which pins its four seconds from
        // both sides.
        _net.Step(3.9);
        Assert.True(banner.IsAlive);
        _net.Step(0.2);
        Assert.False(banner.IsAlive);
    }
}
