/*
 * Checks tweens by driving them on a headless host, whose Step moves time forward by a number of
 * seconds without a real wait. xUnit builds a new instance for each test case, so nodes and tweens
 * start fresh with _host and Dispose ends them.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Tweens;

namespace Brimvale.Tests.Engine.Core;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.1f)]
    [InlineData(Ease.OutQuad, 0.35f)]
    [InlineData(Ease.InBack, 0.5f)]
    [InlineData(Ease.OutBack, 0.6f)]
    public void A_move_ends_exactly_on_its_target_and_completes_once(Ease ease, float duration)
    {
        var node = _host.Root.AddChild("Mover");
        node.AnchoredPosition = new Vector2(0.1f, -1000.3f);
        var target = new Vector2(0.3f, 17.7f);
        var completed = 0;
        Tween.Move(node, target, duration).SetEase(ease, 0.5f).OnComplete(() => completed++);
        // Steps 0.2 s past the end, so the exact comparison below covers the final value written
        // and a second completion would be counted.
        _host.Step(duration + 0.2);

        Assert.Equal(target, node.AnchoredPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Back_out_overshoots_its_target_on_the_way()
    {
        var max = 0f;
        Tween.Value(0f, 1f, 1f, v => max = MathF.Max(max, v)).SetEase(Ease.OutBack);
        _host.Step(1.1);
        Assert.True(max > 1.05f, $"peak {max}");
    }

    [Fact]
    public void A_killed_tween_stays_where_it_was_and_a_destroyed_owner_ends_its_tweens()
    {
        var node = _host.Root.AddChild("Fader");
        var killed = Tween.Scale(node, Vector2.Zero, 1f).SetEase(Ease.Linear);
        _host.Step(0.5);
        killed.Kill();
        var halfway = node.Scale;
        _host.Step(1);
        Assert.Equal(halfway, node.Scale);

        var completed = false;
        Tween.Move(node, new Vector2(500, 0), 1f).OnComplete(() => completed = true);
        // The move has not been stepped yet, so its completion must not fire in the 2 s that
        // follow, although it lasts only 1 s.
        Node.Destroy(node);
        _host.Step(2);
        Assert.False(completed);
        Assert.Equal(0, _host.Tweens.Count);
    }

    [Fact]
    public void A_delayed_tween_waits_and_an_unscaled_one_runs_while_time_is_paused()
    {
        var delayed = 0f;
        var unscaled = 0f;
        Tween.Value(0f, 1f, 0.5f, v => delayed = v).SetDelay(0.5f).SetEase(Ease.Linear);
        Time.TimeScale = 0f;
        Tween.Value(0f, 1f, 0.5f, v => unscaled = v).SetUnscaled();
        // 0.6 s outlasts the 0.5 s delay: on unscaled time the linear tween would already stand
        // near 0.2, so zero shows that its delay is paused too.
        _host.Step(0.6);
        Assert.Equal(0f, delayed);
        Assert.Equal(1f, unscaled);
        Time.TimeScale = 1f;
        // Delay and duration need 1.0 s of scaled time together.
        _host.Step(1.1);
        Assert.Equal(1f, delayed);
    }
}
