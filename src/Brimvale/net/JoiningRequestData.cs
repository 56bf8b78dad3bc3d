namespace Brimvale.Net;

/// <summary>The join request of a public room, a tournament or a spectated table.</summary>
public sealed class JoiningRequestData
{
    public string sessionId = "";
    public string roomId = "";
    public string color = "";
    public int isMagic;
    public bool isSpectator;
}
