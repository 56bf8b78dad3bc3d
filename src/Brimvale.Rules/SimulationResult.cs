namespace Brimvale.Rules;

/// <summary>How one simulated match went, whether any rule was broken on the way, and how many random numbers it drew (items, dice and bots).</summary>
public readonly record struct SimulationResult(
    ulong Seed,
    bool Finished,
    int Turns,
    int Rolls,
    int Moves,
    int Kills,
    int RocketsTaken,
    int GoldenDiceTaken,
    int FirstWinner,
    int Stalls,
    int RefusedMoves,
    bool PositionsValid,
    long Draws);
