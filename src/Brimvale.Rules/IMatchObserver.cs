namespace Brimvale.Rules;

/// <summary>Sees every roll and every move of a simulated match as it happens, e.g. to record a match and replay it.</summary>
public interface IMatchObserver
{
    void Rolled(int slot, DiceNumber die);

    /// <summary>A move the bot chose; the result is reused by the next move, so read it here.</summary>
    void Moved(MoveResult move);
}
