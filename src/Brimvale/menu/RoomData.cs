namespace Brimvale.Menu;

/// <summary>One game room of the room list; stored with the match descriptor by field name.</summary>
public sealed class RoomData
{
    public string roomId = "";
    public string roomName = "";
    public string entryAmount = "";
    public string winningAmount = "";
    public string secondWinAmt = "";
    public double entryAmountInFloat;
    public float commission;
}
