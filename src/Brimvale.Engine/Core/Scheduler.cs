/*
 * Keeps coroutines, invokes and delayed destroys in three lists and works through them in two
 * passes. Tick runs due invokes, then due destroys, then coroutines whose wait is over; EndOfFrame
 * resumes those waiting for that point. Each coroutine is a stack of enumerators that Advance
 * steps until one yields a wait, which IsReady tests in later ticks. Stopping or cancelling only
 * sets a flag, so callbacks may do it while a list is being walked; the entries are removed after
 * the loop.
 */
using System.Collections;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Engine.Core;

/// <summary>Runs coroutines, invokes and delayed destroys on the host's clock, once a frame.</summary>
public sealed class Scheduler
{
    // Frame times are sums of floating steps; this absorbs their rounding so "after 1 s" is 1 s.
    private const double Epsilon = 1e-6;

    private readonly List<RoutineState> _routines = new();
    private readonly List<InvokeState> _invokes = new();
    private readonly List<(Node Node, double Due)> _destroys = new();

    /// <summary>
    /// Filters on the flag because stopped entries stay listed until the next pass sweeps them out.
    /// </summary>
    public int RunningCoroutineCount => _routines.Count(r => r.Handle.IsRunning);

    /// <summary>
    /// Runs the routine at once up to its first wait, inside the caller's call. One that finishes
    /// without waiting is never listed.
    /// </summary>
    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var state = new RoutineState(new Coroutine(owner));
        if (!owner.IsAlive || !owner.Node.ActiveInHierarchy)
        {
            Log.Warn($"Coroutine not started: '{owner.Name}' is not active.");
            // The caller still gets a handle, already finished, so a coroutine that yields it
            // isn't held up for good.
            state.Handle.IsRunning = false;
            return state.Handle;
        }

        state.Stack.Push(routine);
        Advance(state);
        if (state.Handle.IsRunning)
        {
            _routines.Add(state);
        }

        return state.Handle;
    }

    internal void StopCoroutine(Coroutine coroutine) => coroutine.IsRunning = false;

    internal void StopCoroutines(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Handle.Owner == owner)
            {
                r.Handle.IsRunning = false;
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        StopCoroutines(owner);
        CancelInvokes(owner, null);
    }

    internal void Invoke(Behaviour owner, Action action, float delay, float period)
    {
        // A negative delay counts as zero. Even then the action waits for a Tick and never runs
        // inside this call.
        _invokes.Add(new InvokeState(owner, action, Time.Now + Math.Max(0, delay), period));
    }

    /// <summary>
    /// A null action cancels every invoke of the owner.
    /// </summary>
    internal void CancelInvokes(Behaviour owner, Action? action)
    {
        foreach (var i in _invokes)
        {
            if (i.Owner == owner && (action == null || i.Action.Equals(action)))
            {
                i.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Behaviour owner, Action? action) =>
        _invokes.Any(i => !i.Cancelled && i.Owner == owner && (action == null || i.Action.Equals(action)));

    internal void ScheduleDestroy(Node node, float delay) => _destroys.Add((node, Time.Now + delay));

    /// <summary>The pass after Update: due invokes, then coroutines whose wait is over.</summary>
    internal void Tick()
    {
        RunInvokes();
        RunDestroys();
        // Coroutines started during the loop land past this count and aren't visited until a later
        // pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Handle.IsRunning && r.Handle.Owner.IsAlive && r.Kind != WaitKind.EndOfFrame && IsReady(r))
            {
                Advance(r);
            }
        }

        _routines.RemoveAll(r => !r.Handle.IsRunning || !r.Handle.Owner.IsAlive);
    }

    /// <summary>The pass after drawing: coroutines waiting for the end of the frame.</summary>
    internal void EndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // IsReady isn't consulted, so a coroutine that yields WaitForEndOfFrame during Tick
            // resumes in the same frame. One that yields it again here is past its turn and waits
            // for the next frame's pass.
            if (r.Handle.IsRunning && r.Handle.Owner.IsAlive && r.Kind == WaitKind.EndOfFrame)
            {
                Advance(r);
            }
        }

        _routines.RemoveAll(r => !r.Handle.IsRunning || !r.Handle.Owner.IsAlive);
    }

    internal void Clear()
    {
        _routines.Clear();
        _invokes.Clear();
        _destroys.Clear();
    }

    private void RunInvokes()
    {
        var count = _invokes.Count;
        for (var i = 0; i < count; i++)
        {
            var inv = _invokes[i];
            var fired = 0;
            // A repeating call catches up on missed periods: due at 1.0 with period 0.5, at time
            // 2.1 it fires three times and is next due at 2.5. The cap of 1000 bounds one tick;
            // the rest stays due for the next.
            while (!inv.Cancelled && inv.Owner.IsAlive && Time.Now >= inv.Due - Epsilon && fired < 1000)
            {
                fired++;
                if (inv.Period > 0)
                {
                    // Due and Cancelled change before the action runs, so an action that throws
                    // isn't retried for the same due time, and IsInvoking is already false inside
                    // a one-shot call.
                    inv.Due += inv.Period;
                }
                else
                {
                    inv.Cancelled = true;
                }

                try
                {
                    inv.Action();
                }
                catch (Exception e)
                {
                    Log.Error($"Invoke on '{inv.Owner.Name}' failed: {e}");
                }
            }
        }

        _invokes.RemoveAll(i => i.Cancelled || !i.Owner.IsAlive);
    }

    private void RunDestroys()
    {
        // Goes backwards so that RemoveAt doesn't shift entries still to be visited.
        for (var i = _destroys.Count - 1; i >= 0; i--)
        {
            var (node, due) = _destroys[i];
            if (Time.Now >= due - Epsilon)
            {
                _destroys.RemoveAt(i);
                // Queues the node on the running host. A node already destroyed in the meantime is
                // ignored there.
                Node.Destroy(node);
            }
        }
    }

    private static bool IsReady(RoutineState r)
    {
        // Every wait tested here lasts at least until the next frame, even WaitForSeconds of zero.
        // It also stops a coroutine started by an invoke from advancing twice in one Tick.
        if (Time.FrameCount <= r.YieldFrame)
        {
            return false;
        }

        return r.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled => Time.Now >= r.ResumeAt - Epsilon,
            WaitKind.Real => Time.RealTime >= r.ResumeAt - Epsilon,
            WaitKind.Until => Evaluate(r, r.Condition!, true),
            WaitKind.While => Evaluate(r, r.Condition!, false),
            WaitKind.Task => r.Task!.IsCompleted,
            WaitKind.Coroutine => !r.Other!.IsRunning,
            _ => true,
        };
    }

    /// <summary>
    /// A condition that throws ends its coroutine; otherwise it would be tested, and fail, every
    /// frame.
    /// </summary>
    private static bool Evaluate(RoutineState r, Func<bool> condition, bool wanted)
    {
        try
        {
            return condition() == wanted;
        }
        catch (Exception e)
        {
            Log.Error($"Coroutine wait on '{r.Handle.Owner.Name}' failed: {e}");
            r.Handle.IsRunning = false;
            return false;
        }
    }

    /// <summary>
    /// Steps the innermost enumerator until it yields a wait, the stack empties or the routine is
    /// stopped. Starting or finishing a nested enumerator costs no frame, as the loop goes straight
    /// on.
    /// </summary>
    private static void Advance(RoutineState r)
    {
        while (r.Handle.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Coroutine on '{r.Handle.Owner.Name}' failed: {e}");
                r.Handle.IsRunning = false;
                return;
            }

            // The step may have stopped this coroutine or destroyed its owner; whatever it yielded
            // is then dropped.
            if (!r.Handle.IsRunning || !r.Handle.Owner.IsAlive)
            {
                r.Handle.IsRunning = false;
                return;
            }

            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }

            // Records the frame for IsReady and clears the previous wait's data, so only the
            // fields of the new Kind are set.
            r.YieldFrame = Time.FrameCount;
            r.Condition = null;
            r.Task = null;
            r.Other = null;
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    r.Kind = WaitKind.Scaled;
                    r.ResumeAt = Time.Now + s.Seconds;
                    break;
                case WaitForSecondsRealtime s:
                    r.Kind = WaitKind.Real;
                    r.ResumeAt = Time.RealTime + s.Seconds;
                    break;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    break;
                case WaitUntil u:
                    r.Kind = WaitKind.Until;
                    r.Condition = u.Condition;
                    break;
                case WaitWhile w:
                    r.Kind = WaitKind.While;
                    r.Condition = w.Condition;
                    break;
                case WaitForTask t:
                    r.Kind = WaitKind.Task;
                    r.Task = t.Task;
                    break;
                // Completion is all that's checked: a failed or cancelled task also resumes the
                // coroutine, and its exception isn't rethrown here.
                case Task t:
                    r.Kind = WaitKind.Task;
                    r.Task = t;
                    break;
                case Coroutine c:
                    r.Kind = WaitKind.Coroutine;
                    r.Other = c;
                    break;
                // Null and any value not matched above wait for the next frame.
                default:
                    r.Kind = WaitKind.NextFrame;
                    break;
            }

            return;
        }

        // Reached when the outermost enumerator has ended; this releases coroutines waiting on the
        // handle.
        r.Handle.IsRunning = false;
    }

    private enum WaitKind
    {
        NextFrame,
        Scaled,
        Real,
        EndOfFrame,
        Until,
        While,
        Task,
        Coroutine,
    }

    /// <summary>
    /// The top of Stack is the enumerator now running, with its callers below. ResumeAt is in
    /// scaled or real time depending on Kind.
    /// </summary>
    private sealed class RoutineState(Coroutine handle)
    {
        public Coroutine Handle { get; } = handle;
        public Stack<IEnumerator> Stack { get; } = new();
        public WaitKind Kind { get; set; }
        public double ResumeAt { get; set; }
        public int YieldFrame { get; set; }
        public Func<bool>? Condition { get; set; }
        public Task? Task { get; set; }
        public Coroutine? Other { get; set; }
    }

    /// <summary>
    /// Due moves forward by Period after each firing; a Period of zero marks a one-shot call.
    /// </summary>
    private sealed class InvokeState(Behaviour owner, Action action, double due, float period)
    {
        public Behaviour Owner { get; } = owner;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Period { get; } = period;
        public bool Cancelled { get; set; }
    }
}
