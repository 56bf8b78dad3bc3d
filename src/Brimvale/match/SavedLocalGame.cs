using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Match;

/// <summary>
/// A pass-and-play game as the back end keeps it: the live seats in slot order with their tokens, written as the
/// JSON text "gameData". Restoring puts the tokens, kill flags, places and the turn back as they were saved.
/// </summary>
public static class SavedLocalGame
{
    /// <summary>The saved form of the live seats, in slot order.</summary>
    public static List<PlayerGameData> Build(InGameManager match, int playingMode)
    {
        var seats = new List<PlayerGameData>(4);
        foreach (var seat in match.playersScript)
        {
            if (seat is not { IsAlive: true })
                continue;
            var data = new PlayerGameData
            {
                userId = seat.playerDetails.userId ?? "",
                userName = seat.playerDetails.userName ?? "",
                // The seat whose turn it is when the game is left; the model's current seat is the truth.
                isturn = match.currentPlayer == seat,
                tokenColor = ((BoardColors)(seat.colorIndex & 3)).ToString(),
                playingMode = playingMode,
                isPass = seat.Seat.IsPass,
                winPos = seat.Seat.WinnerPosition,
            };
            for (var t = 0; t < seat.tokens.Length; t++)
            {
                data.fourToken.Add(new FourToken
                {
                    tokenIndex = seat.tokens[t]?.tokenId ?? t,
                    position = seat.Seat.Positions[t],
                    isKilledAnyToken = seat.Seat.IsKilledAnyToken,
                });
            }

            seats.Add(data);
        }

        return seats;
    }

    public static string ToJson(IReadOnlyList<PlayerGameData> seats) => Json.Serialize(seats.ToList());

    /// <summary>The seats of a "gameData" text; empty when the text is not a list of seats.</summary>
    public static List<PlayerGameData> Parse(string? gameData)
    {
        if (Json.Parse(gameData) is not JsonArray array)
            return [];
        var seats = new List<PlayerGameData>(array.Count);
        foreach (var element in array)
        {
            if (element is JsonObject obj && Json.TryDeserialize<PlayerGameData>(obj, out var seat) && seat != null)
                seats.Add(seat);
        }

        return seats;
    }

    /// <summary>The colour the local seat (slot 0) had, so the board is coloured as it was saved.</summary>
    public static BoardColors? FirstSeatColour(IReadOnlyList<PlayerGameData> seats) =>
        seats.Count > 0 && Enum.TryParse<BoardColors>(seats[0].tokenColor, out var colour) && Enum.IsDefined(colour) ? colour : null;

    /// <summary>
    /// Puts the saved tokens, kill flags and places on the seats (matched by user id) and hands the turn to the
    /// seat that had it. Gives false, changing nothing, when a saved seat has no live seat.
    /// </summary>
    public static bool Restore(InGameManager match, IReadOnlyList<PlayerGameData> seats)
    {
        var targets = new List<(PlayerScript Seat, PlayerGameData Data)>(seats.Count);
        foreach (var data in seats)
        {
            if (match.GetPlayerObject(data.userId) is not { } seat)
            {
                Log.Warn("A saved seat has no seat in this match; the saved game is not restored: " + data.userId);
                return false;
            }

            targets.Add((seat, data));
        }

        match.StopGame();
        PlayerScript? turn = null;
        foreach (var (seat, data) in targets)
        {
            foreach (var token in data.fourToken)
            {
                if (token.tokenIndex < 0 || token.tokenIndex >= seat.Seat.Positions.Length
                    || token.position < Rules.Board.NEST_POS || token.position > Rules.Board.PathLength)
                    continue;
                seat.Seat.Positions[token.tokenIndex] = token.position;
            }

            seat.Seat.IsKilledAnyToken = data.fourToken.Any(t => t.isKilledAnyToken);
            seat.Seat.IsPass = data.isPass;
            seat.Seat.WinnerPosition = data.isPass ? data.winPos : 0;
            seat.playerDetails.isTurn = data.isturn;
            if (data.isturn)
                turn = seat;
        }

        match.ResyncBoard();
        // Seats that had finished keep their places, so the next to finish takes the one after them and the match
        // ends when it should.
        var finished = targets.Where(t => t.Data.isPass).OrderBy(t => t.Data.winPos).Select(t => t.Seat).ToList();
        match.Model.RestoreWinners(finished.Select(s => s.Seat.Slot));
        foreach (var seat in finished)
            seat.RestoreWin();
        if (turn is not null)
        {
            // Play-again keeps the current seat, so the saved turn owner plays first.
            match.currentPlayer = turn;
            match.SwitchTurn(true, turn.playerDetails.userId ?? "-1", 0);
        }
        else
        {
            match.SwitchTurn(false, "-1", 0);
        }

        return true;
    }
}
