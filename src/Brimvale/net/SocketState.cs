namespace Brimvale.Net;

/// <summary>The game socket's connection state. No path enters InitializingCards; the value keeps the numbering.</summary>
public enum SocketState
{
    Connecting = 0,
    WaitingForOpponent = 1,
    Game_Running = 2,
    InitializingCards = 3,
    ReConnecting = 4,
    NULL = 5,
}
