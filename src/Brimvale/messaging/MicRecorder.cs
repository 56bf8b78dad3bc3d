/*
 * Keeps one shared recorder that runs one microphone take at a time and hands its outcome to a
 * callback. StartRecording arms a delayed check before it starts the device. EndRecording runs
 * that check early, while CancleRecording drops both check and callback. CheckClipAndCallback
 * stops the device, judges the samples and elapsed time, and reports a status with a clip only on
 * success.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Media;
using Brimvale.Platform;

namespace Brimvale.Messaging;

/// <summary>
/// Records a voice message from the device's microphone at 44,100 Hz: at most a given time, and a result for
/// every recording, with a clip only for one that lasted long enough.
/// </summary>
public sealed class MicRecorder : Behaviour
{
    public const int SampleRate = 44_100;

    public enum Status
    {
        Success = 0,
        TimeExceeded = 1,
        TooShort = 2,
        MicrophoneNotConnected = 3,
        Failed = 4,
    }

    private static MicRecorder? _instance;

    public float MinClipLength;
    public double RecordStartTime;
    public Action<Status, AudioClip?, float>? MicClipCallback;

    /// <summary>The shared recorder, made beside the app the first time it is needed.</summary>
    public static MicRecorder Instance
    {
        get
        {
            // A destroyed recorder fails the IsAlive test, so a new one is made under the current
            // root, or under a node of its own when no host runs.
            if (_instance is { IsAlive: true } live)
            {
                return live;
            }

            var root = Host.Current?.Root ?? new Node("Recorder");
            _instance = root.AddChild("MicRecorder").AddComponent(new MicRecorder());
            return _instance;
        }
    }

    private static IMicrophone Microphone => DeviceServices.Current.Microphone;

    public string MicrophoneId => Microphone.DeviceName;

    public bool IsMicrophoneAvailable() => MicrophoneId.Length > 0;

    /// <summary>
    /// Wall-clock time since the start, not the length of the captured samples.
    /// </summary>
    public double TimePassedSinceStarting => Time.RealTime - RecordStartTime;

    public void StartRecording(int maxTime, int minTime, Action<Status, AudioClip?, float> callback)
    {
        if (!IsMicrophoneAvailable())
        {
            callback(Status.MicrophoneNotConnected, null, 0);
            return;
        }

        MicClipCallback = callback;
        if (Microphone.IsRecording)
        {
            Microphone.Stop();
        }

        MinClipLength = minTime;
        CancelInvoke(CheckClipAndCallback);
        // The check fires one second after the limit given to the device: with maxTime 60 it runs
        // at 61 seconds unless EndRecording comes first.
        Invoke(CheckClipAndCallback, maxTime + 1);
        RecordStartTime = Time.RealTime;
        if (!Microphone.Start(SampleRate, maxTime))
        {
            // Without this cancel, the pending check would still stop the device later, during
            // whatever recording ran by then.
            CancelInvoke(CheckClipAndCallback);
            MicClipCallback = null;
            callback(Status.MicrophoneNotConnected, null, 0);
        }
    }

    public void EndRecording()
    {
        // When the device has already stopped by itself, nothing happens here and the scheduled
        // check still delivers the result.
        if (IsMicrophoneAvailable() && Microphone.IsRecording)
        {
            CheckClipAndCallback();
        }
    }

    /// <summary>Stops the device and reports nothing.</summary>
    public void CancleRecording()
    {
        CancelInvoke(CheckClipAndCallback);
        MicClipCallback = null;
        Microphone.Stop();
    }

    private void CheckClipAndCallback()
    {
        CancelInvoke(CheckClipAndCallback);
        var length = (float)TimePassedSinceStarting;
        var samples = Microphone.Stop();
        var callback = MicClipCallback;
        // Cleared before the call, so a callback that starts another recording keeps the callback
        // it has just set.
        MicClipCallback = null;
        if (samples is not { Length: > 0 })
        {
            callback?.Invoke(Status.Failed, null, 0);
        }
        else if (length < MinClipLength)
        {
            callback?.Invoke(Status.TooShort, null, length);
        }
        else
        {
            callback?.Invoke(Status.Success, new AudioClip("Recording", SampleRate, 1, samples), length);
        }
    }
}
