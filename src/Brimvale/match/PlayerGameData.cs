namespace Brimvale.Match;

/// <summary>One seat of a saved pass-and-play game; a saved game is a JSON array of these in slot order.</summary>
public sealed class PlayerGameData
{
    public string userId = "";
    public string userName = "";
    public bool isturn;
    public string tokenColor = "";
    public int playingMode;
    public bool isPass;
    public int winPos;
    public List<FourToken> fourToken = [];
}
