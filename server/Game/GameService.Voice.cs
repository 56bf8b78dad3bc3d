using Brimvale.Server.Voice;

namespace Brimvale.Server.Game;

/// <summary>
/// Who may be in a voice channel, asked by the voice relay: a table's channel (its id) holds its seats, who
/// speak, and its watchers, who only listen; every other kind of channel is its feature's to answer.
/// </summary>
public sealed partial class GameService
{
    private readonly List<IVoiceChannels> _voiceChannels = [];

    public void AddVoiceChannels(IVoiceChannels channels)
    {
        lock (_gate)
            _voiceChannels.Add(channels);
    }

    public VoiceSeat? VoiceSeatOf(VoiceLogin login, string channel)
    {
        lock (_gate)
        {
            if (_tables.TryGetValue(channel, out var table) && table.Phase != TablePhase.Over && VoiceChannelNames.Uid(login.UserId) is { } uid)
            {
                if (table.FindSeat(login.UserId) is { Status: not SeatStatus.Left, Login: not null })
                    return new VoiceSeat(VoiceRole.Speaker, uid);
                if (table.FindWatcher(login.UserId) is not null)
                    return new VoiceSeat(VoiceRole.Listener, uid);
                return null;
            }
            foreach (var channels in _voiceChannels)
            {
                if (channels.SeatOf(login, channel) is { } seat)
                    return seat;
            }
            return null;
        }
    }
}
