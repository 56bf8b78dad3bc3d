namespace Brimvale.Rules;

public enum MoveEventKind
{
    /// <summary>The mover walked one square; <c>To</c> is the new position.</summary>
    Step,

    /// <summary>The mover flew by rocket from <c>From</c> to <c>To</c>; <c>Value</c> is the jump length.</summary>
    RocketJump,

    /// <summary>Token <c>Slot</c>/<c>TokenId</c> was killed on <c>From</c> and goes back to its nest.</summary>
    Kill,

    /// <summary>The mover stopped on a safe square.</summary>
    SafeSquare,

    /// <summary>The mover reached home.</summary>
    Home,

    /// <summary>The mover took a rocket; <c>Value</c> is the rocket's index in the list it was taken from.</summary>
    RocketPickUp,

    /// <summary>The mover took a golden die; <c>Value</c> is its index in the list.</summary>
    GoldenDice,

    /// <summary>The mover stopped on a torch square; <c>Value</c> is the torch quarter 0..3.</summary>
    Torch,

    /// <summary>The mover stopped on a lamp square (Night).</summary>
    LampSquare,
}
