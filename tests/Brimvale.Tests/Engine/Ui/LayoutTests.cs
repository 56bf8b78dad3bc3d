/*
 * Checks the rectangles that layout groups and size fitters give their nodes, down to exact
 * numbers. Each test builds a small node tree under the headless host's root, runs a frame so that
 * layout takes effect, and then reads world rectangles or sizes. Y grows downwards, so a larger Y
 * is lower on the screen. xUnit creates the class anew for each case, so no tree or host carries
 * over from one case to the next.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Names the group setup that the switch builds; the matching InlineData string lists the
    /// rectangles of Child0, Child1 and Child2 in that order, whatever their order on screen.
    /// </summary>
    public enum Case
    {
        VerticalStack,
        VerticalCentred,
        HorizontalRow,
        HorizontalReversed,
        HorizontalFlexibleShare,
        HorizontalLowerRightUncontrolled,
        GridTwoColumns,
        GridRightToLeft,
        GridFlexibleColumns,
    }

    /// <summary>A 1000 x 500 panel at the origin with three children of 100 x 50 (unless the group sizes them).</summary>
    [Theory]
    [InlineData(Case.VerticalStack, "10,20,100,50 10,80,100,50 10,140,100,50")]
    [InlineData(Case.VerticalCentred, "450,165,100,50 450,225,100,50 450,285,100,50")]
    [InlineData(Case.HorizontalRow, "10,20,100,50 120,20,100,50 230,20,100,50")]
    [InlineData(Case.HorizontalReversed, "230,20,100,50 120,20,100,50 10,20,100,50")]
    [InlineData(Case.HorizontalFlexibleShare, "10,20,200,460 220,20,300,460 530,20,460,460")]
    [InlineData(Case.HorizontalLowerRightUncontrolled, "670,430,100,50 780,430,100,50 890,430,100,50")]
    [InlineData(Case.GridTwoColumns, "10,20,100,50 120,20,100,50 10,80,100,50")]
    [InlineData(Case.GridRightToLeft, "120,20,100,50 10,20,100,50 120,80,100,50")]
    [InlineData(Case.GridFlexibleColumns, "10,20,100,50 120,20,100,50 230,20,100,50")]
    public void Groups_place_their_children(Case layout, string expected)
    {
        var panel = _host.Root.AddChild("Panel").Place(0, 0, 1000, 500);
        // Expected values show 10 units on the left and right and 20 on the top and bottom, which
        // leaves an inner area of 980 x 460 in the 1000 x 500 panel.
        var padding = new Padding(10, 20, 10, 20);
        switch (layout)
        {
            case Case.VerticalStack:
                panel.AddComponent(new VerticalLayoutGroup { Padding = padding, Spacing = 10 });
                break;
            // Three rows and two gaps take 3 * 50 + 2 * 10 = 170 of the inner 460, so the first
            // row starts at 20 + (460 - 170) / 2 = 165. Across, 10 + (980 - 100) / 2 gives 450.
            case Case.VerticalCentred:
                panel.AddComponent(new VerticalLayoutGroup { Padding = padding, Spacing = 10, ChildAlignment = ChildAlignment.MiddleCenter });
                break;
            case Case.HorizontalRow:
                panel.AddComponent(new HorizontalLayoutGroup { Padding = padding, Spacing = 10 });
                break;
            // Child0 takes the last slot at x 230 and Child2 the first at x 10; the block as a
            // whole stays at the left padding.
            case Case.HorizontalReversed:
                panel.AddComponent(new HorizontalLayoutGroup { Padding = padding, Spacing = 10, ReverseArrangement = true });
                break;
            // Preferred widths and gaps use 200 + 300 + 100 + 20 = 620 of the inner 980. Forced
            // expansion is off, so the remaining 360 goes to the flexible last child alone, which
            // becomes 460 wide and ends at 530 + 460 = 990, the right padding edge.
            case Case.HorizontalFlexibleShare:
                panel.AddComponent(new HorizontalLayoutGroup
                {
                    Padding = padding,
                    Spacing = 10,
                    ChildControlWidth = true,
                    ChildControlHeight = true,
                    ChildForceExpandWidth = false,
                });
                break;
            // The row is 3 * 100 + 2 * 10 = 320 wide and must end at 990, so it starts at 670; its
            // Y is 500 - 20 - 50 = 430. The children keep their own 100 x 50 because the group is
            // not told to control their size.
            case Case.HorizontalLowerRightUncontrolled:
                panel.AddComponent(new HorizontalLayoutGroup { Padding = padding, Spacing = 10, ChildAlignment = ChildAlignment.LowerRight });
                break;
            case Case.GridTwoColumns:
                panel.AddComponent(new GridLayoutGroup
                {
                    Padding = padding,
                    CellSize = new(100, 50),
                    Spacing = new(10, 10),
                    Constraint = GridConstraint.FixedColumnCount,
                    ConstraintCount = 2,
                });
                break;
            // Only the order within a row flips: Child0 sits in the right column at x 120, Child1
            // at x 10, and Child2 begins the second row on the right again. The two columns still
            // start at the left padding.
            case Case.GridRightToLeft:
                panel.AddComponent(new GridLayoutGroup
                {
                    Padding = padding,
                    CellSize = new(100, 50),
                    Spacing = new(10, 10),
                    Constraint = GridConstraint.FixedColumnCount,
                    ConstraintCount = 2,
                    RightToLeft = true,
                });
                break;
            // With no column count given, the width decides. Nine cells and eight gaps need 9 *
            // 100 + 8 * 10 = 980, which just fits the inner width, so the three children share one
            // row.
            case Case.GridFlexibleColumns:
                panel.AddComponent(new GridLayoutGroup { Padding = padding, CellSize = new(100, 50), Spacing = new(10, 10) });
                break;
        }

        for (var i = 0; i < 3; i++)
        {
            // The starting place is the middle of the panel, so the expected corner and row
            // positions can come only from the group moving the child.
            var child = panel.AddChild("Child" + i).Place(0.5f, 0.5f, 100, 50);
            // Only the flexible-share case reads these: preferred 200, 300, 100 and the last one flexible.
            child.AddComponent(new LayoutElement { PreferredWidth = new[] { 200, 300, 100 }[i], FlexibleWidth = i == 2 ? 1 : 0 });
        }

        // An inactive child must take no slot. If it counted, the centred column would be 230 tall
        // and start at 135 instead of 165.
        var hidden = panel.AddChild("Hidden").Place(0, 0, 100, 50);
        hidden.SetActive(false);
        // An active child that opts out of layout must neither take a slot nor be moved; its own 7
        // x 7 rectangle at the origin is checked at the end.
        panel.AddChild("Ignored").Place(0, 0, 7, 7).AddComponent(new LayoutElement { IgnoreLayout = true });
        _host.Frame();

        // The three laid-out children were added first, so Take(3) leaves out the hidden and the
        // ignored one. Comparing text allows no tolerance: a fractional drift in any coordinate
        // fails the case.
        var rects = panel.Children.Take(3).Select(c => c.WorldRect).Select(r => $"{r.X},{r.Y},{r.Width},{r.Height}");
        Assert.Equal(expected, string.Join(" ", rects));
        Assert.Equal(new Rect(0, 0, 7, 7), panel.Find("Ignored")!.WorldRect);
    }

    [Fact]
    public void A_fitted_list_grows_with_its_rows_and_a_fitted_label_with_its_text()
    {
        var list = _host.Root.AddChild("List");
        // The anchors span the parent's full width but have no height between them, so with a zero
        // SizeDelta the list is flat until the fitter gives it a height. The zero pivot keeps its
        // top edge in place while it grows.
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = Vector2.Zero;
        list.SizeDelta = Vector2.Zero;
        list.AddComponent(new VerticalLayoutGroup { Padding = Padding.All(8), Spacing = 16, ChildControlHeight = true, ChildControlWidth = true });
        list.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (var i = 0; i < 4; i++)
        {
            list.AddChild("Row" + i).AddComponent(new LayoutElement { PreferredHeight = 100 });
        }

        var caption = _host.Root.AddChild("Caption").Place(0, 0, 100, 100);
        var label = caption.AddComponent(new Label { Text = "Hello", FontSize = 40 });
        caption.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize, VerticalFit = FitMode.PreferredSize });
        _host.Frame();

        // Padding, four rows and three gaps add up to 8 + 400 + 48 + 8 = 464.
        Assert.Equal(new Rect(0, 0, 1080, 8 + 4 * 100 + 3 * 16 + 8), list.WorldRect);
        // Each earlier row moves the next one down by 100 + 16 = 116, so Row3 starts at 8 + 348 =
        // 356. Its width is 1080 less 8 on both sides.
        Assert.Equal(new Rect(8, 8 + 3 * 116, 1064, 100), list.Find("Row3")!.WorldRect);
        // The approximate measure counts 0.55 of the font size per letter and 1.2 per line, so
        // before rounding up five letters at size 40 come to 110 x 48.
        Assert.Equal(new Vector2(MathF.Ceiling(5 * 0.55f * 40), MathF.Ceiling(40 * 1.2f)), caption.Size);

        label.Text = "Hello there";
        _host.Frame();
        // Ten letters at 0.55 and one space at 0.3 make 5.8 * 40 = 232; the extra unit leaves room
        // for rounding up.
        Assert.InRange(caption.Size.X, (10 * 0.55f + 0.3f) * 40, (10 * 0.55f + 0.3f) * 40 + 1);
        // The caption was still sized for the shorter text when the label changed, so a single
        // line shows that the text was not left wrapped to the old width.
        Assert.Equal(new[] { "Hello there" }, label.Lines);
    }

    [Fact]
    public void A_list_of_rows_sized_by_themselves_grows_by_their_heights()
    {
        var list = Widgets.VerticalList(_host.Root, "Friends", spacing: 10);
        list.Node.Place(0, 0, 600, 400);
        foreach (var height in new[] { 100f, 150f, 200f })
        {
            // The rows have no LayoutElement; their height comes from SizeDelta alone, and the
            // list has to respect it.
            list.Content.AddChild("Row" + height).SizeDelta = new Vector2(0, height);
        }

        _host.Frame();

        // 100 + 150 + 200 plus two gaps of 10 is 470, which is 70 more than the 400-unit view.
        // Row200 follows the other two rows and both gaps, at 100 + 10 + 150 + 10 = 270.
        Assert.Equal(new Vector2(600, 470), list.Content.Size);
        Assert.Equal(new Rect(0, 270, 600, 200), list.Content.Find("Row200")!.WorldRect);
        Assert.Equal(1, list.VerticalNormalizedPosition, 3); // a list taller than its view starts at the top
    }
}
