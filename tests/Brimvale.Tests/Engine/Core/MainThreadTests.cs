/*
 * Checks the queue that carries work from other threads into the frame loop. MainThread.Post only
 * stores an action, and the host's next Frame runs it on the thread calling Frame. Work belongs to
 * the host under which it began, so stopping that host discards it.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Tests.Engine.Core;

public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_main_thread_in_order()
    {
        var seen = new List<(int Value, int Thread)>();
        await Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // A for loop shares one variable among its closures, so each action needs its own
                // copy to record the right number.
                var value = i;
                MainThread.Post(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        });

        Assert.Empty(seen);
        // Read after the await, since the test may have resumed on a different thread from the one
        // it started on.
        var mainThread = Environment.CurrentManagedThreadId; // the thread that runs the frames
        _host.Frame();
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var log = new List<string>();
        MainThread.Post(() =>
        {
            log.Add("first");
            MainThread.Post(() => log.Add("second"));
        });
        _host.Frame();
        Assert.Equal(new[] { "first" }, log);
        _host.Frame();
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void Work_posted_to_a_stopped_host_never_runs_in_the_next()
    {
        var ran = false;
        MainThread.Post(() => ran = true);
        // The class's Dispose stops this host again afterwards, so stopping it twice has to be
        // harmless.
        _host.Dispose();
        using var next = new HeadlessHost();
        next.Frame();
        Assert.False(ran);
    }

    [Fact]
    public async Task A_late_reply_of_work_started_under_a_stopped_host_never_runs_in_the_next()
    {
        var release = new TaskCompletionSource();
        var ran = false;
        var work = Task.Run(async () =>
        {
            await release.Task;
            MainThread.Post(() => ran = true);
        });

        // The order matters: the work starts under the first host, but posts only once the second
        // is running. The post must still be dropped, so it cannot simply go to whichever host is
        // live at that moment.
        _host.Dispose();
        using var next = new HeadlessHost();
        release.SetResult();
        await work;
        next.Frame();
        Assert.False(ran);

        // Shows that the new host does accept work, so the earlier silence came from dropping the
        // late reply.
        MainThread.Post(() => ran = true);
        next.Frame();
        Assert.True(ran);
    }
}
