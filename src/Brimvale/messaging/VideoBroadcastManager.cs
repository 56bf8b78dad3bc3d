using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Messaging;

/// <summary>
/// The call screen's clock: the calling state, the elapsed time and, for the caller, the video time left,
/// in 1 s steps. It cuts the caller off when the time runs out and ends the call once; the back end times the
/// call itself and takes the caller's seconds by its own measure.
/// </summary>
public sealed class VideoBroadcastManager : Behaviour
{
    public const string StartedText = "Started...";

    public static VideoBroadcastManager? instance;

    public PlayerPersonalDetails playerPersonalDetails = new();
    public Label txtRemainingTime = null!;
    public Label txtCallingInfo = null!;
    public Label txtRunTime = null!;
    public TimeSpan currentRemainTime;
    public TimeSpan durationTime;
    public readonly TimeSpan oneSecond = TimeSpan.FromSeconds(1);

    private bool _running;
    private bool _ended;
    private Host? _host;

    private static bool IsCaller => GlobalChatManager.instance?.IsMeCalling == true;

    protected override void Awake()
    {
        instance = this;
        SoundManager.instance?.StopBgMusic();
        playerPersonalDetails = GlobalGameManager.instance?.playerPersonalDetails ?? new PlayerPersonalDetails();
        _host = Host.Current;
        if (_host is not null)
            _host.PauseChanged += OnPause;
    }

    protected override void Start()
    {
        CustomToastMessage.instance?.ShowCallToastMessage(false, "", "", "");
        var parent = txtRemainingTime.Node.Parent!;
        if (IsCaller)
        {
            Utility.UpdateRTLText(txtCallingInfo, GameText.gameTextData.videoCallText.txtCalling);
            parent.SetActive(true);
        }
        else
        {
            CallInit();
            parent.SetActive(false);
        }
        txtRemainingTime.Text = RemainingText(TimeSpan.FromSeconds(Math.Floor(playerPersonalDetails.videoSeconds)));
        if (!_running)
            txtRunTime.Text = "";
    }

    protected override void OnDestroy()
    {
        if (_host is not null)
            _host.PauseChanged -= OnPause;
        SoundManager.instance?.PlayBgMusic();
        if (instance == this)
            instance = null;
    }

    public void CallInit()
    {
        txtCallingInfo.Text = StartedText;
        if (_running)
            return;
        _running = true;
        txtCallingInfo.Text = "";
        currentRemainTime = TimeSpan.FromSeconds(Math.Floor(playerPersonalDetails.videoSeconds));
        durationTime = TimeSpan.Zero;
        InvokeRepeating(Tick, 1, 1);
    }

    private void Tick()
    {
        currentRemainTime -= oneSecond;
        durationTime += oneSecond;
        txtRemainingTime.Text = RemainingText(currentRemainTime);
        txtRunTime.Text = ElapsedText(durationTime);
        if (!IsCaller || currentRemainTime > oneSecond)
            return;
        CancelInvoke(Tick);
        CancelVideoCall();
        var texts = GameText.gameTextData.messageText;
        MainMenuController.instance?.ShowMessage(texts.notEnoughMinutes, () =>
        {
            if (MainMenuController.instance is { IsAlive: true } menu)
            {
                menu.walletElement = WalletElement.VIDEOMIN;
                menu.ShowScreen(MainMenuScreens.Wallet);
            }
        }, null, texts.BuyBtnText, texts.Cancel);
    }

    /// <summary>Ends the call once, handing the elapsed seconds to the signalling.</summary>
    public void CancelVideoCall()
    {
        if (_ended || GlobalChatManager.instance is not { IsAlive: true } chat)
            return;
        _ended = true;
        CancelInvoke(Tick);
        chat.CancelVideoCall(durationTime.TotalSeconds);
    }

    private void OnPause(bool paused)
    {
        if (!paused || !IsAlive)
            return;
        CancelVideoCall();
        VideoChatRoomUiManager.CloseAndShowMenu();
    }

    /// <summary>Whole minutes and seconds, two digits each: 150 s is "02M : 30S".</summary>
    public static string RemainingText(TimeSpan left)
    {
        var seconds = (long)Math.Max(0, Math.Floor(left.TotalSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}M : {1:D2}S", seconds / 60, seconds % 60);
    }

    /// <summary>The minutes part (0 to 59) and the seconds, without leading zeros: 75 s is "1M : 15".</summary>
    public static string ElapsedText(TimeSpan elapsed) =>
        string.Format(CultureInfo.InvariantCulture, "{0}M : {1}", elapsed.Minutes, elapsed.Seconds);
}
