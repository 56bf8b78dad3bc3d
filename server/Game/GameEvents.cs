/*
 * Gives the wire names as compile-time constants, which lets GameService.IsTableEvent match them
 * as switch patterns. For a received event the name helps pick the route: GameLink tries the
 * table's own grain first for a table event, and the game grain takes what is left. A new table
 * event therefore needs a case there too.
 */
namespace Brimvale.Server.Game;

/// <summary>The wire names of the events the game side sends and receives.</summary>
public static class GameEvents
{
    // Received.
    public const string DoLogin = "doLogin";
    /// <summary>
    /// A table event only when the payload's isSpectator flag is set; the table is then named by
    /// roomId, not tableId.
    /// </summary>
    public const string JoinRoom = "joinRoom";
    public const string JoinTournament = "joinTournament";
    public const string UserReconnect = "userReconnect";
    /// <summary>
    /// With tableId "ab12" this tries grain ab12 first; "ab-12" fails GameLink's letter-or-digit
    /// check and goes to the game grain.
    /// </summary>
    public const string DiceRoll = "diceRoll";
    public const string SkipTurn = "skipTurn";
    public const string MoveToken = "moveToken";
    public const string LeftFromTable = "leftFromTable";
    public const string GetPlayerObject = "getPlayerObject";
    public const string SendMessage = "sendMessage";
    public const string SendGiftToUserInTable = "sendGiftToUserInTable";
    /// <summary>
    /// Falls to IsTableEvent's default case, so it goes to the game grain even when the payload has
    /// a tableId.
    /// </summary>
    public const string UpdateExperiencePoints = "updateExperiencePoints";
    public const string KickOut = "kickOut";

    // Sent.
    public const string PlayerObject = "playerObject";
    public const string SpectatorObject = "spectatorObject";
    public const string SessionMessage = "sessionMessage";
    public const string BalanceMessage = "balanceMessage";
    public const string StartRoundWaiting = "startRoundWaiting";
    public const string RollDiceTimer = "rollDiceTimer";
    public const string DiceResult = "diceResult";
    public const string MoveTokenResult = "moveTokenResult";
    public const string GameOverTime = "gameOverTime";
    public const string IsBotWinner = "isBotWinner";
    public const string UserReconnectMsg = "userReconnectMsg";
    public const string Notification = "notification";
    public const string SendGiftToUserInTableRes = "sendGiftToUserInTableRes";
    public const string MagicMode = "magicMode";
    public const string LightPosition = "lightPosition";
}
