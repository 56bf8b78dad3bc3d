/*
 * Measures the online seat panels for overlapping parts. The constructor puts each panel in its
 * fullest state, Pairs lists the rectangles that must not meet for a named rule, and the theory
 * checks each pair. xUnit creates a new instance for each case, so each one builds its own match
 * and disposes it afterwards.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Match;
using Brimvale.Rules;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match;

/// <summary>
/// The online seat panels of a four-seat match, everything shown at once on both sides of the board: the parts that
/// used to cover each other keep their rectangles apart.
/// </summary>
public sealed class SeatPanelLayoutTests : IDisposable
{
    private readonly MatchFixture _f = new(new MatchSetup(GameMode.ONLINE, RulesType.Classic, 4, Seed: 3));

    public SeatPanelLayoutTests()
    {
        foreach (var seat in _f.Manager.playersScript)
        {
            seat!.ShowRemainingTime(15);
            seat.updatePlayerLife(2);
            // Every seat's buttons and pill, though a match shows some only on the player's own seat.
            foreach (var part in new[] { seat.Panel!.ChatButton, seat.Panel.EmojiButton, seat.Panel.GiftButton, seat.Panel.MicBg, seat.Panel.InfoButton.Node })
                part.SetActive(true);
        }

        // Runs a frame after the parts are switched on, before any rectangle is read.
        _f.Host.Frame();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both sides of the intersection must be positive, so rectangles that only share an edge count
    /// as apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    /// <summary>
    /// The square around the mark's centre, two radii wide. Its corners reach beyond a round mark,
    /// which makes the check slightly stricter.
    /// </summary>
    private static Rect LifeMark(SeatPanel panel, int i)
    {
        var c = panel.LifeCentre(i);
        return new Rect(c.X - SeatPanel.LifeRadius, c.Y - SeatPanel.LifeRadius, 2 * SeatPanel.LifeRadius, 2 * SeatPanel.LifeRadius);
    }

    /// <summary>
    /// Runs lazily, and yields nothing for a name it does not know; the slot count in the test then
    /// fails.
    /// </summary>
    private IEnumerable<(int Slot, string Seat, Rect A, Rect B)> Pairs(string what)
    {
        foreach (var (seat, slot) in _f.Manager.playersScript.Select((s, i) => (s, i)))
        {
            var panel = seat!.Panel!;
            var name = panel.Node.Name;
            switch (what)
            {
                case "clock digits and bar":
                    yield return (slot, name, panel.TimerText.Node.WorldRect, panel.Node.Find("Profile/Timer/Bar")!.WorldRect);
                    break;
                case "life marks and lower buttons":
                    // Each life mark is paired with each of the four buttons, and the label names
                    // both so that a failure can be located.
                    for (var i = 0; i < SeatLives.Icons; i++)
                        foreach (var button in new[] { panel.ChatButton, panel.EmojiButton, panel.GiftButton, panel.MicButton.Node })
                            yield return (slot, name + " life " + i + " / " + button.Name, LifeMark(panel, i), button.WorldRect);
                    break;
                case "undo information pill and board":
                    yield return (slot, name, panel.InfoButton.Node.WorldRect, _f.Manager.BoardNode.WorldRect);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("clock digits and bar")]
    [InlineData("life marks and lower buttons")]
    [InlineData("undo information pill and board")]
    public void The_parts_of_every_seat_panel_keep_apart(string what)
    {
        var pairs = Pairs(what).ToList();
        // Assert.All passes on an empty list, so this first makes sure that all four seats
        // supplied pairs.
        Assert.Equal(4, pairs.Select(p => p.Slot).Distinct().Count());
        // A rectangle without width could not overlap anything, so the widths are checked too, or
        // an unsized part would pass unnoticed.
        Assert.All(pairs, p => Assert.True(p.A.Width > 0 && p.B.Width > 0 && !Overlap(p.A, p.B), $"{what} overlap at {p.Seat}: {p.A} and {p.B}"));
    }
}
