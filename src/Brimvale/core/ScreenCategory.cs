namespace Brimvale.Core;

/// <summary>Which screen table a screen belongs to (the misspelling is the system's own).</summary>
public enum ScreenCategory
{
    MainMenu = 0,
    InGame = 1,
    Registraion = 2,
}
