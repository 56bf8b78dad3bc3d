using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>Plays the click sound for a plain button it is bound to.</summary>
public sealed class ClickSound : Behaviour
{
    public void OnClickButton() => SoundManager.instance?.PlaySound(Sounds.Click);
}
