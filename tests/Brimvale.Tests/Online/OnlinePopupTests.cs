/*
 * Drives the gift and experience-point pop-ups by calling the event handlers of a seated
 * two-player match directly and moving time on with Step. The constructor opens the match and
 * seats both players before each test. A test then calls ShowSendGift, ShowSpectList or
 * OnExpPointGot and checks the nodes that appear on the overlay, along with the match's own record
 * in shownGifts or shownExpPoints. Dispose ends the host and clears the static dice hook, which
 * would otherwise outlive the test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Tests.Net;
using static Brimvale.Tests.Online.OnlineEventTests;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Online;

/// <summary>The gift and experience pictures the online events draw over the scene, on the manual clock.</summary>
public sealed class OnlinePopupTests : IDisposable
{
    /// <summary>
    /// Bare user ids; the gift and experience events name the same players with a "P" in front, as
    /// in "P12".
    /// </summary>
    private const string Me = "12";
    private const string Other = "2000000001";
    private readonly NetTestHost _net;
    private readonly InGameManager _match;

    public OnlinePopupTests()
    {
        _net = new NetTestHost(GameMode.ONLINE);
        _match = _net.OpenMatch(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 2, Me));
        // The other player comes first in the list, yet the local user takes seat 0 and the other
        // seat 2, which the gift tests rely on.
        _match.OnPlayerDataFound(Wrap(Entry(Other, turn: true, start: true, type: "Bot"), Entry(Me, start: true)));
        _net.Step(1.5);
    }

    public void Dispose()
    {
        _net.Dispose();
        DiceScript.SendDiceRequest = null;
    }

    /// <summary>
    /// Gift nodes are found by picture index, so this returns null when no gift with that index is
    /// on the overlay.
    /// </summary>
    private Node? Gift(int index) => _match.Overlay.Find("Gift" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private Vector2 Centre(Node node) => node.WorldRect.Center;

    // Where a gift stands before a frame has laid it out: the overlay covers the canvas at scale 1.
    private static Vector2 StartOf(Node gift) => gift.AnchoredPosition;

    [Fact]
    public void A_gift_grows_at_the_senders_picture_lands_on_the_receivers_and_is_gone_after_three_seconds()
    {
        var sender = _match.playersScript[2]!.GetGiftPos();
        var receiver = _match.playersScript[0]!.GetGiftPos();
        Assert.NotEqual(sender, receiver);

        _match.ShowSendGift("P" + Other, "P" + Me, 4);
        var gift = Gift(4)!;
        Assert.True(Vector2.Distance(sender, StartOf(gift)) < 2);
        Assert.Equal(0f, gift.Scale.X);
        // Timeline from the call: full scale by 0.15 s, on the receiver by 0.75 s, and gone by
        // 3.25 s.
        _net.Step(0.15);
        Assert.Equal(InGameManager.GiftScale, gift.Scale.X, 2);
        _net.Step(0.6);
        Assert.True(Vector2.Distance(receiver, Centre(gift)) < 2, $"{Centre(gift)} is not {receiver}");
        _net.Step(2.5);
        Assert.False(gift.IsAlive);
        // Each record reads sender seat, receiver seat, gift index.
        Assert.Equal([(2, 0, 4)], _match.shownGifts);
    }

    /// <summary>
    /// In order: unknown receiver, unknown sender, an index equal to the count and so one past the
    /// last, and a negative index.
    /// </summary>
    [Theory]
    [InlineData("P" + Other, "Pnobody", 1)]
    [InlineData("Pnobody", "P" + Me, 1)]
    [InlineData("P" + Other, "P" + Me, GiftArt.Count)]
    [InlineData("P" + Other, "P" + Me, -1)]
    public void A_gift_without_both_ends_or_with_an_unknown_index_draws_nothing(string from, string to, int index)
    {
        _match.ShowSendGift(from, to, index);
        _net.Step(0.1);
        Assert.Empty(_match.shownGifts);
        Assert.DoesNotContain(_match.Overlay.Children, c => c.Name.StartsWith("Gift", StringComparison.Ordinal));
    }

    [Fact]
    public void A_spectators_gift_leaves_the_eye_button_or_its_entry_brought_to_the_top_of_the_open_list()
    {
        var watchers = Enumerable.Range(0, 8).Select(i => new SpectatData { playerId = "W" + i, userName = Convert.ToBase64String("w"u8.ToArray()) }).ToList();
        _net.Ggm.allSpectatData = watchers;
        _match.OnSpectatUserFound(watchers);
        _net.Step(0.1);
        var panel = _match.spectatorPanel!;

        _match.ShowSendGift("W7", "P" + Me, 2);
        // With the list closed the spectator's entry can't be the starting point, so the gift
        // starts at the eye button.
        Assert.True(Vector2.Distance(Centre(panel.EyeButton), StartOf(Gift(2)!)) < 2);

        _match.ShowSpectList();
        _net.Step(0.1);
        _match.ShowSendGift("W6", "P" + Me, 3);
        var entry = panel.Container.Find("W6")!;
        Assert.Equal(0, entry.SiblingIndex);
        Assert.True(Vector2.Distance(Centre(entry), StartOf(Gift(3)!)) < 2);
        // An entry already in view keeps its place.
        _match.ShowSendGift("W3", "P" + Me, 5);
        // W3 began at index 3 and was pushed to 4 when W6 moved to the front; a second move would
        // have made it 0.
        Assert.Equal(4, panel.Container.Find("W3")!.SiblingIndex);
        // A spectator has no seat, so the sender is recorded as -1.
        Assert.Equal([(-1, 0, 2), (-1, 0, 3), (-1, 0, 5)], _match.shownGifts);
    }

    /// <summary>
    /// Zero must still show one digit, and 40 must keep its trailing zero.
    /// </summary>
    [Theory]
    [InlineData(125, "1,2,5")]
    [InlineData(0, "0")]
    [InlineData(40, "4,0")]
    public void Our_experience_points_show_as_digits_in_the_number_content_and_grow_then_go(int points, string digits)
    {
        _match.OnExpPointGot(WrapObject(new JsonObject { ["type"] = "updateExperiencePoints", ["data"] = new JsonObject { ["playerId"] = "P" + Me, ["experiencePoint"] = points } }));
        var popup = _match.Overlay.Find("ExpPopup")!;
        var content = popup.Find("NumberContent")!;
        // Only active children are read, so a hidden digit node does not count as shown.
        var shown = content.Children.Where(c => c.ActiveSelf).Select(c => c.Find("Digit")!.GetComponent<Label>()!.Text);
        Assert.Equal(digits, string.Join(",", shown));
        Assert.Equal(0.5f, popup.Scale.X, 2);
        _net.Step(0.5);
        Assert.InRange(popup.Scale.X, 0.6f, 1.25f);
        _net.Step(0.5);
        Assert.False(popup.IsAlive);
        // The player's own points cause exactly one fetch; the test for another player's points
        // expects none.
        _net.AssertFetches(1);
    }

    [Fact]
    public void Another_players_experience_points_show_nothing()
    {
        _match.OnExpPointGot(WrapObject(new JsonObject { ["type"] = "updateExperiencePoints", ["data"] = new JsonObject { ["playerId"] = "P" + Other, ["experiencePoint"] = 9 } }));
        Assert.Null(_match.Overlay.Find("ExpPopup"));
        Assert.Empty(_match.shownExpPoints);
        _net.AssertFetches(0);
    }
}
