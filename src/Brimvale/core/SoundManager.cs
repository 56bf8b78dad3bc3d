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

    /// <summary>Whether the match's Message pop-up is shown (plugged in by the in-game screen manager).</summary>
    public static Func<bool> IsInGameMessageShown { get; set; } = () => false;

    private static SettingsData Settings => GlobalGameManager.instance?.settingsData ?? new SettingsData();

    // The music was asked for before its clip was made; it starts when the clip arrives.
    private bool _musicAwaited;

    protected override void Awake()
    {
        instance = this;
        Button.ClickSound = () => instance?.PlaySound(Sounds.Click);
        if (sounds.Length == 0 || bgMusic.clip == null)
        {
            WhenSoundsReady(this, TakeSounds);
        }
    }

    protected override void Start()
    {
        soundLength = sounds.Select(s => (float)s.LengthSeconds).ToArray();
        if (Settings.isMusicOn)
        {
            bgMusic.Play();
            _musicAwaited = bgMusic.clip == null;
        }
    }

    /// <summary>
    /// Hands the game's sounds to <paramref name="use"/> on the main thread: at once when they are made (or made
    /// here and now when nobody is making them), else when the background making ends, if the component still lives.
    /// </summary>
    public static void WhenSoundsReady(Behaviour owner, Action<SoundSet> use)
    {
        if (SoundBank.Pending is not { } pending)
        {
            use(SoundBank.All);
            return;
        }

        pending.ContinueWith(done => MainThread.Post(() =>
        {
            if (owner.IsAlive)
            {
                use(done.Result);
            }
        }), TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
    }

    private void TakeSounds(SoundSet set)
    {
        if (sounds.Length == 0)
        {
            sounds = set.Effects;
            soundLength = sounds.Select(s => (float)s.LengthSeconds).ToArray();
        }

        bgMusic.clip ??= set.Music;
        if (_musicAwaited && Settings.isMusicOn && !bgMusic.isPlaying)
        {
            bgMusic.Play();
        }

        _musicAwaited = false;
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
            _musicAwaited = bgMusic.clip == null;
        }
    }

    public void StopBgMusic()
    {
        _musicAwaited = false;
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

        _musicAwaited = Settings.isMusicOn && bgMusic.clip == null;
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
