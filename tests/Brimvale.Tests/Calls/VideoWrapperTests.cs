/*
 * Checks how AgoraVideoChatManager brings in a participant that was asked for before it was known.
 * Handlers for its static events write what they receive into _events as text, and the theory
 * compares that list, order included, after stepping the clock by hand. The events and
 * JoinedRoomScreen are static, so Dispose must detach the handlers and clear the screen, or they
 * would carry over into later tests.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Platform;

namespace Brimvale.Tests.Calls;

/// <summary>
/// The room and call wrapper's participants on the engine's manual clock, with no channel: a uid asked for in
/// a room comes back through the re-validation, raising its mute and pause states before its join, and a
/// volume of 0 counts as muted.
/// </summary>
public sealed class VideoWrapperTests : IDisposable
{
    private const uint Uid = 7;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];
    private readonly AgoraVideoChatManager _wrapper;

    public VideoWrapperTests()
    {
        _wrapper = _host.Root.AddChild("Agora").AddComponent(new AgoraVideoChatManager());
        AgoraVideoChatManager.OnUserJoinEvent += OnJoin;
        AgoraVideoChatManager.OnMicMuted += OnMic;
        AgoraVideoChatManager.OnVideoMuted += OnVideo;
        _host.Frame();
    }

    public void Dispose()
    {
        AgoraVideoChatManager.OnUserJoinEvent -= OnJoin;
        AgoraVideoChatManager.OnMicMuted -= OnMic;
        AgoraVideoChatManager.OnVideoMuted -= OnVideo;
        AgoraVideoChatManager.JoinedRoomScreen = null;
        _host.Dispose();
    }

    private void OnJoin(uint uid) => _events.Add($"join {uid}");

    private void OnMic(uint uid, bool muted) => _events.Add($"mic {uid} {muted}");

    private void OnVideo(uint uid, bool paused) => _events.Add($"video {uid} {paused}");

    /// <summary>
    /// An empty component: being in a room needs no more than a JoinedRoomScreen that is set.
    /// </summary>
    private sealed class RoomScreen : Behaviour;

    private static readonly string[] Added = ["mic 7 False", "video 7 False", "join 7"];

    /// <summary>
    /// The columns are the label, whether a room is joined, the volume to set, the expected events,
    /// the mute state and the volume read back. A null volume means SetUserVolume is not called.
    /// </summary>
    public static TheoryData<string, bool, int?, string[], bool, int> Cases => new()
    {
        { "in a room a uid asked for comes back 2 s later, its mute and pause before its join", true, null, Added, false, 100 },
        { "a volume of 0 counts as muted and says so", true, 0, [.. Added, "mic 7 True"], true, 0 },
        { "a volume above 0 is heard", true, 50, [.. Added, "mic 7 False"], false, 50 },
        { "outside a room nothing comes back and an unknown uid is unmuted at 100", false, 0, [], false, 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_participant_asked_for(string what, bool inRoom, int? volume, string[] events, bool muted, int heardAt)
    {
        if (inRoom)
            AgoraVideoChatManager.JoinedRoomScreen = _host.Root.AddChild("JoinedChatScreen").AddComponent(new RoomScreen());

        // Asking for the unknown uid returns null but starts the wait. Steps of 1.9 s and 0.2 s
        // land on either side of the 2 s mark: nothing yet at 1.9, everything by 2.1.
        Assert.Null(_wrapper.GetUserData(Uid));
        _host.Step(1.9);
        Assert.Empty(_events);
        _host.Step(0.2);
        if (volume is { } v)
            _wrapper.SetUserVolume(Uid, v);

        Assert.True(events.SequenceEqual(_events), what + ": " + string.Join(", ", _events));
        Assert.Equal(muted, _wrapper.GetMicMuteStatus(Uid));
        Assert.Equal(heardAt, _wrapper.GetUserVolume(Uid));
        Assert.False(_wrapper.GetVideoMuteStatus(Uid));
        // The participant's node is named after its uid and sits under the wrapper, so it exists
        // just when the join went through.
        Assert.Equal(inRoom, _host.Root.Find("Agora/7") is not null);
    }
}
