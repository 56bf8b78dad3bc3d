/*
 * Stands in for the system clock so that time-outs can be tested without waiting. CreateTimer
 * lists a timer with its due time, and Advance steps the clock from one due time to the next and
 * runs the callbacks. One lock guards the time, the list and the due times.
 */
namespace Brimvale.Server.Tests.Sockets;

/// <summary>A clock whose timers fire only when the test moves it, on the test's thread.</summary>
internal sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
            return _now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (_gate)
            _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock, firing every timer that falls due on the way, in time order.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (_gate)
            end = _now + by;
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                // Searched afresh each round, because a callback may add, change or dispose
                // timers; equal due times fire in creation order.
                next = _timers.Where(t => t.DueAt is { } due && due <= end).MinBy(t => t.DueAt);
                if (next is null)
                {
                    _now = end;
                    return;
                }
                _now = next.DueAt!.Value;
                // Rescheduled before the callback, so a Change made in it stands. A timer due at
                // 10 s with a period of 5 s is next due at 15 s; without a period it is due no
                // more.
                next.DueAt = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }
            // Fired outside the lock, so a callback may wait on another thread that uses the
            // clock.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? DueAt { get; set; }

        public TimeSpan Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                // A due time of zero is due now, but waits for an Advance to fire it.
                DueAt = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._gate)
            {
                DueAt = null;
                clock._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
