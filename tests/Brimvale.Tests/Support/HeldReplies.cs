using Brimvale.Core;

namespace Brimvale.Tests;

/// <summary>
/// Sends every request on to the back end and keeps the bodies of one kind; the first answer of that kind is held
/// back until released or given up, as a reply lost after the back end acted would be.
/// </summary>
internal sealed class HeldReplies(RequestType kind) : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _bodies = new();
    private int _held;

    public int Sent
    {
        get { lock (_bodies) return _bodies.Count; }
    }

    public IReadOnlyList<string> Bodies
    {
        get { lock (_bodies) return [.. _bodies]; }
    }

    public int Held => Volatile.Read(ref _held);

    public void Release() => _release.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        if (request.RequestUri!.AbsoluteUri != GameConstant.GAME_URLS[(int)kind])
            return await base.SendAsync(request, cancel);
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancel);
        int count;
        lock (_bodies)
        {
            _bodies.Add(body);
            count = _bodies.Count;
        }
        var response = await base.SendAsync(request, cancel);
        if (count > 1)
            return response;
        await response.Content.LoadIntoBufferAsync(cancel);
        Interlocked.Increment(ref _held);
        await _release.Task.WaitAsync(cancel);
        return response;
    }
}
