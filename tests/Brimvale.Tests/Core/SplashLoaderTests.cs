/*
 * Takes the splash from boot to the main menu over a scripted transport. A POST asks where the
 * bundle is, a GET downloads it, and the test then watches the manager's current scene. Base
 * addresses and templates must be set before Boot, because attaching the manager already loads the
 * splash. Game time moves only when a test steps the manual clock, while replies arrive in real
 * time on other threads, so the helpers pump frames to bring the two together.
 */
using System.Net;
using Brimvale.Core;
using Brimvale.Engine.Core;

namespace Brimvale.Tests.Core;

public sealed class SplashLoaderTests : IDisposable
{
    private const string Served = "http://bundles.test/main";
    private readonly RestTestHost _test = new();
    private GlobalGameManager _manager = null!;

    public SplashLoaderTests()
    {
        GameConstant.SetBaseUrls("http://rest.test", "http://tournament.test");
        Templates.Register(SplashScreen.TemplateName, SplashScreen.Build);
        // An empty node is enough for the menu, since the tests look only at which scene is
        // current.
        Templates.Register("MainMenu", () => new Node("MainMenu"));
    }

    public void Dispose()
    {
        // Templates are registered statically, so the menu entry is removed here; disposing the
        // test host puts the base addresses back.
        Templates.Unregister("MainMenu");
        _test.Dispose();
    }

    private string BuiltIn => GameConstant.RestBaseUrl + BundleWebLoader.BUNDLE_PATH;

    private void Boot(string? knownBundleUrl = null)
    {
        var node = _test.Host.Root.AddChild("GlobalGameManager");
        // The singleton loads the splash as it wakes; a location it already has is set just before.
        _manager = new GlobalGameManager();
        if (knownBundleUrl != null)
        {
            _manager.bundleUrl = knownBundleUrl;
        }

        node.AddComponent(_manager);
        _test.Host.Frame(0);
    }

    /// <summary>
    /// The success value goes into the JSON as written, so the caller picks its type: "\"1\""
    /// yields a string and "true" a boolean.
    /// </summary>
    private static Task<HttpResponseMessage> Location(string success) =>
        Task.FromResult(ScriptedHandler.Json($"{{\"success\":{success},\"data\":[{{\"bucketUrl\":\"{Served}\"}}]}}"));

    // The singleton's own start-up requests (one of them a GetBundleUrl too) go out beside the splash's, from the
    // transfer thread, so they are waited for before they are taken off.
    private int SplashPosts
    {
        get
        {
            // Offline, no start-up requests are expected, so the wait below ends at once and
            // nothing is subtracted.
            var startUp = _test.Online ? GlobalGameManager.StartUpRequestKinds.Length : 0;
            _test.Handler.WaitUntil(seen => seen.Count(s => s.Method == HttpMethod.Post) >= startUp, "the start-up requests");
            return _test.Handler.Seen.Count(s => s.Method == HttpMethod.Post) - startUp;
        }
    }

    private List<string> Downloads => _test.Handler.Seen.Where(s => s.Method == HttpMethod.Get).Select(s => s.Url).ToList();

    /// <summary>Steps the manual clock while the transfer threads answer; true once the menu is the scene.</summary>
    private bool ReachesMenuWithin(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            // The condition holds at once, so this runs a single zero-length frame, which handles
            // replies already posted.
            _test.PumpUntil(() => true);
            // Gives the network up to 5 ms of real time per step, so the game clock does not race
            // through its timeouts before a reply can land.
            SpinWait.SpinUntil(() => Brimvale.Engine.Core.MainThread.PendingCount > 0, 5);
            _test.Host.Step(0.05);
            if (_manager.currentScene == GameScenes.MainMenu)
            {
                return true;
            }
        }

        return false;
    }

    public enum Reply { Known, SuccessText, SuccessTrue, Http500, Never, Offline }

    [Theory]
    [InlineData(Reply.Known, Served)] // the singleton's own reply came first: no request of the splash's own
    [InlineData(Reply.SuccessText, Served)]
    [InlineData(Reply.SuccessTrue, null)] // true is not "1": the built-in location
    [InlineData(Reply.Http500, null)] // no callback ever comes, the splash goes on at once
    [InlineData(Reply.Never, null)] // nothing answers: after the wait, the built-in location
    [InlineData(Reply.Offline, null)]
    public void The_splash_always_reaches_the_menu_with_the_built_in_templates(Reply reply, string? bundle)
    {
        _test.Online = reply != Reply.Offline;
        // Downloads succeed in all cases with the same three bytes, so the rows differ only in how
        // the location is found. The inner switch answers the start-up POSTs as well; for Known
        // they hang, which must not hold up a splash that has its address.
        _test.Handler.Respond = r => r.Method == HttpMethod.Get
            ? Task.FromResult(ScriptedHandler.Bytes([1, 2, 3]))
            : reply switch
            {
                Reply.SuccessText => Location("\"1\""),
                Reply.SuccessTrue => Location("true"),
                Reply.Http500 => Task.FromResult(ScriptedHandler.Json("{}", HttpStatusCode.InternalServerError)),
                _ => ScriptedHandler.Never(r),
            };

        Boot(reply == Reply.Known ? Served : null);
        Assert.Equal(GameScenes.Splash, _manager.currentScene);

        // Only the unanswered case must first sit out the location wait, in game time, before the
        // usual four seconds apply.
        var limit = reply == Reply.Never ? BundleWebLoader.LocationWaitSeconds + 4 : 4;
        Assert.True(ReachesMenuWithin(limit));
        Assert.Equal(reply is Reply.Known or Reply.Offline ? 0 : 1, SplashPosts);
        Assert.Equal(reply == Reply.Offline ? [] : [bundle ?? BuiltIn], Downloads);
        // The menu entry still names the registered template, so the three downloaded bytes have
        // replaced nothing.
        Assert.Equal("MainMenu", _manager.gameScensPrefabs[(int)GameScenes.MainMenu]);
    }

    [Fact]
    public void A_bundle_served_from_the_cache_is_followed_by_the_filling_run_of_about_three_seconds()
    {
        Directory.CreateDirectory(BundleCache.FolderPath);
        // The cache file is found by location and version together, and must exist before Boot
        // starts the loader.
        File.WriteAllBytes(BundleCache.FilePathOf(Served, BundleWebLoader.CACHE_VERSION), [1]);
        Boot(Served);
        var loader = _test.Host.Root.Find("Splash")!.GetComponent<BundleWebLoader>()!;

        _test.Host.Step(1.0);
        // About 0.3 after one second fits a run of just over three seconds: still on the splash at
        // 3.2 s, on the menu by 3.4 s.
        Assert.InRange(loader.progress, 0.27f, 0.33f);
        _test.Host.Step(2.2);
        Assert.Equal(GameScenes.Splash, _manager.currentScene);
        _test.Host.Step(0.2);

        Assert.Equal(GameScenes.MainMenu, _manager.currentScene);
        Assert.Empty(Downloads); // same location and version: nothing fetched
        Assert.Equal(0, SplashPosts);
    }

    [Fact]
    public void A_download_seen_past_half_opens_the_menu_the_moment_it_completes()
    {
        var rest = new TaskCompletionSource();
        _test.Handler.Respond = _ =>
        {
            var content = new StreamContent(new GatedStream(60, 40, rest.Task));
            // The stream cannot seek, so its content reports no length by itself; the header
            // supplies the total of 100 that turns 60 received bytes into a progress of 0.6.
            content.Headers.ContentLength = 100;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        };
        Boot(Served);
        var loader = _test.Host.Root.Find("Splash")!.GetComponent<BundleWebLoader>()!;

        _test.PumpUntil(() => loader.progress > 0.5f);
        rest.SetResult();
        // PumpUntil runs zero-length frames, so the menu must open without any game time passing,
        // unlike the timed run after a cache hit.
        _test.PumpUntil(() => _manager.currentScene == GameScenes.MainMenu);

        Assert.True(File.Exists(BundleCache.FilePathOf(Served, BundleWebLoader.CACHE_VERSION)));
    }

    /// <summary>A body that sends its first part at once and the rest when released.</summary>
    private sealed class GatedStream(int first, int rest, Task gate) : Stream
    {
        private int _sent;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => first + rest;
        public override long Position { get => _sent; set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_sent >= first + rest)
            {
                return 0;
            }

            // Once the first part is out, reads wait for the gate; after its release they pass
            // straight through.
            if (_sent >= first)
            {
                await gate.WaitAsync(cancellationToken);
            }

            // A read stops at the end of the current part even if the buffer has room, so no gated
            // byte leaks out early. With parts of 60 and 40 and a buffer of 80, the reads give 60,
            // then 40 after the release, then 0.
            var count = Math.Min(buffer.Length, (_sent < first ? first : first + rest) - _sent);
            buffer.Span[..count].Fill(7);
            _sent += count;
            return count;
        }

        /// <summary>
        /// Synchronous readers go through the same logic and block their thread until the gate
        /// opens.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
