namespace Brimvale.Server.Game;

/// <summary>What the turn owner must send next.</summary>
public enum TurnStep
{
    Roll,
    Move,
}
