/*
 * Checks the picture cache ImageDownloader.WebImage: lookup in memory, then on disk, then over
 * HTTP, with a limit on parallel transfers, a timeout and a clean-up of old files. A scripted
 * handler answers the requests and records them in Seen, so a test can tell a cached picture from
 * a fetched one. Results arrive through Deliver, which appends them to _delivered. Transfers end
 * asynchronously, so tests pump the host until the expected number of callbacks has come.
 */
using System.Globalization;
using System.Net;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;

namespace Brimvale.Tests.Core;

public sealed class ImageCacheTests : IDisposable
{
    /// <summary>
    /// Fixed start time given to the host. The folder test works out its stored dates from it, so
    /// "six days ago" does not depend on the real clock.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
    private readonly RestTestHost _test = new(Start);
    /// <summary>
    /// One entry for each callback, in the order they came; null means that the picture could not
    /// be had.
    /// </summary>
    private readonly List<Texture?> _delivered = new();

    public ImageCacheTests()
    {
        // Default answer for each request. Tests that need a failure, a delay or another size
        // replace it before they start a download.
        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Bytes(Png(3, 2)));
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Four bytes for each pixel, so Png(3, 2) encodes 24 bytes of value 200.
    /// </summary>
    private static byte[] Png(int width, int height) =>
        ImageCodec.EncodePng(new ImageData(width, height, Enumerable.Repeat((byte)200, width * height * 4).ToArray()));

    /// <summary>
    /// Builds a cache on a node with a unique name. Caches made in one test still share the folder
    /// on disk, which is how a later run is imitated.
    /// </summary>
    private ImageDownloader.WebImage NewCache() =>
        _test.Host.Root.AddChild("ImageCache" + Guid.NewGuid().ToString("N")).AddComponent<ImageDownloader.WebImage>();

    private void Deliver(Texture? picture) => _delivered.Add(picture);

    [Fact]
    public void A_picture_is_fetched_once_then_served_from_memory_and_on_a_later_run_from_disk()
    {
        var cache = NewCache();
        cache.DownloadTexture("http://pics.test/a.png", Deliver, true);
        _test.PumpUntil(() => _delivered.Count == 1);
        Assert.Equal((3, 2), (_delivered[0]!.Width, _delivered[0]!.Height));
        Assert.True(File.Exists(cache.FilePathOf("http://pics.test/a.png")));

        // Memory: the callback runs before the call returns.
        cache.DownloadTexture("http://pics.test/a.png", Deliver, true);
        Assert.Same(_delivered[0], _delivered[1]);

        // A later run: a fresh cache finds the file and makes no request.
        Node.Destroy(cache.Node);
        // Runs a frame after the destroy call and before the next cache is created, so that the
        // old one does not overlap with it.
        _test.Host.Frame(0);
        var later = NewCache();
        later.DownloadTexture("http://pics.test/a.png", Deliver, true);
        // No pumping is needed here: a picture found on disk is also delivered before the call
        // returns.
        Assert.Equal(3, _delivered.Count);
        Assert.Equal((3, 2), (_delivered[2]!.Width, _delivered[2]!.Height));
        Assert.Single(_test.Handler.Seen);
    }

    [Fact]
    public void Addresses_that_differ_only_in_letter_case_are_two_entries_and_two_files()
    {
        var cache = NewCache();
        cache.DownloadTexture("http://pics.test/A.png", Deliver, true);
        cache.DownloadTexture("http://pics.test/a.png", Deliver, true);
        _test.PumpUntil(() => _delivered.Count == 2);

        Assert.Equal(2, _test.Handler.Seen.Count);
        Assert.NotEqual(cache.FilePathOf("http://pics.test/A.png"), cache.FilePathOf("http://pics.test/a.png"));
        // Counts real files as well, since two names that differ only in letter case would be one
        // file on some file systems.
        Assert.Equal(2, Directory.GetFiles(cache.dataPath).Length);
    }

    [Fact]
    public void Five_new_pictures_start_three_transfers_and_the_fourth_starts_when_one_ends()
    {
        // One gate for each address. The handler waits on it, so the test decides when each
        // transfer ends.
        var releases = new Dictionary<string, TaskCompletionSource>();
        for (var i = 0; i < 5; i++)
        {
            releases[$"http://pics.test/{i}.png"] = new TaskCompletionSource();
        }

        _test.Handler.Respond = async r =>
        {
            await releases[r.Url].Task;
            return ScriptedHandler.Bytes(Png(1, 1));
        };
        var cache = NewCache();
        foreach (var url in releases.Keys)
        {
            cache.DownloadTexture(url, Deliver, false);
        }

        _test.Handler.WaitForRequests(3);
        // Of five pictures, three are in transfer and two wait.
        Assert.Equal((3, 2), (cache.ConcurrentProcessCount, cache.QueuedCount));
        // Sorted because the three requests run side by side and may reach the handler in any
        // order.
        Assert.Equal(["http://pics.test/0.png", "http://pics.test/1.png", "http://pics.test/2.png"], _test.Handler.Seen.Select(s => s.Url).Order());

        releases["http://pics.test/0.png"].SetResult();
        _test.PumpUntil(() => _delivered.Count == 1);
        _test.Handler.WaitForRequests(4);
        Assert.Equal("http://pics.test/3.png", _test.Handler.Seen[3].Url);
        // Picture 3 has taken the free slot, so 1, 2 and 3 are in transfer and only 4 waits.
        Assert.Equal((3, 1), (cache.ConcurrentProcessCount, cache.QueuedCount));
    }

    [Fact]
    public void A_transfer_is_given_up_after_15_seconds_and_the_next_call_tries_again()
    {
        _test.Handler.Respond = ScriptedHandler.Never;
        var cache = NewCache();
        cache.DownloadTexture("http://pics.test/slow.png", Deliver, true);
        // The request must have reached the handler before time moves, or there would be no
        // running transfer to time out.
        _test.Handler.WaitForRequests(1);

        _test.Host.Step(14.9);
        Assert.Empty(_delivered);
        // Brings the total to 15.1 seconds, just past the limit that 14.9 had not reached.
        _test.Host.Step(0.2);

        Assert.Equal([null], _delivered);
        Assert.True(_test.Handler.Seen[0].Cancel.IsCancellationRequested);
        // A transfer that was given up must release its slot, or three slow pictures would block
        // the queue.
        Assert.Equal(0, cache.ConcurrentProcessCount);
        Assert.False(File.Exists(cache.FilePathOf("http://pics.test/slow.png")));

        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Bytes(Png(1, 1)));
        cache.DownloadTexture("http://pics.test/slow.png", Deliver, true);
        _test.PumpUntil(() => _delivered.Count == 2);
        Assert.NotNull(_delivered[1]);
    }

    /// <summary>
    /// The ways to fail: an error status, a reply whose bytes are no image, and an address that is
    /// not a web address.
    /// </summary>
    public enum Bad { NotFound, NotAPicture, NotWeb }

    [Theory]
    [InlineData(Bad.NotFound)]
    [InlineData(Bad.NotAPicture)]
    [InlineData(Bad.NotWeb)]
    public void A_picture_that_cannot_be_had_calls_back_with_nothing_and_leaves_no_entry_or_file(Bad bad)
    {
        var url = bad == Bad.NotWeb ? "file:///etc/passwd" : "http://pics.test/bad.png";
        _test.Handler.Respond = _ => Task.FromResult(bad == Bad.NotFound
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : ScriptedHandler.Bytes([1, 2, 3]));
        var cache = NewCache();
        cache.DownloadTexture(url, Deliver, true);
        _test.PumpUntil(() => _delivered.Count == 1);

        Assert.Equal([null], _delivered);
        // The folder may not exist yet, and GetFiles throws on a missing folder, so existence is
        // tested first.
        Assert.False(Directory.Exists(cache.dataPath) && Directory.GetFiles(cache.dataPath).Length > 0);
        // A file address is turned down before any request is made.
        Assert.Equal(bad == Bad.NotWeb ? 0 : 1, _test.Handler.Seen.Count);
    }

    [Fact]
    public void A_damaged_file_on_disk_is_replaced_by_the_next_download()
    {
        var cache = NewCache();
        var path = cache.FilePathOf("http://pics.test/a.png");
        Directory.CreateDirectory(cache.dataPath);
        // Three bytes that do not decode as an image, placed where the cache looks for this
        // address.
        File.WriteAllBytes(path, [9, 9, 9]);

        cache.DownloadTexture("http://pics.test/a.png", Deliver, true);
        _test.PumpUntil(() => _delivered.Count == 1);

        Assert.NotNull(_delivered[0]);
        // Decodes the file again to show that the good picture was written over the damaged one,
        // not just delivered.
        Assert.NotNull(ImageDownloader.WebImage.ConvertToTexture2D(File.ReadAllBytes(path)));
    }

    [Theory]
    [InlineData(null, false, true)] // first start: nothing deleted, today stored
    [InlineData(6.0, false, false)] // six days: folder kept, date not renewed
    [InlineData(7.0, true, true)] // seven days: folder deleted, today stored
    public void The_folder_is_emptied_whole_once_the_stored_date_is_seven_days_old(double? daysAgo, bool deleted, bool renewed)
    {
        var folder = Path.Combine(AppFolders.Cache, "WebImages");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "123"), Png(1, 1));
        var today = Start.ToLocalTime();
        // Uses the round-trip format with the invariant culture, the same text the cache itself
        // stores, so the last assertion can compare strings.
        var stored = daysAgo is { } d ? today.AddDays(-d).ToString("o", CultureInfo.InvariantCulture) : null;
        if (stored != null)
        {
            Prefs.SetString(ImageDownloader.WebImage.LAST_VALIDATED_CACHED_PREF_KEY, stored);
        }

        // Creating the cache is what runs the age check, so the file and the stored date must be
        // in place before this line.
        NewCache();

        Assert.Equal(!deleted, File.Exists(Path.Combine(folder, "123")));
        var now = Prefs.GetString(ImageDownloader.WebImage.LAST_VALIDATED_CACHED_PREF_KEY);
        Assert.Equal(renewed ? today.ToString("o", CultureInfo.InvariantCulture) : stored, now);
    }
}
