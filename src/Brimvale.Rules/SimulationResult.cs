namespace Brimvale.Rules;

/// <summary>How one simulated match went, and whether any rule was broken on the way.</summary>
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
    bool PositionsValid);
