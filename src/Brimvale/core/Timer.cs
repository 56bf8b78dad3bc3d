/*
 * Runs countdowns as coroutines on a single live Timer, reached through the static instance that
 * Awake sets. StartTimer launches Count for a TimerData; each pass of Count works out the seconds
 * left from the clock and calls Update, which notifies the caller, writes the text and starts a
 * Glide that moves the bar smoothly until the next second. Complete ends the run, and StopTimer
 * can end it early with or without that completion. Without an instance, StartTimer and
 * RunCoroutine do nothing.
 */
using System.Collections;
using System.Globalization;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>
/// The shared countdown service: counts a <see cref="TimerData"/> down once a second on the real-time clock,
/// updates its text and bar, and fires its completion. Routines run on this host and stop with it.
/// </summary>
public sealed partial class Timer : Behaviour
{
    public delegate void OnTimerSecondsUpdated(int remainingSeconds, int totalSeconds);

    public static Timer? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public static void StartTimer(TimerData? timerData)
    {
        if (instance is not { IsAlive: true } host || timerData == null)
        {
            return;
        }

        if (timerData.timerRoutine != null)
        {
            Log.Error("StopCoroutine");
            host.StopCoroutine(timerData.timerRoutine);
        }

        timerData.timerRoutine = host.StartCoroutine(host.Count(timerData));
    }

    public static void StopTimer(TimerData? timerData, bool isCallback)
    {
        if (timerData?.timerRoutine == null)
        {
            return;
        }

        // The count is stopped before the completion runs; without isCallback the text and bar
        // stay as last shown and only the bar's glide is stopped.
        instance?.StopCoroutine(timerData.timerRoutine);
        if (isCallback)
        {
            Complete(timerData);
        }

        StopBar(timerData);
    }

    public static Coroutine? RunCoroutine(IEnumerator routine) =>
        instance is { IsAlive: true } host ? host.StartCoroutine(routine) : null;

    public static void CloseCoroutine(Coroutine? handle)
    {
        if (handle != null)
        {
            instance?.StopCoroutine(handle);
        }
    }

    /// <summary>
    /// Whole seconds, with the fraction cut off.
    /// </summary>
    private static int Now => (int)Time.RealTime;

    private IEnumerator Count(TimerData data)
    {
        var total = data.totalSeconds;
        // A timer with 6 of 10 seconds remaining begins with elapsed 4, so it continues from there
        // instead of from the total.
        var elapsed = Math.Max(0, total - data.remainingSeconds);
        var target = data.remainingSeconds + Now;
        while (true)
        {
            if (elapsed >= total)
            {
                Complete(data);
                yield break;
            }

            // Derived from the clock instead of counted, so a late wake-up skips seconds rather
            // than drifting. With total 10 started at Now = 100, target is 110: the first pass
            // gives elapsed 11 - 110 + 100 = 1 and shows 9 at once, and at Now = 103 it shows 6.
            elapsed = total + 1 - target + Now;
            var shown = total - elapsed;
            Update(data, shown);
            // At zero or below there is no wait, so the loop goes straight round to Complete.
            if (shown > 0)
            {
                yield return new WaitForSecondsRealtime(1f);
            }
        }
    }

    private static void Update(TimerData data, int value)
    {
        // The callback runs before remainingSeconds is written, so a caller reading that field
        // inside it still sees the previous value.
        data.OnSecondsUpdated?.Invoke(value, data.totalSeconds);
        data.remainingSeconds = value;
        if (data.timerText is { IsAlive: true } text)
        {
            var number = value.ToString(string.IsNullOrEmpty(data.digitFormat) ? "00" : data.digitFormat, CultureInfo.InvariantCulture);
            text.Text = Formatted(data.textFormat, number);
        }

        // The previous glide must end first, or two routines would write the same bar.
        StopBar(data);
        if (data.timerBar is { IsAlive: true } bar)
        {
            if (value >= 0)
            {
                data.smoothTransitionRoutine = RunCoroutine(Glide(data, bar, value));
            }
            else
            {
                bar.FillAmount = 0;
            }
        }
    }

    private static string Formatted(string format, string number)
    {
        if (string.IsNullOrEmpty(format))
        {
            return number;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, number);
        }
        catch (FormatException)
        {
            // A malformed textFormat shows the bare number instead of breaking the countdown.
            return number;
        }
    }

    private static IEnumerator Glide(TimerData data, Image bar, int value)
    {
        float current = value + 1;
        float target = value;
        // At least 1, so a zero total cannot divide by zero. For value 9 of 10 the bar slides from
        // 1.0 to 0.9 over about one unscaled second.
        var total = Math.Max(1, data.totalSeconds);
        bar.FillAmount = current / total;
        while (current > target)
        {
            yield return null;
            current -= Time.UnscaledDeltaTime;
            if (bar.IsAlive)
            {
                bar.FillAmount = Math.Max(current, 0) / total;
            }
        }
    }

    private static void Complete(TimerData data)
    {
        data.OnTimerCompleted?.Invoke();
        StopBar(data);
        if (data.timerText is { IsAlive: true } text)
        {
            text.Text = "";
        }

        if (data.timerBar is { IsAlive: true } bar)
        {
            bar.FillAmount = 0;
        }
    }

    private static void StopBar(TimerData data)
    {
        CloseCoroutine(data.smoothTransitionRoutine);
        data.smoothTransitionRoutine = null;
    }
}
