/*
 * Checks how a theme index selects colours and pictures, and how screen proportions turn into
 * layout numbers. ThemeIndex, UiStyle and ScreenShape are called directly. The component tests
 * hang nodes under the root of a booted AppTestHost, run a frame where one is needed, and read the
 * colour, picture or scale that results. xUnit builds a new instance of the class for each case,
 * so a theme index stored by one case lives in a host that Dispose closes before the next.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Core;

public sealed class ThemeTests : IDisposable
{
    private readonly AppTestHost _app = new AppTestHost().Boot();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void Indexes_0_and_1_are_the_blue_family_and_every_other_index_green(int index, bool blue)
    {
        Assert.Equal(blue, ThemeIndex.IsBlueFamily(index));
        Assert.Equal(blue, UiStyle.Palette(index).IsBlue);
    }

    /// <summary>
    /// The ratio is height over width: 1600 / 1200 = 1.333 counts as a tablet, 1920 / 1080 = 1.78
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(540, 960, false)]
    [InlineData(1200, 1600, true)]
    public void Tablet_shapes_are_those_at_most_1_34_times_as_tall_as_wide(int width, int height, bool tablet) =>
        Assert.Equal(tablet, ScreenShape.IsTabletShape(width, height));

    [Fact]
    public void The_board_shrinks_to_0_7_on_a_tablet_screen()
    {
        // The size is set before CameraInGame gets its frame, because the scale is read after that
        // single frame. 2048 / 1536 = 1.333 lies inside the tablet limit.
        _app.Host.SetScreenSize(1536, 2048);
        var board = _app.Host.Root.AddChild("Board");
        board.AddComponent(new CameraInGame());
        _app.Host.Frame();

        Assert.Equal(0.7f, board.Scale.X);
    }

    [Fact]
    public void A_top_cut_out_80_px_tall_lowers_a_1920_unit_rectangles_top_by_64()
    {
        // The safe area ends at 2320 of 2400 px, which leaves 80 px at the top. In a 1920 unit
        // space that is 80 / 2400 * 1920 = 64, negative because the top edge moves down.
        var safe = new Rect(0, 0, 1080, 2320);
        Assert.Equal(-64f, ScreenShape.Notch2Offset(safe, 2400, 1920), 3);
        Assert.Equal(80f, ScreenShape.GetTopSafeAreaDistance(safe, 2400));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 1)]
    [InlineData(-3, 0)]
    public void A_theme_index_beyond_the_pictures_is_clamped_and_still_stored(int index, int picture)
    {
        // With two pictures the usable indexes are 0 and 1, so 9 shows picture 1 and -3 shows
        // picture 0, while BGInt keeps the raw number.
        var pictures = new List<Texture> { new(1, 1, new byte[4]), new(1, 1, new byte[4]) };
        var background = _app.Host.Root.AddChild("Bg").AddComponent(new Image());
        var theme = background.Node.AddComponent(new ChangeBackgroundScript { bgImages = pictures, backgroundImage = background });
        _app.Host.Frame();

        theme.ChangeBackground(index);

        Assert.Same(pictures[picture], background.Texture);
        Assert.Equal(index, _app.Store.GetInt("BGInt"));
    }

    [Fact]
    public void A_theme_change_reaches_live_backgrounds_and_text_outlines_follow_the_family()
    {
        var pictures = new List<Texture> { new(1, 1, new byte[4]), new(1, 1, new byte[4]), new(1, 1, new byte[4]) };
        var background = _app.Host.Root.AddChild("Bg").AddComponent(new Image());
        background.Node.AddComponent(new ChangeBackgroundScript { bgImages = pictures, backgroundImage = background });
        var label = _app.Host.Root.AddChild("Title").AddComponent(new Label { OutlineColor = Color.Black });
        label.Node.AddComponent(new TextOulineColorScript { IsHeader = true });
        _app.Host.Frame();
        Assert.Equal(Color.Hex("#0084C5"), label.OutlineColor);

        // No frame runs before the assertions, so picture and outline must both change inside this
        // call. Index 2 is the lowest one in the green family.
        _app.Manager.OnSetBackground(2);

        Assert.Same(pictures[2], background.Texture);
        Assert.Equal(Color.Hex("#00C560"), label.OutlineColor);
    }

    [Fact]
    public void Themed_tints_follow_the_current_family_when_the_element_is_enabled_again()
    {
        var node = _app.Host.Root.AddChild("Popup");
        var tinted = node.AddChild("Tint").AddComponent(new Image());
        var change = new ThemeUIChange { colorImage = [tinted], blueCol = Color.Hex("#0000FF"), greenCol = Color.Hex("#00FF00") };
        node.AddComponent(change);
        Assert.Equal(Color.Hex("#0000FF"), tinted.Color);

        node.SetActive(false);
        // Writing the field while the node is inactive leaves the re-enabling as the step that
        // must pick up the new tint.
        _app.Manager.playerSelectedBcakgroundImageIndex = 4;
        node.SetActive(true);

        Assert.Equal(Color.Hex("#00FF00"), tinted.Color);
    }
}
