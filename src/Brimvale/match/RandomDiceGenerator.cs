using System.Collections;
using Brimvale.Engine.Core;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// The random booster's dice meter: cycles through the faces (TWO first) every 0.15 s and stops on a face it
/// is told to stop at. Nothing in a match switches it on yet; it is here for the screens that will offer it.
/// </summary>
public sealed class RandomDiceGenerator : Behaviour
{
    public const float ANIMATION_SPEED = DiceMeter.AnimationSpeed;

    public static RandomDiceGenerator? instance { get; private set; }

    private readonly DiceMeter _meter = new();

    public bool isRandomDiceActive;
    public bool isAnimationRunning;
    public int colorIndex;

    /// <summary>The face shown, or null while the meter is off.</summary>
    public DiceNumber? ShownFace { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void ToggleRandomDice(bool isShow)
    {
        isRandomDiceActive = isShow;
        if (!isShow)
        {
            _meter.Stop();
            ShownFace = null;
            return;
        }
        if (!isAnimationRunning)
        {
            _meter.Start();
            StartCoroutine(Cycle());
        }
    }

    private IEnumerator Cycle()
    {
        isAnimationRunning = true;
        yield return null;
        while (_meter.IsRunning)
        {
            ShownFace = _meter.Advance();
            yield return new WaitForSeconds(ANIMATION_SPEED);
        }
        isAnimationRunning = false;
    }

    public DiceNumber GetDiceNumber() => _meter.GetDiceNumber();

    public void ShowCustomDiceNumber(DiceNumber diceNumberForOponent) => _meter.ShowCustomDiceNumber(diceNumberForOponent);

    public bool IsRandomDiceActive() => isRandomDiceActive;

    public void changeColor(int tokenColorIndex) => colorIndex = tokenColorIndex;
}
