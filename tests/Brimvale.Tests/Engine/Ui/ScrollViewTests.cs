/*
 * Drives scroll views through simulated drags, clicks and wheel turns, and checks where the
 * content ends up. Most tests share one vertical list built by a helper, and read the content's
 * anchored Y: 0 at the top, negative once scrolled down. Row buttons write their names into a
 * click journal, which shows whether a gesture counted as a click. The last test does the same
 * along X with a strip of pages.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

public sealed class ScrollViewTests : IDisposable
{
    /// <summary>
    /// Ten rows make 2000 units of content in a 1000-unit view, so the content can travel from 0 to
    /// -1000.
    /// </summary>
    private const float RowHeight = 200;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 600 x 1000 vertical list of ten 200-unit rows, each a button.</summary>
    private ScrollView BuildList(MovementType movement = MovementType.Elastic, bool inertia = true)
    {
        // The last two arguments offset the list to (100, 100), so the view covers Y 100 to 1100
        // in pointer coordinates.
        var node = _host.Root.AddChild("List").Place(0, 0, 600, 1000, 100, 100);
        var scroll = node.AddComponent(new ScrollView { MovementType = movement, Inertia = inertia });
        var content = scroll.Content;
        content.AddComponent(new VerticalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (var i = 0; i < 10; i++)
        {
            var row = content.AddChild("Row" + i);
            row.AddComponent(new LayoutElement { PreferredHeight = RowHeight });
            row.AddComponent<Image>();
            // Declared inside the loop, so each button's handler captures its own row name.
            var name = row.Name;
            row.AddComponent<Button>().OnClick += () => _clicks.Add(name);
        }

        // The fitter sizes the content during a frame; without one the tests would start from a
        // list that has not been laid out.
        _host.Frame();
        return scroll;
    }

    [Fact]
    public void A_drag_moves_the_content_and_clicks_nothing()
    {
        // Inertia is off so that the content stops where the drag leaves it and -300 can be
        // checked directly.
        var scroll = BuildList(inertia: false);

        _host.Driver.Drag(_host.Driver.Find("List/Viewport/Content/Row3"), new Vector2(0, -300));
        _host.Frame();

        Assert.Equal(-300, scroll.Content.AnchoredPosition.Y, 0.5f);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_tap_without_a_drag_reaches_the_row_under_it_and_rows_outside_the_viewport_take_no_hits()
    {
        BuildList();

        _host.Driver.Click("List/Viewport/Content/Row2");
        // Row 6 lies below the viewport's bottom edge (y 1100), masked away.
        _host.Driver.ClickAt(new Vector2(300, 100 + 6 * RowHeight + 50));

        Assert.Equal(new[] { "Row2" }, _clicks);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_the_edges()
    {
        var scroll = BuildList();
        var viewport = scroll.Viewport;

        // Two notches down move the content by 160, which is 80 per notch. Five notches up would
        // overshoot to 240 and stop at 0, and a hundred down would reach far past the end and stop
        // at -1000.
        _host.Driver.Scroll(viewport, -2);
        Assert.Equal(-160, scroll.Content.AnchoredPosition.Y, 0.5f);
        _host.Driver.Scroll(viewport, 5);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 0.5f);
        _host.Driver.Scroll(viewport, -100);
        Assert.Equal(-1000, scroll.Content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -500f)]
    [InlineData(0f, -1000f)]
    [InlineData(0.25f, -750f)]
    public void The_normalized_position_goes_from_one_at_the_top_to_zero_at_the_bottom(float normalized, float contentY)
    {
        var scroll = BuildList();

        // Y is -(1 - normalized) * 1000, so 0.25 gives -750.
        scroll.VerticalNormalizedPosition = normalized;
        _host.Frame();

        Assert.Equal(contentY, scroll.Content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_pull_past_the_top_springs_back_and_a_clamped_view_never_passes_it()
    {
        var elastic = BuildList();
        _host.Driver.Drag(_host.Driver.Find("List/Viewport/Content/Row0"), new Vector2(0, 400));
        // Both values are read before time moves on, because the step below lets the spring pull
        // the content back to 0.
        var pulled = elastic.Content.AnchoredPosition.Y;
        var pulledNormalized = elastic.VerticalNormalizedPosition;
        _host.Step(1);

        Assert.True(pulledNormalized > 1, $"pulled past the top reads {pulledNormalized}"); // paged views rely on this

        Assert.InRange(pulled, 1, 399); // followed the finger, but less than all the way
        Assert.Equal(0, elastic.Content.AnchoredPosition.Y, 0.01f);

        // The old list must be gone at once, since the new one has the same name and the driver
        // finds rows by path.
        _host.Root.Find("List")!.DestroyImmediate();
        var clamped = BuildList(MovementType.Clamped);
        _host.Driver.Drag(_host.Driver.Find("List/Viewport/Content/Row0"), new Vector2(0, 400));
        Assert.Equal(0, clamped.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_flick_coasts_on_after_release_then_comes_to_rest_within_the_edges()
    {
        var scroll = BuildList();
        // Spreading 200 units over only four frames makes a quick flick, so the content still has
        // speed when the pointer lifts.
        _host.Driver.Drag(_host.Driver.Find("List/Viewport/Content/Row4"), new Vector2(0, -200), frames: 4);
        var released = scroll.Content.AnchoredPosition.Y;

        _host.Step(0.2);
        Assert.True(scroll.Content.AnchoredPosition.Y < released - 50, "keeps moving after release");
        // Long enough for the coasting to end; the velocity must then be exactly zero, not merely
        // small.
        _host.Step(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, -1000.01f, 0);
    }

    [Fact]
    public void Drag_hooks_see_the_start_and_the_end_of_a_drag_only()
    {
        var scroll = BuildList();
        var journal = new List<string>();
        // The position is written down inside the handler, so "begin 1.00" also shows that the
        // hook runs before the drag has moved the content.
        scroll.OnBeginDragEvent += _ => journal.Add($"begin {scroll.VerticalNormalizedPosition:0.00}");
        scroll.OnEndDragEvent += _ => journal.Add("end");

        // The click comes first to show that a press without movement adds nothing to the journal.
        _host.Driver.Click("List/Viewport/Content/Row1");
        _host.Driver.Drag(_host.Driver.Find("List/Viewport/Content/Row1"), new Vector2(0, -100));

        Assert.Equal(new[] { "begin 1.00", "end" }, journal);
    }

    [Fact]
    public void A_horizontal_strip_of_pages_reads_zero_at_the_left_and_one_at_the_right()
    {
        var pages = Widgets.HorizontalStrip(_host.Root, "Pages", spacing: 0);
        pages.Node.Place(0, 0, 600, 400);
        pages.Inertia = false;
        for (var i = 0; i < 5; i++)
        {
            pages.Content.AddChild("Page" + i).SizeDelta = new Vector2(600, 0);
            pages.Content.Children[i].AddComponent<Image>();
        }

        _host.Frame();
        Assert.Equal(new Vector2(3000, 400), pages.Content.Size);
        Assert.Equal(0, pages.HorizontalNormalizedPosition, 3);

        pages.HorizontalNormalizedPosition = 0.5f;
        _host.Frame();
        // Five pages are 3000 wide in a 600-wide view, which leaves 2400 of travel; half of it is
        // 1200.
        Assert.Equal(-1200, pages.Content.AnchoredPosition.X, 0.5f);

        // Dragging 300 to the left moves the content to -1500, and 1500 / 2400 is 0.625. The 40
        // units of downward movement must not shift a horizontal strip.
        _host.Driver.Drag(_host.Driver.Find("Pages/Viewport/Content/Page2"), new Vector2(-300, 40));
        Assert.Equal(0.625f, pages.HorizontalNormalizedPosition, 3);
        Assert.Equal(0, pages.Content.AnchoredPosition.Y);
    }
}
