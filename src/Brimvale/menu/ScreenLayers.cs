namespace Brimvale.Menu;

/// <summary>The seven screen layers of the menu; a higher layer is drawn in front.</summary>
public enum ScreenLayers
{
    Layer0 = 0,
    Layer1 = 1,
    Layer2 = 2,
    Layer3 = 3,
    Layer4 = 4,
    Layer5 = 5,
    Layer6 = 6,
}
