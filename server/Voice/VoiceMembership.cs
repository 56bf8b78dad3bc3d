namespace Brimvale.Server.Voice;

/// <summary>
/// Where the features that decide who is in a voice channel say that its members may have changed (a call
/// ended, a seat left its table, a room's seats or bans moved); the relay then asks again for everyone in it.
/// </summary>
public sealed class VoiceMembership
{
    public event Action<string>? Changed;

    public void Change(string channel) => Changed?.Invoke(channel);
}
