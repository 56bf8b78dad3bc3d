namespace Brimvale.Net;

/// <summary>The other-player profile screen as both sockets use it (its button handler and its refresh).</summary>
public interface IOtherPlayerProfile : ILiveComponent
{
    void UpdateOtherPlayer();

    void onClickOnButton(string eventName);
}
