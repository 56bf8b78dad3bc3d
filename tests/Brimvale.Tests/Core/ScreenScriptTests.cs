/*
 * Plays screen, element and flash animations on a headless host and checks where they stand after
 * set amounts of stepped time. Durations are bracketed: one step stops just short of the expected
 * end and the next goes just past it. Assertions made with no step after a call check what that
 * call does immediately.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Core;

public sealed class ScreenScriptTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private ScreenScript Screen(bool withAnimation = true)
    {
        var root = _host.Root.AddChild("Screen").Stretch();
        if (withAnimation)
        {
            root.AddChild("Panel").AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        }

        // ScreenScript is attached last, so the panel, if there is one, is already beneath it.
        return root.AddComponent(new ScreenScript());
    }

    public enum Script
    {
        ShowThenHideWithin01,
        HideThenShowWithin01,
        HideWithoutAnimatableElements,
    }

    /// <summary>
    /// A hide 0.05 s into the entrance ends about 0.2 s after the hide, not 0.1 s. A show 0.05 s
    /// after a hide does not rescue the screen: it still goes at about 0.1 s. With nothing to
    /// animate, the same 0.1 s passes before the node is destroyed.
    /// </summary>
    [Theory]
    [InlineData(Script.ShowThenHideWithin01, 0.19, 0.21)]
    [InlineData(Script.HideThenShowWithin01, 0.09, 0.11)]
    [InlineData(Script.HideWithoutAnimatableElements, 0.09, 0.11)]
    public void A_hidden_screen_is_destroyed_when_its_exit_animation_ends(Script script, double stillAlive, double gone)
    {
        var screen = Screen(script != Script.HideWithoutAnimatableElements);
        if (script == Script.ShowThenHideWithin01)
        {
            screen.ToggleScreen(true);
            _host.Step(0.05);
            screen.ToggleScreen(false);
        }
        else
        {
            screen.ToggleScreen(false);
            if (script == Script.HideThenShowWithin01)
            {
                _host.Step(0.05);
                screen.ToggleScreen(true);
            }
        }

        // Times count from the hide request.
        var elapsed = script == Script.HideThenShowWithin01 ? 0.05 : 0;
        // In the hide-then-show case 0.05 s has already passed since the hide, so only 0.09 - 0.05
        // = 0.04 s is stepped. In the show-then-hide case the 0.05 s came before the hide and is
        // not subtracted.
        _host.Step(stillAlive - elapsed);
        Assert.True(screen.Node.IsAlive);
        _host.Step(gone - stillAlive);
        Assert.False(screen.Node.IsAlive);
    }

    [Fact]
    public void A_shown_screen_settles_and_accepts_the_next_request_at_once()
    {
        var screen = Screen();
        screen.ToggleScreen(true);
        Assert.True(screen.isAnimatingScreen);
        _host.Step(0.12);

        Assert.False(screen.isAnimatingScreen);
        Assert.Equal(Vector2.One, screen.Node.Find("Panel")!.Scale);
        screen.ToggleScreen(false);
        // Read without a step in between, so the hide must be taken up inside the call and not
        // queued behind the finished entrance.
        Assert.True(screen.IsHiding());
    }

    /// <summary>
    /// The direction names the side the element comes from, and TOP is negative y. The offset is
    /// added to the element's own place: from (10, 20), LEFT starts at (-990, 20).
    /// </summary>
    [Theory]
    [InlineData(AnimationDirection.LEFT, -1000f, 0f)]
    [InlineData(AnimationDirection.RIGHT, 1000f, 0f)]
    [InlineData(AnimationDirection.TOP, 0f, -1000f)]
    [InlineData(AnimationDirection.BOTTOM, 0f, 1000f)]
    public void Elements_fly_in_from_1000_units_away_and_land_on_their_place(AnimationDirection direction, float dx, float dy)
    {
        var node = _host.Root.AddChild("Element");
        node.AnchoredPosition = new Vector2(10, 20);
        var element = node.AddComponent(new AnimatableObject { animationDirection = direction });

        element.Animate(true);
        // Animate(true) has to put the element at its far start within the call, or it would show
        // at its final place first.
        Assert.Equal(new Vector2(10 + dx, 20 + dy), node.AnchoredPosition);
        _host.Step(0.12);
        Assert.Equal(new Vector2(10, 20), node.AnchoredPosition);

        element.Animate(false);
        _host.Step(0.12);
        Assert.Equal(new Vector2(10 + dx, 20 + dy), node.AnchoredPosition);
    }

    [Fact]
    public void An_on_off_element_flies_in_over_0_6_s_each_time_it_is_enabled()
    {
        var node = _host.Root.AddChild("Badge");
        node.AddComponent(new AnimatableObjectOnOff { animationDirection = AnimationDirection.BOTTOM });
        // Attaching the component is enough to start the flight; no Animate call is made.
        Assert.Equal(new Vector2(0, 1000), node.AnchoredPosition);
        _host.Step(0.5);
        Assert.NotEqual(Vector2.Zero, node.AnchoredPosition);
        // The total is now 0.62 s, just past the 0.6 s flight that was still under way at 0.5 s.
        _host.Step(0.12);
        Assert.Equal(Vector2.Zero, node.AnchoredPosition);

        node.SetActive(false);
        node.SetActive(true);

        Assert.Equal(new Vector2(0, 1000), node.AnchoredPosition);
    }

    [Fact]
    public void A_hide_element_is_switched_without_movement()
    {
        var node = _host.Root.AddChild("Element");
        var element = node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.HIDE });

        element.Animate(false);
        Assert.False(node.ActiveSelf);
        element.Animate(true);
        Assert.True(node.ActiveSelf);
        // HIDE changes only ActiveSelf, inside the call, so no step is needed and the position
        // stays at zero.
        Assert.Equal(Vector2.Zero, node.AnchoredPosition);
    }

    [Fact]
    public void The_flash_runs_once_when_asked_twice_and_fades_out()
    {
        var image = _host.Root.AddChild("Flash").AddComponent(new Image { Color = Color.Clear });
        var flash = _host.Root.AddComponent(new TransitionEffect { childTransforms = [image] });

        flash.ShowAnimation();
        _host.Step(0.6);
        // This second request arrives 0.6 s into the first run and must not bring the image back
        // to full opacity.
        flash.ShowAnimation();
        Assert.True(image.Color.A < 1f);

        _host.Step(1.0);
        // By now 1.6 s have passed since the first request but only 1.0 s since the second.
        Assert.Equal(0f, image.Color.A);
        Assert.False(flash.isShowingAnimation);
    }
}
