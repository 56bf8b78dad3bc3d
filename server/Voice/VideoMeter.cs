namespace Brimvale.Server.Voice;

/// <summary>
/// Own video as the relay saw it: each video frame it passes on from a member of a room's channel counts for
/// one frame of the engine's camera (ten a second), whatever the client says it sent. The rooms feature bills
/// from it and forgets a player's rest when he leaves the room.
/// </summary>
public sealed class VideoMeter
{
    public const int FramesPerSecond = 10;

    private readonly object _gate = new();
    private readonly Dictionary<(string Channel, long Account), Metered> _meters = [];

    /// <summary>A frame of the player's own video was passed on in the channel.</summary>
    public void Relayed(string channel, long accountId)
    {
        if (!channel.StartsWith(VoiceChannelNames.RoomPrefix, StringComparison.Ordinal))
            return;
        lock (_gate)
        {
            var key = (channel, accountId);
            _meters[key] = _meters.GetValueOrDefault(key) with { Frames = _meters.GetValueOrDefault(key).Frames + 1 };
        }
    }

    /// <summary>Frames of the player's video relayed in the channel since he came into it, for tests.</summary>
    public long Frames(string channel, long accountId)
    {
        lock (_gate)
            return _meters.GetValueOrDefault((channel, accountId)).Frames;
    }

    /// <summary>Whole seconds of video relayed and not yet billed.</summary>
    public int Unbilled(string channel, long accountId)
    {
        lock (_gate)
            return _meters.GetValueOrDefault((channel, accountId)).Unbilled;
    }

    public void Billed(string channel, long accountId, int seconds)
    {
        lock (_gate)
        {
            var key = (channel, accountId);
            var now = _meters.GetValueOrDefault(key);
            _meters[key] = now with { Billed = now.Billed + Math.Clamp(seconds, 0, now.Unbilled) };
        }
    }

    public void Forget(string channel, long accountId)
    {
        lock (_gate)
            _meters.Remove((channel, accountId));
    }

    private readonly record struct Metered(long Frames, long Billed)
    {
        public int Unbilled => (int)Math.Clamp(Frames / FramesPerSecond - Billed, 0, int.MaxValue);
    }
}
