/*
 * Checks the countdown timer: what it shows at once, when it completes, and how it drives a label
 * and a bar. A TimerData record carries the callbacks and the remaining seconds, StartTimer and
 * StopTimer act on it, and Host.Step moves the clock, so no test waits in real time. The callbacks
 * write to _shown and _completed, which the assertions read.
 */
using Brimvale.Core;
using Brimvale.Engine.Ui;
using CountdownTimer = Brimvale.Core.Timer;

namespace Brimvale.Tests.Core;

public sealed class TimerTests : IDisposable
{
    private readonly AppTestHost _app = new AppTestHost().Boot();
    private readonly List<int> _shown = new();
    private int _completed;

    public void Dispose() => _app.Dispose();

    private CountdownTimer.TimerData Record(int seconds) =>
        new(seconds, () => _completed++, (remaining, _) => _shown.Add(remaining));

    [Fact]
    public void Eleven_seconds_started_at_100_4_show_10_at_once_and_complete_ten_seconds_later()
    {
        // Steps by the difference to bring the clock to 100.4, so the countdown starts inside a
        // second and not on its edge.
        _app.Host.Step(100.4 - Brimvale.Engine.Core.Time.RealTime);
        var text = _app.Host.Root.AddChild("Text").AddComponent<Label>();
        var record = Record(11);
        record.SetText(text, "{0} s", "00");

        CountdownTimer.StartTimer(record);
        Assert.Equal([10], _shown);
        Assert.Equal("10 s", text.Text);

        _app.Host.Step(1.0);
        Assert.Equal([10, 9], _shown);
        // 1.0 + 8.95 = 9.95 s have passed, just short of ten. The next 0.1 s crosses the end.
        _app.Host.Step(8.95);
        Assert.Equal(0, _completed);
        _app.Host.Step(0.1);
        Assert.Equal(1, _completed);
        Assert.Equal(0, _shown[^1]);
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void One_second_completes_at_once_after_one_update_with_zero()
    {
        CountdownTimer.StartTimer(Record(1));

        Assert.Equal([0], _shown);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Stopping_with_the_callback_completes_once_and_a_record_never_started_does_nothing()
    {
        var running = Record(30);
        CountdownTimer.StartTimer(running);
        CountdownTimer.StopTimer(running, isCallback: true);
        _app.Host.Step(40);
        Assert.Equal(1, _completed);

        CountdownTimer.StopTimer(Record(5), isCallback: true);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Starting_a_running_record_again_continues_from_the_last_shown_value()
    {
        var record = Record(10);
        CountdownTimer.StartTimer(record);
        _app.Host.Step(3.0);
        // The start showed 9 and three seconds took it down to 6.
        Assert.Equal(6, record.remainingSeconds);

        CountdownTimer.StartTimer(record);

        // The restart counts from the remaining 6 and shows 6 - 1 = 5 at once, not 9 again. The
        // single completion below shows that the earlier run does not finish as well.
        Assert.Equal(5, _shown[^1]);
        _app.Host.Step(20);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void The_bar_glides_down_one_step_over_a_second_and_empties_at_the_end()
    {
        var bar = _app.Host.Root.AddChild("Bar").AddComponent(new Image { Type = ImageType.Filled });
        var record = Record(5);
        record.SetTimerBar(bar);

        CountdownTimer.StartTimer(record);
        Assert.Equal(1f, bar.FillAmount, 3);
        _app.Host.Step(0.5);
        // One step of a five second timer is 1 / 5 = 0.2 of the bar, so half a second takes off
        // 0.1.
        Assert.Equal(0.9f, bar.FillAmount, 2);
        _app.Host.Step(5);
        Assert.Equal(0f, bar.FillAmount);
    }
}
