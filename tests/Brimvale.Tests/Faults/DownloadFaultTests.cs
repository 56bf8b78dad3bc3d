/*
 * Puts the picture cache and the clip cache through the same download faults by way of one small
 * interface, so a single test body serves both. A test scripts the HTTP answer, starts a download
 * and pumps the host until the callback has added its result to a shared list, then looks at the
 * running transfers and at what was kept. xUnit builds a new instance for each case, so the host,
 * the list and the endless stream start fresh every time.
 */
using System.Text;
using Brimvale.Core;
using Brimvale.Engine.Media;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Faults;

/// <summary>Pictures and voice clips whose download returns garbage, or whose screen fails on the answer.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    private readonly RestTestHost _test = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Holds nullable items so that a callback handed null can be told from a callback that never
    /// ran.
    /// </summary>
    private readonly List<object?> _delivered = [];

    public void Dispose() => _test.Dispose();

    public enum Kind { Picture, Clip }

    /// <summary>
    /// The valid file from which the damaged answers are cut. The picture is 4 by 4 pixels at 4
    /// bytes each, hence 64 bytes; the clip has 8000 equal samples.
    /// </summary>
    private static byte[] Good(Kind kind) => kind == Kind.Picture
        ? ImageCodec.EncodePng(new ImageData(4, 4, Enumerable.Repeat((byte)90, 64).ToArray()))
        : WavCodec.Encode(new AudioClip("clip", 8000, 1, Enumerable.Repeat(0.25f, 8000).ToArray()));

    /// <summary>
    /// A field, so that a test can read how much was sent once the download is over.
    /// </summary>
    private readonly EndlessStream _endless = new();

    /// <summary>
    /// The endless answer has to be a stream, as no array could hold it; the others are sent as
    /// finished bytes.
    /// </summary>
    private HttpResponseMessage Answer(Kind kind, string answer) => answer == "garbage without end"
        ? new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StreamContent(_endless) }
        : ScriptedHandler.Bytes(AnswerBytes(kind, answer));

    private static byte[] AnswerBytes(Kind kind, string answer)
    {
        var good = Good(kind);
        switch (answer)
        {
            case "random bytes":
                var noise = new byte[4096];
                // The fixed seed gives the same noise on every run, so a failure can be repeated.
                new Random(5).NextBytes(noise);
                return noise;
            case "cut in half":
                // The beginning of the file stays genuine, so a check of the leading signature
                // alone would not reject it.
                return good[..(good.Length / 2)];
            case "an error page served as OK":
                return Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>");
            default:
                // The header claims far more than follows: a vast picture, a data chunk of 2 GB.
                var claim = (byte[])good.Clone();
                if (kind == Kind.Picture)
                {
                    // In a PNG the width is the big-endian number at bytes 16 to 19 and the height
                    // the one at 20 to 23. Setting the top byte turns a width of 4 into
                    // 0x7F000004, which is 2,130,706,436.
                    claim[16] = 0x7F;
                    claim[20] = 0x7F;
                }
                else
                {
                    // ASCII decoding yields one character for each byte, so the index found in the
                    // text is also the index in the array.
                    var data = Encoding.ASCII.GetString(claim).IndexOf("data", StringComparison.Ordinal);
                    // The chunk's size follows its four-letter name in little-endian order, so
                    // offset 7 is the highest size byte and the claim becomes at least
                    // 2,130,706,432 bytes.
                    claim[data + 7] = 0x7F;
                }

                return claim;
        }
    }

    private IDownloads Downloads(Kind kind) => kind == Kind.Picture
        ? new Pictures(_test.Host.Root.AddChild("Pictures").AddComponent<ImageDownloader.WebImage>())
        : new Clips(_test.Host.Root.AddChild("Clips").AddComponent<AudioClipsManager>());

    [Theory]
    [InlineData(Kind.Picture, "random bytes")]
    [InlineData(Kind.Picture, "cut in half")]
    [InlineData(Kind.Picture, "an error page served as OK")]
    [InlineData(Kind.Picture, "a header that claims too much")]
    [InlineData(Kind.Picture, "garbage without end")]
    [InlineData(Kind.Clip, "random bytes")]
    [InlineData(Kind.Clip, "cut in half")]
    [InlineData(Kind.Clip, "an error page served as OK")]
    [InlineData(Kind.Clip, "a header that claims too much")]
    [InlineData(Kind.Clip, "garbage without end")]
    public void Garbage_gives_nothing_at_once_keeps_nothing_and_frees_the_transfer(Kind kind, string answer)
    {
        _test.Handler.Respond = _ => Task.FromResult(Answer(kind, answer));
        var downloads = Downloads(kind);

        // The clock stands still while this pumps, so only an answer given at once, not at the time-out, arrives.
        downloads.Get("http://files.test/x", _delivered.Add);
        _test.PumpUntil(() => _delivered.Count == 1);

        // One null entry means the callback did run and was handed nothing.
        Assert.Equal([null], _delivered);
        // The limit is 67,108,864 bytes. Only the endless answer raises the count; for the others
        // it stays 0.
        Assert.True(_endless.Sent < 64L * 1024 * 1024, "an endless body was read far past any picture or clip");
        // Nothing is pumped after the wait above, so the transfer's place must already be free
        // when that wait returns.
        Assert.Equal(0, downloads.Running);
        Assert.False(downloads.Kept("http://files.test/x"));
    }

    [Theory]
    [InlineData(Kind.Picture)]
    [InlineData(Kind.Clip)]
    public void A_screen_that_fails_on_its_answer_does_not_keep_later_downloads_waiting(Kind kind)
    {
        // Builds a new response for each request, since four are made here.
        _test.Handler.Respond = _ => Task.FromResult(ScriptedHandler.Bytes(Good(kind)));
        var downloads = Downloads(kind);

        // Three screens gone bad, one for each transfer there may be at once.
        for (var i = 0; i < 3; i++)
        {
            // Each address differs, so each failing callback belongs to a transfer of its own.
            downloads.Get($"http://files.test/{i}", _ => throw new ObjectDisposedException("widget"));
        }

        // A running count of 0 could also be seen before the transfers begin, so the wait asks for
        // all three requests to have arrived as well.
        _test.PumpUntil(() => _test.Handler.Seen.Count == 3 && downloads.Running == 0);
        downloads.Get("http://files.test/later", _delivered.Add);
        // If a throwing callback kept its place, all three would be taken and this download could
        // not start.
        _test.PumpUntil(() => _delivered.Count == 1);

        Assert.NotNull(Assert.Single(_delivered));
        Assert.Equal(0, downloads.Running);
    }

    // A server that never stops sending: nothing may hold all of it.
    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;
        /// <summary>
        /// Without seeking, StreamContent cannot work out a length, so no Content-Length header
        /// tells the reader how much will come.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public long Sent { get; private set; }

        /// <summary>
        /// Fills the whole range asked for and returns its full count. A reader therefore never
        /// meets the 0 that marks a stream's end and stops only by a limit of its own.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, (byte)0x5A, offset, count);
            Sent += count;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// The result is passed as a plain object, so that null reads the same for a texture and for a
    /// clip.
    /// </summary>
    private interface IDownloads
    {
        int Running { get; }

        void Get(string url, Action<object?> callback);

        bool Kept(string url);
    }

    private sealed class Pictures(ImageDownloader.WebImage cache) : IDownloads
    {
        public int Running => cache.ConcurrentProcessCount;

        public void Get(string url, Action<object?> callback) => cache.DownloadTexture(url, t => callback(t), true);

        /// <summary>
        /// Looks on disk, at the path the cache itself gives for the address.
        /// </summary>
        public bool Kept(string url) => File.Exists(cache.FilePathOf(url));
    }

    private sealed class Clips(AudioClipsManager manager) : IDownloads
    {
        public int Running => manager.ConcurrentProcessCount;

        public void Get(string url, Action<object?> callback) => manager.DownloadAudioClip(url, c => callback(c), true);

        public bool Kept(string url) => SavWav.IsAudioClipDownloaded(url);
    }
}
