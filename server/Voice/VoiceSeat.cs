namespace Brimvale.Server.Voice;

/// <summary>What a member of a voice channel may do: a speaker sends and hears, a listener (a match's watcher) only hears.</summary>
public enum VoiceRole
{
    Speaker = 0,
    Listener = 1,

    /// <summary>Hears and reads only: neither speaks nor writes (a banned room member).</summary>
    Silenced = 2,
}

/// <summary>A player's place in one channel: the role and the one uid the player is known by there.</summary>
[GenerateSerializer, Immutable]
public sealed record VoiceSeat([property: Id(0)] VoiceRole Role, [property: Id(1)] uint Uid);

/// <summary>Who a voice connection's session belongs to.</summary>
[GenerateSerializer, Immutable]
public sealed record VoiceLogin([property: Id(0)] long AccountId, [property: Id(1)] string UserId, [property: Id(2)] string PlayerId)
{
    public override string ToString() => $"player {UserId}";
}

/// <summary>
/// One kind of channel's membership, decided where that kind's live state is (a table, a call, a room):
/// the seat the player holds in the channel, or null when the player is no member of it.
/// </summary>
public interface IVoiceChannels
{
    VoiceSeat? SeatOf(VoiceLogin login, string channel);
}

/// <summary>Channel names shared by the relay and the features that own them.</summary>
public static class VoiceChannelNames
{
    public const string CallPrefix = "VideoChat";
    public const string RoomPrefix = "VideoRoomChat_";

    /// <summary>A voice channel's companion text channel.</summary>
    public const string TextPrefix = "Text";

    /// <summary>A player id or account id as the uid the channels know it by; null when it is not one.</summary>
    public static uint? Uid(string id) =>
        uint.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var uid) ? uid : null;
}
