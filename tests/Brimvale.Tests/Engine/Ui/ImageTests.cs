/*
 * Checks what Image sends to the renderer for its fill modes, corner radius and sliced textures. A
 * test places an image of known size, runs one frame on the headless host and compares the
 * recorded calls with geometry worked out by hand. Most go through DrawOne, which also proves that
 * nothing else was drawn.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

public sealed class ImageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _renderer = new();

    public ImageTests() => _host.Renderer = _renderer;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Single throws unless exactly one call was recorded, and it counts the calls of all nodes in
    /// the host, including those a test added before.
    /// </summary>
    private RecordingRenderer.Call DrawOne(Image image, float width = 400, float height = 100)
    {
        _host.Root.AddChild("Bar").Place(0, 0, width, height, 100, 100).AddComponent(image);
        _host.Frame();
        return _renderer.Calls.Single();
    }

    /// <summary>
    /// NaN needs its own row because it fails every comparison, so a plain clamp would let it
    /// through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_amount_is_clamped(float set, float expected)
    {
        Assert.Equal(expected, new Image { FillAmount = set }.FillAmount);
    }

    /// <summary>
    /// The box spans 100 to 500 across and 100 to 200 down. A quarter is 100 wide or 25 high, so a
    /// fill from the right starts at 400, and the default vertical fill, which grows from the
    /// bottom, starts at 175.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 100, 100, 100, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 400, 100, 100, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 100, 175, 400, 25)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 100, 100, 400, 25)]
    public void A_linear_fill_draws_its_share_from_its_origin(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        var call = DrawOne(new Image { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = 0.25f });

        Assert.Equal(new Rect(x, y, w, h), call.Rect);
    }

    /// <summary>
    /// A quarter turn is 90 degrees, added to the start angle of the origin: 0 by default, 180 for
    /// the bottom. Anticlockwise it runs back from the start, but the smaller angle is still passed
    /// first, so 0 gives -90 to 0.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Default, true, 0, 90)]
    [InlineData(FillOrigin.Bottom, true, 180, 270)]
    [InlineData(FillOrigin.Default, false, -90, 0)]
    public void A_radial_fill_sweeps_its_share_of_a_turn(FillOrigin origin, bool clockwise, float from, float to)
    {
        var call = DrawOne(new Image
        {
            Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360,
            FillOrigin = origin,
            FillClockwise = clockwise,
            FillAmount = 0.25f,
            RadialHole = 0.8f,
        }, 200, 200);

        // The size is the radius of the hole: 0.8 of the 100 that is half the box.
        Assert.Equal(("Sector", from, to, 80f), (call.Kind, call.From, call.To, call.Size));
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_panel_radius_stops_at_half_the_short_side()
    {
        // This image shares the frame with the pill below, so one call from it would make DrawOne
        // fail.
        _host.Root.AddChild("Empty").Place(0, 0, 100, 100).AddComponent(new Image { Type = ImageType.Filled, FillAmount = 0 });
        var pill = DrawOne(new Image { CornerRadius = 500 }, 300, 80);

        // Half of the shorter side, 80 / 2 = 40, replaces the requested 500.
        Assert.Equal(("Rounded", 40f), (pill.Kind, pill.Size));
    }

    [Fact]
    public void A_sliced_texture_keeps_its_corners_and_stretches_the_middle()
    {
        var texture = new Texture(30, 30, new byte[30 * 30 * 4]);
        _host.Root.AddChild("Panel").Place(0, 0, 300, 200).AddComponent(new Image
        {
            Texture = texture,
            Type = ImageType.Sliced,
            Border = new Vector4(10, 10, 10, 10),
        });
        _host.Frame();

        var pieces = _renderer.Calls.Where(c => c.Kind == "Texture").Select(c => c.Rect).ToList();
        // The nine pieces come row by row from the top left, so index 4 is the middle and 8 the
        // bottom-right corner. With borders of 10 the middle is 300 - 20 by 200 - 20, while the
        // corners keep their size of 10.
        Assert.Equal(9, pieces.Count);
        Assert.Equal(new Rect(0, 0, 10, 10), pieces[0]);
        Assert.Equal(new Rect(10, 10, 280, 180), pieces[4]);
        Assert.Equal(new Rect(290, 190, 10, 10), pieces[8]);
    }
}
