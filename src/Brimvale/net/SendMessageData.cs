namespace Brimvale.Net;

/// <summary>The in-match "sendMessage" request: a chat text, an emoji or a gift notice.</summary>
public sealed class SendMessageData
{
    public string from = "";
    public string to = "";
    public string title = "";
    public string desc = "";
    public string tableId = "";
    public string userId = "";
    public string playerType = "";
}
