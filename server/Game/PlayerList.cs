using System.Text.Json.Nodes;
using Brimvale.Rules;

namespace Brimvale.Server.Game;

/// <summary>The "playerObject" list: every seat in board order with its lives, turn, standing and tokens.</summary>
public static class PlayerList
{
    public static JsonArray Write(MatchTable table, bool isStart)
    {
        var list = new JsonArray();
        var running = table.Phase == TablePhase.Running;
        // The dice of the turn: a finished team seat rolls them into its partner's pile, and both entries
        // carry them, or the devices would take the turn for a new one and drop the dice still to play.
        var turnSeat = running ? table.RulesBoard.GetSeat(table.CurrentSlot) : null;
        var pileOwner = turnSeat is null ? null : TurnRules.PileOwner(table.RulesBoard, turnSeat);
        foreach (var seat in table.Seats)
        {
            if (seat is null)
                continue;
            var ruleSeat = table.RulesBoard.GetSeat(seat.Slot);
            var isTurn = running && seat.Slot == table.CurrentSlot;
            var hold = new JsonArray();
            if (pileOwner is not null && (isTurn || seat.Slot == pileOwner.Slot))
            {
                foreach (var die in pileOwner.DiceNumberSet)
                    hold.Add(DiceGenerator.ToFace(die));
            }
            var tokens = new JsonArray();
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                var position = ruleSeat?.Positions[t] ?? Board.NEST_POS;
                tokens.Add(new JsonObject { ["tokenIndex"] = t, ["position"] = position, ["zone"] = Zone(position) });
            }
            list.Add(new JsonObject
            {
                ["userId"] = seat.UserId,
                ["playerId"] = seat.PlayerId,
                ["userName"] = seat.UserName,
                ["image"] = "",
                ["profileFrame"] = "",
                ["tableId"] = table.Id,
                ["isStart"] = isStart,
                ["playerType"] = seat.IsBot ? TableSeat.BotType : TableSeat.RealType,
                ["totalLifes"] = seat.Lives,
                ["killCount"] = seat.KillCount,
                ["selectedDiceTokenBubbleTheme"] = seat.Login?.SelectedItems ?? "",
                ["isturn"] = isTurn,
                ["holdPosition"] = hold,
                ["isWin"] = seat.Status == SeatStatus.Win,
                ["winPosition"] = seat.WinPosition,
                ["status"] = seat.Status.ToString(),
                ["fourToken"] = tokens,
                ["goldenDiceCount"] = ruleSeat?.GoldenDiceCollected ?? 0,
                ["type"] = table.Room.Rules.ToString(),
                ["isMagic"] = table.IsMagic ? 1 : 0,
                // What an undo may spend and costs next, as the back end counts them.
                ["diamond"] = seat.Diamonds,
                ["totalBuyUndoTokenDiamond"] = seat.Undo.TotalBuyUndoTokenDiamond,
                // Every roll's face is drawn here: the devices wait for it rather than play their own.
                ["serverDice"] = true,
            });
        }
        return list;
    }

    private static string Zone(int position) => position switch
    {
        Board.NEST_POS => "nest",
        Board.WIN_END_POS => "home",
        >= Board.FIRST_HOME_LANE_POS and < Board.WIN_END_POS => "homeColumn",
        _ => "track",
    };
}
