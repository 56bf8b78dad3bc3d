/*
 * Checks the Utility helpers that act on live nodes, graphics and textures. A bare HeadlessHost is
 * enough here, as the helpers need a node tree but not the booted app. The main distinction is
 * timing: EmptyContainer leaves the children in place until the frame ends, while
 * EmptyContainerImmediate removes them before it returns.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Core;

public sealed class UtilityNodeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Node ListWithThreeRows()
    {
        var list = _host.Root.AddChild("List");
        list.AddChild("Row0");
        list.AddChild("Row1");
        list.AddChild("Row2");
        return list;
    }

    [Fact]
    public void EmptyContainer_destroys_the_children_at_the_end_of_the_frame()
    {
        var list = ListWithThreeRows();
        // Copied to an array because the live child list is empty after the frame, and the rows
        // are still needed to ask whether they are alive.
        var rows = list.Children.ToArray();

        Utility.EmptyContainer(list);

        Assert.Equal(3, list.Children.Count);
        _host.Frame();
        Assert.Empty(list.Children);
        Assert.All(rows, r => Assert.False(r.IsAlive));
        Assert.True(list.IsAlive);
    }

    [Fact]
    public void EmptyContainerImmediate_destroys_the_children_now_last_first()
    {
        var list = ListWithThreeRows();
        var order = new List<string>();
        foreach (var row in list.Children)
        {
            // The recorders share one list, so the order in which the rows are destroyed can be
            // read from it.
            row.AddComponent(new DestroyRecorder(order));
        }

        Utility.EmptyContainerImmediate(list);

        Assert.Empty(list.Children);
        Assert.Equal(["Row2", "Row1", "Row0"], order);
        // A null container is accepted; the test would fail here if the call threw.
        Utility.EmptyContainer(null);
    }

    [Fact]
    public void Colours_and_opacity_of_graphics_and_nothing_for_a_destroyed_one()
    {
        var image = _host.Root.AddChild("Picture").AddComponent<Image>();
        var label = _host.Root.AddChild("Caption").AddComponent<Label>();

        // A negative alpha keeps the one in the colour text, 0x80 / 255 = 0.502. An alpha of 1
        // replaces it.
        Utility.ApplyHexColor(image, "#FF000080", -1f);
        Assert.Equal(0.502f, image.Color.A, 0.002f);
        Utility.ApplyHexColor(image, "#FF000080", 1f);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Utility.SetImageOpacity(image, 0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        Utility.ApplyHexColor(label, "#00C560", -1f);
        Utility.SetTextOpacity(label, 0.25f);
        Assert.Equal(0.25f, label.Color.A);
        Assert.Equal(0x60 / 255f, label.Color.B, 0.002f);

        // Once its node is destroyed the image is left alone, so the last check still finds the
        // earlier red at half opacity.
        image.Node.DestroyImmediate();
        Utility.ApplyHexColor(image, "#0000FF", 1f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
    }

    [Fact]
    public void DuplicateTexture_copies_the_pixels()
    {
        var source = new Brimvale.Engine.Rendering.Texture(1, 2, [1, 2, 3, 4, 5, 6, 7, 8]);

        var copy = Utility.DuplicateTexture(source)!;
        // Changing the source after the copy shows that the two textures do not share a pixel
        // array.
        source.Rgba[0] = 99;

        Assert.Equal((1, 2), (copy.Width, copy.Height));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, copy.Rgba);
        Assert.Null(Utility.DuplicateTexture(null));
    }

    /// <summary>
    /// Writes its node's name to the shared list at the moment it is destroyed.
    /// </summary>
    private sealed class DestroyRecorder(List<string> order) : Behaviour
    {
        protected override void OnDestroy() => order.Add(Node.Name);
    }
}
