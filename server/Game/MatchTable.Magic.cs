using System.Text.Json.Nodes;
using Brimvale.Rules;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Game;

/// <summary>
/// The magic board and the Night board of a table: the server draws the squares of the rockets, golden
/// dice and torches, tells every client, and keeps the golden dice each seat holds.
/// </summary>
public sealed partial class MatchTable
{
    public const int RocketCount = 4;
    public const int GoldenDiceCount = 4;
    public const int TorchesPerQuarter = 2;
    public const int LongestRocket = 10;

    /// <summary>The board carries rockets and golden dice.</summary>
    public bool IsMagic { get; }

    public bool IsNight => Room.IsNight;

    /// <summary>
    /// Draws the items when the match starts and sends them. Squares are way-point indices of the first
    /// seat of the list, so every client finds them however it turns the board.
    /// </summary>
    private void PlaceBoardItems()
    {
        var items = RulesBoard.Items;
        items.Clear();
        var first = _seats.First(s => s is not null)!;
        items.ReferenceGlobalValue = Board.GlobalValue(first.Slot);
        if (IsMagic)
        {
            var taken = new HashSet<int>();
            for (var i = 0; i < RocketCount; i++)
            {
                items.RocketPosIndex.Add(FreeIndex(taken, 1, Board.LAST_TRACK_POS - 2));
                items.RocketJumps.Add(1 + _random.Next(LongestRocket));
            }
            for (var i = 0; i < GoldenDiceCount; i++)
                items.GoldenDicePosIndex.Add(FreeIndex(taken, 1, Board.LAST_TRACK_POS - 2));
        }
        if (IsNight)
        {
            // A few in every quarter, so each quarter has its torch to light.
            var taken = new HashSet<int>();
            for (var quarter = 0; quarter < 4; quarter++)
            {
                for (var i = 0; i < TorchesPerQuarter; i++)
                    items.AreaLightPosIndex.Add(FreeIndex(taken, 13 * quarter + 1, 13 * quarter + 11));
            }
        }
        foreach (var seat in _seats)
        {
            if (seat?.Connection is { } connection)
                SendBoardItems(connection);
        }
    }

    // A track index between first and last, off the safe squares and not already taken.
    private int FreeIndex(HashSet<int> taken, int first, int last)
    {
        while (true)
        {
            var index = first + _random.Next(last - first + 1);
            if (!Board.IsSafeSquare(index + 1) && taken.Add(index))
                return index;
        }
    }

    /// <summary>The board's items as they stand: at the start, and to a player who comes back.</summary>
    private void SendBoardItems(IGameConnection connection)
    {
        if (IsMagic)
            connection.Emit(GameEvents.MagicMode, MagicModePayload());
        if (IsNight)
            connection.Emit(GameEvents.LightPosition, LightPositionPayload());
    }

    /// <summary>"magicMode": each square as its index plus one, a rocket with its jump length.</summary>
    public JsonObject MagicModePayload()
    {
        var items = RulesBoard.Items;
        var rockets = new JsonArray();
        for (var i = 0; i < items.RocketPosIndex.Count; i++)
        {
            rockets.Add(new JsonObject
            {
                ["globlePosition"] = items.RocketPosIndex[i] + 1,
                ["diceNumber"] = i < items.RocketJumps.Count ? items.RocketJumps[i] : 0,
            });
        }
        var golden = new JsonArray();
        foreach (var index in items.GoldenDicePosIndex)
            golden.Add(new JsonObject { ["globlePosition"] = index + 1 });
        return new JsonObject { ["rocketDiceNumber"] = rockets, ["goldenDiceNum"] = golden };
    }

    /// <summary>"lightPosition": the torch indices as they are.</summary>
    public JsonArray LightPositionPayload() => new(RulesBoard.Items.AreaLightPosIndex.Select(i => (JsonNode)i).ToArray());

    // The rules model has taken the items off the board; the seat keeps the golden die it stopped on.
    private void CollectPickUps(TableSeat seat, MoveResult result)
    {
        if (result.GoldenDiceTaken)
            RulesBoard.GetSeat(seat.Slot)!.GoldenDiceCollected++;
        if (result.RocketsTaken > 0 || result.GoldenDiceTaken)
            _logger.LogDebug("Table {Table}: seat {Slot} took {Rockets} rocket(s) and {Golden} golden die", Id, seat.Slot, result.RocketsTaken, result.GoldenDiceTaken ? 1 : 0);
    }
}
