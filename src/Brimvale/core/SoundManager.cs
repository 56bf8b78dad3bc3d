using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>
/// The app-wide sound component: the effects of <see cref="Sounds"/>, the looping background music and the
/// voice-overs of the predefined chat phrases, following the music and effect switches of the settings.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public SoundPlayer bgMusic = new() { loop = true };
    public AudioClip[] sounds = [];
    public float[] soundLength = [];
    public SoundPlayer VO = new();

    public static SoundManager? instance { get; private set; }

    /// <summary>Whether the match's Message pop-up is shown: it silences every sound but the click.</summary>
    private static bool IsInGameMessageShown() => Match.InGameUiManager.instance is { IsAlive: true } screens && screens.IsMessageShown();

    private static SettingsData Settings => GlobalGameManager.instance?.settingsData ?? new SettingsData();

    protected override void Awake()
    {
        instance = this;
        if (sounds.Length == 0)
        {
            sounds = Enum.GetValues<Sounds>().Select(SoundBank.Effect).ToArray();
        }

        bgMusic.clip ??= SoundBank.Music();
        Button.ClickSound = () => instance?.PlaySound(Sounds.Click);
    }

    protected override void Start()
    {
        soundLength = sounds.Select(s => (float)s.LengthSeconds).ToArray();
        if (Settings.isMusicOn)
        {
            bgMusic.Play();
        }
    }

    protected override void OnDestroy()
    {
        bgMusic.Stop();
        VO.Stop();
        if (instance == this)
        {
            instance = null;
            Button.ClickSound = null;
        }
    }

    public void PlaySound(Sounds sound)
    {
        if (sound != Sounds.Click && IsInGameMessageShown())
        {
            return;
        }

        var index = (int)sound;
        if (!Settings.isSfxOn || index < 0 || index >= sounds.Length)
        {
            return;
        }

        // Each call is its own one-shot voice, so effects overlap freely and end by themselves.
        new SoundPlayer { clip = sounds[index] }.Play();
    }

    public void PlayBgMusic()
    {
        if (Settings.isMusicOn)
        {
            bgMusic.Play();
        }
    }

    public void StopBgMusic()
    {
        if (Settings.isMusicOn && bgMusic.isPlaying)
        {
            bgMusic.Stop();
        }
    }

    /// <summary>Applies a changed music switch.</summary>
    public void UpdateSounds()
    {
        if (bgMusic.isPlaying)
        {
            bgMusic.Stop();
        }

        if (Settings.isMusicOn)
        {
            bgMusic.Play();
        }
    }

    /// <summary>Plays voice-over <paramref name="index"/>, replacing one that still plays; an unknown index is ignored.</summary>
    public void PlayVoiceOvers(int index, bool isEnglish)
    {
        var manager = GlobalGameManager.instance;
        var clips = manager == null ? null : isEnglish ? manager.allVoiceOvers : manager.allArabicVoiceOvers;
        if (clips == null || index < 0 || index >= clips.Count)
        {
            return;
        }

        VO.Stop();
        VO.clip = clips[index];
        VO.Play();
    }

    /// <summary>A desktop has nothing to vibrate.</summary>
    public void PlayVibrate()
    {
    }
}
