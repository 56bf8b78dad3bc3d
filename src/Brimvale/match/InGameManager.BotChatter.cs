using System.Globalization;
using Brimvale.Net;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// The server's bots liven the table up: at a turn switch, four times in ten, one of them sends an emoji
/// or a gift through the local client, as a player at the table would.
/// </summary>
public sealed partial class InGameManager
{
    public const int BotGiftFirst = 1;
    public const int BotGiftLast = 9;

    /// <summary>The draws of the chatter, apart from the match's own so they never shift its dice.</summary>
    public IRandomSource ChatterRandom { get; set; } = new SystemRandomSource();

    private void BotChatter()
    {
        // Only the server's bots take part; local bots are the device's own.
        if (OnlineSetup is null || !IsSeated)
            return;
        var random = ChatterRandom;
        if (random.Next(10) > 3 || IsSpectating)
            return;
        var me = Ggm?.playerPersonalDetails.playerId ?? "";
        var seated = playersScript.Count(p => p is not null);
        if (seated == 2 && playersScript[2] is { playerDetails.IsBot: true } rival)
        {
            if (random.Next(10) >= 6)
                SendGiftByBot(rival, rival.playerDetails.playerId, me);
            else
                SendEmojiByBot(rival, random.Next(EmojiArt.Count));
            return;
        }
        var r2 = random.Next(10);
        if (playersScript[random.Next(Rules.Board.SeatSlots)] is not { playerDetails.IsBot: true } bot)
            return;
        if (r2 > 5)
        {
            var target = playersScript[random.Next(Rules.Board.SeatSlots)];
            if (target is null)
                return;
            SendGiftByBot(bot, bot.playerDetails.playerId, target == bot ? me : target.playerDetails.playerId);
        }
        else
        {
            SendEmojiByBot(bot, random.Next(EmojiArt.Count));
        }
    }

    /// <summary>An emoji from a bot's seat: "sendMessage" with the bot as receiver and title "c".</summary>
    public static void SendEmojiByBot(PlayerScript seat, int id)
    {
        if (!seat.playerDetails.IsBot)
            return;
        ChatSender.SendMessage(seat.playerDetails.userId ?? "", "c", id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A free gift from a bot (index 1 to 9) to the target player.</summary>
    public void SendGiftByBot(PlayerScript seat, string? senderId, string? targetId)
    {
        if (Ggm is { } app)
            app.otherPlayerId = targetId ?? "";
        var giftIndex = BotGiftFirst + ChatterRandom.Next(BotGiftLast - BotGiftFirst + 1);
        SocketController.instance?.SendGiftRequest(senderId, giftIndex, 0, 1);
    }
}
