namespace Brimvale.Core;

/// <summary>States the voice-message player widget shows.</summary>
public enum ClipState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
    Loading = 3,
}

/// <summary>What the voice-clip player needs of the voice-message widget of the message screens.</summary>
public interface IAudioClipUi
{
    string ClipName { get; }

    /// <summary>False once the widget has been destroyed; a finished clip then tells it nothing.</summary>
    bool IsAlive { get; }

    void SetState(ClipState state);

    void ShowProgress(double positionSeconds, double lengthSeconds);

    void OnClipFinished(double lengthSeconds);

    void ResetUi();
}
