/*
 * Checks the input components of the app: long press, press and hold, page snapping, taps on
 * tokens and image dragging. Most tests attach a component to a node, run a frame, and then press
 * through the host's Driver while Step moves the time on. The page and drag rules are static
 * functions and are called directly with numbers. Player ids are set on the booted app's Manager,
 * because the listener compares them with the sender or the profile shown.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Core;

public sealed class InputHelperTests : IDisposable
{
    private readonly AppTestHost _app = new AppTestHost().Boot();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Gives the row a size and an Image, so that the driver has an area to press.
    /// </summary>
    private Node Row(string name)
    {
        var node = _app.Host.Root.AddChild("List").AddChild(name).Place(0.5f, 0.5f, 400, 120);
        node.AddComponent(new Image { Color = Color.White });
        return node;
    }

    /// <summary>
    /// The threshold lies above 0.48 and at or below 0.5 seconds. Holding for 2 seconds still fires
    /// only once, either flag alone is enough, and with neither flag nothing fires.
    /// </summary>
    [Theory]
    [InlineData(0.4, true, false, 0)]
    [InlineData(0.48, true, false, 0)]
    [InlineData(0.5, true, false, 1)]
    [InlineData(2.0, true, false, 1)]
    [InlineData(2.0, false, true, 1)]
    [InlineData(2.0, false, false, 0)]
    public void A_long_press_fires_once_after_0_5_s_when_the_row_may_be_deleted_or_reported(
        double held, bool canReport, bool canDelete, int fired)
    {
        var row = Row("Message");
        var listener = row.AddComponent(new ButtonLongPressListener { IsCanReport = canReport, IsCanDelete = canDelete });
        var count = 0;
        listener.onLongPress += () => count++;
        _app.Host.Frame();

        _app.Host.Driver.Press(row);
        _app.Host.Step(held);
        _app.Host.Driver.Release();

        Assert.Equal(fired, count);
    }

    [Theory]
    [InlineData("me", "me", false)]
    [InlineData("me", "other", true)]
    public void Only_other_players_messages_can_be_reported(string myId, string sender, bool expected)
    {
        _app.Manager.playerPersonalDetails.playerId = myId;
        var listener = Row("Message").AddComponent(new ButtonLongPressListener());

        listener.AssignReportPlayerId(sender);

        Assert.Equal(expected, listener.IsCanReport);
    }

    [Fact]
    public void Any_comment_can_be_deleted_on_ones_own_profile_and_a_press_closes_the_other_rows_actions()
    {
        _app.Manager.playerPersonalDetails.playerId = "me";
        // The same id in both fields means the player is looking at their own profile, which makes
        // even a comment by someone else deletable.
        _app.Manager.thisPlayerId = "me";
        var list = _app.Host.Root.AddChild("Comments");
        var other = list.AddChild("Row1");
        // The open action of another row. Pressing Row2 has to hide it, and a short press is
        // enough, as no time passes before the release.
        var otherDelete = other.AddChild("DeleteComment");
        var mine = list.AddChild("Row2").Place(0.5f, 0.5f, 400, 120);
        mine.AddComponent(new Image());
        var listener = mine.AddComponent(new ButtonLongPressListener());
        _app.Host.Frame();

        listener.AssignCommentPlayerId("someone else");
        _app.Host.Driver.Press(mine);
        _app.Host.Driver.Release();

        Assert.True(listener.IsCanDelete);
        Assert.False(otherDelete.ActiveSelf);
    }

    /// <summary>
    /// A hold of 12 seconds is reported as 10, the maximum; shorter holds are reported as they are.
    /// </summary>
    [Theory]
    [InlineData(3.0, 3.0)]
    [InlineData(12.0, 10.0)]
    public void Press_and_hold_reports_the_time_held_up_to_its_maximum(double held, double reported)
    {
        var node = Row("Hold");
        var detector = node.AddComponent(new PressAndHoldDetector());
        var finished = new List<float>();
        detector.OnHoldFinished += finished.Add;
        _app.Host.Frame();

        _app.Host.Driver.Press(node);
        _app.Host.Step(held);
        _app.Host.Driver.Release();

        var single = Assert.Single(finished);
        // Compared to one decimal place, because the held time is built up from frames.
        Assert.Equal(reported, single, 1);
        Assert.False(detector._IsTimerRunning);
    }

    /// <summary>
    /// Five pages lie 0.25 apart, so half a step is 0.125. The value 0.625 is equally far from
    /// pages 2 and 3, and the lower index wins. At 1.2 the last page is 0.2 away, which is too far
    /// and gives -1. With one page the step is 1f / 0, which is infinity in floating point and not
    /// an exception, and no page matches.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 5, 2)]
    [InlineData(0.625f, 5, 2)]
    [InlineData(-0.2f, 5, 1)]
    [InlineData(1.2f, 5, -1)]
    [InlineData(0.1f, 5, 0)]
    [InlineData(0.3f, 1, -1)]
    public void A_drag_snaps_to_the_first_page_within_half_a_step(float value, int pages, int expected) =>
        Assert.Equal(expected, ScrollSnap.NearestPage(value, pages, 1f / (pages - 1)));

    [Fact]
    public void A_tap_on_a_token_is_ignored_while_the_match_does_not_allow_taps()
    {
        var board = _app.Host.Root.AddChild("Board").Stretch();
        // The detector sits on the board and the token is its child, so a tap on the token has to
        // be passed on to its ITokenClickTarget.
        board.AddComponent(new ClickDetector());
        var tokenNode = board.AddChild("Token").Place(0.5f, 0.5f, 100, 100);
        var token = tokenNode.AddComponent(new ProbeToken());
        _app.Host.Frame();

        _app.Host.Driver.ClickAt(tokenNode.WorldRect.Center);
        Assert.Equal(0, token.Taps); // no match screens: no taps

        var scene = _app.Host.Root.AddChild("Match").Stretch();
        var screens = Brimvale.Match.InGameScreenTemplates.Attach(scene);
        _app.Host.Frame();
        screens.ShowMessage("Wait", null, "OK", "Message");
        // Lets the message finish opening before the tap; the same wait follows its removal below.
        _app.Host.Step(0.3);
        _app.Host.Driver.ClickAt(tokenNode.WorldRect.Center);
        Assert.Equal(0, token.Taps); // a message is open

        screens.DestroyOldScreen(Brimvale.Platform.InGameScreens.Message);
        _app.Host.Step(0.3);
        _app.Host.Driver.ClickAt(tokenNode.WorldRect.Center);
        // A tap in the corner, away from the token, must not count, so the total stays at one.
        _app.Host.Driver.ClickAt(new Vector2(5, 5));
        Assert.Equal(1, token.Taps);
    }

    /// <summary>
    /// The image centre may move by half of what the canvas has to spare: (1080 - 400) / 2 = 340
    /// across and (1920 - 600) / 2 = 660 down. So 900 becomes 340, -2000 becomes -660, and -50
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(900f, -50f, 340f, -50f)]
    [InlineData(-900f, -2000f, -340f, -660f)]
    public void A_dragged_image_stays_inside_its_canvas(float x, float y, float expectedX, float expectedY) =>
        Assert.Equal(new Vector2(expectedX, expectedY),
            ImageDragHandler.Clamp(new Vector2(x, y), new Vector2(400, 600), new Vector2(1080, 1920)));

    /// <summary>
    /// Counts the taps that reach a token, without any game logic behind it.
    /// </summary>
    private sealed class ProbeToken : Behaviour, ITokenClickTarget
    {
        public int Taps { get; private set; }

        public void OnClickOnToken(bool isAutomatic) => Taps++;
    }
}
