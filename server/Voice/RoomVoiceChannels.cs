namespace Brimvale.Server.Voice;

/// <summary>
/// Chat-room channels ("VideoRoomChat_" and the room id): a room's members are the rooms feature's to decide,
/// so until it answers here every join is refused. The rooms feature tells of each change inside a room.
/// </summary>
public sealed class RoomVoiceChannels(VoiceMembership membership) : IVoiceChannels
{
    /// <summary>The rooms feature's answer: the seat of a player in a room by the room id, or null.</summary>
    public Func<VoiceLogin, string, VoiceSeat?>? Members { get; set; }

    public VoiceSeat? SeatOf(VoiceLogin login, string channel)
    {
        if (!channel.StartsWith(VoiceChannelNames.RoomPrefix, StringComparison.Ordinal))
            return null;
        return Members?.Invoke(login, channel[VoiceChannelNames.RoomPrefix.Length..]);
    }

    /// <summary>Who is present or seated in the room, or banned there, may have changed.</summary>
    public void Changed(long roomId) =>
        membership.Change(VoiceChannelNames.RoomPrefix + roomId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
