/*
 * Covers delayed calls, coroutines and timed destruction against a clock that moves only when a
 * test runs frames. A Runner on its own node owns the routines in most tests; those about an owner
 * going away build a separate node. Step advances by seconds and StepFrames by frames, while
 * FrameSeconds sets the frame length. Scaled waits follow Time.TimeScale and real-time waits do
 * not, so tests that change the scale put it back to 1.
 */
using System.Collections;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Tests.Engine.Core;

public sealed class SchedulingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner;

    public SchedulingTests()
    {
        _runner = _host.Root.AddChild("Runner").AddComponent<Runner>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Calls fall due at 0.2, 0.4, 0.6, 0.8 and 1.0 s. The last lies exactly on the end of the
    /// step, so small rounding errors from adding up frame times must not lose it or shift it into
    /// the next second.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void A_repeating_call_every_0_2_s_fires_five_times_in_one_second(float frame)
    {
        _host.FrameSeconds = frame;
        var count = 0;
        _runner.InvokeRepeating(() => count++, 0.2f, 0.2f);
        _host.Step(1.0);
        Assert.Equal(5, count);
    }

    [Fact]
    public void Invoke_fires_once_and_cancel_stops_it()
    {
        var fired = 0;
        _runner.Invoke(() => fired++, 0.5f);
        // The steps end at 0.45 and 0.55 s, on either side of the 0.5 s delay, and two more
        // seconds show that the call does not repeat.
        _host.Step(0.45);
        Assert.Equal(0, fired);
        _host.Step(0.1);
        Assert.Equal(1, fired);
        _host.Step(2);
        Assert.Equal(1, fired);

        _runner.Invoke(() => fired++, 0.5f);
        Assert.True(_runner.IsInvoking());
        _runner.CancelInvoke();
        _host.Step(1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Waits_resume_on_their_own_clocks()
    {
        var log = new List<string>();
        var flag = false;
        var task = new TaskCompletionSource();
        IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add($"frame {Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            log.Add($"scaled {Time.Now:0.00}");
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add($"real {Time.RealTime:0.00}");
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return new WaitForTask(task.Task);
            log.Add("task");
            yield return new WaitForEndOfFrame();
            log.Add("end of frame");
        }

        _host.FrameSeconds = 0.1f;
        // StartCoroutine runs the body up to its first yield at once, so \"start\" is logged
        // before any frame.
        _runner.StartCoroutine(Body());
        Assert.Equal(new[] { "start" }, log);
        _host.Frame();
        // The first frame ends at 0.1 s, so the one-second wait is over at 1.10.
        _host.Step(1.0);
        // With scaled time stopped, only the real clock moves from 1.10 to 1.60, which shows that
        // the real-time wait ignores the scale.
        Time.TimeScale = 0f;
        _host.Step(0.5);
        Time.TimeScale = 1f;
        // The flag is still false, so these frames must leave the routine waiting.
        _host.Step(0.3);
        flag = true;
        _host.Frame();
        task.SetResult();
        _host.Frame();
        _host.Frame();

        Assert.Equal(
            new[] { "start", "frame 1", "scaled 1.10", "real 1.60", "until", "task", "end of frame" },
            log);
    }

    [Fact]
    public void Scaled_waits_stand_still_while_time_is_paused()
    {
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.5f);
            done = true;
        }

        _runner.StartCoroutine(Body());
        Time.TimeScale = 0f;
        _host.Step(3);
        Assert.False(done);
        Time.TimeScale = 1f;
        // The three paused seconds counted for nothing, so the full half second is still needed.
        _host.Step(0.5);
        Assert.True(done);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_coroutine_run_in_order()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.2f);
            log.Add("inner done");
        }

        IEnumerator Outer()
        {
            // The two ways of waiting are compared: yielding the enumerator itself, and yielding a
            // coroutine started separately. In both, the outer routine goes on only after the
            // inner one has finished; together the waits take about 0.4 s of the step.
            yield return Inner();
            log.Add("outer");
            yield return _runner.StartCoroutine(Inner());
            log.Add("outer done");
        }

        _runner.StartCoroutine(Outer());
        _host.Step(1);
        Assert.Equal(new[] { "inner", "inner done", "outer", "inner", "inner done", "outer done" }, log);
    }

    [Fact]
    public void Coroutines_and_invokes_stop_with_their_node()
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var node = _host.Root.AddChild("Owner");
        var owner = node.AddComponent<Runner>();
        owner.StartCoroutine(Forever());
        var invoked = 0;
        owner.InvokeRepeating(() => invoked++, 0.1f, 0.1f);
        _host.Step(0.5);
        var ticksBefore = ticks;
        var invokedBefore = invoked;

        Node.Destroy(node);
        _host.Step(1);

        Assert.Equal(ticksBefore + 1, ticks); // the frame of the destroy request still runs
        // One more call is allowed because the frame of the request may coincide with a due time.
        // A repeat that survived would fire about ten times in the second.
        Assert.InRange(invoked - invokedBefore, 0, 1);
        // The fixture's own runner has started nothing here, so zero means that the destroyed
        // owner's routine is gone.
        Assert.Equal(0, _host.Scheduler.RunningCoroutineCount);
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void Deactivating_a_node_stops_its_coroutines()
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var node = _host.Root.AddChild("Owner");
        node.AddComponent<Runner>().StartCoroutine(Forever());
        _host.StepFrames(3);
        node.SetActive(false);
        // Counted while the node is inactive. Activating it again must not revive the routine, so
        // three more frames leave the count unchanged.
        var before = ticks;
        node.SetActive(true);
        _host.StepFrames(3);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void A_delayed_destroy_happens_on_time()
    {
        _host.FrameSeconds = 0.1f;
        var node = _host.Root.AddChild("Doomed");
        Node.Destroy(node, 0.3f);
        // At 0.2 s the node must still exist; the next frame reaches 0.3 s and removes it, also
        // from its parent's children.
        _host.Step(0.2);
        Assert.True(node.IsAlive);
        _host.Frame();
        Assert.False(node.IsAlive);
        Assert.DoesNotContain(node, _host.Root.Children);
    }

    [Fact]
    public void A_throwing_coroutine_is_ended_and_logged_without_stopping_the_frame()
    {
        var after = 0;
        IEnumerator Bad()
        {
            // The first yield postpones the exception to a later frame, after the log capture
            // below is in place; otherwise it would be thrown inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        _runner.StartCoroutine(Bad());
        _runner.InvokeRepeating(() => after++, 0f, 0.1f);
        using var log = new LogCapture();
        _host.Step(0.5);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
        // The repeating call starts without delay and comes every 0.1 s, so at least five calls in
        // half a second show that the frames went on after the exception.
        Assert.True(after >= 5);
    }
}
