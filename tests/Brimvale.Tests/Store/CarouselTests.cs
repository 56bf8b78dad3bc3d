/*
 * Checks the paging widgets of the store: where a carousel rests, which swipes turn a page, how
 * three slides wrap around and how dice frames follow one another. Widgets are built under the
 * root of a HeadlessHost, and Frame(0) lets them start without time passing. After that, Step
 * moves the clock by exact amounts, so positions can be read during and after a movement.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Store;

namespace Brimvale.Tests.Store;

/// <summary>The page carousel, the older wallet's slide screen and the dice animation, on the manual clock.</summary>
public sealed class CarouselTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a strip whose pages are as wide as its window. With n pages, page i therefore rests
    /// at scroll value i / (n - 1); for five pages, page 3 rests at 0.75.
    /// </summary>
    private LobbyUiManager Carousel(int items, float width = 200)
    {
        var strip = Widgets.HorizontalStrip(_host.Root, "Strip", 0);
        strip.Node.Place(0.5f, 0.5f, width, 200);
        var dots = new List<Node>();
        for (var i = 0; i < items; i++)
        {
            var page = strip.Content.AddChild("Page" + i);
            page.SizeDelta = new Vector2(width, 200);
            page.AddComponent(new LayoutElement { PreferredWidth = width, MinWidth = width });
            // The dots are children of the root, outside the strip, so they take no room in its
            // layout. Their order matches the pages.
            dots.Add(_host.Root.AddChild("Dot" + i));
        }
        var carousel = strip.Node.AddComponent(new LobbyUiManager { _scrollRect = strip, _container = strip.Content, centerScreenActiveIcons = dots });
        _host.Frame(0);
        return carousel;
    }

    [Fact]
    public void Five_items_sit_at_quarter_steps_and_a_move_takes_0_2_s()
    {
        var carousel = Carousel(5);
        // Counts down from the last page, so the first request has to cross the whole strip. The
        // extra 0.02 s lets a move of SNAP_DURATION finish before it is read.
        for (var i = 4; i >= 0; i--)
        {
            carousel.MoveToNearestElementByIndex(i);
            _host.Step(LobbyUiManager.SNAP_DURATION + 0.02);
            Assert.Equal(i * 0.25f, carousel.ScrollValue, 3);
            Assert.Equal(i, carousel.GetCurrentIndex());
            Assert.Equal([i], carousel.centerScreenActiveIcons.Select((d, n) => (d, n)).Where(p => p.d.ActiveSelf).Select(p => p.n));
        }
    }

    /// <summary>
    /// Two pages rest at 0 and 1, so 0.5 is equally far from both and the tie must go to index 0.
    /// </summary>
    [Fact]
    public void Between_two_items_the_first_one_wins()
    {
        var carousel = Carousel(2);
        carousel.ScrollValue = 0.5f;
        _host.Frame(0);

        carousel.MoveToNearestElement();
        _host.Step(0.3);

        Assert.Equal(0, carousel.GetCurrentIndex());
        Assert.Equal(0, carousel.ScrollValue, 3);
    }

    [Fact]
    public void Stopping_the_moves_stops_every_carousels_move()
    {
        var first = Carousel(3);
        var second = Carousel(3);
        first.MoveToNearestElementByIndex(2);
        second.MoveToNearestElementByIndex(2);
        // Stops at 0.1 s, halfway through a 0.2 s move. The stop is static and reaches both
        // carousels.
        _host.Step(0.1);
        var (a, b) = (first.ScrollValue, second.ScrollValue);

        LobbyUiManager.StopMovement();
        _host.Step(0.3);

        Assert.Equal((a, b), (first.ScrollValue, second.ScrollValue));
        // Without this check the test would also pass if the move had not begun or had already
        // ended.
        Assert.True(a is > 0 and < 1);
    }

    /// <summary>
    /// 4 percent of 1080 is 43.2 and gives 43; 4 percent of 540 is 21.6 and gives 21, where
    /// ordinary rounding would give 22.
    /// </summary>
    [Theory]
    [InlineData(1080, 43)]
    [InlineData(540, 21)]
    public void The_swipe_threshold_is_4_percent_of_the_width_rounded_down(int width, float threshold) =>
        Assert.Equal(threshold, SlideScreenScript.Threshold(width));

    /// <summary>
    /// The lower half starts at y 960 and the threshold is 43. The first row moves 500 to the left
    /// and 20 down, so it gives 1; the last moves 40, just under the threshold, and gives 0.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> Swipes => new()
    {
        // why, start x, start y, end x, end y (y from the top of a 1080 x 1920 screen), page turn
        { "to the left in the lower half: next", 800, 1500, 300, 1520, 1 },
        { "to the right in the lower half: previous", 300, 1500, 800, 1480, -1 },
        { "more up than sideways", 500, 1500, 560, 1000, 0 },
        { "begun in the upper half", 800, 500, 300, 500, 0 },
        { "shorter than the threshold", 500, 1500, 460, 1500, 0 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void Only_a_sideways_swipe_begun_in_the_lower_half_turns_the_page(string why, float x0, float y0, float x1, float y1, int turn)
    {
        // The text only labels the case in the test's name; the discard marks it as used.
        _ = why;
        Assert.Equal(turn, SlideScreenScript.SwipeOf(new Vector2(x0, y0), new Vector2(x1, y1), SlideScreenScript.Threshold(1080), new Vector2(1080, 1920)));
    }

    [Fact]
    public void With_three_cards_and_the_last_in_the_centre_next_brings_the_first()
    {
        var holder = _host.Root.AddChild("Slides").Stretch();
        var left = holder.AddChild("Left").Place(0.5f, 0.5f, 10, 10, -400, 0);
        var centre = holder.AddChild("Centre").Place(0.5f, 0.5f, 10, 10, 0, 0);
        var right = holder.AddChild("Right").Place(0.5f, 0.5f, 10, 10, 400, 0);
        var cards = Enumerable.Range(0, 3).Select(i => holder.AddChild("Card" + i).Place(0.5f, 0.5f, 300, 400)).ToList();
        // Starting at index 2 makes the next step wrap: card 0 goes to the centre and card 2 to
        // the left place at -400.
        var slides = holder.AddComponent(new SlideScreenScript { sliderObject = cards, leftObj = left, centerObj = centre, rightObj = right, startPage = 2 });
        _host.Frame(0);
        Assert.Equal(new Vector2(0, 0), cards[2].AnchoredPosition);

        slides.OnNextButtonClick();
        _host.Step(0.25);

        Assert.Equal(0, slides.counter3);
        Assert.Equal(0, cards[0].AnchoredPosition.X, 1);
        Assert.Equal(SlideScreenScript.CentreScale, cards[0].Scale.X, 3);
        Assert.Equal(-400, cards[2].AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_dice_animation_shows_each_frame_for_0_02_s_and_ends_on_the_last()
    {
        var dice = _host.Root.AddChild("Dice");
        var frames = Enumerable.Range(0, 3).Select(i => dice.AddChild(i.ToString())).ToList();
        frames[1].SetActive(false);
        frames[2].SetActive(false);
        var animation = dice.AddComponent(new DiceAnimationScript());
        _host.Frame(0);
        int[] Shown() => frames.Select((f, i) => (f, i)).Where(p => p.f.ActiveSelf).Select(p => p.i).ToArray();

        animation.Animate();
        _host.Frame(0);
        Assert.Equal([0], Shown());
        // Each step is slightly longer than a frame's 0.02 s, so the read falls just after a
        // change. The final 0.2 s would show ten more frames if the animation looped.
        _host.Step(0.021);
        Assert.Equal([1], Shown());
        _host.Step(0.021);
        Assert.Equal([2], Shown());
        _host.Step(0.2);
        Assert.Equal([2], Shown());
    }
}
