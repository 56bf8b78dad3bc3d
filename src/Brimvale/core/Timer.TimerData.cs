/*
 * Holds the state of one countdown: its seconds, callbacks, running routines and the optional
 * label and bar that Timer writes to.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

public sealed partial class Timer
{
    /// <summary>One countdown, owned by its caller.</summary>
    public sealed class TimerData
    {
        public int totalSeconds;
        /// <summary>
        /// Starts equal to totalSeconds and is rewritten at each update; Timer reads it when a
        /// count begins, so it also sets where that count starts.
        /// </summary>
        public int remainingSeconds;
        public OnTimerSecondsUpdated? OnSecondsUpdated;
        public Action? OnTimerCompleted;
        public Coroutine? timerRoutine;
        public Coroutine? smoothTransitionRoutine;
        public Label? timerText;
        public Image? timerBar;
        public string textFormat = "";
        public string digitFormat = "00";

        public TimerData(int totalSeconds, Action? timerCompleteCallback, OnTimerSecondsUpdated? timerUpdateCallback)
        {
            this.totalSeconds = totalSeconds;
            remainingSeconds = totalSeconds;
            OnTimerCompleted = timerCompleteCallback;
            OnSecondsUpdated = timerUpdateCallback;
        }

        public void SetText(Label? txt, string? textFormat, string? digitFormat)
        {
            // The number is formatted with digitFormat first and then put into textFormat: 7 with
            // "00" becomes "07", and "{0} s" makes it "07 s".
            timerText = txt;
            this.textFormat = textFormat ?? "";
            this.digitFormat = string.IsNullOrEmpty(digitFormat) ? "00" : digitFormat;
        }

        public void SetTimerBar(Image? bar) => timerBar = bar;
    }
}
