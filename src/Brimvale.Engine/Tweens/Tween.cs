/*
 * Animates values by calling a setter with interpolated values on each frame. The factories build
 * a tween, and Start hands it to the current host's TweenRunner, whose Update passes the scaled
 * and unscaled deltas to Step. Step uses up the delay, adds to the elapsed time and applies the
 * eased value until the duration is reached, when Finish sets the target and runs the completion.
 * IsActive marks a tween as running; Update drops inactive ones only after its pass, so callbacks
 * may add or kill tweens meanwhile.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Tweens;

/// <summary>
/// A value animated over time on the host's clock. The last step always lands exactly on the target.
/// A tween bound to a node dies with it.
/// </summary>
public sealed class Tween
{
    /// <summary>
    /// Takes the eased factor, not the value itself; back curves can push it outside 0..1.
    /// </summary>
    private readonly Action<float> _apply;
    private readonly Action _land;
    private float _elapsed;
    private Action? _onComplete;

    // The landing is its own step so the last frame sets the target itself, free of interpolation rounding.
    private Tween(float duration, Action<float> apply, Action land, Node? owner)
    {
        Duration = Math.Max(0, duration);
        _apply = apply;
        _land = land;
        Owner = owner;
    }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public float Overshoot { get; private set; } = Easing.DefaultOvershoot;

    public bool Unscaled { get; private set; }

    public Node? Owner { get; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        Ease = ease;
        Overshoot = overshoot;
        return this;
    }

    /// <summary>
    /// Replaces the delay still to run, since Step counts this same property down.
    /// </summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Callbacks add up and run in the order given. One added after the tween has finished is not
    /// run.
    /// </summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with complete, jumps to the end and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        // Cleared before Finish, so a completion that kills this tween again stops at the check
        // above instead of finishing twice.
        IsActive = false;
        if (complete)
        {
            Finish();
        }
    }

    public static Tween Value(float from, float to, float duration, Action<float> setter, Node? owner = null) =>
        Start(new Tween(duration, t => setter(from + (to - from) * t), () => setter(to), owner));

    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> setter, Node? owner = null) =>
        Start(new Tween(duration, t => setter(from + (to - from) * t), () => setter(to), owner));

    /// <summary>
    /// The start position is read now, not when a delay ends, so a node moved during the delay
    /// jumps back to it.
    /// </summary>
    public static Tween Move(Node node, Vector2 to, float duration) =>
        Value(node.AnchoredPosition, to, duration, v => node.AnchoredPosition = v, node);

    public static Tween Scale(Node node, Vector2 to, float duration) =>
        Value(node.Scale, to, duration, v => node.Scale = v, node);

    /// <summary>
    /// Builds on the graphic's current colour at each step, so a tint changed during the fade is
    /// kept.
    /// </summary>
    public static Tween Fade(Graphic graphic, float toAlpha, float duration) =>
        Value(graphic.Color.A, toAlpha, duration, a => graphic.Color = graphic.Color.WithAlpha(a), graphic.Node);

    public static Tween Fade(CanvasGroup group, float toAlpha, float duration) =>
        Value(group.Alpha, toAlpha, duration, a => group.Alpha = a, group.Node);

    public static Tween Rotate(Node node, float toDegrees, float duration) =>
        Value(node.Rotation, toDegrees, duration, v => node.Rotation = v, node);

    /// <summary>Kills every running tween bound to the node.</summary>
    public static void KillAll(Node node, bool complete = false) => Host.Current?.Tweens.KillOwned(node, complete);

    private static Tween Start(Tween tween)
    {
        // Starting without a host throws, whereas KillAll without one does nothing.
        var host = Host.Current ?? throw new InvalidOperationException("No host is running: tweens need one.");
        host.Tweens.Add(tween);
        return tween;
    }

    /// <returns>False once the tween is over.</returns>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        // Checked before any setter runs. The tween ends without landing or running its
        // completion, and IsComplete stays false.
        if (Owner is { IsAlive: false })
        {
            IsActive = false;
            return false;
        }

        var dt = Unscaled ? unscaledDelta : scaledDelta;
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0)
            {
                return true;
            }

            // Time left over from the delay goes to the animation: a delay of 0.1 and a step of
            // 0.25 leave 0.15.
            dt = -Delay;
            Delay = 0;
        }

        _elapsed += dt;
        // The small tolerance ends a tween whose summed steps fall just short through rounding. A
        // zero duration also ends here, before the division below.
        if (_elapsed >= Duration - 1e-6f)
        {
            IsActive = false;
            Finish();
            return false;
        }

        _apply(Easing.Evaluate(Ease, _elapsed / Duration, Overshoot));
        return true;
    }

    private void Finish()
    {
        IsComplete = true;
        // The target is set before the callbacks run, so they see the final value.
        _land();
        _onComplete?.Invoke();
    }
}

/// <summary>Steps the host's tweens once a frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void KillOwned(Node node, bool complete)
    {
        // Works on a copy because a completion may start a tween, and adding to the list while
        // enumerating it would throw.
        foreach (var t in _tweens.ToArray())
        {
            if (t.Owner == node)
            {
                t.Kill(complete);
            }
        }
    }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        // The count is fixed up front, so a tween added during the pass gets its first step on the
        // next update.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                _tweens[i].Step(scaledDelta, unscaledDelta);
            }
            catch (Exception e)
            {
                // Stops the failed tween without landing it; the rest of the list is still
                // stepped.
                _tweens[i].Kill();
                Diagnostics.Log.Error($"Tween failed: {e}");
            }
        }

        _tweens.RemoveAll(t => !t.IsActive);
    }
}
