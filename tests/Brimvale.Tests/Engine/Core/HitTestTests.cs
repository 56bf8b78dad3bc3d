/*
 * Checks which node receives a click, and where layout puts a node, on a real tree inside a
 * HeadlessHost. Tests place Box nodes, run a frame, then click through the driver or set the raw
 * pointer state themselves. Each Box reports its node name into the shared _clicks list, so the
 * list's content and order are the result to compare. Coordinates grow to the right and downwards.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Input;
using Brimvale.Engine.Rendering;

namespace Brimvale.Tests.Engine.Core;

public sealed class HitTestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A minimal clickable graphic: it fills its own rectangle and passes its name to Clicked,
    /// which may be null.
    /// </summary>
    private sealed class Box : Graphic, IPointerClickHandler
    {
        public Action<string>? Clicked { get; set; }

        public override void Draw(IRenderer renderer, float alpha) => renderer.FillRect(Node.WorldRect, Color);

        public void OnPointerClick(PointerEventData data) => Clicked?.Invoke(Node.Name);
    }

    /// <summary>
    /// Makes a square box whose top left corner is at (x, y) within a parent placed at the origin.
    /// Boxes added later under the same parent lie in front of earlier ones.
    /// </summary>
    private Node AddBox(Node parent, string name, float x, float y, float size)
    {
        var node = parent.AddChild(name);
        node.Place(0, 0, size, size, x, y);
        node.AddComponent(new Box { Clicked = _clicks.Add });
        return node;
    }

    public enum Blocker
    {
        None,
        Inactive,
        PassThroughGroup,
        NonInteractableGroup,
        LowerLayer,
    }

    /// <summary>
    /// Both boxes cover the same square from 100 to 300, so the click at (200, 200) hits both and
    /// only the blocker decides who gets it. A null expectation means nobody does.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, "Front")]
    [InlineData(Blocker.Inactive, "Back")]
    [InlineData(Blocker.PassThroughGroup, "Back")]
    [InlineData(Blocker.NonInteractableGroup, null)]
    [InlineData(Blocker.LowerLayer, "Back")]
    public void The_front_most_taker_of_hits_gets_the_click(Blocker blocker, string? expected)
    {
        var back = AddBox(_host.Root, "Back", 100, 100, 200);
        var front = AddBox(_host.Root, "Front", 100, 100, 200);
        switch (blocker)
        {
            case Blocker.Inactive:
                front.SetActive(false);
                break;
            case Blocker.PassThroughGroup:
                // Without blocking raycasts the front box is transparent to the pointer, so the
                // click falls through to Back.
                front.AddComponent(new CanvasGroup { BlocksRaycasts = false });
                break;
            case Blocker.NonInteractableGroup:
                // Still covers what is behind, but does not react itself.
                front.AddComponent(new CanvasGroup { Interactable = false });
                break;
            case Blocker.LowerLayer:
                // Raises Back instead of lowering Front: the sorting order of 5 outweighs the
                // sibling order that otherwise favours Front.
                back.AddComponent(new Canvas { SortingOrder = 5 });
                break;
        }

        _host.Frame();
        _host.Driver.ClickAt(new Vector2(200, 200));

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _clicks);
    }

    [Fact]
    public void A_mask_hides_the_part_of_a_child_outside_its_rectangle_from_hits()
    {
        var viewport = _host.Root.AddChild("Viewport");
        viewport.Place(0, 0, 300, 300, 0, 0);
        viewport.AddComponent<Mask>();
        AddBox(viewport, "Row", 0, 250, 200); // reaches from y 250 to 450, the mask ends at 300
        _host.Frame();

        // Both clicks lie inside Row, but y 400 is below the mask's edge at 300 while y 280 is
        // above it, so only the second one counts.
        _host.Driver.ClickAt(new Vector2(100, 400));
        Assert.Empty(_clicks);
        _host.Driver.ClickAt(new Vector2(100, 280));
        Assert.Equal(new[] { "Row" }, _clicks);
    }

    private sealed class PressListener : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public int Downs { get; private set; }

        public int Ups { get; private set; }

        public void OnPointerDown(PointerEventData data) => Downs++;

        public void OnPointerUp(PointerEventData data) => Ups++;
    }

    /// <summary>
    /// The node carries three handlers, the Box and two listeners. Each listener must count one
    /// press and one release, and the Box must still get its click.
    /// </summary>
    [Fact]
    public void Every_handler_on_the_hit_node_hears_the_press_not_just_the_first()
    {
        var node = AddBox(_host.Root, "Row", 0, 0, 200);
        var first = node.AddComponent<PressListener>();
        var second = node.AddComponent<PressListener>();
        _host.Frame();
        _host.Driver.ClickAt(new Vector2(100, 100));

        Assert.Equal((1, 1, 1, 1), (first.Downs, first.Ups, second.Downs, second.Ups));
        Assert.Equal(new[] { "Row" }, _clicks);
    }

    [Fact]
    public void A_release_away_from_the_pressed_control_is_no_click()
    {
        AddBox(_host.Root, "A", 0, 0, 100);
        AddBox(_host.Root, "B", 500, 0, 100);
        _host.Frame();
        // The pointer state is set by hand over two frames, because ClickAt presses and releases
        // at the same point. The press lands on A and the release on B, and neither may report a
        // click.
        _host.Input.PointerPosition = new Vector2(50, 50);
        _host.Input.PointerDown = true;
        _host.Frame();
        _host.Input.PointerPosition = new Vector2(550, 50);
        _host.Input.PointerDown = false;
        _host.Frame();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Layout_places_a_child_by_anchors_pivot_offset_and_scale()
    {
        // The panel scales about its centre (540, 960): half of 1000 x 1720 is 500 x 860, so its
        // corner moves to 540 - 250 = 290 and 960 - 430 = 530.
        var panel = _host.Root.AddChild("Panel").Stretch(40, 100, 40, 100); // 1000 x 1720 at (40, 100)
        var child = panel.AddChild("Badge");
        // Anchor and pivot are both the top right corner, which is (790, 530) on the scaled panel.
        // The offset is halved to (-5, 10), giving (785, 540), and the halved width of 100 puts
        // the left edge at 685.
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0);
        child.Pivot = new Vector2(1, 0);
        child.SizeDelta = new Vector2(200, 100);
        child.AnchoredPosition = new Vector2(-10, 20);
        panel.Scale = new Vector2(0.5f, 0.5f);
        _host.Frame();

        Assert.Equal(new Rect(290, 530, 500, 860), panel.WorldRect);
        Assert.Equal(new Rect(685, 540, 100, 50), child.WorldRect);
    }
}
