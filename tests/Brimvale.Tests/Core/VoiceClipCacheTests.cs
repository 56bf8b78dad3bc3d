/*
 * Checks the voice clip manager and the clip files behind it: download, memory and disk cache,
 * upload, expiry and playback. RestTestHost supplies a scripted HTTP handler and a clock that the
 * tests step by hand. Downloads finish on later frames, so tests call PumpUntil until a callback
 * has arrived and then compare the results with the requests the handler saw. Tests that need
 * another answer replace Handler.Respond before they make a manager.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Storage;

namespace Brimvale.Tests.Core;

public sealed class VoiceClipCacheTests : IDisposable
{
    /// <summary>
    /// The test clock starts here, and the expiry test counts its days back from this moment.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);
    private readonly RestTestHost _test = new(Start);
    private readonly List<AudioClip?> _delivered = new();

    public VoiceClipCacheTests()
    {
        // Unless a test sets another reply, each request is answered with a valid clip of two
        // seconds, which the length checks rely on.
        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Bytes(Wav(2.0)));
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Builds mono sound at 8000 samples per second, so 2.0 s gives 16,000 equal samples.
    /// </summary>
    private static byte[] Wav(double seconds) =>
        WavCodec.Encode(new AudioClip("clip", 8000, 1, Enumerable.Repeat(0.25f, (int)(8000 * seconds)).ToArray()));

    /// <summary>
    /// The random part keeps node names distinct, so a test can make a second manager to play the
    /// part of a later run.
    /// </summary>
    private AudioClipsManager NewManager() =>
        _test.Host.Root.AddChild("Clips" + Guid.NewGuid().ToString("N")).AddComponent<AudioClipsManager>();

    private void Deliver(AudioClip? clip) => _delivered.Add(clip);

    [Fact]
    public void A_clip_is_fetched_once_kept_in_memory_and_read_from_disk_on_a_later_run_without_being_written_again()
    {
        const string url = "http://clips.test/brimvale/uploads/audio/7_1700000000.wav";
        var manager = NewManager();
        manager.DownloadAudioClip(url, Deliver, true);
        _test.PumpUntil(() => _delivered.Count == 1);
        Assert.Equal(2.0, _delivered[0]!.LengthSeconds, 3);
        var path = SavWav.GenerateFilePath(url);
        Assert.True(File.Exists(path));

        manager.DownloadAudioClip(url, Deliver, true);
        // There is no pumping before this check: a clip held in memory is delivered inside the
        // call, as the same object.
        Assert.Same(_delivered[0], _delivered[1]);

        // Drops the manager together with its clips in memory. Destruction takes effect at the end
        // of a frame, so a frame of zero length is run before the next manager is made.
        Node.Destroy(manager.Node);
        _test.Host.Frame(0);
        // Noted before the later run, so that a rewrite of the file would show as a changed time.
        var written = File.GetLastWriteTimeUtc(path);
        var later = NewManager();
        later.DownloadAudioClip(url, Deliver, false); // on disk, so read from there even without caching
        _test.PumpUntil(() => _delivered.Count == 3);

        Assert.Equal(2.0, _delivered[2]!.LengthSeconds, 3);
        Assert.Single(_test.Handler.Seen);
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }

    [Theory]
    [InlineData("7_1700000000")] // a plain name
    [InlineData("http://clips.test/a/b/../../../../etc/passwd")]
    [InlineData("../../outside.wav")]
    [InlineData("..\\..\\outside")]
    [InlineData("/absolute/path.wav")]
    [InlineData("..")]
    public void Every_clip_name_maps_to_one_file_directly_inside_the_clip_folder(string name)
    {
        // Whatever folders, parent steps or slashes the name holds, the file must lie directly in
        // the clip folder. The same name must give the same path again, or a stored clip could not
        // be found.
        var path = SavWav.GenerateFilePath(name);

        Assert.Equal(Path.GetFullPath(SavWav.FolderPath), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.EndsWith(".wav", path);
        Assert.Equal(path, SavWav.GenerateFilePath(name));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://clips.test/a.wav")]
    public void Only_web_addresses_are_fetched(string name)
    {
        // Other schemes are turned down inside the call: the callback gets null at once and no
        // request is sent.
        NewManager().DownloadAudioClip(name, Deliver, true);

        Assert.Equal([null], _delivered);
        Assert.Empty(_test.Handler.Seen);
    }

    [Fact]
    public void Four_downloads_start_three_transfers_and_a_stalled_one_is_given_up_after_15_seconds()
    {
        // The transfers never finish by themselves, so only the time limit can free a place.
        _test.Handler.Respond = ScriptedHandler.Never;
        var manager = NewManager();
        for (var i = 0; i < 4; i++)
        {
            manager.DownloadAudioClip($"http://clips.test/{i}.wav", Deliver, true);
        }

        _test.Handler.WaitForRequests(3);
        // Three transfers are open and the fourth download waits in the queue.
        Assert.Equal((3, 1), (manager.ConcurrentProcessCount, manager.QueuedCount));

        _test.Host.Step(14.9);
        Assert.Empty(_delivered);
        // 14.9 + 0.2 = 15.1 s, just beyond the limit. Each of the three callbacks gets null, their
        // requests are cancelled, and the freed places let the queued clip start with its own full
        // time limit.
        _test.Host.Step(0.2);

        Assert.Equal([null, null, null], _delivered);
        _test.Handler.WaitForRequests(4);
        Assert.Equal("http://clips.test/3.wav", _test.Handler.Seen[3].Url);
        Assert.All(_test.Handler.Seen.Take(3), r => Assert.True(r.Cancel.IsCancellationRequested));
        Assert.Equal((1, 0), (manager.ConcurrentProcessCount, manager.QueuedCount));
    }

    [Theory]
    [InlineData(6.5, false)]
    [InlineData(7.0, true)]
    public void The_clip_folder_is_emptied_once_its_stored_date_is_seven_days_old(double daysAgo, bool deleted)
    {
        Directory.CreateDirectory(SavWav.FolderPath);
        // The file itself is new, so a deletion can only come from the date stored in the
        // preferences and not from the file's age.
        File.WriteAllBytes(SavWav.GenerateFilePath("old"), Wav(0.1));
        Prefs.SetString(AudioClipsManager.LAST_VALIDATED_CACHED_PREF_KEY,
            Start.ToLocalTime().AddDays(-daysAgo).ToString("o", CultureInfo.InvariantCulture));

        // Adding the component runs the expiry check, so the file and the stored date must both
        // exist before this line.
        NewManager();

        Assert.Equal(!deleted, SavWav.IsAudioClipDownloaded("old"));
    }

    [Theory]
    [InlineData("{\"success\":1,\"data\":\"http://clips.test/stored.wav\"}", true, "http://clips.test/stored.wav")]
    [InlineData("{\"success\":0,\"message\":\"no\"}", false, null)]
    public void An_upload_reports_whether_the_back_end_stored_the_clip(string reply, bool stored, string? storedName)
    {
        // The upload is a POST and gets the reply under test; other requests, such as the download
        // of the stored clip, get sound data.
        _test.Handler.Respond = r => Task.FromResult(r.Method == HttpMethod.Post ? ScriptedHandler.Json(reply) : ScriptedHandler.Bytes(Wav(0.5)));
        var hub = _test.Host.Root.AddChild("GlobalChatManager").AddComponent<Brimvale.Messaging.GlobalChatManager>();
        _test.Web.sessionId = "session-1";
        var manager = NewManager();
        // The recording has to be on disk under this name before it can be sent. 800 samples at
        // 8000 per second last 0.1 s.
        SavWav.Save("7_1700000000", new AudioClip("r", 8000, 1, new float[800]));
        bool? result = null;

        manager.SendAudioClip("7_1700000000", ok => result = ok);
        _test.PumpUntil(() => result != null);

        Assert.Equal(stored, result);
        Assert.Equal(storedName ?? "", hub.audioFileName);
        var upload = _test.Handler.Seen[0];
        Assert.Contains("session-1", upload.BodyText);
        Assert.Contains("7_1700000000", upload.BodyText);
        if (stored)
        {
            // The stored clip is fetched and cached at once.
            _test.Handler.WaitForRequests(2);
            _test.PumpUntil(() => SavWav.IsAudioClipDownloaded(storedName!));
        }
    }

    [Fact]
    public void Play_pause_play_resumes_from_the_pause_and_playing_another_clip_resets_the_first_widget()
    {
        var manager = NewManager();
        var first = new FakeClipUi("http://clips.test/a.wav");
        var second = new FakeClipUi("http://clips.test/b.wav");

        manager.PlayAudioClip(first.ClipName, first, true);
        _test.PumpUntil(() => first.States.Contains(ClipState.Playing));
        _test.Host.Step(0.5);
        Assert.True(manager.PauseClip(first.ClipName));
        // Only a playing clip can be paused, so the second call reports false.
        Assert.False(manager.PauseClip(first.ClipName));
        // The pause lasts longer than the whole clip. If the position ran on meanwhile, the clip
        // would have ended; it must instead be near 0.5 + 0.45 = 0.95 s after the resume.
        _test.Host.Step(3);
        manager.PlayAudioClip(first.ClipName, first, true);
        _test.Host.Step(0.45);

        Assert.Single(_test.Handler.Seen);
        // Just one state follows the pause, so resuming does not pass through a second loading
        // state.
        Assert.Equal(ClipState.Paused, first.States[^2]);
        var (position, length) = first.Progress[^1];
        Assert.InRange(position, 0.85, 1.0);
        Assert.Equal(2.0, length, 3);

        manager.PlayAudioClip(second.ClipName, second, true);
        _test.PumpUntil(() => second.States.Contains(ClipState.Playing));
        // Starting another clip hands playback over, and the widget that had it must be reset.
        Assert.True(first.Resets >= 2);
        _test.Host.Step(2.1);
        Assert.Equal(2.0, second.Finished, 3);
        Assert.Equal(ClipState.Stopped, second.States[^1]);
        Assert.False(manager.IsPlaying);
    }

    /// <summary>
    /// Stands in for a clip widget and records what the manager tells it, in order. It reports
    /// itself alive throughout, so the manager keeps sending updates.
    /// </summary>
    private sealed class FakeClipUi(string clipName) : IAudioClipUi
    {
        public string ClipName { get; } = clipName;

        public bool IsAlive => true;

        public List<ClipState> States { get; } = new();

        public List<(double Position, double Length)> Progress { get; } = new();

        public int Resets { get; private set; }

        /// <summary>
        /// Starts at -1, which no clip length can equal, so an unfinished clip is told apart from
        /// one that ended.
        /// </summary>
        public double Finished { get; private set; } = -1;

        public void SetState(ClipState state) => States.Add(state);

        public void ShowProgress(double positionSeconds, double lengthSeconds) => Progress.Add((positionSeconds, lengthSeconds));

        public void OnClipFinished(double lengthSeconds) => Finished = lengthSeconds;

        public void ResetUi() => Resets++;
    }
}
