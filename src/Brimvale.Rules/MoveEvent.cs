namespace Brimvale.Rules;

/// <summary>One thing that happened during a move, in the order a view animates it.</summary>
public readonly record struct MoveEvent(MoveEventKind Kind, int Slot, int TokenId, int From, int To, int Value = 0);
