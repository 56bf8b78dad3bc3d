namespace Brimvale.Rules;

/// <summary>
/// The random booster's meter: cycles through the faces (TWO first) and stops on a face it was told to stop at.
/// The caller advances it every <see cref="AnimationSpeed"/> seconds.
/// </summary>
public sealed class DiceMeter
{
    public const float AnimationSpeed = 0.15f;

    private DiceNumber? _stopFace;

    public bool IsRunning { get; private set; }
    public int CurrentDiceIndex { get; private set; }

    public void Start()
    {
        if (IsRunning)
            return;
        _stopFace = null;
        CurrentDiceIndex = 0;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    public void ShowCustomDiceNumber(DiceNumber face) => _stopFace = face;

    /// <summary>Shows the next face; returns it. Stops when it reaches the stop face.</summary>
    public DiceNumber Advance()
    {
        if (!IsRunning)
            return (DiceNumber)CurrentDiceIndex;
        CurrentDiceIndex = (CurrentDiceIndex + 1) % 6;
        if (_stopFace is { } stop && (int)stop == CurrentDiceIndex)
        {
            IsRunning = false;
            _stopFace = null;
        }
        return (DiceNumber)CurrentDiceIndex;
    }

    /// <summary>The face shown; stops the cycle.</summary>
    public DiceNumber GetDiceNumber()
    {
        IsRunning = false;
        return (DiceNumber)CurrentDiceIndex;
    }

    /// <summary>The chosen-face booster accepts only the six faces.</summary>
    public static DiceNumber? ChosenFace(int value) => value is >= 0 and <= 5 ? (DiceNumber)value : null;
}
