using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Store;

/// <summary>
/// The dice the game draws, in the order of the store's dice list: a selection's dice index picks the store's
/// animation and the die a seat rolls in a match.
/// </summary>
public static class DiceLooks
{
    public static readonly (string Body, string Pip)[] All =
        [("#FFFFFF", "#1B2440"), ("#1B2440", "#FFFFFF"), ("#D7263D", "#FFFFFF"), ("#1E9E5A", "#F5F5DC"), ("#F5B700", "#5A3A00"), ("#5B2A86", "#7FDBFF")];

    /// <summary>The body and pip colours of a dice index; an index outside the list draws the first die.</summary>
    public static (Color Body, Color Pip) Of(int diceIndex)
    {
        var look = All[diceIndex >= 0 && diceIndex < All.Length ? diceIndex : 0];
        return (Color.Hex(look.Body), Color.Hex(look.Pip));
    }
}
