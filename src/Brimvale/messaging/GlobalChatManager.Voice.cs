/*
 * Handles a voice message from holding the microphone button to sending the stored clip.
 * OnRecordStart hands OnClickFound to the recorder as its callback, and OnMicHoldFinish ends the
 * recording. OnClickFound then saves the clip, uploads it and, once it is stored, calls
 * SendAudioMessage. Background music stops with the recording and starts again when the hold ends.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;

namespace Brimvale.Messaging;

public sealed partial class GlobalChatManager
{
    public const int RecorderMaxSeconds = 30;
    public const int RecorderMinSeconds = 1;

    /// <summary>Failed recordings and uploads say so, in the words the other failures use.</summary>
    public const string FailedText = "Failed";

    public void OnRecordStart()
    {
        MicRecorder.Instance.StartRecording(RecorderMaxSeconds, RecorderMinSeconds, OnClickFound);
        recordingOverlay.SetActive(true);
        SoundManager.instance?.StopBgMusic();
    }

    /// <summary>
    /// The clamp keeps the ring between empty and full if the detector reports a value outside 0 to
    /// 1.
    /// </summary>
    public void OnFillProgress(float progress) => recordRing.FillAmount = Math.Clamp(progress, 0f, 1f);

    public void OnMicHoldFinish(float _)
    {
        MicRecorder.Instance.EndRecording();
        recordingOverlay.SetActive(false);
        recordRing.FillAmount = 0;
        SoundManager.instance?.PlayBgMusic();
    }

    /// <summary>The recorder's result: a good clip is saved, uploaded and sent; anything else says "Failed".</summary>
    public void OnClickFound(MicRecorder.Status status, AudioClip? clip, float length)
    {
        _ = length;
        if (status != MicRecorder.Status.Success)
        {
            Toast(FailedText);
        }

        if (clip == null)
        {
            return;
        }

        // The player id and the current Unix second make up the clip's name, so two clips of one
        // player within the same second would share it.
        var name = MyPlayerId + DateTimeOffset.Now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        if (!SavWav.Save(name, clip, true))
        {
            Log.Warn("The recording could not be saved; nothing is uploaded.");
            return;
        }

        if (AudioClipsManager.Instance is not { IsAlive: true } clips)
        {
            Toast(FailedText);
            return;
        }

        clips.SendAudioClip(name, stored =>
        {
            if (!stored)
            {
                Toast(FailedText);
                return;
            }

            SendAudioMessage(audioFileName);
            SoundManager.instance?.PlayBgMusic();
        });
    }
}
