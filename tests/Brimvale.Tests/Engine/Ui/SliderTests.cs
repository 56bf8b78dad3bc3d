/*
 * Presses and drags on a slider through raw pointer input and checks its value, its change events
 * and the width of its fill. The track is 1000 units wide starting at x 40, so a share of the
 * track turns directly into a pointer position. A frame runs after each input change so that
 * press, move and release are handled one by one.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

public sealed class SliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With a range up to 10, a share of 0.34 is 3.4 and rounds to 3 for whole numbers; right to
    /// left, 0.3 reads as 0.7 and gives 7; a share of 1.5 lies beyond the track and stops at 10.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 0.3f, 3f)]
    [InlineData(SliderDirection.LeftToRight, true, 0.34f, 3f)]
    [InlineData(SliderDirection.RightToLeft, false, 0.3f, 7f)]
    [InlineData(SliderDirection.LeftToRight, false, 1.5f, 10f)]
    public void Pressing_and_dragging_set_the_value_along_the_track(
        SliderDirection direction, bool wholeNumbers, float share, float expected)
    {
        var node = _host.Root.AddChild("Volume").Place(0, 0, 1000, 80, 40, 100);
        node.AddComponent<Image>();
        var fill = node.AddChild("Fill");
        // The fill takes no hits, so the press lands on the track's own image.
        fill.AddComponent(new Image { RaycastTarget = false });
        var slider = node.AddComponent(new Slider { MaxValue = 10, WholeNumbers = wholeNumbers, Direction = direction, FillRect = fill });
        var changes = new List<float>();
        slider.OnValueChanged += changes.Add;
        _host.Frame();

        // The middle of the track gives 5 in either direction, so the first expected change is the
        // same for all cases.
        _host.Input.PointerPosition = new Vector2(40 + 500, 140);
        _host.Input.PointerDown = true;
        _host.Frame();
        _host.Input.PointerPosition = new Vector2(40 + 1000 * share, 140);
        _host.Frame();
        _host.Input.PointerDown = false;
        _host.Frame();

        Assert.Equal(expected, slider.Value, 3);
        // Exactly two changes are allowed: one for the press and one for the move. Release must
        // not report another.
        Assert.Equal(new[] { 5f, expected }, changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal(slider.NormalizedValue * 1000, fill.WorldRect.Width, 1);
    }
}
