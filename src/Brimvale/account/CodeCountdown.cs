using Brimvale.Engine.Core;

namespace Brimvale.Account;

/// <summary>
/// The one-time code's expiry line, shared by the sign-up and the account binding: a second at a time on the
/// owner's clock, hidden when it runs out; shown again while it runs, it starts over without a second tick.
/// </summary>
internal sealed class CodeCountdown(Behaviour owner, Action<bool> setVisible, Action<int> showSeconds)
{
    private bool _running;

    public int Remaining { get; private set; }

    public void Show(bool isShow, int seconds)
    {
        if (!isShow)
        {
            setVisible(false);
            owner.CancelInvoke(Tick);
            _running = false;
            return;
        }

        setVisible(true);
        Remaining = seconds;
        if (!_running)
        {
            _running = true;
            owner.InvokeRepeating(Tick, 0, 1);
        }
    }

    private void Tick()
    {
        Remaining--;
        showSeconds(Remaining);
        if (Remaining <= 0)
        {
            Show(false, 0);
        }
    }
}
