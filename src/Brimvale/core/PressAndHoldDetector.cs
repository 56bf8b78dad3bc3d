/*
 * Times a press: pointer down starts the clock, Update adds each frame's time and reports
 * progress, and OnFinished ends the hold on release or at the maximum, whichever comes first.
 * _IsTimerRunning ties them together, so a release after the maximum reports nothing more.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;

namespace Brimvale.Core;

/// <summary>A press-and-hold with progress: reports the held time when released or when the maximum is reached.</summary>
public sealed class PressAndHoldDetector : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float _CurrentTime;
    public bool _IsTimerRunning;
    public float _MaxHoldTimer = 10f;

    public event Action<float>? OnHoldFinished;
    public event Action<float>? HoldTimerProgressCallBack;
    public event Action? OnHoldStarted;

    public float maxHoldTimer
    {
        get => _MaxHoldTimer;
        set => _MaxHoldTimer = value;
    }

    public void OnPointerDown(PointerEventData data)
    {
        // A second press during a hold neither restarts the clock nor repeats the start event.
        if (_IsTimerRunning)
        {
            return;
        }

        _IsTimerRunning = true;
        OnHoldStarted?.Invoke();
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (_IsTimerRunning)
        {
            OnFinished();
        }
    }

    protected override void Update()
    {
        if (!_IsTimerRunning)
        {
            return;
        }

        _CurrentTime += Time.DeltaTime;
        // The last report can pass 1: 10.02 s of 10 gives 1.002. A maximum of 0 reports 1 and
        // finishes in the same frame.
        HoldTimerProgressCallBack?.Invoke(_MaxHoldTimer > 0 ? _CurrentTime / _MaxHoldTimer : 1f);
        if (_CurrentTime >= _MaxHoldTimer)
        {
            OnFinished();
        }
    }

    public void OnFinished()
    {
        // The event goes out before the reset, because it carries the held time.
        OnHoldFinished?.Invoke(_CurrentTime);
        _CurrentTime = 0;
        _IsTimerRunning = false;
    }
}
