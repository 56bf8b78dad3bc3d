using Brimvale.Server.Voice;

namespace Brimvale.Server.Game;

/// <summary>
/// Who may be in a voice channel, asked by the voice relay: a table's channel (its id) holds its seats, who
/// speak, and its watchers, who only listen; every other kind of channel is its feature's to answer.
/// </summary>
public sealed partial class GameService
{
    private readonly List<IVoiceChannels> _voiceChannels = [];

    // Each table's speakers and listeners as last told, so that a change is told once.
    private readonly Dictionary<string, int> _voiceMembers = new(StringComparer.Ordinal);
    private VoiceMembership? _voiceMembership;

    /// <summary>From now on a table's channel is told of whenever its seats or watchers change, or the table closes.</summary>
    public void TellVoiceMembership(VoiceMembership membership)
    {
        lock (_gate)
            _voiceMembership = membership;
    }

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

    private void CheckVoiceMembers()
    {
        if (_voiceMembership is not { } membership)
            return;
        foreach (var id in _voiceMembers.Keys.ToArray())
        {
            if (!_tables.TryGetValue(id, out var table) || table.Phase == TablePhase.Over)
            {
                _voiceMembers.Remove(id);
                membership.Change(id);
            }
        }
        foreach (var table in _tables.Values)
        {
            if (table.Phase == TablePhase.Over)
                continue;
            var members = VoiceMembers(table);
            if (_voiceMembers.TryGetValue(table.Id, out var told) && told == members)
                continue;
            var known = _voiceMembers.ContainsKey(table.Id);
            _voiceMembers[table.Id] = members;
            if (known)
                membership.Change(table.Id);
        }
    }

    private static int VoiceMembers(MatchTable table)
    {
        var hash = new HashCode();
        foreach (var seat in table.Seats)
        {
            if (seat is { Status: not SeatStatus.Left, Login: not null })
                hash.Add(seat.UserId, StringComparer.Ordinal);
        }
        hash.Add('|');
        foreach (var watcher in table.Watchers)
            hash.Add(watcher.Login.UserId, StringComparer.Ordinal);
        return hash.ToHashCode();
    }
}
